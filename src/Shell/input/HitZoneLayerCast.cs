using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A guide overlay's pass-through: of the objects under the overlay, only those on the layer "Guide" receive its
/// pointer events. Presses, releases, clicks and exits reach every such object under the pointer; a drag goes to
/// the first one only, which keeps it until the drag ends.
/// </summary>
[LuaCallable]
public class HitZoneLayerCast : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>The layer whose objects receive the overlay's events.</summary>
    internal const string GuideLayer = "Guide";

    /// <summary>The object below that receives the current drag.</summary>
    [NonSerialized]
    public SceneObject? dragedObject;

    private readonly List<RaycastResult> _hits = [];
    private bool _passing;
    private bool _warnedNoLayer;

    public void OnPointerDown(PointerEventData eventData) => PassEvent(eventData, EventKind.PointerDown);

    public void OnPointerUp(PointerEventData eventData) => PassEvent(eventData, EventKind.PointerUp);

    public void OnPointerClick(PointerEventData eventData) => PassEvent(eventData, EventKind.PointerClick);

    public void OnPointerExit(PointerEventData eventData) => PassEvent(eventData, EventKind.PointerExit);

    public void OnBeginDrag(PointerEventData eventData) => PassEvent(eventData, EventKind.BeginDrag);

    public void OnDrag(PointerEventData eventData) => PassEvent(eventData, EventKind.Drag);

    public void OnEndDrag(PointerEventData eventData) => PassEvent(eventData, EventKind.EndDrag);

    public void OnDrop(PointerEventData eventData) => PassEvent(eventData, EventKind.Drop);

    /// <summary>Delivers the event to the "Guide" objects under the pointer, as its kind asks.</summary>
    public void PassEvent(PointerEventData data, EventKind kind)
    {
        switch (kind)
        {
            case EventKind.BeginDrag:
                if (dragedObject is not null) return;
                dragedObject = FirstGuideBelow(data);
                if (dragedObject is not null) Deliver(dragedObject, data, kind);
                return;
            case EventKind.Drag or EventKind.Drop:
                if (dragedObject is not null) Deliver(dragedObject, data, kind);
                return;
            case EventKind.EndDrag:
                var target = dragedObject;
                if (target is null) return;
                Deliver(target, data, kind);
                dragedObject = null;
                return;
            default:
                PassToAllGuides(data, kind);
                return;
        }
    }

    /// <summary>The "Guide" layer's number; −1, said once, when the application's settings name no such layer.</summary>
    private int Guide()
    {
        var guide = LayerMask.NameToLayer(GuideLayer);
        if (guide < 0 && !_warnedNoLayer)
        {
            _warnedNoLayer = true;
            Log.Warning("HitZoneLayerCast \"" + name + "\": the settings name no layer \"" + GuideLayer + "\", so no object below receives its touches");
        }

        return guide;
    }

    private void PassToAllGuides(PointerEventData data, EventKind kind)
    {
        if (_passing) return;
        _passing = true;
        try
        {
            var guide = Guide();
            if (guide < 0) return;
            Raycast(data);
            var current = data.pointerCurrentRaycast.sceneObject;
            for (var i = 0; i < _hits.Count; i++)
            {
                var target = _hits[i].sceneObject;
                if (target is null || target.layer != guide || ReferenceEquals(target, current)) continue;
                ExecuteEvents.Execute(target, data, kind);
            }
        }
        finally
        {
            _hits.Clear();
            _passing = false;
        }
    }

    private SceneObject? FirstGuideBelow(PointerEventData data)
    {
        var guide = Guide();
        if (guide < 0) return null;
        Raycast(data);
        var current = data.pointerCurrentRaycast.sceneObject;
        SceneObject? found = null;
        for (var i = 0; i < _hits.Count && found is null; i++)
        {
            var target = _hits[i].sceneObject;
            if (target is not null && target.layer == guide && !ReferenceEquals(target, current)) found = target;
        }

        _hits.Clear();
        return found;
    }

    private void Deliver(SceneObject target, PointerEventData data, EventKind kind)
    {
        // A guide object that is itself such an overlay would hand the event straight back.
        if (_passing) return;
        _passing = true;
        try
        {
            ExecuteEvents.Execute(target, data, kind);
        }
        finally
        {
            _passing = false;
        }
    }

    private void Raycast(PointerEventData data)
    {
        _hits.Clear();
        (data.eventSystem ?? EventSystem.current)?.RaycastAll(data, _hits);
    }
}
