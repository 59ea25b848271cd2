using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Lets pointer down, up and click through its UI object to every object underneath (a click arrives there as a
/// submit followed by a click), so an overlay can take a touch without hiding it from what lies below.
/// </summary>
[LuaCallable]
public class PassPointerEvent : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<RaycastResult> _hits = [];
    private bool _passing;

    public void OnPointerDown(PointerEventData eventData) => PassEvent(eventData, EventKind.PointerDown);

    public void OnPointerUp(PointerEventData eventData) => PassEvent(eventData, EventKind.PointerUp);

    public void OnPointerClick(PointerEventData eventData)
    {
        PassEvent(eventData, EventKind.Submit);
        PassEvent(eventData, EventKind.PointerClick);
    }

    /// <summary>Delivers the event, with the same data, to every object under the pointer but the current hit.</summary>
    public void PassEvent(PointerEventData data, EventKind kind)
    {
        // Another pass-through below would hand the event back to this one: each passes it on once.
        if (_passing) return;
        _passing = true;
        try
        {
            _hits.Clear();
            (data.eventSystem ?? EventSystem.current)?.RaycastAll(data, _hits);
            var current = data.pointerCurrentRaycast.sceneObject;
            for (var i = 0; i < _hits.Count; i++)
            {
                var target = _hits[i].sceneObject;
                if (target is null || ReferenceEquals(target, current)) continue;
                ExecuteEvents.Execute(target, data, kind);
            }
        }
        finally
        {
            _hits.Clear();
            _passing = false;
        }
    }
}
