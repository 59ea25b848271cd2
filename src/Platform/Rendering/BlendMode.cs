namespace Brigade.Platform.Rendering;

/// <summary>How an entry's colours combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>src × a + dst × (1 − a): ordinary transparency.</summary>
    Alpha = 0,
    /// <summary>src × a + dst: glows and streaks.</summary>
    Additive = 1,
    /// <summary>src × dst.</summary>
    Multiply = 2,
    /// <summary>src + dst × (1 − a): colours already multiplied by alpha (render-texture contents).</summary>
    Premultiplied = 3,
    /// <summary>src replaces dst.</summary>
    Opaque = 4,
}
