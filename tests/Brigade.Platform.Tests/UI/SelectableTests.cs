/*
 * Plays touches and typed text into buttons, toggles, sliders, drop-downs and input fields, then
 * checks what they show and report. Each test builds its own UiScene and places elements by pixel
 * rectangle, with the origin at the bottom left. TouchBegin, TouchMove, TouchEnd and TypeText are
 * followed by Step, the frame in which the control reacts, while the effects of Tap and PressKey
 * are mostly asserted straight after the call. Outcomes are read from the control's own state,
 * from the canvas renderer, and from lists that listeners fill, which also prove the order and
 * number of events.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class SelectableTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf");

    /// <summary>
    /// The button covers x 0 to 100 and y 0 to 50, so tests press it at its centre, (50, 25). The
    /// list gains one frame number per click, so its length is the click count.
    /// </summary>
    private static Button MakeButton(UiScene ui, out List<int> clicks)
    {
        var img = ui.Add<Image>("button", 0, 0, 100, 50);
        var button = img.sceneObject.AddComponent<Button>();
        // A lambda cannot capture an out parameter, so the listener holds this local and the same
        // list is handed out afterwards.
        var list = new List<int>();
        button.onClick.AddListener(() => list.Add(Time.frameCount));
        clicks = list;
        return button;
    }

    [Fact]
    public void A_button_tints_while_pressed_and_clicks_on_release()
    {
        using var ui = new UiScene();
        var button = MakeButton(ui, out var clicks);
        var colors = button.colors;
        // Without a fade the tint reaches its final colour within one step, which the exact colour
        // comparison below depends on.
        colors.fadeDuration = 0f;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        button.colors = colors;
        var graphic = button.targetGraphic!;
        // Nothing here assigned a target graphic: the button picked up the Image on its own
        // object.
        Assert.Same(button.GetComponent<Image>(), graphic);
        ui.Host.TouchBegin(0, new Vector2(50, 25));
        ui.Host.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), graphic.canvasRenderer.GetColor());
        // The press alone must not count as a click; only the release over the button does.
        Assert.Empty(clicks);
        ui.Host.TouchEnd(0, new Vector2(50, 25));
        ui.Host.Step();
        Assert.Single(clicks);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f, 1f), graphic.canvasRenderer.GetColor());
        // The graphic's own colour is not touched by the tint.
        Assert.Equal(Color.white, graphic.color);
    }

    /// <summary>
    /// The same result is expected from two causes: the button's own flag, and a CanvasGroup on its
    /// object that switches interaction off.
    /// </summary>
    [Theory]
    [InlineData("flag")]
    [InlineData("group")]
    public void A_button_that_cannot_interact_shows_disabled_and_does_not_click(string how)
    {
        using var ui = new UiScene();
        var button = MakeButton(ui, out var clicks);
        var colors = button.colors;
        colors.fadeDuration = 0f;
        button.colors = colors;
        if (how == "flag") button.interactable = false;
        else button.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        ui.Host.Step();
        // The disabled colour was left at its default, so it is read from the block assigned above
        // instead of being written out.
        Assert.Equal(colors.disabledColor, button.targetGraphic!.canvasRenderer.GetColor());
        ui.Host.Tap(new Vector2(50, 25));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_sprite_swap_shows_the_pressed_sprite_while_down()
    {
        using var ui = new UiScene();
        var button = MakeButton(ui, out _);
        var tex = new Texture2D(2, 2);
        // Both sprites come from one texture, so only the reference comparison below can tell them
        // apart.
        var normal = Sprite.Create(tex);
        var pressed = Sprite.Create(tex);
        ((Image)button.targetGraphic!).sprite = normal;
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed };
        ui.Host.TouchBegin(0, new Vector2(50, 25));
        ui.Host.Step();
        Assert.Same(pressed, button.image!.overrideSprite);
        ui.Host.TouchEnd(0, new Vector2(50, 25));
        ui.Host.Step();
        // After the release no state sprite applies, and overrideSprite then reads back the plain
        // sprite, not null.
        Assert.Same(normal, button.image!.overrideSprite);
    }

    [Fact]
    public void Toggles_flip_on_tap_and_a_group_keeps_one_on()
    {
        using var ui = new UiScene();
        var group = ui.Element("group", 0, 0, 400, 100).sceneObject.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        // Toggles are 50 pixels wide from x, so "a" is tapped at x 25 and "b" at x 125. Both log
        // into one list, which makes the order of events across the two visible.
        Toggle Make(string name, float x)
        {
            var t = ui.Add<Image>(name, x, 0, 50, 50).sceneObject.AddComponent<Toggle>();
            t.group = group;
            t.onValueChanged.AddListener(v => changes.Add(name + "=" + v));
            return t;
        }
        var a = Make("a", 0);
        var b = Make("b", 100);
        ui.Host.Tap(new Vector2(25, 25));
        Assert.True(a.isOn);
        ui.Host.Tap(new Vector2(125, 25));
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // Without switching off allowed, tapping the one that is on keeps it on.
        ui.Host.Tap(new Vector2(125, 25));
        Assert.True(b.isOn);
        // Turning "b" on first switches "a" off, and that is reported before "b=True". Only three
        // entries are compared, so the repeated tap on "b" is judged by its state alone.
        Assert.Equal(["a=True", "a=False", "b=True"], changes.Take(3));
        group.allowSwitchOff = true;
        ui.Host.Tap(new Vector2(125, 25));
        Assert.False(b.isOn);
        // Setting "a" silently must leave "b=False" as the last entry, although the state of "a"
        // changes.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal("b=False", changes[^1]);
    }

    [Fact]
    public void A_toggles_check_mark_fades_in_and_out_with_its_state()
    {
        using var ui = new UiScene();
        var toggle = ui.Add<Image>("toggle", 0, 0, 50, 50).sceneObject.AddComponent<Toggle>();
        // The mark is a child offset by 5 pixels, so it covers 5 to 45 on both axes while the
        // toggle covers 0 to 50. The vertex filter at the end relies on that gap.
        var check = ui.Add<Image>("check", 5, 5, 40, 40, toggle.transform);
        toggle.graphic = check;
        ui.Host.Step();
        Assert.Equal(0f, check.canvasRenderer.GetAlpha());
        ui.Host.Tap(new Vector2(25, 25));
        // Six frames of 1/30 s make 0.2 s, enough for the fade to reach full alpha.
        ui.Host.StepFrames(6, 1f / 30f);
        Assert.Equal(1f, check.canvasRenderer.GetAlpha(), 3);
        // With no transition the alpha must change inside the isOn setter, as no frame runs before
        // the next check.
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        toggle.isOn = false;
        Assert.Equal(0f, check.canvasRenderer.GetAlpha());
        // Hidden by alpha, the check mark draws nothing.
        var list = ui.Draw();
        // The toggle's own corners lie at 0 and 50, outside the filter, so a visible vertex
        // between 5 and 45 can only belong to the mark.
        for (var c = list.overlayStart; c < list.commandCount; c++)
            Assert.All(list.VerticesOf(list[c]).ToArray().Where(v => v.x >= 5 && v.x <= 45 && v.y >= 5 && v.y <= 45 && v.a > 0),
                v => Assert.Fail("check mark drawn while off"));
    }

    /// <summary>
    /// The slider is 100 pixels wide and runs from 0 to 10, so 25 pixels in gives 2.5. With whole
    /// numbers, 27 pixels gives 2.7, which rounds to 3. Offsets of -50 and 150 lie past the ends
    /// and clamp to 0 and 10.
    /// </summary>
    [Theory]
    [InlineData(false, 25f, 2.5f)]
    [InlineData(true, 27f, 3f)]
    [InlineData(false, -50f, 0f)]
    [InlineData(false, 150f, 10f)]
    public void A_slider_takes_its_value_from_the_press_position(bool whole, float x, float expected)
    {
        using var ui = new UiScene();
        var root = ui.Add<Image>("slider", 100, 100, 100, 20);
        var slider = root.sceneObject.AddComponent<Slider>();
        var area = ui.Element("fill area", 0, 0, 100, 20, root.transform);
        // The fill starts with no size of its own; the slider stretches it by moving its anchors,
        // which is why anchorMax.x is checked later.
        var fill = ui.Element("fill", 0, 0, 0, 0, area);
        fill.sceneObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.wholeNumbers = whole;
        // Set before the listener is attached, so the list holds only changes caused by the touch.
        slider.value = 5f;
        var reported = new List<float>();
        slider.onValueChanged.AddListener(reported.Add);
        // A press has to land on the slider to start a drag, so it is clamped to the slider's
        // width. The move that follows goes to the real x, which may be outside.
        ui.Host.TouchBegin(0, new Vector2(100 + Mathf.Clamp(x, 0f, 99.9f), 110));
        ui.Host.Step();
        ui.Host.TouchMove(0, new Vector2(100 + x, 110));
        ui.Host.Step();
        ui.Host.TouchEnd(0, new Vector2(100 + x, 110));
        ui.Host.Step();
        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(expected, reported[^1], 3);
        // The fill anchor is the value as a share of the range, for example 2.5 / 10 = 0.25.
        Assert.Equal(expected / 10f, fill.anchorMax.x, 3);
        // Values assigned from code are clamped to the range just like dragged ones.
        slider.value = 99f;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void A_drop_down_opens_a_list_and_picking_an_option_sets_the_value()
    {
        using var ui = new UiScene();
        var dd = ui.Add<Image>("dropdown", 100, 400, 200, 30).sceneObject.AddComponent<Dropdown>();
        var caption = ui.Add<Text>("caption", 0, 0, 200, 30, dd.transform);
        dd.captionText = caption;
        // Adding options also refreshes the caption, so it shows option 0 before anything has been
        // picked.
        dd.AddOptions(["zero", "one", "two"]);
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        Assert.Equal("zero", caption.text);
        ui.Host.Tap(new Vector2(150, 415));
        Assert.True(dd.isExpanded);
        // Items stack down from the drop-down's bottom edge, 30 pixels each: "two" is the third.
        ui.Host.Tap(new Vector2(150, 400 - 75));
        // The rows span y 400 to 370, 370 to 340 and 340 to 310, so the tap at 325 hits index 2.
        // The listener receives that index, not the text.
        Assert.Equal([2], values);
        Assert.Equal("two", caption.text);
        // The closed state is checked only after one more frame has run.
        ui.Host.Step();
        Assert.False(dd.isExpanded);
        Assert.Null(SceneObject.Find("Canvas/dropdown/Dropdown List"));

        ui.Host.Tap(new Vector2(150, 415));
        Assert.True(dd.isExpanded);
        ui.Host.Tap(new Vector2(700, 100)); // outside: closes, no change
        ui.Host.Step();
        Assert.False(dd.isExpanded);
        Assert.Equal([2], values);
    }

    /// <summary>
    /// The field covers x 100 to 400 and y 100 to 140, so a tap at (200, 120) focuses it. The
    /// fixture font at size 20 matters to the test that compares measured widths.
    /// </summary>
    private static InputField MakeField(UiScene ui, InputField.LineType lineType = InputField.LineType.SingleLine)
    {
        var bg = ui.Add<Image>("field", 100, 100, 300, 40);
        var field = bg.sceneObject.AddComponent<InputField>();
        var text = ui.Add<Text>("text", 0, 0, 300, 40, bg.transform);
        text.font = Font.LoadFile(FontPath);
        text.fontSize = 20;
        field.textComponent = text;
        field.lineType = lineType;
        return field;
    }

    [Fact]
    public void An_input_field_takes_keyboard_text_while_focused()
    {
        using var ui = new UiScene();
        var field = MakeField(ui);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        // Text typed while no field has focus must be dropped, not kept until the field is
        // focused.
        ui.Host.TypeText("ignored");
        ui.Host.Step();
        Assert.Equal("", field.text);
        ui.Host.Tap(new Vector2(200, 120));
        Assert.True(field.isFocused);
        ui.Host.TypeText("hi");
        ui.Host.Step();
        // The backspace character inside typed text deletes like the key does: "hi!" goes back to
        // "hi" and then becomes "hi?".
        ui.Host.TypeText("!\b?");
        ui.Host.Step();
        Assert.Equal("hi?", field.text);
        Assert.Equal("hi?", field.textComponent!.text);
        // Changes are reported per character, even when several arrive in one frame.
        Assert.Equal(["h", "hi", "hi!", "hi", "hi?"], changes);
        ui.Host.PressKey(KeyCode.Backspace);
        Assert.Equal("hi", field.text);
        // In a single-line field Return ends the edit, and the final text is reported once.
        ui.Host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(["hi"], ended);
    }

    [Fact]
    public void An_input_field_keeps_its_limit_and_lines()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, InputField.LineType.MultiLineNewline);
        field.characterLimit = 5;
        ui.Host.Tap(new Vector2(200, 120));
        ui.Host.TypeText("ab\ncdefg");
        ui.Host.Step();
        // The line break counts towards the limit: "ab", the break and "cd" make five characters,
        // and "efg" is dropped.
        Assert.Equal("ab\ncd", field.text);
        var single = MakeField(ui);
        single.text = "one\ntwo";
        // A single-line field removes the break from assigned text without putting a space in its
        // place.
        Assert.Equal("onetwo", single.text);
        single.characterLimit = 3;
        single.text = "abcdef";
        Assert.Equal("abc", single.text);
    }

    /// <summary>
    /// Integers accept a minus only at the start, so "-12a3-" becomes "-123". Decimals accept one
    /// point, so "1.5.2x" becomes "1.52". A password is stored as typed, and only the displayed
    /// text is masked, one star per character.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "a1-b.2", "a1-b.2", "a1-b.2")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3-", "-123", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.5.2x", "1.52", "1.52")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab-c 1!", "abc1", "abc1")]
    [InlineData(InputField.ContentType.Password, "secret", "secret", "******")]
    public void Content_types_filter_what_is_typed_and_passwords_show_masked(InputField.ContentType type, string typed,
        string kept, string shown)
    {
        using var ui = new UiScene();
        var field = MakeField(ui);
        field.contentType = type;
        var placeholder = ui.Add<Text>("hint", 0, 0, 300, 40, field.transform);
        field.placeholder = placeholder;
        ui.Host.Tap(new Vector2(200, 120));
        // Focus alone leaves the hint visible; it is hidden once the field holds text.
        Assert.True(placeholder.enabled);
        ui.Host.TypeText(typed);
        ui.Host.Step();
        Assert.Equal(kept, field.text);
        Assert.Equal(shown, field.textComponent!.text);
        Assert.False(placeholder.enabled);
    }

    [Fact]
    public void An_input_field_reports_the_size_its_text_needs()
    {
        using var ui = new UiScene();
        var field = MakeField(ui, InputField.LineType.MultiLineNewline);
        var font = field.textComponent!.font!;
        field.text = "abcd";
        // The font has a fixed advance, so the width of "a" stands for any of the four letters.
        Assert.Equal(4 * font.GetAdvance('a', 20), field.preferredWidth, 2);
        var oneLine = field.preferredHeight;
        field.text = "abcd\nefgh";
        // Exactly double means the preferred height contains line heights only, with no fixed
        // padding.
        Assert.Equal(2 * oneLine, field.preferredHeight, 2);
    }
}
