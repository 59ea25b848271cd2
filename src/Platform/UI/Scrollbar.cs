using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// A bar whose handle shows a position (<see cref="value"/>, 0 to 1) and a visible share (<see cref="size"/>);
/// dragging the handle or pressing the bar sets the value.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public sealed class ScrollEvent : EngineEvent<float> { }

    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private RectTransform? m_HandleRect;
    private Vector2 _offset;

    public BarDirection direction = BarDirection.LeftToRight;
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

    public void UpdateVisuals()
    {
        if (m_HandleRect != null) BarAxis.PlaceHandle(m_HandleRect, (int)direction, value, m_Size);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // The handle's container is the bar's sliding area.
        if (m_HandleRect?.parent is RectTransform container &&
            BarAxis.TryPointerFraction(container, eventData, _offset, (int)direction, m_Size, out var v))
            value = v;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable() || m_HandleRect == null) return;
        _offset = Vector2.zero;
        // Where the handle was grabbed: the drag begins only once the pointer has moved, so the current
        // position would already include that first move and the handle would lag behind the finger.
        var grab = eventData.pressPosition;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, grab, eventData.pressEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, grab, eventData.pressEventCamera, out var local))
            _offset = local - m_HandleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
