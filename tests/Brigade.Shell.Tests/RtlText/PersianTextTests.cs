/*
 * Exercises PersianText, the component that takes logical Persian text, wraps it to the width of
 * the Text beside it and writes the shaped lines there. Label builds such a pair on an
 * EffectsScene, and the tests then call SetPersianText and read the Text back. Expected strings
 * come mostly from PersianFixerExtension.FixPersian, so these tests cover wrapping, markup,
 * alignment and resizing rather than letter shapes. Changes of size and template texts take effect
 * when the scene's host steps a frame.
 */
using Brigade.Platform;
using Brigade.Shell.Tests.Effects;
using Brigade.Testing;

namespace Brigade.Shell.Tests.RtlText;

public sealed class PersianTextTests : IDisposable
{
    // "Welcome to the restaurant of the brigade; the chefs are ready" in Persian: long enough to wrap.
    private const string Sentence = "\u0628\u0647 \u0631\u0633\u062A\u0648\u0631\u0627\u0646 \u0628\u0631\u06CC\u06AF\u0627\u062F \u062E\u0648\u0634 \u0622\u0645\u062F\u06CC\u062F \u0622\u0634\u067E\u0632\u0647\u0627 \u0622\u0645\u0627\u062F\u0647 \u0647\u0633\u062A\u0646\u062F";

    /// <summary>
    /// Wrapping depends on glyph widths, so the labels use one fixed font; another font could move
    /// the breaks the tests expect.
    /// </summary>
    private static readonly Font SampleFont = Font.LoadFile(Path.Combine(SampleLayout.SampleFolder, "app", "fonts", "DejaVuSans.ttf"))!;

    private readonly EffectsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (Text text, PersianText persian) Label(float width, bool richText = true, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = _scene.Add<Text>("Label", 400, 300, width, 200);
        text.font = SampleFont;
        text.fontSize = 24;
        text.supportRichText = richText;
        text.alignment = alignment;
        var persian = text.sceneObject.AddComponent<PersianText>();
        return (text, persian);
    }

    [Fact]
    public void A_text_that_fits_on_one_line_is_shaped_without_an_inserted_break()
    {
        var (text, persian) = Label(600);
        persian.SetPersianText("\u0633\u0644\u0627\u0645 \u062F\u0648\u0633\u062A\u0627\u0646");
        Assert.Equal(PersianFixerExtension.FixPersian("\u0633\u0644\u0627\u0645 \u062F\u0648\u0633\u062A\u0627\u0646", true), text.text);
        Assert.DoesNotContain('\n', text.text);
    }

    [Fact]
    public void A_long_text_is_wrapped_where_the_text_would_wrap_and_each_line_is_shaped_in_order()
    {
        var (text, persian) = Label(260);
        persian.SetPersianText(Sentence);
        var shown = text.text.Split('\n');
        // At 260 pixels the sentence needs at least two lines. Wrapping has to come before
        // shaping, because shaping reverses the drawing order and would otherwise put the
        // sentence's last words on the first line.
        Assert.True(shown.Length >= 2, text.text);
        // The first line shown holds the sentence's first words (drawn at the line's right end).
        Assert.EndsWith(PersianFixerExtension.FixPersian("\u0628\u0647", true)!, shown[0].TrimEnd());
        Assert.DoesNotContain("\n\n", text.text);
        // The text component lays the shaped lines out as they are: no further breaks.
        text.cachedTextGenerator.Populate(text.text, text.GetGenerationSettings(text.rectTransform.rect.size));
        Assert.Equal(shown.Length, text.cachedTextGenerator.lineCount);
        // The logical text is kept without the inserted breaks, so a later change of width can
        // wrap it afresh.
        Assert.Equal(Sentence, persian._rawText);
    }

    [Fact]
    public void A_text_with_its_own_breaks_keeps_them_without_doubling()
    {
        var (text, persian) = Label(600);
        persian.SetPersianText("\u0633\u0644\u0627\u0645\n\u062F\u0648\n\n\u0628\u0628");
        // The input has a single break and a double one; the blank line between the last two words
        // must survive, with no break added beside either.
        Assert.Equal(PersianFixerExtension.FixPersian("\u0633\u0644\u0627\u0645\n\u062F\u0648\n\n\u0628\u0628", true), text.text);
    }

