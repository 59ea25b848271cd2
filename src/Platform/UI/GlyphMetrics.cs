namespace Brigade.Platform.UI;

/// <summary>
/// One glyph at one pixel size: its pen advance and its box relative to the pen on the baseline (y up),
/// and where its pixels lie in the atlas texture (normalised uv, v growing downwards in the image).
/// </summary>
public struct GlyphMetrics
{
    public float advance;
    public float minX, minY, maxX, maxY;
    public float u0, v0, u1, v1;

    public readonly bool hasPixels => maxX > minX && maxY > minY;
}

/// <summary>
/// What text layout needs of a font: vertical metrics, glyphs and kerning at a pixel size. A font asset
/// implements it (or is wrapped by something that does); tests may supply their own.
/// </summary>
public interface IGlyphSource
{
    /// <summary>Distance from the baseline up to the top of the tallest glyphs, in pixels (positive).</summary>
    float GetAscent(int pixelSize);

    /// <summary>Distance from the baseline down to the bottom of the lowest glyphs, in pixels (negative).</summary>
    float GetDescent(int pixelSize);

    /// <summary>Baseline-to-baseline distance of single-spaced lines, in pixels.</summary>
    float GetLineHeight(int pixelSize);

    /// <summary>False when the font has no glyph for the character; layout then uses a blank of zero width.</summary>
    bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics glyph);

    float GetKerning(int left, int right, int pixelSize);

    /// <summary>Bumped whenever the atlas was rebuilt, so texts laid out against the old atlas re-layout.</summary>
    int atlasVersion { get; }
}
