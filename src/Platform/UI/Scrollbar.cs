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

    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private RectTransform? m_HandleRect;
    private Vector2 _offset;

    public Direction direction = Direction.LeftToRight;
    /// <summary>0 for a continuous value, else the number of positions it snaps to.</summary>
    public int numberOfSteps;
    public ScrollEvent onValueChanged = new();

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set { m_HandleRect = value; UpdateVisuals(); }
    }

    public float value
    {
        get
        {
            var v = m_Value;
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => m_Size;
        set
        {
            var v = Mathf.Clamp01(value);
            if (m_Size == v) return;
            m_Size = v;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool sendCallback)
    {
        var v = Mathf.Clamp01(input);
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => direction is Direction.RightToLeft or Direction.TopToBottom;

    public void UpdateVisuals()
    {
        if (m_HandleRect == null) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        var movement = value * (1f - m_Size);
        if (Reverse)
        {
            min[Axis] = 1f - movement - m_Size;
            max[Axis] = 1f - movement;
        }
        else
        {
            min[Axis] = movement;
            max[Axis] = movement + m_Size;
        }
        if (m_HandleRect.AnchorMin != min) m_HandleRect.AnchorMin = min;
        if (m_HandleRect.AnchorMax != max) m_HandleRect.AnchorMax = max;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = m_HandleRect?.Parent as RectTransform;
        if (container == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = container.Rect;
        var full = Axis == 0 ? r.width : r.height;
        var length = full * (1f - m_Size);
        if (length <= 0f) return;
        // Where the handle's low edge would be with the pointer holding it where it was grabbed.
        var handleLow = local[Axis] - _offset[Axis] - r.Position[Axis] - full * m_Size * 0.5f;
        var n = Mathf.Clamp01(handleLow / length);
        value = Reverse ? 1f - n : n;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || m_HandleRect == null) return;
        _offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var local))
            _offset = local - m_HandleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
