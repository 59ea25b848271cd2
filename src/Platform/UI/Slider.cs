/*
 * Keeps one number within a range and converts it to and from a position along the bar. Writes to
 * the value go through Set, which clamps, rounds, stores, redraws and then notifies. A press on
 * the handle only records where it was grabbed, while a press elsewhere moves the value at once.
 * Drags turn the pointer position into a fraction, which normalizedValue maps onto the range;
 * UpdateVisuals goes the other way, from value to fraction to anchors.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (optionally whole numbers), set by
/// pressing or dragging along the slider; shown by a fill rectangle that grows with the value and a handle
/// that sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public sealed class SliderEvent : EngineEvent<float> { }

    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;
    [SerializeField] private BarDirection m_Direction = BarDirection.LeftToRight;
    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    /// <summary>
    /// The grab point in the handle's local coordinates, set on press and used for the whole drag;
    /// zero when the press missed the handle.
    /// </summary>
    private Vector2 _offset;

    public SliderEvent onValueChanged = new();

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set { m_FillRect = value; UpdateVisuals(); }
    }

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set { m_HandleRect = value; UpdateVisuals(); }
    }

    public BarDirection direction
    {
        get => m_Direction;
        set { m_Direction = value; UpdateVisuals(); }
    }

    public float minValue
    {
        get => m_MinValue;
        // Set may move the value into the new range and notify: raising the minimum from 0 to 3
        // turns a value of 1 into 3.
        set { m_MinValue = value; Set(m_Value, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => m_MaxValue;
        // Set returns early when the value still fits, yet its place on the bar has changed: 5
        // sits at 0.5 of 0 to 10 but at 0.25 of 0 to 20. Hence the separate redraw.
        set { m_MaxValue = value; Set(m_Value, true); UpdateVisuals(); }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        // Switching this on rounds the stored value, so 2.4 becomes 2; switching it off does not
        // bring the fraction back.
        set { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); }
    }

    public float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public float normalizedValue
    {
        // A range with equal ends has no length to divide by, so it reads as 0.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        // With whole numbers the fraction may not read back as written: 0.33 on 0 to 10 gives 3.3,
        // is stored as 3 and reads 0.3.
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    private float ClampValue(float input)
    {
        // The ends may be given in either order, so a range from 10 down to 0 clamps the same way
        // as 0 to 10.
        var lo = MathF.Min(m_MinValue, m_MaxValue);
        var hi = MathF.Max(m_MinValue, m_MaxValue);
        var v = Mathf.Clamp(input, lo, hi);
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        if (m_WholeNumbers) v = MathF.Round(v);
        return v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        // Compares the clamped value, so setting 12 on a 0 to 10 slider already at 10 notifies
        // nobody.
        if (m_Value == v) return;
        m_Value = v;
        // Redrawn before the callback, so listeners find the slider already showing the new value.
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a serialized value into range without notifying. The redraw below is still
        // needed, as Set skips it when nothing changed.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var n = normalizedValue;
        var direction = (int)m_Direction;
        if (m_FillRect != null)
        {
            var axis = BarAxis.Axis(direction);
            // The fill starts as the full container and is cut along one axis. At 0.25 it spans 0
            // to 0.25, or 0.75 to 1 when reversed; a Filled image keeps the full span and takes
            // the fraction as its fill amount.
            var min = Vector2.zero;
            var max = Vector2.one;
            if (m_FillRect.sceneObject.GetComponent<Image>() is { type: ImageType.Filled } filled)
                filled.fillAmount = n;
            else if (BarAxis.Reversed(direction))
                min[axis] = 1f - n;
            else
                max[axis] = n;
            BarAxis.SetAnchors(m_FillRect, min, max);
        }
        // The handle is a point on the bar, sized by its own size delta.
        if (m_HandleRect != null) BarAxis.PlaceHandle(m_HandleRect, direction, n, 0f);
    }

    // The value under the pointer, measured along the handle's (or else the fill's) container.
    private void UpdateDrag(PointerEventData eventData)
    {
        // Falls back to the slider's own rectangle when neither part has a parent. If no fraction
        // can be worked out, the value stays as it is.
        if ((m_HandleRect?.parent ?? m_FillRect?.parent ?? transform) is RectTransform container &&
            BarAxis.TryPointerFraction(container, eventData, _offset, (int)m_Direction, 0f, out var n))
            normalizedValue = n;
    }

    private bool MayDrag(PointerEventData eventData) =>
        isActiveAndEnabled && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a refused press neither selects the slider nor marks it
        // as pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Clears the last drag's grab point, which would otherwise shift a press beside the
        // handle.
        _offset = Vector2.zero;
        if (m_HandleRect != null && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera))
        {
            // Grabbing the handle keeps it under the finger where it was grabbed.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var local))
                _offset = local;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked again on each drag event, so a slider disabled in mid-drag stops following the
        // pointer.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
