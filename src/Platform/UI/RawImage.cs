/*
 * Draws one quad over the pixel-adjusted rectangle. The setters mark the vertices dirty only on a
 * real change, while OnPopulateMesh records the texture's version so that NeedsRebuild can notice
 * new content behind an unchanged reference.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>Draws any texture (an image, a render texture) over its rectangle, showing the part given by <see cref="uvRect"/>.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);
    private int _builtVersion = -1;

    public Texture? texture
    {
        get => m_Texture;
        set { if (!ReferenceEquals(m_Texture, value)) { m_Texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, normalised, origin bottom-left.</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set { if (m_UVRect != value) { m_UVRect = value; SetVerticesDirty(); } }
    }

    public override Texture? mainTexture => m_Texture ?? base.mainTexture;

    public void SetNativeSize()
    {
        if (m_Texture == null) return;
        // A 200 pixel wide texture with a uvRect width of 0.5 gives a width of 100.
        rectTransform.sizeDelta = new Vector2(m_Texture.width * m_UVRect.width, m_Texture.height * m_UVRect.height);
    }

    protected override bool NeedsRebuild() => m_Texture != null && m_Texture.version != _builtVersion;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _builtVersion = m_Texture?.version ?? -1;
        var r = GetPixelAdjustedRect();
        var u = m_UVRect;
        // uvRect counts from the bottom but the quad's v from the top, so y 0 with height 0.25
        // becomes v 0.75 to 1.
        vh.AddQuad(r.x, r.y, r.x + r.width, r.y + r.height, u.x, 1f - (u.y + u.height), u.x + u.width, 1f - u.y, DrawColor);
    }
}
