/*
 * Builds a small UI scene for tests and gives them ways to look at it. The constructor makes the
 * host first, then the canvas and event system, and steps one frame. Tests add elements with the
 * placement helpers, drive input through the host, and then read hit names, a freshly built draw
 * list or the shared event log. Recorders made through the scene all write to that one log, so it
 * keeps the order of events across elements. Disposing the scene disposes the host.
 */
namespace Brigade.Platform.Tests.UI;

/// <summary>
/// A headless screen with one overlay canvas (hit-testable) and an event system, plus helpers that place
/// elements by their screen rectangle (origin bottom-left) and record the events they receive.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    public readonly List<string> Log = new();

    public UiScene(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(width, height);
        Canvas = NewCanvas("Canvas", 0);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var c = obj.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        return c;
    }

    public RectTransform Root => (RectTransform)Canvas.transform;

    /// <summary>An element whose rectangle on screen is (x, y, w, h) when its parent is the canvas.</summary>
    public RectTransform Element(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent ?? Root, false);
        // With anchors and pivot at zero, the position is the offset from the parent's bottom-left
        // corner to the element's own. For example, (10, 20, 80, 40) covers x 10 to 90 and y 20 to
        // 60. Under another parent the same numbers count from that parent's corner.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component =>
        Element(name, x, y, w, h, parent).sceneObject.AddComponent<T>();

    /// <summary>An image that records every pointer event it gets into <see cref="Log"/> as "name:Kind".</summary>
    public EventRecorder Recorded(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = Add<Image>(name, x, y, w, h, parent);
        var rec = img.sceneObject.AddComponent<EventRecorder>();
        rec.Log = Log;
        return rec;
    }

    /// <summary>
    /// Gives names in the order the raycast returned them, and an empty list when nothing is hit.
    /// </summary>
    public List<string> HitsAt(float x, float y)
    {
        var results = new List<RaycastResult>();
        UISystem.RaycastAll(new Vector2(x, y), results);
        return results.Select(r => r.sceneObject!.name).ToList();
    }

    /// <summary>
    /// Each call fills a new list at the current screen size, so a list taken earlier can still be
    /// compared after the scene changes.
    /// </summary>
    public DrawList Draw()
    {
        var list = new DrawList();
        list.Reset(Screen.width, Screen.height);
        UISystem.BuildOverlay(list);
        return list;
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISubmitHandler
{
    /// <summary>
    /// A recorder added directly keeps this private list; Recorded replaces it with the scene's
    /// shared one.
    /// </summary>
    public List<string> Log = new();
    public bool HandlesDrag = true;
    public PointerEventData? Last;

    private void Note(string kind, BaseEventData data)
    {
        // Becomes null after a Submit whose data is not pointer data, so read it before such an
        // event.
        Last = data as PointerEventData;
        Log.Add(name + ":" + kind);
    }

    public void OnPointerDown(PointerEventData eventData) => Note("Down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Note("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Note("Click", eventData);
    public void OnPointerEnter(PointerEventData eventData) => Note("Enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Note("Exit", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Note("Drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag", eventData);
    public void OnDrop(PointerEventData eventData) => Note("Drop", eventData);
    public void OnSubmit(BaseEventData eventData) => Note("Submit", eventData);
}
