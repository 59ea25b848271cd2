using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>One vertex of a UI graphic's mesh, in the graphic's own rectangle space (pivot-relative, y up).</summary>
public struct UIVertex
{
    public Vector2 position;
    /// <summary>Texture coordinate, (0, 0) at the top-left of the image, like the draw list.</summary>
    public Vector2 uv;
    public Color32 color;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}
