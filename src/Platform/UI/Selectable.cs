/*
 * Folds four inputs (interactability, pointer inside, pointer held down, selection) into one state
 * and shows it on the target graphic. Pointer and selection handlers store their flag first and
 * then run DoStateTransition, which turns the state from currentSelectionState into a tint or a
 * sprite. Setters reach it through OnSetProperty, and Update polls for changes of interactability
 * that no setter announced. OnEnable shows the state without a fade, while OnDisable drops the
 * pointer and selection flags and takes the effect off the graphic.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// The base of UI controls: an interactable flag (also off under a non-interactable canvas group), a state
/// (normal, highlighted, pressed, selected, disabled) shown on a target graphic by a colour tint or a sprite
/// swap, and selection by the event system.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// With None the graphic is left alone: neither switch on this value has a case for it.
    /// </summary>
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

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic? m_TargetGraphic;
    /// <summary>
    /// What IsInteractable returned when last checked, canvas groups included. Update compares
    /// against it to notice a change.
    /// </summary>
    private bool _lastInteractable = true;

    public Transition transition = Transition.ColorTint;
    public SpriteState spriteState;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A control switched off while selected gives up the selection. The flag is already
            // false here, so a transition run during the deselect shows Disabled.
            if (!value && EventSystem.current?.currentSelectedObject == SceneObjectOrNull) EventSystem.current?.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic transitions act on; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? image
    {
        get => m_TargetGraphic as Image;
        // Goes through targetGraphic so that the current state is shown on the new image straight
        // away.
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }
    /// <summary>
    /// Stays true when the pointer leaves during a press; the left button's release or disabling
    /// the control ends it.
    /// </summary>
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Interactable and not held back by a canvas group above.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(transform);

    /// <summary>
    /// Stricter than the Pressed state: the pointer must also still be over the control.
    /// </summary>
    protected bool IsPressed() => isActiveAndEnabled && isPointerDown && isPointerInside;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of these tests is the priority. A selected control under the pointer shows
            // Selected, not Highlighted, and a held press stays Pressed even after the pointer has
            // moved off.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _lastInteractable = IsInteractable();
        // OnDisable cleared this flag, but the event system may still hold this object as
        // selected, so it is read back before the state is worked out.
        if (EventSystem.current?.currentSelectedObject == sceneObject) hasSelection = true;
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
        // Nothing is shown while the control has no scene object or is inactive; OnEnable shows
        // the state later.
        if (SceneObjectOrNull == null || !isActiveAndEnabled) return;
        // Brought up to date here so that the next Update does not start the same transition
        // again.
        _lastInteractable = IsInteractable();
        DoStateTransition(currentSelectionState, false);
    }

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    /// <summary>
    /// Removes the effect of the current transition mode: white is the neutral tint, and null
    /// clears the override sprite. It does not check isActiveAndEnabled as DoStateTransition does,
    /// so OnDisable can rely on it.
    /// </summary>
    protected virtual void InstantClearState()
    {
        switch (transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.white, true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
        }
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled) return;
        Color tint;
        Sprite? sprite;
        switch (state)
        {
            case SelectionState.Highlighted: tint = m_Colors.highlightedColor; sprite = spriteState.highlightedSprite; break;
            case SelectionState.Pressed: tint = m_Colors.pressedColor; sprite = spriteState.pressedSprite; break;
            case SelectionState.Selected: tint = m_Colors.selectedColor; sprite = spriteState.selectedSprite; break;
            case SelectionState.Disabled: tint = m_Colors.disabledColor; sprite = spriteState.disabledSprite; break;
            // Normal has no sprite of its own: null removes the override.
            default: tint = m_Colors.normalColor; sprite = null; break;
        }
        switch (transition)
        {
            case Transition.ColorTint:
                StartColorTween(tint * m_Colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(sprite);
                break;
        }
    }

    /// <summary>
    /// An instant change is a fade of zero length. Without a target graphic nothing happens.
    /// </summary>
    private void StartColorTween(Color target, bool instant) =>
        m_TargetGraphic?.CrossFadeColor(target, instant ? 0f : m_Colors.fadeDuration, true, true);

    private void DoSpriteSwap(Sprite? sprite)
    {
        // Only an Image has an override sprite, so with another kind of graphic a sprite swap has
        // no effect.
        if (m_TargetGraphic is Image img) img.overrideSprite = sprite;
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // Selecting again from inside a running selection change is refused, so the two cannot
        // nest.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && eventData.eventSystem != null) eventData.eventSystem.SetSelectedObject(sceneObject, eventData);
        // Set after the selection, so the transition below ends on Pressed rather than Selected.
        // The flag is stored for a non-interactable control too, whose state stays Disabled.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // If the press selected the control, it now falls back to Selected, even with the pointer
        // still over it.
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
