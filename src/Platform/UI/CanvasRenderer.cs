using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// The drawing side of a UI graphic: a tint and alpha applied on top of the graphic's own colour. Selectable
/// transitions tint here, so a graphic's <see cref="Graphic.color"/> stays what its owner set.
/// </summary>
public sealed class CanvasRenderer
{
    private Color _color = Color.white;

    public Color GetColor() => _color;

    public void SetColor(Color color) => _color = color;

    public float GetAlpha() => _color.a;

    public void SetAlpha(float alpha) => _color.a = alpha;

    /// <summary>Culled graphics are neither drawn nor hit.</summary>
    public bool cull { get; set; }
}
