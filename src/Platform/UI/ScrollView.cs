/*
 * Moves the content's anchored position in response to drags, the wheel, normalised positions
 * (also set by the hooked scroll bars) and a per-frame Step run from LateUpdate. Each path
 * refreshes both rectangles in viewport space with UpdateBounds, and CalculateOffset then tells
 * how far the content stands outside its limits. Only Step compares the result with the previous
 * frame, refreshes the bars and raises onValueChanged, so a move made by a drag or a setter is
 * reported at the next Step.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging: along the enabled axes only, with elastic
/// (springs back from beyond the edges), clamped or unrestricted movement, and inertia that keeps the content
/// gliding after release and decelerates it to a stop. The position is also readable and settable as a
/// normalised position (0 = left / bottom, 1 = right / top) and reported through
/// <see cref="onValueChanged"/> whenever it changes. Scroll bars are optional.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>
        /// CalculateOffset returns zero in this mode, so nothing pulls the content back.
        /// </summary>
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public sealed class ScrollRectEvent : EngineEvent<Vector2> { }

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Time, in seconds, the content takes to spring back when elastic.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The share of velocity left after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    /// <summary>The visible window; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? viewport;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    public ScrollRectEvent onValueChanged = new();

    /// <summary>
    /// In anchored units per second: measured while dragging, spent by gliding and springing after
    /// release.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag adds the whole pointer
    /// movement to them instead of summing frame steps, so the elastic resistance does not build up
    /// on itself.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Both rectangles are in viewport space and only as fresh as the last UpdateBounds; the
    /// content's is widened to the view when it is smaller.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first Step after enabling, which only sets a baseline: no event is raised
    /// and no velocity is measured against an old position.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// The bars listened to now, with the delegates that were added, so that a replaced bar can be
    /// unhooked.
    /// </summary>
    private Scrollbar? _hookedH, _hookedV;
    private Action<float>? _onH, _onV;

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    private RectTransform ViewRect => viewport ?? (RectTransform)transform;

    protected override void OnEnable()
    {
        HookScrollbars();
        _hasPrev = false;
    }

    protected override void OnDisable()
    {
        // Dropping the drag makes OnDrag ignore further moves until a new OnBeginDrag.
        _dragging = false;
        _velocity = Vector2.zero;
    }

    // Scroll bars may be set or swapped at any time; listen to the ones set now.
    private void HookScrollbars()
    {
        if (!ReferenceEquals(_hookedH, horizontalScrollbar))
        {
            if (_hookedH != null && _onH != null) _hookedH.onValueChanged.RemoveListener(_onH);
            _hookedH = horizontalScrollbar;
            _onH ??= v => SetNormalizedPosition(v, 0);
            _hookedH?.onValueChanged.AddListener(_onH);
        }
        if (!ReferenceEquals(_hookedV, verticalScrollbar))
        {
            if (_hookedV != null && _onV != null) _hookedV.onValueChanged.RemoveListener(_onV);
            _hookedV = verticalScrollbar;
            _onV ??= v => SetNormalizedPosition(v, 1);
            _hookedV?.onValueChanged.AddListener(_onV);
        }
    }

    /// <summary>Stops gliding at once.</summary>
    public void StopMovement() => _velocity = Vector2.zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Catches gliding content before a drag has begun.
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        _pointerStartLocal = Vector2.zero;
        // Measured against the viewport, which stays put while the content moves, and with the
        // press camera, as in OnDrag, so the two points can be subtracted.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocal);
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is kept, so the next Step glides on from it.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var pointerDelta = local - _pointerStartLocal;
        var position = _contentStartPosition + pointerDelta;
        // Keep the content where it would be after the move, then let elasticity resist the overshoot.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // In a view 400 wide, content pulled 100 past its limit has an offset of -100. Adding
            // that put it back at the limit; subtracting RubberDelta, about -48, leaves it 48
            // past.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, _viewBounds.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // A larger anchored y moves the content up, so a positive wheel y has to be negated to
        // move it down.
        delta.y *= -1f;
        if (vertical && !horizontal)
        {
            // With one axis enabled the stronger wheel component drives it, so a sideways wheel
            // still scrolls a vertical view.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic overshoot is left in place here for Step to spring back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content; disabled axes keep their position.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position.x != current.x || position.y != current.y) content.anchoredPosition = position;
    }

    /// <summary>
    /// Unscaled time keeps scrolling independent of the time scale.
    /// </summary>
    protected override void LateUpdate() => Step(Time.unscaledDeltaTime);

    /// <summary>One frame of gliding and springing back, then change reports.</summary>
    internal void Step(float dt)
    {
        HookScrollbars();
        if (content == null) return;
        UpdateBounds();
        // A zero delta asks how far out the content stands now.
        var offset = CalculateOffset(Vector2.zero);
        // During a drag the pointer owns the position, so gliding and springing wait for release.
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero) && dt > 0f)
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = _velocity[axis];
                    var smooth = elasticity;
                    // The target is the limit itself, as position plus offset. The current
                    // velocity goes in and comes back by reference, so a glide turns into a spring
                    // without a jump.
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    // Speeds under one unit per second are cut to zero, or the slowing would trail
                    // on for many frames.
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // The power makes slowing independent of frame rate: at 0.135 a speed of 1000
                    // is 135 after one second, however many frames that took.
                    var v = _velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }
            if (movementType == MovementType.Clamped)
            {
                // Checked again at the proposed position, because this frame's glide may have
                // crossed an edge.
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            if (!horizontal) _velocity.x = 0f;
            if (!vertical) _velocity.y = 0f;
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0f && _hasPrev)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blends in part of the new speed, 20% for a 0.02 s frame, so one jerky frame does not
            // decide the release speed. Holding still before release lets the velocity fade.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
            if (!horizontal) _velocity.x = 0f;
            if (!vertical) _velocity.y = 0f;
        }
        UpdateBounds();
        // A resized view or content counts as a change too, since it alters the normalised
        // position and the bar sizes.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
        }
        // Stored after the event, so a move a listener makes through normalizedPosition joins the
        // baseline and is not reported again.
        _prevPosition = content.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>
    /// Shrinks an overshoot while keeping its sign: small ones to about 55%, large ones towards the
    /// view's size without reaching it. The floor of 1 avoids dividing by zero for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Brings the content and viewport bounds (in viewport space) up to date.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.rect;
        if (content == null)
        {
            _contentBounds = default;
            return;
        }
        // The content's rectangle seen from the viewport.
        var r = content.rect;
        // Goes from content space through world space to viewport space, so scale and offsets
        // between the two are included.
        var m = view.worldToLocalMatrix * content.localToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(r.x, r.y, 0f));
        var b = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y + r.height, 0f));
        // A negative scale can swap the corners, so they are sorted again.
        var min = new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
        var max = new Vector2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        // Content smaller than the view stays put where its pivot says.
        var size = max - min;
        var viewSize = _viewBounds.size;
        var pivot = content.pivot;
        // Pads the bounds to exactly the view's width, sharing the spare room by pivot. With 100
        // spare and a pivot of 0.25, 25 goes left and 75 right, so the limits hold the content 25
        // from the left edge.
        if (size.x < viewSize.x)
        {
            var extra = viewSize.x - size.x;
            min.x -= extra * pivot.x;
            max.x += extra * (1f - pivot.x);
        }
        // The same vertically: a pivot of 1 puts all the padding below and holds the content at
        // the top.
        if (size.y < viewSize.y)
        {
            var extra = viewSize.y - size.y;
            min.y -= extra * pivot.y;
            max.y += extra * (1f - pivot.y);
        }
        _contentBounds = Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    /// <summary>How far the content must move (after moving it by <paramref name="delta"/>) to stand inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (horizontal)
        {
            // After the padding the content is at least as wide as the view, so a gap can open on
            // one side only. A left edge 30 inside the view gives -30.
            if (min.x > _viewBounds.xMin) offset.x = _viewBounds.xMin - min.x;
            else if (max.x < _viewBounds.xMax) offset.x = _viewBounds.xMax - max.x;
        }
        if (vertical)
        {
            if (max.y < _viewBounds.yMax) offset.y = _viewBounds.yMax - max.y;
            else if (min.y > _viewBounds.yMin) offset.y = _viewBounds.yMin - min.y;
        }
        return offset;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        // Refreshed here so that a read between frames sees the current layout.
        UpdateBounds();
        var contentSize = _contentBounds.size[axis];
        var viewSize = _viewBounds.size[axis];
        var contentMin = _contentBounds.min[axis];
        var viewMin = _viewBounds.min[axis];
        // Nothing is hidden, and dividing by the difference could divide by zero, so the answer is
        // one end or the other.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        // Content 1000 wide in a view of 400, starting 150 left of it, gives 150 / 600 = 0.25.
        // Elastic overshoot gives values outside 0 to 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        // Inverts GetNormalizedPosition: with 600 hidden, 0.25 wants the content's edge 150 before
        // the view's. The value is not clamped, so one outside 0 to 1 places the content beyond
        // its limits.
        var hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        var contentMinWanted = _viewBounds.min[axis] - value * hidden;
        var move = contentMinWanted - _contentBounds.min[axis];
        // The viewport's axes and the content's parent's axes are the same in every ordinary setup.
        var position = content.anchoredPosition;
        // Moves this small are treated as rounding and leave the velocity alone.
        if (MathF.Abs(move) > 0.0001f)
        {
            position[axis] += move;
            var current = content.anchoredPosition;
            if (axis == 0 && !horizontal || axis == 1 && !vertical)
            {
                // The axis is switched off for dragging, but code may still place the content on it.
                content.anchoredPosition = position;
            }
            else
            {
                SetContentAnchoredPosition(position);
            }
            _ = current;
            // Otherwise leftover gliding would carry the content away from the position just set.
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    private void UpdateScrollbars()
    {
        if (horizontalScrollbar != null)
        {
            // The handle covers the visible share and shrinks with overshoot: a view of 400 over
            // content of 1000, pulled 50 too far, gives 350 / 1000 = 0.35. Content without width
            // fills the bar.
            horizontalScrollbar.size = _contentBounds.width > 0f ? Mathf.Clamp01((_viewBounds.width - MathF.Abs(CalculateOffset(Vector2.zero).x)) / _contentBounds.width) : 1f;
            // With a notification the bar would call SetNormalizedPosition, which can zero the
            // velocity and stop the glide.
            horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar != null)
        {
            verticalScrollbar.size = _contentBounds.height > 0f ? Mathf.Clamp01((_viewBounds.height - MathF.Abs(CalculateOffset(Vector2.zero).y)) / _contentBounds.height) : 1f;
            verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }
}
