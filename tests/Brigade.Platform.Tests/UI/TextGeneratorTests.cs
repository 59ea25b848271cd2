/*
 * Checks how TextGenerator breaks, measures, aligns and colours text, without a scene or a host.
 * Tests take their input from Settings, which gives the width in characters, and then either call
 * Populate and read lines, characters and quads, or ask for a preferred size. Expected values are
 * multiples of Advance and of the font's line height, which works because the fixture font gives
 * its characters one width. Character indices count positions in the source string, markup
 * included, so hidden tags leave gaps in the numbering.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class TextGeneratorTests
{
    private const int Size = 20;
    /// <summary>
    /// Loaded on first use and then shared by the tests; a missing fixture fails with a clear
    /// message instead of a null font.
    /// </summary>
    private static readonly Lazy<Font> Mono = new(() =>
        Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"))
        ?? throw new InvalidOperationException("fixture font missing"));

    private static float Advance => Mono.Value.GetAdvance('a', Size);

    /// <summary>
    /// The default height of 1000 leaves ample room, so lines are cut off only in tests that pass
    /// less. With the pivot at the centre, x runs from minus half the width to plus half.
    /// </summary>
    private static TextGenerationSettings Settings(float widthInChars, float height = 1000f, bool rich = true,
        TextAnchor anchor = TextAnchor.UpperLeft, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
    {
        var s = TextGenerationSettings.@default;
        s.font = FontGlyphs.For(Mono.Value);
        s.fontSize = Size;
        s.richText = rich;
        s.textAnchor = anchor;
        s.horizontalOverflow = wrap;
        // A little over the whole characters, so the float sum of advances fits.
        s.generationExtents = new Vector2(widthInChars * Advance + 0.5f, height);
        s.pivot = new Vector2(0.5f, 0.5f);
        return s;
    }

    private static int[] LineStarts(string text, TextGenerationSettings s)
    {
        var gen = new TextGenerator();
        gen.Populate(text, s);
        return gen.lines.Select(l => l.startCharIdx).ToArray();
    }

    /// <summary>
    /// At width 10, "hello world" needs 11, so the line breaks after the space at 5 and the next
    /// starts at 6. At width 11 it fits, the space at 11 hangs over the edge, and "again" starts at
    /// 12. The colour tag is 15 characters long, so four visible letters later the second line
    /// starts at 15 + 4 = 19.
    /// </summary>
    [Theory]
    // Breaks at the last space that keeps the line within the width; the space stays on the upper line.
    [InlineData("hello world again", 10, true, new[] { 0, 6, 12 })]
    [InlineData("hello world again", 11, true, new[] { 0, 12 })]
    [InlineData("hello world again", 17, true, new[] { 0 })]
    // A word longer than the width is cut where it overflows.
    [InlineData("abcdefghijklmnop", 10, true, new[] { 0, 10 })]
    [InlineData("ab abcdefghijklmnop", 10, true, new[] { 0, 3, 13 })]
    // Explicit breaks start a line after the break character; an empty line has its own start.
    [InlineData("ab\ncd", 10, true, new[] { 0, 3 })]
    [InlineData("ab\n\ncd", 10, true, new[] { 0, 3, 4 })]
    // Several spaces at the break hang at the end of the upper line.
    [InlineData("hello    world", 8, true, new[] { 0, 9 })]
    // Markup takes no room when rich text is on, and counts as characters when it is off.
    [InlineData("<b>hello</b> world", 6, true, new[] { 0, 13 })]
    [InlineData("<b>hello</b> world", 6, false, new[] { 0, 6, 13 })]
    [InlineData("<color=#ff0000>abcdefgh</color>", 4, true, new[] { 0, 19 })]
    public void Lines_start_at_the_expected_characters(string text, float widthInChars, bool rich, int[] expected)
    {
        Assert.Equal(expected, LineStarts(text, Settings(widthInChars, rich: rich)));
    }

    [Fact]
    public void Overflow_keeps_a_long_line_whole()
    {
        // The width of three characters is ignored in this mode; only the explicit break in the
        // second text starts a new line.
        Assert.Equal([0], LineStarts("hello world again", Settings(3, wrap: HorizontalWrapMode.Overflow)));
        Assert.Equal([0, 6], LineStarts("hello\nworld again", Settings(3, wrap: HorizontalWrapMode.Overflow)));
    }

    /// <summary>
    /// The longest line between explicit breaks counts, so "hello\nworld!" gives 6. Tags add
    /// nothing, and the three trailing spaces are left out, giving 8.
    /// </summary>
    [Theory]
    [InlineData("hello world", 11)]
    [InlineData("hello\nworld!", 6)]
    [InlineData("<color=red>red</color>", 3)]
    [InlineData("trailing   ", 8)]
    public void Preferred_width_is_the_widest_unwrapped_line(string text, int chars)
    {
        var gen = new TextGenerator();
        // A width of two characters would wrap these texts, so the result shows that the given
        // width does not limit the measurement.
        var width = gen.GetPreferredWidth(text, Settings(2));
        Assert.Equal(chars * Advance, width, 2);
    }

    [Theory]
    [InlineData("one", 100, 1f, 1)]
    [InlineData("hello world again", 10, 1f, 3)]
    [InlineData("hello world again", 10, 1.5f, 3)]
    [InlineData("a\nb\nc\nd", 100, 1f, 4)]
    public void Preferred_height_counts_wrapped_lines(string text, float widthInChars, float spacing, int lines)
    {
        // The height of 1 is far below one line, to show that it does not limit the result, while
        // the width still decides the wrapping.
        var s = Settings(widthInChars, height: 1f);
        s.lineSpacing = spacing;
        var gen = new TextGenerator();
        var height = gen.GetPreferredHeight(text, s);
        Assert.Equal(lines * Mono.Value.GetLineHeight(Size) * spacing, height, 2);
    }

    [Fact]
    public void Truncate_hides_lines_below_the_rectangle()
    {
        var lh = Mono.Value.GetLineHeight(Size);
        // Two and a half lines of room: the third line does not fit completely and is left out as
        // a whole.
        var s = Settings(10, height: lh * 2.5f);
        var gen = new TextGenerator();
        gen.Populate("hello world again", s);
        Assert.Equal(2, gen.lineCount);
        // "again" starts at index 12 and makes up the third line.
        Assert.DoesNotContain(gen.quads, q => q.charIndex >= 12);

        s.verticalOverflow = VerticalWrapMode.Overflow;
        gen.Populate("hello world again", s);
        Assert.Equal(3, gen.lineCount);
        Assert.Contains(gen.quads, q => q.charIndex >= 12);
    }

    /// <summary>
    /// The two numbers are the shares of free space placed to the left of a line and above the
    /// block: 0 for left or upper, 0.5 for centred, 1 for right or lower.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float hx, float vy)
    {
        const float w = 200f, h = 100f;
        var s = Settings(1, anchor: anchor);
        s.generationExtents = new Vector2(w, h);
        s.pivot = new Vector2(0.25f, 0.75f);
        var gen = new TextGenerator();
        gen.Populate("abc\nde", s);
        var lh = Mono.Value.GetLineHeight(Size);
        // Positions are relative to the pivot. A pivot of (0.25, 0.75) in 200 by 100 puts the left
        // edge at -50 and the top at (1 - 0.75) * 100 = 25.
        var left = -0.25f * w;
        var top = 0.25f * h;
        Assert.Equal(2, gen.lineCount);
        // The y axis points up, so free space above the block is subtracted from the top.
        Assert.Equal(top - (h - 2 * lh) * vy, gen.lines[0].topY, 2);
        Assert.Equal(gen.lines[0].topY - lh, gen.lines[1].topY, 2);
        // Each line is aligned on its own width.
        Assert.Equal(left + (w - 3 * Advance) * hx, gen.characters[0].cursorPos.x, 2);
        // Index 4 is "d", the first character after "abc" and the break.
        Assert.Equal(left + (w - 2 * Advance) * hx, gen.characters[4].cursorPos.x, 2);
    }

    [Fact]
    public void Glyph_quads_use_the_atlas_and_markup_colours()
    {
        var s = Settings(40);
        var gen = new TextGenerator();
        gen.Populate("a<color=#00ff00>b</color>c <size=40>d</size>", s);
        // ToDictionary throws on a repeated key, so this also demands a single quad per character,
        // which holds as no bold is used.
        var quads = gen.quads.ToDictionary(q => q.charIndex);
        // The colour tag takes 15 characters, so "b" is at 16. Its closing tag takes 8, so "c" is
        // at 25. The space at 26 has no quad, and the size tag of 9 puts "d" at 36.
        Assert.Equal([0, 16, 25, 36], quads.Keys.Order().ToArray());
        Assert.Equal(Color.white, quads[0].color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), quads[16].color);
        Assert.Equal(Color.white, quads[25].color);
        // The bigger glyph is bigger, and every quad samples inside the atlas.
        Assert.True(quads[36].y1 - quads[36].y0 > 1.5f * (quads[0].y1 - quads[0].y0));
        Assert.All(gen.quads, q => Assert.True(q.u0 >= 0 && q.u1 <= 1 && q.v0 >= 0 && q.v1 <= 1 && q.u1 > q.u0));
        // The bigger size makes its line taller than a plain one.
        Assert.True(gen.lines[0].height > Mono.Value.GetLineHeight(Size) * 1.5f);
    }

    /// <summary>
    /// The counts equal the full string lengths, so not one character was taken as markup. The
    /// cases are a missing closing tag, a colour that cannot be read, loose angle brackets and a
    /// size without a number.
    /// </summary>
    [Theory]
    [InlineData("<b>unclosed", 11)]
    [InlineData("<color=nonsense>x", 17)]
    [InlineData("a < b > c", 9)]
    [InlineData("<size=>x", 8)]
    public void Unknown_or_broken_markup_is_shown_as_text(string text, int visibleChars)
    {
        var gen = new TextGenerator();
        var width = gen.GetPreferredWidth(text, Settings(100));
        Assert.Equal(visibleChars * Advance, width, 2);
    }

    [Fact]
    public void Caret_positions_follow_the_characters()
    {
        var gen = new TextGenerator();
        var s = Settings(100, anchor: TextAnchor.UpperLeft);
        gen.Populate("ab\ncd", s);
        var left = -s.generationExtents.x / 2;
        Assert.Equal(6, gen.characterCount); // one per character plus the end
        // The break at index 2 has a caret position too, at the end of the upper line; index 3
        // starts again at the left edge.
        Assert.Equal(left + 2 * Advance, gen.characters[2].cursorPos.x, 2);
        Assert.Equal(left, gen.characters[3].cursorPos.x, 2);
        Assert.Equal(left + 2 * Advance, gen.characters[5].cursorPos.x, 2);
        // A caret's y is the top of its line, and the end position belongs to the last line.
        Assert.Equal(gen.lines[1].topY, gen.characters[5].cursorPos.y, 2);
    }

    [Fact]
    public void Bold_and_italic_markup_change_how_glyphs_are_drawn()
    {
        var gen = new TextGenerator();
        var s = Settings(40);
        gen.Populate("a<b>a</b><i>a</i>", s);
        // Grouped rather than keyed one to one, because a bold character yields two quads with the
        // same index.
        var byChar = gen.quads.GroupBy(q => q.charIndex).ToDictionary(g => g.Key, g => g.ToList());
        var plain = byChar[0].Single();
        // Bold: the glyph twice, a little apart, and a wider advance.
        var bold = byChar[4];
        Assert.Equal(2, bold.Count);
        Assert.True(bold[1].x0 > bold[0].x0);
        // Index 9 is the first position after the closing bold tag. Hidden tags take no room, so
        // the difference is the advance of the bold "a" alone.
        Assert.True(gen.characters[9].cursorPos.x - gen.characters[4].cursorPos.x > Advance);
        // Italic: the top edge leans right of the bottom one.
        var italic = byChar[12].Single();
        Assert.True(italic.skewTop > italic.skewBottom);
        Assert.Equal(0f, plain.skewTop);
        // Measuring has to include the wider bold advance as well, or a box sized by it would be
        // too narrow.
        var wider = gen.GetPreferredWidth("<b>abc</b>", s);
        Assert.True(wider > gen.GetPreferredWidth("abc", s));
    }

    [Fact]
    public void Strip_markup_removes_only_tags_the_layout_hides()
    {
        // Closed tags with a valid value go, while the unknown "<foo>" and the unclosed "<b>"
        // stay, matching what the layout shows as text.
        Assert.Equal("bold red x <foo> <b>open", TextGenerator.StripMarkup("<b>bold</b> <color=red>red</color> <size=3>x</size> <foo> <b>open"));
    }
}
