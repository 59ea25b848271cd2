using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// Turns touches into UI events. Each frame, for every finger: ray cast its position across the canvases,
/// tell objects the pointer entered or left, deliver down on press (bubbling to the nearest handler), start a
/// drag once the finger moved past <see cref="pixelDragThreshold"/>, deliver drag while it moves, and on
/// release deliver up, then click when the release is over the object that took the press (and no drag
/// began), or drop onto what lies under the finger, and end drag. It also keeps the selected object, which
/// receives submit on Enter and a per-frame update (where input fields read the keyboard).
/// </summary>
public sealed class EventSystem : Component
{
    static EventSystem() => ResetRegistry.Register(Reset);

    private static readonly List<EventSystem> Systems = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    // Records of fingers that lifted, kept so the next press of the same finger can count a double tap.
    private readonly Dictionary<int, PointerEventData> _lifted = new();
    private readonly List<int> _released = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<RaycastResult> _probe = new();
    private SceneObject? _selected;
    private bool _selecting;
    private BaseEventData? _baseData;
    // The per-frame update of the selection has its own record: a handler that changes the selection while
    // it runs must not clear the mark that the update already used this frame's keys.
    private BaseEventData? _updateData;

    /// <summary>The event system that processes input (the one enabled last).</summary>
    public static EventSystem? current => Systems.Count > 0 ? Systems[^1] : null;

    /// <summary>How far, in pixels, a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public float doubleClickTime = 0.3f;

    public bool sendNavigationEvents = true;

    public SceneObject? currentSelectedObject => _selected != null && _selected.isDestroyed ? null : _selected;

    /// <summary>The selection as it was when the event system was enabled or first used.</summary>
    public SceneObject? firstSelectedObject;

    public bool alreadySelecting => _selecting;

    protected override void OnEnable()
    {
        UIRuntime.Install();
        Systems.Remove(this);
        Systems.Add(this);
        if (firstSelectedObject != null && _selected == null) SetSelectedObject(firstSelectedObject);
    }

    protected override void OnDisable()
    {
        // Pointers in flight are let go so nothing stays pressed.
        foreach (var p in _pointers.Values) ReleasePointer(p, null);
        _pointers.Clear();
        _lifted.Clear();
        Systems.Remove(this);
    }

    private BaseEventData BaseData
    {
        get
        {
            _baseData ??= new BaseEventData(this);
            _baseData.Reset();
            return _baseData;
        }
    }

