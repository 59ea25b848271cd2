namespace Brigade.Platform;

/// <summary>
/// One entry of the draw list. Triangle entries own the vertices [VertexStart, VertexStart + VertexCount)
/// and the indices [IndexStart, IndexStart + IndexCount); indices count from the entry's first vertex.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>Sampled texture; null draws the vertex colours alone.</summary>
    public Texture? Texture;
    public BlendMode Blend;
    /// <summary>Draw the texture in its luminance only (greyed-out controls).</summary>
    public bool Grayscale;
    /// <summary>Scissor rectangle, when <see cref="Clipped"/>.</summary>
    public ClipRect Clip;
    public bool Clipped;
    /// <summary>Where to draw: a render texture, or null for the screen.</summary>
    public RenderTexture? Target;
    public int VertexStart;
    public int VertexCount;
    public int IndexStart;
    public int IndexCount;
    /// <summary>Clear colour of a <see cref="DrawCommandKind.Clear"/> entry, RGBA.</summary>
    public (byte R, byte G, byte B, byte A) ClearColor;
    /// <summary>What produced the entry (a renderer, a camera, a UI graphic), for tests and debugging.</summary>
    public object? Source;
}