    [Theory]
    [InlineData(true, "<b>\u0633\u0644\u0627\u0645</b>&amp;", "\u0633\u0644\u0627\u0645")]
    [InlineData(false, "<b>\u0633\u0644\u0627\u0645</b>", "<b>\u0633\u0644\u0627\u0645</b>")]
    public void Markup_is_dropped_with_rich_text_and_shaped_as_characters_without(bool richText, string input, string shapedAs)
    {
        var (text, persian) = Label(600, richText);
        persian.SetPersianText(input);
        // removeHtml follows the Text's supportRichText setting; the test does not set it.
        Assert.Equal(richText, persian.removeHtml);
        // The entity is removed and not decoded: "&amp;" after the closing tag leaves no ampersand
        // behind.
        Assert.Equal(PersianFixerExtension.FixPersian(shapedAs, true), text.text);
        Assert.Equal(richText ? shapedAs : input, persian._rawText);
    }

    [Fact]
    public void Digits_stay_European_without_transNum_and_an_empty_text_empties_the_label()
    {
        var (text, persian) = Label(600);
        persian.transNum = false;
        persian.SetPersianText("\u0639\u062F\u062F 42");
        // The number comes last in the logical text, so in right-to-left order it is drawn at the
        // left end and opens the string.
        Assert.StartsWith("42 ", text.text);
        persian.SetPersianText("");
        Assert.Equal("", text.text);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.UpperCenter, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleCenter, TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.MiddleLeft, TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerCenter, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.LowerRight, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.UpperRight, TextAnchor.UpperRight)]
    public void forceRight_moves_the_alignment_to_the_right_at_the_same_height(TextAnchor from, TextAnchor to)
    {
        var (text, persian) = Label(600, alignment: from);
        persian.forceRight = true;
        // The alignment is expected to have moved once SetPersianText returns, without a frame in
        // between.
        persian.SetPersianText("\u0633\u0644\u0627\u0645");
        Assert.Equal(to, text.alignment);
    }

    [Fact]
    public void A_new_width_wraps_the_text_again_unless_size_changes_are_ignored()
    {
        var (text, persian) = Label(900);
        persian.SetPersianText(Sentence);
        Assert.DoesNotContain('\n', text.text);
        text.rectTransform.sizeDelta = new Vector2(260, 200);
        // The new width is noticed during a frame, not on assigning sizeDelta, so the host must
        // step before the text is read.
        _scene.Host.Step();
        Assert.Contains('\n', text.text);

        persian.ingoreSizeChange = true;
        text.rectTransform.sizeDelta = new Vector2(900, 200);
        _scene.Host.Step();
        // The sentence fits on one line at 900 pixels, as shown above, so a break that is still
        // there proves the resize was ignored.
        Assert.Contains('\n', text.text);
    }

    [Fact]
    public void Scripts_set_the_text_and_a_template_text_is_shown_shaped_from_the_first_frame()
    {
        var (text, persian) = Label(600);
        _scene.Lua.SetGlobal("label", persian);
        _scene.Run("label:SetPersianText('\u06CC\u06A9') label.forceRight = true");
        Assert.Equal("\uFB8F\uFEF3", text.text);

        var placed = _scene.Add<Text>("Placed", 400, 100, 600, 50);
        placed.font = SampleFont;
        // The text is set before PersianText is added, so the component has to pick up the
        // existing string as its logical text.
        placed.text = "\u0633\u0644\u0627\u0645";
        placed.sceneObject.AddComponent<PersianText>();
        _scene.Host.Step();
        Assert.Equal("\u0645\uFEFC\uFEB3", placed.text);
        // A copy carries its logical text and shows it shaped once, not shaped again.
        var copy = EngineObject.Instantiate(placed.sceneObject, _scene.Root);
        // Shaping the already shaped string again would garble it, so the copy must start from the
        // logical text it carries.
        _scene.Host.Step();
        Assert.Equal("\u0645\uFEFC\uFEB3", copy.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Without_a_text_component_nothing_happens()
    {
        var persian = _scene.Add<PersianText>("Bare", 0, 0, 10, 10);
        persian.SetPersianText("\u0633\u0644\u0627\u0645");
        Assert.Null(persian.textComp);
    }

    [Fact]
    public void replaceHtmlTag_removes_tags_then_entities()
    {
        // Without its tags the input is "a b&lt; c"; dropping the entity then leaves "a b c".
        Assert.Equal("a b c", PersianText.replaceHtmlTag("<color=red>a</color> b<i>&lt; c</i>"));
        // The spaces on both sides of the entity stay, hence two in a row.
        Assert.Equal("x  y", PersianText.replaceHtmlTag("x &amp; y"));
        // A ">" with no "<" before it is not a tag and stays.
        Assert.Equal("1 > 0", PersianText.replaceHtmlTag("1 > 0"));
    }
}
