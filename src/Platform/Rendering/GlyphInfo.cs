namespace Brigade.Platform.Rendering;

/// <summary>
/// One rasterised glyph at one pixel size. Offsets are in pixels from the pen position on the baseline,
/// y up: the bitmap's left edge is at pen.x + <see cref="bearingX"/>, its top at baseline + <see cref="bearingY"/>.
/// </summary>
public readonly struct GlyphInfo
{
    public GlyphInfo(int codepoint, int size, float advance, int bearingX, int bearingY, int width, int height,
        int atlasX, int atlasY, int atlasWidth, int atlasHeight)
    {
        this.codepoint = codepoint;
        this.size = size;
        this.advance = advance;
        this.bearingX = bearingX;
        this.bearingY = bearingY;
        this.width = width;
        this.height = height;
        this.atlasX = atlasX;
        this.atlasY = atlasY;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
    }

    public int codepoint { get; }
    public int size { get; }
    /// <summary>Horizontal pen advance in pixels (without kerning).</summary>
    public float advance { get; }
    public int bearingX { get; }
    public int bearingY { get; }
    /// <summary>Bitmap size in pixels (0 for blanks such as the space).</summary>
    public int width { get; }
    public int height { get; }
    /// <summary>Bitmap position in the atlas, pixels from the atlas' top-left.</summary>
    public int atlasX { get; }
    public int atlasY { get; }
    private int AtlasWidth { get; }
    private int AtlasHeight { get; }

    public bool hasBitmap => width > 0 && height > 0;

    // Draw-list texture coordinates (top-left origin) of the bitmap, for the atlas size it was read at.
    public float u0 => (float)atlasX / AtlasWidth;
    public float v0 => (float)atlasY / AtlasHeight;
    public float u1 => (float)(atlasX + width) / AtlasWidth;
    public float v1 => (float)(atlasY + height) / AtlasHeight;
}
