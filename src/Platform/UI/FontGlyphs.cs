using System.Runtime.CompilerServices;

namespace Brigade.Platform;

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
        Font = font;
        font.AtlasRebuilt += _ => _rebuilds++;
    }

    public Font Font { get; }

    public static FontGlyphs For(Font font) => Adapters.GetValue(font, static f => new FontGlyphs(f));

    public int AtlasVersion => _rebuilds * 65536 + Font.Atlas.Width;

    public float GetAscent(int pixelSize) => Font.GetAscent(pixelSize);

    public float GetDescent(int pixelSize) => Font.GetDescent(pixelSize);

    public float GetLineHeight(int pixelSize) => Font.GetLineHeight(pixelSize);

    public float GetKerning(int left, int right, int pixelSize) => Font.GetKerning(left, right, pixelSize);

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics glyph)
    {
        if (!Font.TryGetGlyph(codepoint, pixelSize, out var g))
        {
            glyph = default;
            return false;
        }
        glyph = new GlyphMetrics
        {
            advance = g.Advance,
            minX = g.BearingX,
            maxX = g.BearingX + g.Width,
            maxY = g.BearingY,
            minY = g.BearingY - g.Height,
            u0 = g.U0,
            v0 = g.V0,
            u1 = g.U1,
            v1 = g.V1,
        };
        return true;
    }
}
