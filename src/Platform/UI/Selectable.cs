namespace Brigade.Platform;

/// <summary>
/// The base of UI controls: an interactable flag (also off under a non-interactable canvas group), a state
/// (normal, highlighted, pressed, selected, disabled) shown on a target graphic by a colour tint or a sprite
/// swap, and selection by the event system.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private Graphic? _targetGraphic;
    private bool _lastInteractable = true;
    private SelectionState _shown = SelectionState.Normal;

    public Transition transition = Transition.ColorTint;
    public SpriteState spriteState;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current?.currentSelectedObject == SceneObjectOrNull) EventSystem.current?.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic transitions act on; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? image
    {
        get => _targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Interactable and not held back by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    protected bool IsPressed() => IsActiveAndEnabled && isPointerDown && isPointerInside;

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _lastInteractable = IsInteractable();
        if (EventSystem.current?.currentSelectedObject == SceneObject) hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        InstantClearState();
    }

    // A canvas group above can change interactability without telling us.
    protected override void Update()
    {
        var now = IsInteractable();
        if (now == _lastInteractable) return;
        _lastInteractable = now;
        DoStateTransition(currentSelectionState, false);
    }

    private void OnSetProperty()
    {
        if (SceneObjectOrNull == null || !IsActiveAndEnabled) return;
        _lastInteractable = IsInteractable();
        DoStateTransition(currentSelectionState, false);
    }

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    protected virtual void InstantClearState()
    {
        switch (transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.White, true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
        }
        _shown = SelectionState.Normal;
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled) return;
        _shown = state;
        Color tint;
        Sprite? sprite;
        switch (state)
        {
            case SelectionState.Highlighted: tint = _colors.highlightedColor; sprite = spriteState.highlightedSprite; break;
            case SelectionState.Pressed: tint = _colors.pressedColor; sprite = spriteState.pressedSprite; break;
            case SelectionState.Selected: tint = _colors.selectedColor; sprite = spriteState.selectedSprite; break;
            case SelectionState.Disabled: tint = _colors.disabledColor; sprite = spriteState.disabledSprite; break;
            default: tint = _colors.normalColor; sprite = null; break;
        }
        switch (transition)
        {
            case Transition.ColorTint:
                StartColorTween(tint * _colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(sprite);
                break;
        }
    }

    private void StartColorTween(Color target, bool instant) =>
        _targetGraphic?.CrossFadeColor(target, instant ? 0f : _colors.fadeDuration, true, true);

    private void DoSpriteSwap(Sprite? sprite)
    {
        if (_targetGraphic is Image img) img.overrideSprite = sprite;
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && eventData.eventSystem != null) eventData.eventSystem.SetSelectedObject(SceneObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }
}
