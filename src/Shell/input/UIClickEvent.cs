using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Tells its subscribers when the pointer goes down anywhere but on this object (a tap on a child counts as
/// outside too): panels use it to close when the player taps elsewhere.
/// </summary>
[LuaCallable]
public class UIClickEvent : Component
{
    private static readonly List<RaycastResult> Hits = [];
    private PointerEventData? _probe;

    /// <summary>Raised when the primary pointer goes down outside this object.</summary>
    public event Action? OnClickInOutSide;

    protected override void Update()
    {
        if (!PrimaryPointerDown(out var position)) return;
        var events = EventSystem.current;
        _probe ??= new PointerEventData(events);
        _probe.position = position;
        var inside = false;
        Hits.Clear();
        if (events is not null) events.RaycastAll(_probe, Hits);
        var self = sceneObject;
        for (var i = 0; i < Hits.Count && !inside; i++) inside = ReferenceEquals(Hits[i].sceneObject, self);
        Hits.Clear();
        if (!inside) OnClickInOutSide?.Invoke();
    }

    /// <summary>The first touch began this frame (or, without touches, the left mouse button went down).</summary>
    private static bool PrimaryPointerDown(out Vector2 position)
    {
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            position = touch.position;
            return touch.phase == TouchPhase.Began;
        }

        var mouse = Input.mousePosition;
        position = new Vector2(mouse.x, mouse.y);
        return Input.GetMouseButtonDown(0);
    }
}
