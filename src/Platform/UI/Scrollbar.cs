namespace Brigade.Platform;

/// <summary>
/// A bar whose handle shows a position (<see cref="value"/>, 0 to 1) and a visible share (<see cref="size"/>);
/// dragging the handle or pressing the bar sets the value.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public sealed class ScrollEvent : EngineEvent<float> { }

    private float _value;
    private float _size = 0.2f;
    private RectTransform? _handleRect;
    private Vector2 _offset;

    public Direction direction = Direction.LeftToRight;
    /// <summary>0 for a continuous value, else the number of positions it snaps to.</summary>
    public int numberOfSteps;
    public ScrollEvent onValueChanged = new();

    public RectTransform? handleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public float value
    {
        get
        {
            var v = _value;
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => _size;
        set
        {
            var v = Mathf.Clamp01(value);
            if (_size == v) return;
            _size = v;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool sendCallback)
    {
        var v = Mathf.Clamp01(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => direction is Direction.RightToLeft or Direction.TopToBottom;

    public void UpdateVisuals()
    {
        if (_handleRect == null) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        var movement = value * (1f - _size);
        if (Reverse)
        {
            min[Axis] = 1f - movement - _size;
            max[Axis] = 1f - movement;
        }
        else
        {
            min[Axis] = movement;
            max[Axis] = movement + _size;
        }
        if (_handleRect.AnchorMin != min) _handleRect.AnchorMin = min;
        if (_handleRect.AnchorMax != max) _handleRect.AnchorMax = max;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = _handleRect?.Parent as RectTransform;
        if (container == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = container.Rect;
        var full = Axis == 0 ? r.width : r.height;
        var length = full * (1f - _size);
        if (length <= 0f) return;
        // Where the handle's low edge would be with the pointer holding it where it was grabbed.
        var handleLow = local[Axis] - _offset[Axis] - r.Position[Axis] - full * _size * 0.5f;
        var n = Mathf.Clamp01(handleLow / length);
        value = Reverse ? 1f - n : n;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _handleRect == null) return;
        _offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, eventData.enterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, eventData.pressEventCamera, out var local))
            _offset = local - _handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
