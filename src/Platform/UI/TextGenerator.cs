/*
 * Turns a string and its settings into line, caret and glyph-quad lists. One layout makes three
 * passes over a slot per source character: MeasureCharacters applies markup and fetches glyphs, a
 * greedy loop gives slots their x and closes lines into spans, and the last pass aligns the spans
 * and converts pixels to rectangle units. Populate keeps its result until the text, settings or
 * atlas version change. The preferred-size queries share the same lists and scratch, so they leave
 * the output empty and drop that cache. The shared scratch also means an instance can run just one
 * layout at a time.
 */
using System.Globalization;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// Lays text out with a font's real metrics: line breaks at word boundaries (or inside words longer than the
/// width), explicit breaks, rich-text styling, line spacing and the nine alignments. Results are kept in
/// reusable lists, so laying the same kind of text out again does not allocate once the lists have grown.
/// Character indices refer to the source text, markup included.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UILineInfo> _lines = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UIGlyphQuad> _quads = new();

    // Per-character layout scratch, parallel to the source text.
    private CharSlot[] _slots = new CharSlot[64];
    /// <summary>
    /// Spans follow one another without gaps from 0 to the text length, so walking them visits each
    /// source character once, in order.
    /// </summary>
    private readonly List<LineSpan> _spans = new();
    /// <summary>
    /// Holds the colours to return to when a tag closes; the size stack does the same in pixels.
    /// </summary>
    private readonly Stack<Color> _colorStack = new();
    private readonly Stack<int> _sizeStack = new();

    /// <summary>
    /// Key of the cached layout. Null means nothing is cached: Populate turns a null text into "",
    /// so it can never match null.
    /// </summary>
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasVersion = -1;

    /// <summary>
    /// Live views of the reused lists: the next layout or preferred-size query replaces their
    /// contents, so copy what must outlive it.
    /// </summary>
    public IReadOnlyList<UILineInfo> lines => _lines;
    public IReadOnlyList<UICharInfo> characters => _chars;
    public IReadOnlyList<UIGlyphQuad> quads => _quads;
    /// <summary>
    /// Counts shown lines only; truncated ones get no entry.
    /// </summary>
    public int lineCount => _lines.Count;
    /// <summary>
    /// After a populate this is the source length plus one, the extra entry being the caret
    /// position at the end.
    /// </summary>
    public int characterCount => _chars.Count;

    /// <summary>Width of the widest line after the last layout.</summary>
    public float layoutWidth { get; private set; }

    /// <summary>Height of all lines after the last layout (before vertical truncation).</summary>
    public float layoutHeight { get; private set; }

    /// <summary>Lays the text out unless the same text and settings were laid out last time.</summary>
    public bool PopulateWithErrors(string? text, in TextGenerationSettings settings)
    {
        Populate(text, settings);
        // False reports a missing font and nothing else; the layout has run either way, with
        // zero-width characters when there is no font.
        return settings.font != null;
    }

    public void Populate(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        var version = settings.font?.atlasVersion ?? 0;
        if (ReferenceEquals(text, _lastText) || text == _lastText)
        {
            // The atlas version belongs to the key because the quads store uv coordinates, which
            // go stale when glyphs move in the atlas.
            if (SameSettings(settings, _lastSettings) && version == _lastAtlasVersion) return;
        }
        _lastText = text;
        _lastSettings = settings;
        Layout(text, settings, emit: true);
        // Rasterising new glyphs may have grown the atlas and moved the earlier ones: lay out once more.
        var after = settings.font?.atlasVersion ?? 0;
        if (after != version) Layout(text, settings, emit: true);
        // The version was read before the second layout. If that layout moves the atlas again, the
        // next populate sees a mismatch and lays out afresh.
        _lastAtlasVersion = after;
    }

    /// <summary>Forgets the cached layout, so the next populate lays out again.</summary>
    public void Invalidate() => _lastText = null;

    /// <summary>Width the text needs to stand on lines broken only at explicit breaks.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // The settings arrive by value, so these changes stay local. Horizontal overflow makes the
        // width limit infinite, leaving '\n' as the only thing that ends a line.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        // Layout is about to clear the lists Populate filled. Without this, a later Populate with
        // the same text would return early and leave them empty.
        Invalidate();
        Layout(text ?? "", settings, emit: false);
        return layoutWidth;
    }

    /// <summary>Height the text needs at the settings' width (wrapping as the settings say), all lines shown.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        Invalidate();
        Layout(text ?? "", settings, emit: false);
        return layoutHeight;
    }

    /// <summary>
    /// Compares field by field and exactly. A new setting that affects layout must be added here,
    /// or changing it alone would keep the old result.
    /// </summary>
    private static bool SameSettings(in TextGenerationSettings a, in TextGenerationSettings b) =>
        ReferenceEquals(a.font, b.font) && a.fontSize == b.fontSize && a.fontStyle == b.fontStyle &&
        a.lineSpacing == b.lineSpacing && a.richText == b.richText && a.textAnchor == b.textAnchor &&
        a.horizontalOverflow == b.horizontalOverflow && a.verticalOverflow == b.verticalOverflow &&
        a.generationExtents.x == b.generationExtents.x && a.generationExtents.y == b.generationExtents.y &&
        a.pivot.x == b.pivot.x && a.pivot.y == b.pivot.y && a.scaleFactor == b.scaleFactor &&
        a.color.r == b.color.r && a.color.g == b.color.g && a.color.b == b.color.b && a.color.a == b.color.a;

    /// <summary>
    /// Distances are in font pixels, already multiplied by the scale factor, and x counts from the
    /// left end of the line. isMarkup marks whatever takes no room and is not drawn: applied tags
    /// and '\r'.
    /// </summary>
    private struct CharSlot
    {
        public int codepoint;
        public bool isMarkup;
        public bool isSpace;
        public bool isBreak;
        public bool hasGlyph;
        public GlyphMetrics glyph;
        public float advance;
        public int pixelSize;
        public Color color;
        public float x;
        public FontStyle style;
    }

    /// <summary>
    /// Also in font pixels. Spaces at a wrap and the '\n' stay in the line they end, though its
    /// width leaves them out.
    /// </summary>
    private struct LineSpan
    {
        public int start;
        public int end; // exclusive
        public float width;
        public float ascent;
        public float height;
    }

    /// <summary>
    /// With emit off it stops once layoutWidth and layoutHeight are known and leaves the output
    /// lists empty.
    /// </summary>
    private void Layout(string text, in TextGenerationSettings s, bool emit)
    {
        _lines.Clear();
        _chars.Clear();
        _quads.Clear();
        _spans.Clear();
        layoutWidth = 0f;
        layoutHeight = 0f;
        var font = s.font;
        var n = text.Length;
        // The old contents can be dropped, since MeasureCharacters rewrites each slot up to the
        // text length. Growing at least twofold keeps reallocations rare.
        if (_slots.Length < n) _slots = new CharSlot[System.Math.Max(n, _slots.Length * 2)];

        var scale = s.scaleFactor > 0f ? s.scaleFactor : 1f;
        // Size in whole pixels: 14 at scale 1.5 gives 21. A size of zero or less counts as 14, and
        // the result is at least 1.
        var baseSize = System.Math.Max(1, (int)MathF.Round((s.fontSize > 0 ? s.fontSize : 14) * scale));
        var spacing = s.lineSpacing;
        MeasureCharacters(text, s, font, baseSize);

        // Break into lines.
        var limit = s.horizontalOverflow == HorizontalWrapMode.Wrap ? s.generationExtents.x * scale : float.PositiveInfinity;
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1; // index of the first character after the last space run in this line
        var i = 0;
        // Greedy wrapping. With "ab cd", advances of 10 and a limit of 40, 'd' would end at 50, so
        // the line closes at index 3 with width 20. Then 'c' moves to x 0 and 'd' is tried again
        // at x 10.
        while (i < n)
        {
            ref var c = ref _slots[i];
            if (c.isBreak)
            {
                c.x = x;
                // The break belongs to the line it ends, so "a\n" gives the span 0 to 2 and then
                // an empty one from 2.
                CloseLine(lineStart, i + 1, font, baseSize, spacing);
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                i++;
                continue;
            }
            // Spaces never start a new line; they may hang past the limit.
            if (c.isSpace)
            {
                c.x = x;
                x += c.advance;
                // Only the end of a space run is a break point. If a tag follows the space, the
                // tag moves down together with its word.
                if (i + 1 < n && !_slots[i + 1].isSpace) lastBreak = i + 1;
                i++;
                continue;
            }
            if (c.isMarkup)
            {
                // Tags still get an x, so that caret entries inside them have a position.
                c.x = x;
                i++;
                continue;
            }
            // The small tolerance absorbs float rounding when text fits exactly. Requiring
            // something before i guarantees progress: a glyph wider than the limit is placed alone
            // instead of closing empty lines forever.
            if (x + c.advance > limit + 0.001f && HasVisibleBefore(lineStart, i))
            {
                // Without a break point after the line start, the word itself is longer than the
                // line and splits just before this character.
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                CloseLine(lineStart, breakAt, font, baseSize, spacing);
                lineStart = breakAt;
                lastBreak = -1;
                x = 0f;
                // Re-place the characters moved onto the new line.
                for (var j = breakAt; j < i; j++)
                {
                    _slots[j].x = x;
                    x += _slots[j].advance;
                }
                continue; // re-examine character i on the new line
            }
            c.x = x;
            x += c.advance;
            i++;
        }
        // Runs even for empty text, so there is at least one span; the end caret code below
        // indexes the last one and relies on that.
        CloseLine(lineStart, n, font, baseSize, spacing);

        // Heights and alignment.
        var total = 0f;
        var width = 0f;
        foreach (var span in _spans)
        {
            total += span.height;
            width = MathF.Max(width, span.width);
        }
        layoutWidth = width / scale;
        layoutHeight = total / scale;
        if (!emit) return;

        var ext = s.generationExtents;
        // Rectangle edges measured from the pivot: a 200 by 100 rectangle with pivot (0.5, 0.5)
        // has left -100 and top 50.
        var left = -s.pivot.x * ext.x;
        var top = (1f - s.pivot.y) * ext.y;
        // Relies on the numeric order of TextAnchor: MiddleRight is 5, so column 5 % 3 = 2 (right)
        // and row 5 / 3 = 1 (middle).
        var col = (int)s.textAnchor % 3;
        var row = (int)s.textAnchor / 3;
        var shown = _spans.Count;
        var shownHeight = total / scale;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            // Counts whole lines from the top and stops at the first that does not fit: three
            // lines of 20 in a height of 50 show 2, with a shown height of 40. Vertical alignment
            // then uses those 40.
            shown = 0;
            shownHeight = 0f;
            foreach (var span in _spans)
            {
                var h = span.height / scale;
                if (shownHeight + h > ext.y + 0.001f) break;
                shownHeight += h;
                shown++;
            }
        }
        var yOffset = row switch
        {
            0 => 0f,
            1 => (ext.y - shownHeight) * 0.5f,
            _ => ext.y - shownHeight,
        };
        var lineTop = top - yOffset;
        // Truncated lines are walked too, with line set to -1, so that an index into the character
        // list stays equal to the source index.
        for (var li = 0; li < _spans.Count; li++)
        {
            var span = _spans[li];
            var w = span.width / scale;
            var xOffset = col switch
            {
                0 => 0f,
                1 => (ext.x - w) * 0.5f,
                _ => ext.x - w,
            };
            var lineLeft = left + xOffset;
            var visible = li < shown;
            if (visible)
                _lines.Add(new UILineInfo { startCharIdx = span.start, topY = lineTop, height = span.height / scale, width = w });
            // The ascent is not multiplied by the line spacing, so extra spacing opens up below
            // the text of a line, not above it.
            var baseline = lineTop - span.ascent / scale;
            for (var k = span.start; k < span.end; k++)
            {
                ref var c = ref _slots[k];
                var px = lineLeft + c.x / scale;
                _chars.Add(new UICharInfo
                {
                    cursorPos = new Vector2(px, lineTop),
                    charWidth = c.advance / scale,
                    line = visible ? li : -1,
                });
                // Blank glyphs such as spaces keep their caret entry but produce no quad.
                if (!visible || !c.hasGlyph || c.isMarkup || !c.glyph.hasPixels) continue;
                var g = c.glyph;
                var quad = new UIGlyphQuad
                {
                    x0 = px + g.minX / scale,
                    x1 = px + g.maxX / scale,
                    y0 = baseline + g.minY / scale,
                    y1 = baseline + g.maxY / scale,
                    u0 = g.u0,
                    v0 = g.v0,
                    u1 = g.u1,
                    v1 = g.v1,
                    color = c.color,
                    charIndex = k,
                };
                if ((c.style & FontStyle.Italic) != 0)
                {
                    // Italic leans the glyph about its baseline.
                    quad.skewBottom = (quad.y0 - baseline) * ItalicSlant;
                    quad.skewTop = (quad.y1 - baseline) * ItalicSlant;
                }
                _quads.Add(quad);
                if ((c.style & FontStyle.Bold) != 0)
                {
                    // The quad is a struct, so the copy already in the list keeps its place; the
                    // second one is shifted right and carries the same lean.
                    var offset = BoldOffset(c.pixelSize) / scale;
                    quad.x0 += offset;
                    quad.x1 += offset;
                    _quads.Add(quad);
                }
            }
            lineTop -= span.height / scale;
        }
        // The caret position after the last character.
        var endLine = _spans.Count - 1;
        var lastSpan = _spans[endLine];
        // Includes trailing spaces, so the caret advances as they are typed, although the
        // alignment width below ignores them. An empty last line starts at 0.
        var endX = lastSpan.end > lastSpan.start ? _slots[lastSpan.end - 1].x + _slots[lastSpan.end - 1].advance : 0f;
        if (lastSpan.end > lastSpan.start && _slots[lastSpan.end - 1].isBreak) endX = 0f;
        var endW = lastSpan.width / scale;
        var endOffset = col switch { 0 => 0f, 1 => (ext.x - endW) * 0.5f, _ => ext.x - endW };
        var endTop = top - yOffset;
        for (var k = 0; k < endLine; k++) endTop -= _spans[k].height / scale;
        // One entry beyond the last character, at the index equal to the text length.
        _chars.Add(new UICharInfo
        {
            cursorPos = new Vector2(left + endOffset + endX / scale, endTop),
            charWidth = 0f,
            line = endLine < shown ? endLine : -1,
        });
    }

    /// <summary>
    /// Horizontal lean per unit of height: an edge 10 above the baseline moves 2 to the right, and
    /// one below it moves left.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    /// <summary>
    /// In pixels: size 14 gives 1 and size 32 gives 2. Measuring and drawing both use it, so the
    /// extra advance matches the shifted copy.
    /// </summary>
    private static float BoldOffset(int pixelSize) => MathF.Max(1f, pixelSize / 16f);

    /// <summary>
    /// Despite the name, spaces count as well; only markup slots are passed over.
    /// </summary>
    private bool HasVisibleBefore(int start, int end)
    {
        for (var k = start; k < end; k++)
            if (!_slots[k].isMarkup) return true;
        return false;
    }

    /// <summary>
    /// Needs x already set for the slots from start to end, since the width is read from the last
    /// character that is not a space.
    /// </summary>
    private void CloseLine(int start, int end, IGlyphSource? font, int baseSize, float spacing)
    {
        // Width without the trailing spaces and the line break.
        var width = 0f;
        var maxSize = 0;
        for (var k = start; k < end; k++)
        {
            ref var c = ref _slots[k];
            if (c.isMarkup || c.isBreak) continue;
            // The largest size on the line decides its height and ascent, so one big word pushes
            // the whole line's baseline down. Spaces count too.
            if (c.pixelSize > maxSize) maxSize = c.pixelSize;
            if (!c.isSpace) width = c.x + c.advance;
        }
        // A line with nothing but tags or a break takes the base size, even inside a size tag.
        if (maxSize == 0) maxSize = baseSize;
        // Without a font, the ascent is 0.8 of the size and the line height is the size itself, so
        // lines still have height.
        var ascent = font?.GetAscent(maxSize) ?? maxSize * 0.8f;
        var lineHeight = font?.GetLineHeight(maxSize) ?? maxSize;
        // A spacing of 0 is treated as 1 rather than collapsing the lines onto each other.
        _spans.Add(new LineSpan
        {
            start = start,
            end = end,
            width = width,
            ascent = ascent,
            height = lineHeight * (spacing != 0f ? spacing : 1f),
        });
    }

    /// <summary>
    /// Fills each slot except its x, which depends on line breaks and is set by Layout.
    /// </summary>
    private void MeasureCharacters(string text, in TextGenerationSettings s, IGlyphSource? font, int baseSize)
    {
        // Unbalanced tags can leave entries behind from the previous text.
        _colorStack.Clear();
        _sizeStack.Clear();
        var color = s.color;
        var size = baseSize;
        var style = s.fontStyle;
        var boldDepth = 0;
        var italicDepth = 0;
        var scale = s.scaleFactor > 0f ? s.scaleFactor : 1f;
        var n = text.Length;
        // Index of the last real character, for kerning. Tags and '\r' leave it alone, so a pair
        // split by a tag can still be kerned.
        var prev = -1;
        var i = 0;
        while (i < n)
        {
            // A closing tag is accepted without checking for an opener, so a stray one is hidden
            // too.
            if (s.richText && text[i] == '<' && TryParseTag(text, i, out var tagEnd, out var tag, out var arg, out var closing) &&
                (closing || HasClosingTag(text, tagEnd + 1, tag)))
            {
                var applied = true;
                switch (tag)
                {
                    case "b":
                        // Depth counters let tags nest: in "<b><b>x</b>y</b>" the y is still bold.
                        // A surplus closer leaves the depth at 0.
                        boldDepth += closing ? (boldDepth > 0 ? -1 : 0) : 1;
                        break;
                    case "i":
                        italicDepth += closing ? (italicDepth > 0 ? -1 : 0) : 1;
                        break;
                    case "color":
                        // A surplus closer returns to the base colour. An opening tag's alpha is
                        // multiplied by the settings' alpha, so fading the text fades tagged parts
                        // as well.
                        if (closing) color = _colorStack.Count > 0 ? _colorStack.Pop() : s.color;
                        else if (TryParseColor(arg, out var parsed)) { _colorStack.Push(color); color = new Color(parsed.r, parsed.g, parsed.b, parsed.a * s.color.a); }
                        else applied = false;
                        break;
                    case "size":
                        // The argument is in the same units as fontSize, so it is scaled: size=20
                        // at scale 1.5 gives 30 pixels. A value that is not a positive integer
                        // leaves the tag visible as typed.
                        if (closing) size = _sizeStack.Count > 0 ? _sizeStack.Pop() : baseSize;
                        else if (int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var px) && px > 0) { _sizeStack.Push(size); size = System.Math.Max(1, (int)MathF.Round(px * scale)); }
                        else applied = false;
                        break;
                    default:
                        applied = false;
                        break;
                }
                if (applied)
                {
                    // Each character of the tag gets its own slot, which keeps slot indices equal
                    // to source indices.
                    for (var k = i; k <= tagEnd; k++)
                        _slots[k] = new CharSlot { codepoint = text[k], isMarkup = true, pixelSize = size, color = color };
                    i = tagEnd + 1;
                    continue;
                }
            }
            // Tags can only add to the base style; a bold base stays bold outside tags.
            style = s.fontStyle | (boldDepth > 0 ? FontStyle.Bold : 0) | (italicDepth > 0 ? FontStyle.Italic : 0);
            int cp = text[i];
            ref var slot = ref _slots[i];
            // Assigning a whole new slot clears what an earlier text left in the reused array.
            slot = new CharSlot { codepoint = cp, pixelSize = size, color = color };
            if (cp == '\n')
            {
                slot.isBreak = true;
                // No kerning between the end of one line and the start of the next.
                prev = -1;
                i++;
                continue;
            }
            if (cp == '\r')
            {
                // A carriage return takes no room; "\r\n" breaks once at the '\n'.
                slot.isMarkup = true;
                i++;
                continue;
            }
            slot.isSpace = cp == ' ' || cp == '\t' || cp == '\u3000';
            slot.style = style;
            // If no glyph is found, the advance stays 0 and nothing is drawn, but the character
            // keeps its slot and caret entry.
            if (font != null && font.TryGetGlyph(cp, size, style, out var g))
            {
                slot.hasGlyph = true;
                slot.glyph = g;
                slot.advance = g.advance;
                // Fonts come with one face: bold is drawn twice, a little apart, and takes that much more room.
                if ((style & FontStyle.Bold) != 0 && !slot.isSpace) slot.advance += BoldOffset(size);
                if (cp == '\t') slot.advance = g.advance * 4f;
                // Kerning goes into the previous character's advance, which moves this one: an
                // advance of 10 with kerning -1 places it at 9. Pairs of different sizes are not
                // kerned.
                if (prev >= 0 && _slots[prev].pixelSize == size)
                    _slots[prev].advance += font.GetKerning(_slots[prev].codepoint, cp, size);
            }
            prev = i;
            i++;
        }
    }

    /// <summary>
    /// Names match in any letter case. Here "green" is the half-bright shade and "lime" the full
    /// one.
    /// </summary>
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new Color(1f, 1f, 1f, 1f),
        ["black"] = new Color(0f, 0f, 0f, 1f),
        ["red"] = new Color(1f, 0f, 0f, 1f),
        ["green"] = new Color(0f, 128f / 255f, 0f, 1f),
        ["lime"] = new Color(0f, 1f, 0f, 1f),
        ["blue"] = new Color(0f, 0f, 1f, 1f),
        ["yellow"] = new Color(1f, 1f, 0f, 1f),
        ["cyan"] = new Color(0f, 1f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f, 1f),
        ["grey"] = new Color(128f / 255f, 128f / 255f, 128f / 255f, 1f),
        ["gray"] = new Color(128f / 255f, 128f / 255f, 128f / 255f, 1f),
        ["orange"] = new Color(1f, 165f / 255f, 0f, 1f),
        ["purple"] = new Color(128f / 255f, 0f, 128f / 255f, 1f),
        ["brown"] = new Color(165f / 255f, 42f / 255f, 42f / 255f, 1f),
    };

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParseColor(string? value, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(value)) return false;
        value = value.Trim('"', '\'');
        // Without a leading '#' only a name is accepted, so "ff0000" fails. Surrounding quotes
        // have been removed by now.
        if (value[0] != '#') return NamedColors.TryGetValue(value, out color);
        var hex = value.AsSpan(1);
        if (hex.Length == 3 || hex.Length == 4)
        {
            // Short forms double each digit, so "#f80" becomes ff8800; a fourth digit gives the
            // alpha.
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (var k = 0; k < hex.Length; k++) { wide[2 * k] = hex[k]; wide[2 * k + 1] = hex[k]; }
            return TryParseHex(wide, out color);
        }
        return TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha, so ff8800 becomes ff8800ff and both lengths unpack
        // alike, here to about (1, 0.53, 0, 1).
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Recognises "&lt;name&gt;", "&lt;name=arg&gt;" and "&lt;/name&gt;" starting at <paramref name="start"/>.</summary>
    private static bool TryParseTag(string text, int start, out int end, out string tag, out string? arg, out bool closing)
    {
        end = text.IndexOf('>', start + 1);
        tag = "";
        arg = null;
        closing = false;
        if (end < 0) return false;
        var inner = text.AsSpan(start + 1, end - start - 1);
        // The length cap covers the slash and argument too, and rejects a lone '<' whose next '>'
        // is far away.
        if (inner.Length == 0 || inner.Length > 32) return false;
        if (inner[0] == '/')
        {
            closing = true;
            inner = inner[1..];
        }
        var eq = inner.IndexOf('=');
        var name = eq >= 0 ? inner[..eq] : inner;
        if (closing && eq >= 0) return false;
        foreach (var known in KnownTags)
        {
            if (!name.Equals(known, StringComparison.OrdinalIgnoreCase)) continue;
            // Hands back the lower-case spelling, so "<B>" reaches the same case as "<b>" in
            // MeasureCharacters.
            tag = known;
            if (eq >= 0) arg = inner[(eq + 1)..].ToString();
            // An opening color or size tag needs an argument, while b and i refuse one: "<size>"
            // and "<b=1>" are ordinary text.
            if (!closing && (known == "color" || known == "size") && arg == null) return false;
            if (!closing && (known == "b" || known == "i") && arg != null) return false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A tag added here also needs a case in MeasureCharacters and a condition in StripMarkup.
    /// </summary>
    private static readonly string[] KnownTags = ["b", "i", "color", "size"];

    // An opening tag styles text only when it is closed later; otherwise it is shown as typed.
    private static bool HasClosingTag(string text, int from, string tag) =>
        text.IndexOf("</" + tag + ">", from, StringComparison.OrdinalIgnoreCase) >= 0;

    /// <summary>The text with every markup tag the layout would hide removed.</summary>
    public static string StripMarkup(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            // Repeats the conditions under which MeasureCharacters hides a tag, and the two must
            // stay in step. "<b>Hi</b> <x>" becomes "Hi <x>", while an unclosed "<b>" stays.
            if (text[i] == '<' && TryParseTag(text, i, out var end, out var tag, out var arg, out var closing) &&
                (closing || HasClosingTag(text, end + 1, tag)) &&
                (closing || tag is "b" or "i" || (tag == "color" && TryParseColor(arg, out _)) || (tag == "size" && int.TryParse(arg, out var px) && px > 0)))
            {
                i = end + 1;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }
}
