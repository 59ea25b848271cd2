namespace Brigade.Platform.Rendering;

/// <summary>
/// One entry of the draw list. Triangle entries own the vertices [VertexStart, VertexStart + VertexCount)
/// and the indices [IndexStart, IndexStart + IndexCount); indices count from the entry's first vertex.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    /// <summary>Sampled texture; null draws the vertex colours alone.</summary>
    public Texture? texture;
    public BlendMode blend;
    /// <summary>Draw the texture in its luminance only (greyed-out controls).</summary>
    public bool grayscale;
    /// <summary>Scissor rectangle, when <see cref="clipped"/>.</summary>
    public ClipRect clip;
    public bool clipped;
    /// <summary>Where to draw: a render texture, or null for the screen.</summary>
    public RenderTexture? target;
    public int vertexStart;
    public int vertexCount;
    public int indexStart;
    public int indexCount;
    /// <summary>Clear colour of a <see cref="DrawCommandKind.Clear"/> entry, RGBA.</summary>
    public (byte R, byte G, byte B, byte A) clearColor;
    /// <summary>What produced the entry (a renderer, a camera, a UI graphic), for tests and debugging.</summary>
    public object? source;
}