    public void SetSelectedObject(SceneObject? selected) => SetSelectedObject(selected, BaseData);

    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData)
    {
        if (_selecting)
        {
            Log.Error($"Selecting '{selected?.name}' while already selecting an object");
            return;
        }
        if (ReferenceEquals(selected, currentSelectedObject)) return;
        _selecting = true;
        try
        {
            var data = eventData ?? BaseData;
            ExecuteEvents.Execute(currentSelectedObject, data, EventKind.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, EventKind.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every UI element under the pointer, topmost first (the list is cleared first).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
        RaycastAll(eventData.position, raycastResults);

    private static void RaycastAll(Vector2 position, List<RaycastResult> results)
    {
        UISystem.RaycastAll(position, results);
        PhysicsRaycaster.AppendHits(position, results);
    }

    private static Camera? CameraOf(in RaycastResult hit) => (hit.module as PhysicsRaycaster)?.eventCamera;

    /// <summary>Whether the pointer with this finger id (-1: the mouse) is over a UI element now.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        Vector2? position = null;
        if (pointerId < 0)
        {
            var m = Input.mousePosition;
            position = new Vector2(m.x, m.y);
        }
        else
        {
            for (var i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.fingerId == pointerId) { position = t.position; break; }
            }
        }
        if (position == null)
            return _pointers.TryGetValue(pointerId, out var known) && known.pointerEnter != null;
        UISystem.RaycastAll(position.Value, _probe);
        var over = _probe.Count > 0;
        _probe.Clear();
        return over;
    }

    /// <summary>The event system's record of a finger, if it is down.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected override void Update()
    {
        if (current != this) return;
        ProcessHover();
        ProcessTouches();
        ProcessScroll();
        ProcessSelected();
    }

    internal void ProcessTouches()
    {
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var pressed = touch.phase == TouchPhase.Began;
            var released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (!_pointers.TryGetValue(touch.fingerId, out var data))
            {
                if (!pressed && !released) pressed = true; // a finger we never saw start: treat as new
                if (!_lifted.Remove(touch.fingerId, out data)) data = new PointerEventData(this) { pointerId = touch.fingerId };
                _pointers[touch.fingerId] = data;
            }
            else if (pressed && data.pointerPress != null)
            {
                // The same finger id began again without our seeing its end.
                ReleasePointer(data, data.pointerEnter);
            }
            data.Reset();
            data.delta = pressed ? Vector2.zero : touch.position - data.position;
            data.position = touch.position;
            data.button = PointerEventData.InputButton.Left;
            RaycastAll(touch.position, _hits);
            data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
            data.enterEventCamera = CameraOf(data.pointerCurrentRaycast);
            _hits.Clear();
            var over = data.pointerCurrentRaycast.sceneObject;
            if (pressed) Press(data, over);
            if (released)
            {
                // A touch the system took away is let go, but it clicks nothing and drops nothing.
                if (touch.phase == TouchPhase.Canceled)
                {
                    data.eligibleForClick = false;
                    over = null;
                }
                ReleasePointer(data, over);
                _released.Add(touch.fingerId);
            }
            else
            {
                HandlePointerExitAndEnter(data, over);
                ProcessDrag(data);
            }
        }
        foreach (var id in _released)
        {
            if (!_pointers.Remove(id, out var lifted)) continue;
            // Hosts that number every touch anew would make this grow: it only serves double taps.
            if (_lifted.Count >= 16 && !_lifted.ContainsKey(id)) _lifted.Clear();
            _lifted[id] = lifted;
        }
        _released.Clear();
        // Fingers that vanished without an end (the host dropped them) are let go.
        if (_pointers.Count > count)
        {
            foreach (var (id, data) in _pointers)
            {
                var seen = false;
                for (var i = 0; i < count && !seen; i++) seen = Input.GetTouch(i).fingerId == id;
                if (!seen) _released.Add(id);
            }
            foreach (var id in _released)
            {
                ReleasePointer(_pointers[id], null);
                _pointers.Remove(id);
            }
            _released.Clear();
        }
    }

    private PointerEventData? _hover;

    // A real mouse that is not pressed still enters and leaves what it moves over (highlights on desktop).
    // While a finger or button is down the touch pointer takes over, so nothing is entered twice.
    private void ProcessHover()
    {
        if (!Input.MouseFed) return;
        _hover ??= new PointerEventData(this) { pointerId = -1 };
        if (Input.touchCount > 0)
        {
            if (_hover.pointerEnter != null) HandlePointerExitAndEnter(_hover, null);
            return;
        }
        var m = Input.mousePosition;
        var position = new Vector2(m.x, m.y);
        _hover.Reset();
        _hover.delta = position - _hover.position;
        _hover.position = position;
        RaycastAll(position, _hits);
        _hover.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        HandlePointerExitAndEnter(_hover, _hover.pointerCurrentRaycast.sceneObject);
    }

    private PointerEventData? _wheel;

    // The mouse wheel scrolls whatever handles scrolling under the mouse.
    private void ProcessScroll()
    {
        var delta = Input.mouseScrollDelta;
        if (delta.sqrMagnitude <= 0f) return;
        var m = Input.mousePosition;
        _wheel ??= new PointerEventData(this) { pointerId = -1 };
        _wheel.Reset();
        _wheel.position = new Vector2(m.x, m.y);
        _wheel.scrollDelta = delta;
        RaycastAll(_wheel.position, _hits);
        _wheel.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        ExecuteEvents.ExecuteHierarchy(_wheel.pointerCurrentRaycast.sceneObject, _wheel, EventKind.Scroll);
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.pressEventCamera = CameraOf(data.pointerPressRaycast);

        // Pressing outside the selection's handler lets go of the selection.
        var selectHandler = ExecuteEvents.GetEventHandler(over, EventKind.Select);
        if (!ReferenceEquals(selectHandler, currentSelectedObject)) SetSelectedObject(null, data);

        HandlePointerExitAndEnter(data, over);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, EventKind.PointerDown)
                      ?? ExecuteEvents.GetEventHandler(over, EventKind.PointerClick);
        var now = Time.unscaledTime;
        if (pressed != null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < doubleClickTime)
            data.clickCount++;
        else
            data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler(over, EventKind.Drag);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, EventKind.InitializePotentialDrag);
    }

    private void ReleasePointer(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, EventKind.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler(over, EventKind.PointerClick);
        if (data.pointerPress != null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, EventKind.PointerClick);
        else if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, EventKind.Drop);
        data.eligibleForClick = false;
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, EventKind.EndDrag);
        data.dragging = false;
        data.pointerDrag = null;
        // A finger that lifts has left whatever it was over.
        HandlePointerExitAndEnter(data, null);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null) return;
        if (!data.dragging && data.IsPointerMoving())
        {
            var threshold = (float)pixelDragThreshold;
            if (!data.useDragThreshold || (data.pressPosition - data.position).sqrMagnitude >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, EventKind.BeginDrag);
                data.dragging = true;
                // A press that turned into a drag is no click.
                data.eligibleForClick = false;
                if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
                {
                    ExecuteEvents.Execute(data.pointerPress, data, EventKind.PointerUp);
                    data.pointerPress = null;
                    data.rawPointerPress = null;
                }
            }
        }
        if (data.dragging && data.pointerDrag != null && data.IsPointerMoving())
            ExecuteEvents.Execute(data.pointerDrag, data, EventKind.Drag);
    }

    private void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter != null && newEnter.isDestroyed) newEnter = null;
        if (newEnter == null || data.pointerEnter == null)
        {
            for (var i = 0; i < data.hovered.Count; i++) ExecuteEvents.Execute(data.hovered[i], data, EventKind.PointerExit);
            data.hovered.Clear();
            if (newEnter == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && ReferenceEquals(common.transform, t)) break;
                ExecuteEvents.Execute(t.sceneObject, data, EventKind.PointerExit);
                data.hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t != null; t = t.parent)
        {
            if (common != null && ReferenceEquals(common.transform, t)) break;
            ExecuteEvents.Execute(t.sceneObject, data, EventKind.PointerEnter);
            data.hovered.Add(t.sceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.transform; ta != null; ta = ta.parent)
            for (var tb = b.transform; tb != null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.sceneObject;
        return null;
    }

    private void ProcessSelected()
    {
        var selected = currentSelectedObject;
        if (selected == null) return;
        var data = _updateData ??= new BaseEventData(this);
        data.Reset();
        ExecuteEvents.Execute(selected, data, EventKind.UpdateSelected);
        if (data.used || !sendNavigationEvents) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(currentSelectedObject, data, EventKind.Submit);
        else if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(currentSelectedObject, data, EventKind.Cancel);
    }

    internal static void Reset() => Systems.Clear();
}
