using System.Runtime.CompilerServices;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// Lets text layout read a font asset: glyph metrics and atlas places from the font's rasteriser. One adapter
/// per font, found through <see cref="For"/>. The atlas version changes when the atlas grows or starts over,
/// since both move glyphs' texture coordinates.
/// </summary>
public sealed class FontGlyphs : IGlyphSource
{
    private static readonly ConditionalWeakTable<Font, FontGlyphs> Adapters = new();
    private int _rebuilds;

    private FontGlyphs(Font font)
    {
        this.font = font;
        font.AtlasRebuilt += _ => _rebuilds++;
    }

    public Font font { get; }

    public static FontGlyphs For(Font font) => Adapters.GetValue(font, static f => new FontGlyphs(f));

    public int atlasVersion => _rebuilds * 65536 + font.atlas.width;

    public float GetAscent(int pixelSize) => font.GetAscent(pixelSize);

    public float GetDescent(int pixelSize) => font.GetDescent(pixelSize);

    public float GetLineHeight(int pixelSize) => font.GetLineHeight(pixelSize);

    public float GetKerning(int left, int right, int pixelSize) => font.GetKerning(left, right, pixelSize);

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics glyph)
    {
        if (!font.TryGetGlyph(codepoint, pixelSize, out var g))
        {
            glyph = default;
            return false;
        }
        glyph = new GlyphMetrics
        {
            advance = g.advance,
            minX = g.bearingX,
            maxX = g.bearingX + g.width,
            maxY = g.bearingY,
            minY = g.bearingY - g.height,
            u0 = g.u0,
            v0 = g.v0,
            u1 = g.u1,
            v1 = g.v1,
        };
        return true;
    }
}
