namespace Brigade.Platform;

/// <summary>
/// One rasterised glyph at one pixel size. Offsets are in pixels from the pen position on the baseline,
/// y up: the bitmap's left edge is at pen.x + <see cref="BearingX"/>, its top at baseline + <see cref="BearingY"/>.
/// </summary>
public readonly struct GlyphInfo
{
    public GlyphInfo(int codepoint, int size, float advance, int bearingX, int bearingY, int width, int height,
        int atlasX, int atlasY, int atlasWidth, int atlasHeight)
    {
        Codepoint = codepoint;
        Size = size;
        Advance = advance;
        BearingX = bearingX;
        BearingY = bearingY;
        Width = width;
        Height = height;
        AtlasX = atlasX;
        AtlasY = atlasY;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
    }

    public int Codepoint { get; }
    public int Size { get; }
    /// <summary>Horizontal pen advance in pixels (without kerning).</summary>
    public float Advance { get; }
    public int BearingX { get; }
    public int BearingY { get; }
    /// <summary>Bitmap size in pixels (0 for blanks such as the space).</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Bitmap position in the atlas, pixels from the atlas' top-left.</summary>
    public int AtlasX { get; }
    public int AtlasY { get; }
    private int AtlasWidth { get; }
    private int AtlasHeight { get; }

    public bool HasBitmap => Width > 0 && Height > 0;

    // Draw-list texture coordinates (top-left origin) of the bitmap, for the atlas size it was read at.
    public float U0 => (float)AtlasX / AtlasWidth;
    public float V0 => (float)AtlasY / AtlasHeight;
    public float U1 => (float)(AtlasX + Width) / AtlasWidth;
    public float V1 => (float)(AtlasY + Height) / AtlasHeight;
}
