using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Plays a press clip and a release clip on a button, and passes the press and the release on to whatever
/// else lies under the pointer, so a button over a scroll view or another control lets that control see them.
/// </summary>
[LuaCallable]
public class ButtonAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string DownClipName = "ButtonDownAni";
    public const string UpClipName = "ButtonUpAni";

    [NonSerialized]
    public Animation? ani;

    public AnimationClip? DownAnimation;
    public AnimationClip? UpAnimation;

    private readonly List<RaycastResult> _hits = new();

    protected override void Start()
    {
        ani = GetComponent<Animation>() ?? sceneObject.AddComponent<Animation>();
        ani.playAutomatically = false;
        if (DownAnimation is not null) ani.AddClip(DownAnimation, DownClipName);
        if (UpAnimation is not null) ani.AddClip(UpAnimation, UpClipName);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (ani != null && DownAnimation is not null) ani.Play(DownClipName);
        PassOn(eventData, EventKind.PointerDown);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (ani != null && UpAnimation is not null) ani.Play(UpClipName);
        PassOn(eventData, EventKind.PointerUp);
    }

    /// <summary>Delivers the event to every other object under the pointer that carries no button animation.</summary>
    private void PassOn(PointerEventData eventData, EventKind kind)
    {
        var events = EventSystem.current;
        if (events is null) return;
        _hits.Clear();
        events.RaycastAll(eventData, _hits);
        var current = eventData.pointerCurrentRaycast.sceneObject;
        // A copy: handlers may start another ray cast through this component.
        var hits = _hits.ToArray();
        _hits.Clear();
        foreach (var hit in hits)
        {
            var target = hit.sceneObject;
            if (target is null || target.isDestroyed || ReferenceEquals(target, current)) continue;
            if (target.GetComponent<ButtonAnimation>() is not null) continue;
            ExecuteEvents.Execute(target, eventData, kind);
        }
    }
}
