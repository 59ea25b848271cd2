using System.Text;
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// An editable text. Tapping it selects and focuses it; while focused it takes the keyboard text the host
/// delivers (printable characters, backspace, delete, arrows, home and end, enter, escape), shows a blinking
/// caret or the selected range (chosen by dragging, a double tap for a word, shift with the caret keys, or
/// Ctrl+A; Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through the <see cref="Clipboard"/>), keeps to
/// <see cref="characterLimit"/> and to one line unless it is multi-line, shows the stretch of a long single
/// line around the caret, and reports each change through <see cref="onValueChanged"/>, Enter through
/// <see cref="onSubmit"/> and the end of editing through <see cref="onEndEdit"/>. Escape ends editing and puts
/// back the text editing began with.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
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
    // The caret is the moving end of the selection; the anchor its fixed end (equal when nothing is selected).
    private int _caret;
    private int _anchor;
    private bool _dragSelecting;
    private bool _pressWasFocused;
    private string _originalText = "";
    // The part of a single-line text that fits the field (display indices); the caret stays inside it.
    private int _drawStart;
    private int _drawEnd;
    // The first character of the first line shown last time, so a multi-line window stays put.
    private int _drawStartShown;
    private TextGenerator? _measure;
    private bool _focused;
    private float _blinkStart;
    private InputCaret? _caretGraphic;
    private InputCaret? _selectionGraphic;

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
    public Color selectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    /// <summary>The text can be selected and copied but not changed by the keyboard.</summary>
    public bool readOnly;
    /// <summary>Whether Escape puts back the text editing began with.</summary>
    public bool restoreOriginalTextOnEscape = true;

    public OnChangeEvent onValueChanged = new();
    /// <summary>Raised when editing ends by Enter (before <see cref="onEndEdit"/>), not when focus moves away.</summary>
    public SubmitEvent onSubmit = new();
    public SubmitEvent onEndEdit = new();

    public bool multiLine => lineType != LineType.SingleLine;

    public bool isFocused => _focused;

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Where the caret stands; setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set => SetSelection(value, value);
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => SetSelection(value, _caret);
    }

    /// <summary>The moving end of the selection (where the caret stands).</summary>
    public int selectionFocusPosition
    {
        get => _caret;
        set => SetSelection(_anchor, value);
    }

    public bool hasTextSelection => _anchor != _caret;

    /// <summary>The selected part of the text (empty when nothing is selected).</summary>
    public string selectedText => hasTextSelection ? m_Text[SelectionStart..SelectionEnd] : "";

    private int SelectionStart => System.Math.Min(_anchor, _caret);
    private int SelectionEnd => System.Math.Max(_anchor, _caret);

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll() => SetSelection(0, m_Text.Length);

    private void SetSelection(int anchor, int caret)
    {
        _anchor = OffPairMiddle(System.Math.Clamp(anchor, 0, m_Text.Length));
        _caret = OffPairMiddle(System.Math.Clamp(caret, 0, m_Text.Length));
        _blinkStart = Time.unscaledTime;
        UpdateLabel();
        _caretGraphic?.SetVerticesDirty();
        _selectionGraphic?.SetVerticesDirty();
    }

    /// <summary>Width the text needs, as its text component would lay it out unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            if (textComponent == null) return 0f;
            var gen = textComponent.cachedTextGeneratorForLayout;
            return gen.GetPreferredWidth(DisplayText, textComponent.GetGenerationSettings(Vector2.zero));
        }
    }

    /// <summary>Height the text needs at the text component's width.</summary>
    public float preferredHeight
    {
        get
        {
            if (textComponent == null) return 0f;
            var gen = textComponent.cachedTextGeneratorForLayout;
            var width = textComponent.rectTransform.rect.width;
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
        _caret = System.Math.Clamp(_caret, 0, m_Text.Length);
        _anchor = System.Math.Clamp(_anchor, 0, m_Text.Length);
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
        if (characterLimit > 0 && result.Length > characterLimit)
            result = result[..(char.IsHighSurrogate(result[characterLimit - 1]) ? characterLimit - 1 : characterLimit)];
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
        if (textComponent != null)
        {
            // What the player types shows as typed: markup would hide characters and put the caret off.
            textComponent.supportRichText = false;
            var display = DisplayText;
            if (multiLine) FitLines(display);
            else FitWindow(display);
            textComponent.text = _drawStart == 0 && _drawEnd == display.Length ? display : display[_drawStart.._drawEnd];
        }
        if (placeholder != null) placeholder.enabled = m_Text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
        _selectionGraphic?.SetVerticesDirty();
    }

    // The whole display text laid out at the field's width without a height limit: every line is there.
    private TextGenerator MeasureFull(string display, HorizontalWrapMode horizontal)
    {
        var tc = textComponent!;
        var r = tc.rectTransform.rect;
        _measure ??= new TextGenerator();
        var settings = tc.GetGenerationSettings(new Vector2(r.width, r.height));
        settings.horizontalOverflow = horizontal;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.richText = false;
        _measure.Populate(display, settings);
        return _measure;
    }

    // A multi-line text taller than the field shows the whole lines around the caret's line (the first ones
    // while not editing), keeping the first line shown as long as the caret's line stays in view.
    private void FitLines(string display)
    {
        var tc = textComponent!;
        var height = tc.rectTransform.rect.height;
        var len = display.Length;
        _drawStart = 0;
        _drawEnd = len;
        if (height <= 0f || len == 0 || tc.activeFont == null) return;
        var gen = MeasureFull(display, tc.horizontalOverflow);
        var lines = gen.lines;
        var chars = gen.characters;
        if (lines.Count <= 1 || chars.Count < len + 1) return;
        float Span(int from, int to) => lines[from].topY - (lines[to].topY - lines[to].height);
        if (Span(0, lines.Count - 1) <= height + 0.01f) return;
        var caretLine = _focused ? System.Math.Max(0, chars[System.Math.Clamp(_caret, 0, len)].line) : 0;
        var first = 0;
        while (first + 1 < lines.Count && lines[first + 1].startCharIdx <= _drawStartShown) first++;
        if (caretLine < first) first = caretLine;
        while (first < caretLine && Span(first, caretLine) > height + 0.01f) first++;
        var last = first;
        while (last + 1 < lines.Count && Span(first, last + 1) <= height + 0.01f) last++;
        // Room left below the last line (text was deleted): show more of the lines before.
        while (first > 0 && last == lines.Count - 1 && Span(first - 1, last) <= height + 0.01f) first--;
        _drawStart = lines[first].startCharIdx;
        _drawEnd = last + 1 < lines.Count ? lines[last + 1].startCharIdx : len;
        _drawStartShown = _drawStart;
    }

    // A single-line text wider than the field shows the stretch around the caret (the start while not
    // editing), keeping the window where it was as long as the caret stays inside it.
    private void FitWindow(string display)
    {
        var tc = textComponent!;
        var width = tc.rectTransform.rect.width;
        var len = display.Length;
        if (width <= 0f || len == 0 || tc.activeFont == null)
        {
            _drawStart = 0;
            _drawEnd = len;
            return;
        }
        var chars = MeasureFull(display, HorizontalWrapMode.Overflow).characters;
        if (chars.Count < len + 1 || chars[len].cursorPos.x - chars[0].cursorPos.x <= width)
        {
            _drawStart = 0;
            _drawEnd = len;
            return;
        }
        bool Fits(int from, int to) => chars[to].cursorPos.x - chars[from].cursorPos.x <= width + 0.01f;
        var caret = _focused ? System.Math.Clamp(_caret, 0, len) : 0;
        var start = System.Math.Clamp(_drawStart, 0, len);
        if (caret < start) start = caret;
        var end = start;
        while (end < len && Fits(start, end + 1)) end++;
        if (caret > end)
        {
            end = caret;
            start = end;
            while (start > 0 && Fits(start - 1, end)) start--;
        }
        // Room left after the end (text was deleted): show more of what comes before.
        while (start > 0 && end == len && Fits(start - 1, end)) start--;
        _drawStart = start;
        _drawEnd = end;
    }

    /// <summary>Starts editing: the caret appears at the end of the text and keyboard text comes in.</summary>
    public void ActivateInputField()
    {
        // A read-only field still takes focus, so its text can be selected and copied.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.current != null && EventSystem.current.currentSelectedObject != sceneObject) Select();
        if (_focused) return;
        _focused = true;
        _originalText = m_Text;
        _caret = _anchor = m_Text.Length;
        _blinkStart = Time.unscaledTime;
        UpdateLabel();
        EnsureCaret();
        _caretGraphic!.enabled = true;
        _caretGraphic.SetVerticesDirty();
        _selectionGraphic!.enabled = true;
        _selectionGraphic.SetVerticesDirty();
    }

    /// <summary>Stops editing and reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _dragSelecting = false;
        _anchor = _caret;
        UpdateLabel();
        if (_caretGraphic != null && !_caretGraphic.isDestroyed) _caretGraphic.enabled = false;
        if (_selectionGraphic != null && !_selectionGraphic.isDestroyed) _selectionGraphic.enabled = false;
        onEndEdit.Invoke(m_Text);
    }

    private void EnsureCaret()
    {
        if (_caretGraphic != null && !_caretGraphic.isDestroyed) return;
        if (textComponent == null) return;
        // The caret is drawn just above the text; the selection band just below it, so the glyphs stay readable.
        _selectionGraphic = MakeOverlay(" Input Selection", textComponent.transform.GetSiblingIndex(), true);
        _caretGraphic = MakeOverlay(" Input Caret", textComponent.transform.GetSiblingIndex() + 1, false);
    }

    // A graphic next to the text that fills the text's rectangle.
    private InputCaret MakeOverlay(string suffix, int siblingIndex, bool selection)
    {
        var obj = new SceneObject(name + suffix, typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(textComponent!.transform.parent ?? transform, false);
        rt.SetSiblingIndex(siblingIndex);
        var trt = textComponent.rectTransform;
        rt.anchorMin = trt.anchorMin;
        rt.anchorMax = trt.anchorMax;
        rt.pivot = trt.pivot;
        rt.sizeDelta = trt.sizeDelta;
        rt.anchoredPosition = trt.anchoredPosition;
        var g = obj.AddComponent<InputCaret>();
        g.Field = this;
        g.Selection = selection;
        g.raycastTarget = false;
        return g;
    }

    /// <summary>Whether the caret shows at this moment of its blink.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            if (caretBlinkRate <= 0f) return true;
            var period = 1f / caretBlinkRate;
            return (Time.unscaledTime - _blinkStart) % period < period * 0.5f;
        }
    }

    /// <summary>The caret and the selection's anchor as indices into the text shown (the visible stretch).</summary>
    internal int CaretIndex => System.Math.Clamp(_caret - _drawStart, 0, _drawEnd - _drawStart);
    internal int AnchorIndex => System.Math.Clamp(_anchor - _drawStart, 0, _drawEnd - _drawStart);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Taken before the press selects the field (which starts editing).
        var wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (!IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
        _pressWasFocused = wasFocused;
        ActivateInputField();
        if (!_focused || textComponent == null) return;
        var at = CaretFromPoint(eventData.position, eventData.pressEventCamera);
        if (wasFocused && Shift()) SetSelection(_anchor, at);
        else if (wasFocused && eventData.clickCount == 2) SelectWordAt(at);
        else caretPosition = at;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _dragSelecting = _pressWasFocused && _focused && textComponent != null && eventData.button == PointerEventData.InputButton.Left;
        if (_dragSelecting) return;
        // A drag that starts on a field not being edited yet moves what holds the field (a scroll view of
        // a form), as if the field were not there; selecting by drag is for a field already in editing.
        var parent = transform.parent == null ? null : ExecuteEvents.GetEventHandler(transform.parent.sceneObject, EventKind.Drag);
        if (parent == null) return;
        eventData.pointerDrag = parent;
        ExecuteEvents.Execute(parent, eventData, EventKind.InitializePotentialDrag);
        ExecuteEvents.Execute(parent, eventData, EventKind.BeginDrag);
    }

    // Dragging across the text selects from where the press put the caret to the pointer.
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragSelecting || !_focused) return;
        SetSelection(_anchor, CaretFromPoint(eventData.position, eventData.pressEventCamera));
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    private void SelectWordAt(int index)
    {
        var start = index;
        var end = index;
        while (start > 0 && char.IsLetterOrDigit(m_Text[start - 1])) start--;
        while (end < m_Text.Length && char.IsLetterOrDigit(m_Text[end])) end++;
        SetSelection(start, end);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    /// <summary>Whether becoming the selected object (by code, or by a listener moving on) starts editing.</summary>
    public bool shouldActivateOnSelect = true;

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (shouldActivateOnSelect) ActivateInputField();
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
        var typed = Input.inputString;
        // Control with Alt is AltGr on many keyboards (it types characters such as @ or ą): no shortcut then.
        var ctrl = (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) &&
                   !(Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt));
        for (var k = 0; k < typed.Length; k++)
        {
            var c = typed[k];
            switch (c)
            {
                case '\b':
                    Backspace();
                    break;
                case '\n' or '\r':
                    if (lineType == LineType.MultiLineNewline) Insert('\n');
                    else
                    {
                        Submit();
                        return;
                    }
                    break;
                default:
                    // A character outside the basic plane goes in whole or not at all.
                    if (char.IsHighSurrogate(c) && k + 1 < typed.Length && char.IsLowSurrogate(typed[k + 1]))
                    {
                        Insert(typed.Substring(k, 2));
                        k++;
                    }
                    else if (!char.IsSurrogate(c))
                    {
                        Insert(c);
                    }
                    break;
            }
        }
        if (typed.IndexOf('\b') < 0 && Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete)) ForwardDelete();
        var shift = Shift();
        if (ctrl && Input.GetKeyDown(KeyCode.A)) SelectAll();
        // A password is never copied out of its field.
        if (ctrl && Input.GetKeyDown(KeyCode.C) && hasTextSelection && contentType != ContentType.Password) Clipboard.text = selectedText;
        if (ctrl && Input.GetKeyDown(KeyCode.X) && hasTextSelection && contentType != ContentType.Password && !readOnly)
        {
            Clipboard.text = selectedText;
            DeleteSelection();
        }
        if (ctrl && Input.GetKeyDown(KeyCode.V)) InsertText(Clipboard.text);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(ctrl ? PreviousWordStart(_caret) : hasTextSelection && !shift ? SelectionStart : _caret - StepBack(_caret), shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(ctrl ? NextWordEnd(_caret) : hasTextSelection && !shift ? SelectionEnd : _caret + StepForward(_caret), shift);
        if (Input.GetKeyDown(KeyCode.UpArrow)) MoveCaret(multiLine ? LineNeighbour(-1) : 0, shift);
        if (Input.GetKeyDown(KeyCode.DownArrow)) MoveCaret(multiLine ? LineNeighbour(1) : m_Text.Length, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(m_Text.Length, shift);
        if (typed.IndexOfAny(['\n', '\r']) < 0 && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            if (lineType == LineType.MultiLineNewline) Insert('\n');
            else
            {
                Submit();
                return;
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (restoreOriginalTextOnEscape) text = _originalText;
            DeactivateInputField();
        }
    }

    private static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    private void Submit()
    {
        onSubmit.Invoke(m_Text);
        DeactivateInputField();
    }

    // With shift the selection's anchor stays and the caret moves; without, both move (the selection goes).
    private void MoveCaret(int to, bool extend) => SetSelection(extend ? _anchor : to, to);

    private int PreviousWordStart(int from)
    {
        var i = System.Math.Min(from, m_Text.Length);
        while (i > 0 && !char.IsLetterOrDigit(m_Text[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(m_Text[i - 1])) i--;
        return i;
    }

    private int NextWordEnd(int from)
    {
        var i = System.Math.Max(from, 0);
        while (i < m_Text.Length && !char.IsLetterOrDigit(m_Text[i])) i++;
        while (i < m_Text.Length && char.IsLetterOrDigit(m_Text[i])) i++;
        return i;
    }

    // The index on the line above (-1) or below (1) nearest the caret's x; the text's ends past the first or last line.
    private int LineNeighbour(int direction)
    {
        if (textComponent == null) return direction < 0 ? 0 : m_Text.Length;
        var gen = MeasureFull(DisplayText, textComponent.horizontalOverflow);
        var chars = gen.characters;
        if (_caret >= chars.Count) return _caret;
        var here = chars[_caret];
        var target = here.line + direction;
        if (here.line < 0 || target < 0) return 0;
        if (target >= gen.lines.Count) return m_Text.Length;
        var best = _caret;
        var bestDist = float.MaxValue;
        for (var i = 0; i < chars.Count && i <= m_Text.Length; i++)
        {
            if (chars[i].line != target) continue;
            var d = MathF.Abs(chars[i].cursorPos.x - here.cursorPos.x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private TextGenerator PopulateShown()
    {
        var tc = textComponent!;
        var r = tc.rectTransform.rect;
        var gen = tc.cachedTextGenerator;
        gen.Populate(tc.text, tc.GetGenerationSettings(new Vector2(r.width, r.height)));
        return gen;
    }

    private void Insert(char c) => Insert(c.ToString());

    // One character: a single char, or the two halves of one outside the basic plane.
    private void Insert(string unit)
    {
        if (readOnly) return;
        if (!Accepts(unit[0], SelectionStart, m_Text)) return;
        var start = SelectionStart;
        var without = hasTextSelection ? m_Text.Remove(start, SelectionEnd - start) : m_Text;
        if (characterLimit > 0 && without.Length + unit.Length > characterLimit) return;
        Replace(without.Insert(start, unit), start + unit.Length);
    }

    // Pasted text goes in as if typed: filtered, cut at the limit, one line unless multi-line; one change.
    private void InsertText(string pasted)
    {
        if (readOnly || pasted.Length == 0) return;
        var start = SelectionStart;
        var result = hasTextSelection ? m_Text.Remove(start, SelectionEnd - start) : m_Text;
        var at = start;
        foreach (var raw in pasted.Replace("\r\n", "\n"))
        {
            var c = raw == '\r' ? '\n' : raw;
            if (c == '\n' && !multiLine) continue;
            if (characterLimit > 0 && result.Length >= characterLimit) break;
            // The first half of a pair that would not fit whole is left out, and its second half with it.
            if (char.IsHighSurrogate(c) && characterLimit > 0 && result.Length + 2 > characterLimit) break;
            if (char.IsLowSurrogate(c) && (at == 0 || !char.IsHighSurrogate(result[at - 1]))) continue;
            if (!Accepts(c, at, result)) continue;
            result = result.Insert(at, c.ToString());
            at++;
        }
        if (result == m_Text) return;
        Replace(result, at);
    }

    private int OffPairMiddle(int at) =>
        at > 0 && at < m_Text.Length && char.IsLowSurrogate(m_Text[at]) && char.IsHighSurrogate(m_Text[at - 1]) ? at + 1 : at;

    // A character outside the basic plane (an emoji) is two chars: the caret never stands between them.
    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(m_Text[at - 1]) && char.IsHighSurrogate(m_Text[at - 2]) ? 2 : 1;

    private int StepForward(int at) =>
        at + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[at]) && char.IsLowSurrogate(m_Text[at + 1]) ? 2 : 1;

    private bool DeleteSelection()
    {
        if (!hasTextSelection) return false;
        var start = SelectionStart;
        Replace(m_Text.Remove(start, SelectionEnd - start), start);
        return true;
    }

    private void Backspace()
    {
        if (readOnly || DeleteSelection() || _caret <= 0) return;
        var n = StepBack(_caret);
        Replace(m_Text.Remove(_caret - n, n), _caret - n);
    }

    private void ForwardDelete()
    {
        if (readOnly || DeleteSelection() || _caret >= m_Text.Length) return;
        Replace(m_Text.Remove(_caret, StepForward(_caret)), _caret);
    }

    private void Replace(string value, int caret)
    {
        var before = m_Text;
        var (beforeAnchor, beforeCaret) = (_anchor, _caret);
        _caret = _anchor = caret;
        SetText(value, true);
        // A listener that put the text back (an input limit refusing the edit) leaves caret and selection
        // where they were; one that changed it otherwise keeps the caret within it.
        if (m_Text == before && value != before) SetSelection(beforeAnchor, beforeCaret);
        else SetSelection(caret, caret);
    }

    private int CaretFromPoint(Vector2 screen, Camera? cam)
    {
        var tc = textComponent!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(tc.rectTransform, screen, cam, out var local)) return m_Text.Length;
        // The text may have changed since it was last drawn: lay it out as it stands now.
        var gen = PopulateShown();
        var chars = gen.characters;
        if (chars.Count == 0) return _drawStart;
        var shown = _drawEnd - _drawStart;
        // Past an edge of a scrolled single line: one character further, so a drag there scrolls on.
        var r = tc.rectTransform.rect;
        if (!multiLine && local.x < r.x && _drawStart > 0) return _drawStart - 1;
        if (!multiLine && local.x > r.xMax && _drawEnd < DisplayText.Length) return _drawEnd + 1;
        var lines = gen.lines;
        var line = 0;
        for (var i = 0; i < lines.Count; i++)
            if (local.y <= lines[i].topY) line = i;
        var best = shown;
        var bestDist = float.MaxValue;
        for (var i = 0; i < chars.Count && i <= shown; i++)
        {
            if (chars[i].line != line) continue;
            var d = MathF.Abs(chars[i].cursorPos.x - local.x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return _drawStart + best;
    }
}
