using System.Text;

namespace Brigade.Platform;

/// <summary>
/// An editable text. Tapping it selects and focuses it; while focused it takes the keyboard text the host
/// delivers (printable characters, backspace, delete, arrows, home and end, enter), shows a blinking caret,
/// keeps to <see cref="characterLimit"/> and to one line unless it is multi-line, and reports each change
/// through <see cref="onValueChanged"/> and the end of editing through <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    public enum LineType
    {
        SingleLine = 0,
        /// <summary>Several lines wrap, but Enter ends editing.</summary>
        MultiLineSubmit = 1,
        /// <summary>Enter starts a new line.</summary>
        MultiLineNewline = 2,
    }

    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Password = 7,
    }

    public sealed class OnChangeEvent : EngineEvent<string> { }
    public sealed class SubmitEvent : EngineEvent<string> { }

    [SerializeField] private string m_Text = "";
    private int _caret;
    private bool _focused;
    private float _blinkStart;
    private InputCaret? _caretGraphic;

    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public LineType lineType = LineType.SingleLine;
    public ContentType contentType = ContentType.Standard;
    public char asteriskChar = '*';
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 1;
    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public bool readOnly;

    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();

    public bool multiLine => lineType != LineType.SingleLine;

    public bool isFocused => _focused;

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, m_Text.Length);
            _blinkStart = Time.UnscaledTime;
        }
    }

    /// <summary>Width the text needs, as its text component would lay it out unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            if (textComponent == null) return 0f;
            var gen = textComponent.cachedTextGeneratorForLayout;
            return gen.GetPreferredWidth(DisplayText, textComponent.GetGenerationSettings(Vector2.Zero));
        }
    }

    /// <summary>Height the text needs at the text component's width.</summary>
    public float preferredHeight
    {
        get
        {
            if (textComponent == null) return 0f;
            var gen = textComponent.cachedTextGeneratorForLayout;
            var width = textComponent.rectTransform.Rect.width;
            return gen.GetPreferredHeight(DisplayText, textComponent.GetGenerationSettings(new Vector2(width, 0f)));
        }
    }

    private string DisplayText => contentType == ContentType.Password ? new string(asteriskChar, m_Text.Length) : m_Text;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var cleaned = Clean(value);
        if (cleaned == m_Text) return;
        m_Text = cleaned;
        _caret = Math.Clamp(_caret, 0, m_Text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(m_Text);
    }

    // Keeps what the field accepts: the character limit, one line unless multi-line, and the content type.
    private string Clean(string value)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (!Accepts(c, i, value))
            {
                sb ??= new StringBuilder(value, 0, i, value.Length);
                continue;
            }
            sb?.Append(c);
        }
        var result = sb?.ToString() ?? value;
        if (characterLimit > 0 && result.Length > characterLimit) result = result[..characterLimit];
        return result;
    }

    private bool Accepts(char c, int index, string soFar)
    {
        if (c == '\n' || c == '\r') return multiLine && c == '\n';
        if (char.IsControl(c) && c != '\t') return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0),
            // One decimal point: the first one in the text (soFar may or may not hold this character yet).
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0) ||
                                         (c == '.' && (soFar.IndexOf('.') is var dot && (dot < 0 || dot == index))),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void UpdateLabel()
    {
        if (textComponent != null) textComponent.text = DisplayText;
        if (placeholder != null) placeholder.Enabled = m_Text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Starts editing: the caret appears at the end of the text and keyboard text comes in.</summary>
    public void ActivateInputField()
    {
        if (readOnly || !IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.current != null && EventSystem.current.currentSelectedObject != SceneObject) Select();
        if (_focused) return;
        _focused = true;
        _caret = m_Text.Length;
        _blinkStart = Time.UnscaledTime;
        EnsureCaret();
        _caretGraphic!.Enabled = true;
        _caretGraphic.SetVerticesDirty();
    }

    /// <summary>Stops editing and reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (_caretGraphic != null && !_caretGraphic.IsDestroyed) _caretGraphic.Enabled = false;
        onEndEdit.Invoke(m_Text);
    }

    private void EnsureCaret()
    {
        if (_caretGraphic != null && !_caretGraphic.IsDestroyed) return;
        if (textComponent == null) return;
        // The caret lives next to the text (drawn just above it) and fills the text's rectangle.
        var obj = new SceneObject(Name + " Input Caret", typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(textComponent.Transform.Parent ?? Transform, false);
        rt.SetSiblingIndex(textComponent.Transform.GetSiblingIndex() + 1);
        var trt = textComponent.rectTransform;
        rt.AnchorMin = trt.AnchorMin;
        rt.AnchorMax = trt.AnchorMax;
        rt.Pivot = trt.Pivot;
        rt.SizeDelta = trt.SizeDelta;
        rt.AnchoredPosition = trt.AnchoredPosition;
        _caretGraphic = obj.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.raycastTarget = false;
    }

    /// <summary>Whether the caret shows at this moment of its blink.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            if (caretBlinkRate <= 0f) return true;
            var period = 1f / caretBlinkRate;
            return (Time.UnscaledTime - _blinkStart) % period < period * 0.5f;
        }
    }

    internal int CaretIndex => _caret;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        ActivateInputField();
        if (_focused && textComponent != null) caretPosition = CaretFromPoint(eventData.position, eventData.pressEventCamera);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        eventData.Use();
        var typed = Input.InputString;
        var before = m_Text;
        var handledBackspace = false;
        foreach (var c in typed)
        {
            switch (c)
            {
                case '\b':
                    Backspace();
                    handledBackspace = true;
                    break;
                case '\n' or '\r':
                    if (lineType == LineType.MultiLineNewline) Insert('\n');
                    else
                    {
                        Finish();
                        return;
                    }
                    break;
                default:
                    Insert(c);
                    break;
            }
        }
        if (!handledBackspace && Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete) && _caret < m_Text.Length) Replace(m_Text.Remove(_caret, 1), _caret);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = _caret - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = _caret + 1;
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = m_Text.Length;
        if (typed.IndexOfAny(['\n', '\r']) < 0 && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            if (lineType == LineType.MultiLineNewline) Insert('\n');
            else Finish();
        }
        if (Input.GetKeyDown(KeyCode.Escape)) Finish();
        _ = before;
    }

    private void Finish()
    {
        DeactivateInputField();
    }

    private void Insert(char c)
    {
        if (readOnly) return;
        if (characterLimit > 0 && m_Text.Length >= characterLimit) return;
        if (!Accepts(c, _caret, m_Text)) return;
        Replace(m_Text.Insert(_caret, c.ToString()), _caret + 1);
    }

    private void Backspace()
    {
        if (readOnly || _caret <= 0) return;
        Replace(m_Text.Remove(_caret - 1, 1), _caret - 1);
    }

    private void Replace(string value, int caret)
    {
        _caret = caret;
        SetText(value, true);
        // A listener may have changed the text back (an input limit); the caret follows.
        _caret = Math.Clamp(caret, 0, m_Text.Length);
        _blinkStart = Time.UnscaledTime;
        _caretGraphic?.SetVerticesDirty();
    }

    private int CaretFromPoint(Vector2 screen, Camera? cam)
    {
        var tc = textComponent!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(tc.rectTransform, screen, cam, out var local)) return m_Text.Length;
        // The text may have changed since it was last drawn: lay it out as it stands now.
        var r = tc.rectTransform.Rect;
        var gen = tc.cachedTextGenerator;
        gen.Populate(tc.text, tc.GetGenerationSettings(new Vector2(r.width, r.height)));
        var chars = gen.characters;
        if (chars.Count == 0) return 0;
        var lines = gen.lines;
        var line = 0;
        for (var i = 0; i < lines.Count; i++)
            if (local.y <= lines[i].topY) line = i;
        var best = m_Text.Length;
        var bestDist = float.MaxValue;
        for (var i = 0; i < chars.Count && i <= m_Text.Length; i++)
        {
            if (chars[i].line != line) continue;
            var d = MathF.Abs(chars[i].cursorPos.x - local.x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }
}
