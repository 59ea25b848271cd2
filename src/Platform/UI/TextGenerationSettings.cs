using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>Everything that decides how a text is laid out, apart from the text itself.</summary>
public struct TextGenerationSettings
{
    public IGlyphSource? font;
    public int fontSize;
    public FontStyle fontStyle;
    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing;
    /// <summary>Markup tags style the text when on; when off they are ordinary characters.</summary>
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 generationExtents;
    /// <summary>Pivot of that rectangle: output positions are relative to it, y up.</summary>
    public Vector2 pivot;
    public Color color;
    /// <summary>Glyphs are rasterised at fontSize × scaleFactor pixels and laid out back in rectangle units.</summary>
    public float scaleFactor;

    public static TextGenerationSettings @default => new()
    {
        fontSize = 14,
        lineSpacing = 1f,
        richText = true,
        textAnchor = TextAnchor.UpperLeft,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Truncate,
        pivot = new Vector2(0.5f, 0.5f),
        color = Color.white,
        scaleFactor = 1f,
    };
}

/// <summary>One laid-out line: the index of its first character in the source text, its top and height.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    /// <summary>Top of the line relative to the rectangle's pivot, y up.</summary>
    public float topY;
    public float height;
    /// <summary>Width of the line's visible characters (trailing spaces excluded).</summary>
    public float width;
}

/// <summary>Where the caret stands before a character, and the character's advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
    public int line;
}

/// <summary>One visible glyph quad relative to the rectangle's pivot (y up), its atlas uv and colour.</summary>
public struct UIGlyphQuad
{
    public float x0, y0, x1, y1;
    public float u0, v0, u1, v1;
    public Color color;
    public int charIndex;
    /// <summary>How far the bottom and top edges lean right (italic), in rectangle units.</summary>
    public float skewBottom, skewTop;
}
