namespace Brigade.Platform.UI;

/// <summary>Where text sits inside its rectangle: three rows by three columns.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries (or inside a word longer than the width).</summary>
    Wrap = 0,
    /// <summary>Lines run past the rectangle; only explicit line breaks start a new line.</summary>
    Overflow = 1,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height entirely are not shown.</summary>
    Truncate = 0,
    /// <summary>Lines run past the rectangle's height.</summary>
    Overflow = 1,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}
