/*
 * Runs each case in a scene of its own, a UiScene whose Host is fed taps, drags, keys and typed
 * text. Usually MakeField builds the field, a tap focuses it, Play turns a script into key
 * presses, and the test reads back text, caret, selection, events or clipboard. Where drawing
 * matters, SelectionBands and CaretX search the scene's draw list. Screen positions follow from
 * the field's place and from Advance, the width of one character.
 */
namespace Brigade.Platform.Tests.UI;

/// <summary>Caret movement, selection and editing of a focused input field, driven by host keys and touches.</summary>
public sealed class InputFieldEditingTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf");

    /// <summary>
    /// Builds a field covering x 100 to 400 and y 100 to 160, with a label of the same size, so
    /// column n of unscrolled text starts at x = 100 + n * Advance(field). Nothing here gives it
    /// focus; a test has to tap or select it before sending keys.
    /// </summary>
    private static InputField MakeField(UiScene ui, string text, InputField.LineType lineType = InputField.LineType.SingleLine)
    {
        var bg = ui.Add<Image>("field", 100, 100, 300, 60);
        var field = bg.sceneObject.AddComponent<InputField>();
        var label = ui.Add<Text>("text", 0, 0, 300, 60, bg.transform);
        label.font = Font.LoadFile(FontPath);
        label.fontSize = 20;
        field.textComponent = label;
        field.lineType = lineType;
        field.text = text;
        return field;
    }

    /// <summary>
    /// The font is monospaced, so the advance of 'a' serves for the other characters measured here.
    /// The size 20 must match the fontSize set in MakeField.
    /// </summary>
    private static float Advance(InputField field) => field.textComponent!.font!.GetAdvance('a', 20);

    /// <summary>
    /// Plays a script of space-separated steps: a key name (L, R, U, D, Home, End, BS, Del, Enter, Esc, A, C, X, V),
    /// optionally prefixed "S+" (shift held) or "C+" (control held), or text in quotes typed in one frame.
    /// </summary>
    private static void Play(UiScene ui, string script)
    {
        // Splitting happens before quotes are looked at, so quoted text can't contain a space: 'a
        // b' would become two steps, and the second would throw as unknown. A newline inside
        // quotes survives, because only spaces separate steps.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('\''))
            {
                ui.Host.TypeText(step.Trim('\''));
                ui.Host.Step();
                continue;
            }
            var name = step;
            KeyCode? modifier = null;
            // One modifier at most is taken off: "S+L" becomes LeftShift with "L". A test that
            // needs control and shift together holds one of them itself around the call.
            if (name.StartsWith("S+")) { modifier = KeyCode.LeftShift; name = name[2..]; }
            else if (name.StartsWith("C+")) { modifier = KeyCode.LeftControl; name = name[2..]; }
            var key = name switch
            {
                "L" => KeyCode.LeftArrow,
                "R" => KeyCode.RightArrow,
                "U" => KeyCode.UpArrow,
                "D" => KeyCode.DownArrow,
                "Home" => KeyCode.Home,
                "End" => KeyCode.End,
                "BS" => KeyCode.Backspace,
                "Del" => KeyCode.Delete,
                "Enter" => KeyCode.Return,
                "Esc" => KeyCode.Escape,
                "A" => KeyCode.A,
                "C" => KeyCode.C,
                "X" => KeyCode.X,
                "V" => KeyCode.V,
                _ => throw new ArgumentException("unknown step " + step),
            };
            if (modifier is { } m) ui.Host.KeyDown(m);
            ui.Host.PressKey(key);
            // Released within the same step, so that the modifier doesn't carry over to the next
            // one. The variable from the first check is still in scope here, hence the second
            // name.
            if (modifier is { } up) ui.Host.KeyUp(up);
        }
    }

    /// <summary>
    /// Each script starts with the caret after the last character, where the tap puts it. The last
    /// two columns are the fixed end and the moving end of the selection: two S+L from 5 give 5 and
    /// 3. They are equal when nothing is selected. Word jumps to the left stop at a word's start
    /// (13 to 8 to 4), those to the right at its end (0 to 3).
    /// </summary>
    [Theory]
    [InlineData("hello", "L L 'X'", "helXlo", 4, 4)]
    [InlineData("hello", "Home R", "hello", 1, 1)]
    [InlineData("hello", "Home S+R S+R", "hello", 0, 2)]
    [InlineData("hello", "S+L S+L", "hello", 5, 3)]
    [InlineData("hello", "S+Home", "hello", 5, 0)]
    [InlineData("hello", "Home S+End", "hello", 0, 5)]
    // Without shift an arrow drops the selection at its near edge.
    [InlineData("hello", "S+Home L", "hello", 0, 0)]
    [InlineData("hello", "Home S+End R", "hello", 5, 5)]
    [InlineData("hello", "Home S+R S+R L", "hello", 0, 0)]
    // Typing, backspace and delete replace or remove the selection.
    [InlineData("hello", "C+A 'x'", "x", 1, 1)]
    [InlineData("hello", "S+L S+L BS", "hel", 3, 3)]
    [InlineData("hello", "Home S+R S+R Del", "llo", 0, 0)]
    [InlineData("hello", "Home S+End 'ab'", "ab", 2, 2)]
    [InlineData("hello", "Home Del", "ello", 0, 0)]
    [InlineData("hello", "BS BS", "hel", 3, 3)]
    [InlineData("hello", "C+A BS", "", 0, 0)]
    // Copy, cut and paste.
    [InlineData("hello", "S+L S+L C+C End C+V", "hellolo", 7, 7)]
    [InlineData("hello", "S+L S+L C+X", "hel", 3, 3)]
    [InlineData("hello", "S+L S+L C+X Home C+V", "lohel", 2, 2)]
    [InlineData("hello", "C+A C+C R C+V", "hellohello", 10, 10)]
    // Control with the arrows jumps by words.
    [InlineData("one two three", "C+L", "one two three", 8, 8)]
    [InlineData("one two three", "C+L C+L", "one two three", 4, 4)]
    [InlineData("one two three", "Home C+R", "one two three", 3, 3)]
    public void Keys_move_the_caret_and_edit_the_selection(string initial, string script, string text, int anchor, int caret)
    {
        using var ui = new UiScene();
        var field = MakeField(ui, initial);
        ui.Host.Tap(new Vector2(395, 150));
        Assert.True(field.isFocused);
        // The tap lies far right of the text, so it must place the caret at the end; the scripts
        // count from there.
        Assert.Equal(initial.Length, field.caretPosition);
        Play(ui, script);
        Assert.Equal(text, field.text);
        Assert.Equal((anchor, caret), (field.selectionAnchorPosition, field.selectionFocusPosition));
        Assert.True(field.isFocused);
    }

    [Fact]
    public void Control_with_shift_and_an_arrow_extends_by_a_word()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "one two three");
        ui.Host.Tap(new Vector2(395, 150));
        // Play holds a single modifier per step, so control is held around the whole call while
        // "S+L" adds shift. The focus then jumps from 13 to 8 and leaves "three" selected.
        ui.Host.KeyDown(KeyCode.LeftControl);
        Play(ui, "S+L");
        ui.Host.KeyUp(KeyCode.LeftControl);
        Assert.Equal("three", field.selectedText);
    }

    [Fact]
    public void A_held_key_edits_again_on_each_repeat_the_host_reports()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "hello");
        ui.Host.Tap(new Vector2(395, 150));
        // The first press removes one character, and the frame after it removes none although the
        // key is still down. Each of the two reported repeats then removes one more: "hello",
        // "hell", "hel", "he".
        ui.Host.KeyDown(KeyCode.Backspace);
        ui.Host.Step();
        ui.Host.Step(); // held, no repeat yet: nothing more
        Assert.Equal("hell", field.text);
        for (var i = 0; i < 2; i++)
        {
            // The desktop host reports a repeat as a release and a press between two frames.
            ui.Host.KeyUp(KeyCode.Backspace);
            ui.Host.KeyDown(KeyCode.Backspace);
            ui.Host.Step();
        }
        // Letting go is followed by one more frame, to show that the release itself deletes
        // nothing.
        ui.Host.KeyUp(KeyCode.Backspace);
        ui.Host.Step();
        Assert.Equal("he", field.text);
    }

    [Fact]
    public void A_full_field_takes_a_character_in_place_of_a_selection()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "hello");
        field.characterLimit = 5;
        ui.Host.Tap(new Vector2(395, 150));
        // The field is full, so 'X' is dropped. S+L then selects "o", which makes room for one
        // character: 'Y' takes its place and 'Z' is over the limit again.
        Play(ui, "'X' S+L 'YZ'");
        Assert.Equal("hellY", field.text);
    }

    /// <summary>
    /// In "abc\ndef" the newline has index 3, so the lines end at 3 and 7. Up from 7 keeps the
    /// column and gives 3; a second up has no line above and goes to 0.
    /// </summary>
    [Theory]
    [InlineData("U", 3)]
    [InlineData("U U", 0)]
    [InlineData("U D", 7)]
    [InlineData("S+U", 3)]
    public void Up_and_down_move_between_lines_of_a_multi_line_field(string script, int caret)
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "abc\ndef", InputField.LineType.MultiLineNewline);
        // The y of 105 is near the field's lower edge, so the tap reaches the last line rather
        // than the first.
        ui.Host.Tap(new Vector2(395, 105));
        Assert.Equal(7, field.caretPosition);
        Play(ui, script);
        Assert.Equal(caret, field.selectionFocusPosition);
        // With shift the anchor stays at 7 where the tap left it; without shift it moves along
        // with the caret.
        Assert.Equal(script.StartsWith("S+") ? 7 : caret, field.selectionAnchorPosition);
    }

    [Fact]
    public void Dragging_across_the_text_selects_and_draws_the_range_instead_of_the_caret()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "abcdefgh");
        var adv = Advance(field);
        // Focus comes first, as a separate tap, so the drag is made on a field that is already
        // being edited.
        ui.Host.Tap(new Vector2(395, 150));
        // From between 'a' and 'b' to between 'e' and 'f'.
        ui.Host.Drag(new Vector2(100 + 1 * adv, 150), new Vector2(100 + 5 * adv, 150));
        // Boundaries 1 and 5 enclose the characters with indices 1 to 4.
        Assert.Equal((1, 5), (field.selectionAnchorPosition, field.selectionFocusPosition));
        Assert.Equal("bcde", field.selectedText);

        var bands = SelectionBands(ui, field);
        var band = Assert.Single(bands.Rects);
        Assert.Equal(100 + 1 * adv, band.x, 1);
        Assert.Equal(100 + 5 * adv, band.xMax, 1);
        // The band lies under the glyphs, and no caret shows beside it.
        Assert.True(bands.Command < bands.TextCommand);
        Assert.Null(CaretX(ui));

        // Typing replaces the dragged range: "a" + "Z" + "fgh", with the caret after the new
        // character at 2.
        ui.Host.TypeText("Z");
        ui.Host.Step();
        Assert.Equal("aZfgh", field.text);
        Assert.Equal(2, field.caretPosition);
    }

    [Fact]
    public void A_multi_line_selection_draws_one_band_per_line()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "abcd\nefgh", InputField.LineType.MultiLineNewline);
        ui.Host.Tap(new Vector2(395, 105));
        // Only the anchor moves. The focus stays at the end of the text, 9, so the selection runs
        // from 2 across the newline to the end.
        field.selectionAnchorPosition = 2;
        ui.Host.Step();
        var bands = SelectionBands(ui, field).Rects;
        Assert.Equal(2, bands.Count);
        // "cd" on the first line, "efgh" on the second.
        var adv = Advance(field);
        Assert.Equal((100 + 2 * adv, 100 + 4 * adv), (bands[0].x, bands[0].xMax), new RoundedPair());
        Assert.Equal((100f, 100 + 4 * adv), (bands[1].x, bands[1].xMax), new RoundedPair());
        // The y axis points up, so the band of the first line has the larger y.
        Assert.True(bands[0].y > bands[1].y);
    }

    /// <summary>
    /// Compares pairs of edges with a tolerance of 0.1, since the expected values are sums of float
    /// advances. The hash is constant because pairs that count as equal must share one, and no
    /// rounding of the values could guarantee that near a tolerance edge.
    /// </summary>
    private sealed class RoundedPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.1f && MathF.Abs(a.Item2 - b.Item2) < 0.1f;
        public int GetHashCode((float, float) obj) => 0;
    }

    // The selection band's quads are told apart from the field's background (which may share its draw
    // command) by their colour.
    private static (List<Rect> Rects, int Command, int TextCommand) SelectionBands(UiScene ui, InputField field)
    {
        // Walks the overlay commands and reads their vertices four at a time as quads. Command is
        // the last one holding a band and TextCommand the last one drawn for the label; both stay
        // -1 when nothing matches, so check Rects before comparing their order.
        var list = ui.Draw();
        var rects = new List<Rect>();
        var command = -1;
        var textCommand = -1;
        Color32 wanted = field.selectionColor;
        for (var c = list.overlayStart; c < list.commandCount; c++)
        {
            if (ReferenceEquals(list[c].source, field.textComponent)) textCommand = c;
            var v = list.VerticesOf(list[c]).ToArray();
            for (var q = 0; q + 3 < v.Length; q += 4)
            {
                // All four channels must match, alpha included. A field background or glyph in
                // exactly the selection colour would be taken for a band.
                if ((v[q].r, v[q].g, v[q].b, v[q].a) != (wanted.r, wanted.g, wanted.b, wanted.a)) continue;
                command = c;
                var quad = v.Skip(q).Take(4).ToArray();
                // Taking minimum and maximum over the four corners makes the result independent of
                // the order in which the quad lists them.
                rects.Add(Rect.MinMaxRect(quad.Min(p => p.x), quad.Min(p => p.y), quad.Max(p => p.x), quad.Max(p => p.y)));
            }
        }
        return (rects, command, textCommand);
    }

    private static float? CaretX(UiScene ui)
    {
        // Exactly one graphic in the scene may have a name ending in "Caret", otherwise Single
        // throws. The result is the caret's left edge, or null when no overlay command draws it. A
        // blinking caret may be in its hidden phase, so tests that expect a position set
        // caretBlinkRate to 0.
        var caret = ui.Root.GetComponentsInChildren<Graphic>().Single(g => g.name.EndsWith("Caret"));
        var list = ui.Draw();
        for (var c = list.overlayStart; c < list.commandCount; c++)
            if (ReferenceEquals(list[c].source, caret)) return list.VerticesOf(list[c]).ToArray().Min(p => p.x);
        return null;
    }

    [Fact]
    public void A_double_tap_selects_the_word_under_it()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "one two three");
        var adv = Advance(field);
        ui.Host.Tap(new Vector2(395, 150));
        // The first tap only gives focus; this one and the next form the double tap. Column 5.4 is
        // inside the 'w' of "two", which covers indices 4 to 6, so neither edge of the word is
        // hit.
        ui.Host.Tap(new Vector2(100 + 5.4f * adv, 150));
        ui.Host.Tap(new Vector2(100 + 5.4f * adv, 150));
        Assert.Equal("two", field.selectedText);
    }

    [Fact]
    public void The_caret_is_redrawn_where_the_arrow_keys_move_it()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "abc");
        field.caretBlinkRate = 0f; // always shown
        var adv = Advance(field);
        ui.Host.Tap(new Vector2(395, 150));
        Assert.Equal(100 + 3 * adv, CaretX(ui)!.Value, 1);
        Play(ui, "L");
        Assert.Equal(100 + 2 * adv, CaretX(ui)!.Value, 1);
        Play(ui, "Home");
        Assert.Equal(100f, CaretX(ui)!.Value, 1);
    }

    /// <summary>
    /// The script types "!" and then ends editing. Enter may arrive as a key or as a typed newline,
    /// and in a single-line field both submit. Escape brings back "hello", the text from before
    /// editing began.
    /// </summary>
    [Theory]
    [InlineData("Enter", "hello!", true)]
    [InlineData("'\n'", "hello!", true)]
    [InlineData("Esc", "hello", false)]
    public void Enter_submits_and_escape_puts_the_text_back(string end, string finalText, bool submitted)
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "hello");
        var submits = new List<string>();
        var ends = new List<string>();
        field.onSubmit.AddListener(submits.Add);
        field.onEndEdit.AddListener(ends.Add);
        ui.Host.Tap(new Vector2(395, 150));
        Play(ui, "'!' " + end);
        Assert.False(field.isFocused);
        Assert.Equal(finalText, field.text);
        Assert.Equal(submitted ? [finalText] : [], submits);
        // Editing ends once in all three cases, and the listener gets the text as it finally
        // stands: after Escape the restored one, without the "!".
        Assert.Equal([finalText], ends);
        // Focus leaving by a tap elsewhere ends editing without a submit.
        ui.Host.Tap(new Vector2(395, 150));
        ui.Host.Tap(new Vector2(700, 500));
        // The second round of editing adds one end event and leaves the number of submits as it
        // was.
        Assert.Equal(2, ends.Count);
        Assert.Equal(submitted ? 1 : 0, submits.Count);
    }

    [Fact]
    public void A_single_line_longer_than_the_field_shows_the_stretch_around_the_caret()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "");
        field.caretBlinkRate = 0f;
        var adv = Advance(field);
        // Whole characters that fit in the 300-unit label. The extra 0.01 keeps a width that is an
        // exact multiple of the advance from being rounded down to one character fewer.
        var fit = (int)MathF.Floor(300.01f / adv);
        var full = string.Concat(Enumerable.Repeat("0123456789", 4));
        // Guards the premise: if the 40 characters fitted, the window would never move and the
        // checks below would prove nothing.
        Assert.True(full.Length > fit);
        ui.Host.Tap(new Vector2(395, 150));
        ui.Host.TypeText(full);
        ui.Host.Step();
        Assert.Equal(full, field.text);
        // The label holds only the visible stretch while field.text keeps everything. With the
        // caret at the end that stretch is the last fit characters, and the caret stands right
        // after them.
        Assert.Equal(full[^fit..], field.textComponent!.text);
        Assert.Equal(100 + fit * adv, CaretX(ui)!.Value, 1);

        Play(ui, "Home");
        Assert.Equal(full[..fit], field.textComponent.text);
        Assert.Equal(100f, CaretX(ui)!.Value, 1);
        // Moving inside the stretch keeps it; moving past its end brings one more character in.
        Play(ui, string.Join(' ', Enumerable.Repeat("R", fit)));
        // From Home, fit steps bring the caret to the right edge of the window, which still counts
        // as inside. The next step crosses it and shifts the window by one.
        Assert.Equal(full[..fit], field.textComponent.text);
        Play(ui, "R");
        Assert.Equal(full[1..(fit + 1)], field.textComponent.text);

        Play(ui, "End");
        // A tap lands on the character shown there, not on the text's start.
        ui.Host.Tap(new Vector2(100 + 2.4f * adv, 150));
        // A tap at column 2.4 rounds to boundary 2 of the window, and the window itself starts at
        // full.Length - fit. With a fit of 24 that makes 40 - 24 + 2 = 18.
        Assert.Equal(full.Length - fit + 2, field.caretPosition);
        // Deleting lets the earlier text come back into view.
        Play(ui, "End " + string.Join(' ', Enumerable.Repeat("BS", 5)));
        // With 35 characters left and the caret at the end, the window moves back so that it stays
        // filled instead of leaving five empty columns.
        Assert.Equal(full[..^5][^fit..], field.textComponent.text);
        // Emptying the field must also reset the window's start; a stale offset would cut off the
        // front of "short".
        Play(ui, "C+A BS");
        ui.Host.TypeText("short");
        ui.Host.Step();
        Assert.Equal("short", field.textComponent.text);

        field.text = full;
        ui.Host.Tap(new Vector2(700, 500)); // editing ends: the start shows
        Assert.False(field.isFocused);
        Assert.Equal(full[..fit], field.textComponent.text);
    }

    [Fact]
    public void Typed_markup_shows_as_typed_and_the_caret_follows_it()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "");
        field.caretBlinkRate = 0f;
        ui.Host.Tap(new Vector2(395, 150));
        ui.Host.TypeText("<b>x</b>");
        ui.Host.Step();
        Assert.False(field.textComponent!.supportRichText);
        // The string has eight characters, 3 + 1 + 4. Were the tags interpreted, only "x" would be
        // visible and the caret would stand one column in.
        Assert.Equal(100 + 8 * Advance(field), CaretX(ui)!.Value, 1);
    }

    /// <summary>
    /// A single line drops both halves of the line break, and a multi-line field turns them into
    /// one "\n". The limit of 3 counts what is left after that, so "abc" fits although the raw text
    /// has a break after "ab". A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(InputField.LineType.SingleLine, 0, "ab\r\ncd", "abcd")]
    [InlineData(InputField.LineType.SingleLine, 3, "ab\r\ncd", "abc")]
    [InlineData(InputField.LineType.MultiLineNewline, 0, "ab\r\ncd", "ab\ncd")]
    public void Pasted_text_keeps_to_the_fields_lines_and_limit(InputField.LineType lineType, int limit, string pasted, string expected)
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "", lineType);
        field.characterLimit = limit;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Clipboard.text = pasted;
        ui.Host.Tap(new Vector2(395, 150));
        Play(ui, "C+V");
        Assert.Equal(expected, field.text);
        // The whole paste must raise one change event, not one per character.
        Assert.Equal([expected], changes);
    }

    [Fact]
    public void A_password_is_not_copied_or_cut()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "secret");
        field.contentType = InputField.ContentType.Password;
        Clipboard.text = "before";
        ui.Host.Tap(new Vector2(395, 150));
        // Everything is selected first, so copy and cut have something to refuse. The refused cut
        // must leave the text in place as well as the clipboard.
        Play(ui, "C+A C+C C+X");
        Assert.Equal("before", Clipboard.text);
        Assert.Equal("secret", field.text);
    }

    // The field is 60 pixels high: two lines of the 20-pixel font.
    [Theory]
    [InlineData("", "l3\nl4", 11)]
    [InlineData("U", "l3\nl4", 8)]
    [InlineData("U U", "l2\nl3\n", 5)]
    [InlineData("U U U D", "l1\nl2\n", 5)] // still in view: the window stays
    [InlineData("U U U D D D", "l3\nl4", 11)]
    [InlineData("Home", "l1\nl2\n", 0)]
    public void A_multi_line_text_taller_than_the_field_shows_the_lines_around_the_caret(string script, string shown, int caret)
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "l1\nl2\nl3\nl4", InputField.LineType.MultiLineNewline);
        field.caretBlinkRate = 0f;
        ui.Host.Tap(new Vector2(395, 105));
        Play(ui, script);
        Assert.Equal(caret, field.caretPosition);
        Assert.Equal(shown, field.textComponent!.text);
        // The window must contain the caret's line, so the caret has to be drawn wherever the
        // script left it.
        Assert.NotNull(CaretX(ui));
        // Losing focus scrolls back to the first two lines, whatever the script had in view.
        ui.Host.Tap(new Vector2(700, 500));
        Assert.Equal("l1\nl2\n", field.textComponent.text);
    }

    [Fact]
    public void The_enter_that_submits_a_field_is_not_also_delivered_to_what_its_listener_selects()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "name");
        var next = ui.Add<Image>("next", 500, 100, 100, 40).sceneObject.AddComponent<Button>();
        var clicks = 0;
        next.onClick.AddListener(() => clicks++);
        // Selection moves while the Enter press is still being handled. If that press also reached
        // the newly selected button, clicks would already be 1 below.
        field.onSubmit.AddListener(_ => next.Select());
        ui.Host.Tap(new Vector2(395, 150));
        Play(ui, "Enter");
        Assert.Same(next.sceneObject, ui.Events.currentSelectedObject);
        Assert.Equal(0, clicks);
        // A fresh press does belong to the button, which shows that it was really able to receive
        // Enter.
        Play(ui, "Enter");
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_drag_on_a_field_in_a_scroll_view_scrolls_unless_the_field_was_being_edited(bool editing, bool scrolls)
    {
        using var ui = new UiScene();
        var view = ui.Add<RectMask2D>("view", 0, 0, 600, 300);
        var scroll = view.sceneObject.AddComponent<ScrollView>();
        scroll.horizontal = false;
        // Without inertia the content stops with the pointer, so its final position depends on the
        // drag alone.
        scroll.inertia = false;
        // The content's top, -700 + 1000 = 300, already meets the top of the view. Dragging down
        // pulls it past that edge, which a restricted movement type could hold back.
        scroll.movementType = ScrollView.MovementType.Unrestricted;
        var content = ui.Element("content", 0, -700, 600, 1000, view.transform);
        scroll.content = content;
        // At 800 inside content placed at -700, the field appears on screen at y 100 to 140, where
        // the tap and the drag begin.
        var bg = ui.Add<Image>("field", 100, 800, 300, 40, content);
        var field = bg.sceneObject.AddComponent<InputField>();
        var label = ui.Add<Text>("text", 0, 0, 300, 40, bg.transform);
        label.font = Font.LoadFile(FontPath);
        label.fontSize = 20;
        field.textComponent = label;
        field.text = "abcdefgh";
        ui.Host.Step();
        if (editing) ui.Host.Tap(new Vector2(395, 120));
        Assert.Equal(editing, field.isFocused);
        var adv = Advance(field);
        // The drag goes 60 down and four columns across, so it can serve as a scroll or as a
        // selection. Scrolling takes the content from -700 towards -760, and the bound of -740
        // leaves 20 units of slack. When editing, the columns alone choose "bcde", although the
        // pointer ends below the field.
        ui.Host.Drag(new Vector2(100 + 1 * adv, 120), new Vector2(100 + 5 * adv, 60), 6);
        Assert.Equal(scrolls, content.anchoredPosition.y < -740f);
        Assert.Equal(editing ? "bcde" : "", field.selectedText);
    }

    [Fact]
    public void A_read_only_field_can_be_selected_and_copied_but_not_changed()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "fixed");
        field.readOnly = true;
        Clipboard.text = "pasted";
        ui.Host.Tap(new Vector2(395, 150));
        Assert.True(field.isFocused);
        // Tries typing, deleting both ways, pasting and cutting. S+End selects the whole text
        // first, so the cut and the last BS have a selection they could remove.
        Play(ui, "'x' BS Home Del C+V S+End C+X BS");
        Assert.Equal("fixed", field.text);
        Assert.Equal("pasted", Clipboard.text); // no cut either
        Play(ui, "C+A C+C");
        Assert.Equal("fixed", Clipboard.text);
    }

    [Fact]
    public void Characters_typed_with_altgr_go_in_and_do_not_act_as_shortcuts()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "abc");
        ui.Host.Tap(new Vector2(395, 150));
        // AltGr comes as Control with Alt; with A it types a letter rather than selecting everything.
        ui.Host.KeyDown(KeyCode.LeftControl);
        ui.Host.KeyDown(KeyCode.RightAlt);
        ui.Host.KeyDown(KeyCode.A);
        ui.Host.TypeText("ą");
        // The keys and the typed letter arrive in one frame. Had Control and A acted as
        // select-all, either the letter would have replaced "abc" or a selection would remain.
        ui.Host.Step();
        ui.Host.KeyUp(KeyCode.A);
        ui.Host.KeyUp(KeyCode.RightAlt);
        ui.Host.KeyUp(KeyCode.LeftControl);
        ui.Host.Step();
        Assert.Equal("abcą", field.text);
        Assert.False(field.hasTextSelection);
    }

    // "😀" is two chars; the caret, deleting and the limit treat it as one character.
    [Theory]
    [InlineData(0, "'a😀' BS", "a", 1)]
    [InlineData(0, "'a😀b' L L", "a😀b", 1)]
    [InlineData(0, "'a😀b' Home R Del", "ab", 1)]
    [InlineData(0, "'a😀b' Home R R", "a😀b", 3)]
    [InlineData(2, "'a😀'", "a", 1)]
    [InlineData(3, "'a😀b'", "a😀", 3)]
    public void A_character_outside_the_basic_plane_is_never_split(int limit, string script, string text, int caret)
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "");
        field.characterLimit = limit;
        ui.Host.Tap(new Vector2(395, 150));
        Play(ui, script);
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caretPosition);
        // The results shorter than three chars contain no pair, so there is no middle position to
        // try.
        if (text.Length < 3) return;
        field.caretPosition = 2; // between the halves: moved past the pair
        Assert.Equal(3, field.caretPosition);
    }

    /// <summary>
    /// The first row would make "axbc" and the caret would move to 2, but the listener restores
    /// "abc" and it must stay at 1. In the second row the refused replacement must also bring back
    /// the selection from 1 to 3.
    /// </summary>
    [Theory]
    [InlineData("Home R 'x'", 1, 1)]
    [InlineData("Home R S+R S+R 'x'", 1, 3)]
    [InlineData("Home R R BS", 2, 2)]
    public void An_edit_a_listener_refuses_leaves_the_caret_and_selection_where_they_were(string script, int anchor, int caret)
    {
        using var ui = new UiScene();
        var field = MakeField(ui, "abc");
        // A limit written as a listener: anything but three characters is put back.
        var accepted = "abc";
        field.onValueChanged.AddListener(t =>
        {
            // Writes to the field from inside its own change event. The restored text has three
            // characters, so handling it again would take the other branch and not loop.
            if (t.Length != 3) field.text = accepted;
            else accepted = t;
        });
        ui.Host.Tap(new Vector2(395, 150));
        Play(ui, script);
        Assert.Equal("abc", field.text);
        Assert.Equal((anchor, caret), (field.selectionAnchorPosition, field.selectionFocusPosition));
    }

    [Fact]
    public void Selecting_a_field_from_code_starts_editing_it_so_enter_can_move_on_to_the_next()
    {
        using var ui = new UiScene();
        var name = MakeField(ui, "");
        // Built by hand because MakeField uses a fixed place, and a second field there would cover
        // the first.
        var bg = ui.Add<Image>("second", 100, 300, 300, 60);
        var password = bg.sceneObject.AddComponent<InputField>();
        password.textComponent = ui.Add<Text>("text", 0, 0, 300, 60, bg.transform);
        password.textComponent.font = name.textComponent!.font;
        name.onSubmit.AddListener(_ => password.Select());
        ui.Host.Tap(new Vector2(395, 150));
        // No tap lies between Enter and 'pw': the submit listener selects the second field, and
        // the next typed text must go there.
        Play(ui, "'ann' Enter 'pw'");
        Assert.Equal(("ann", "pw"), (name.text, password.text));
        Assert.True(password.isFocused);
        Assert.False(name.isFocused);
    }
}
