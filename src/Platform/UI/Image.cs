/*
 * Builds the mesh for a sprite or a plain colour. Property setters only mark the graphic dirty;
 * the base class later calls OnPopulateMesh, which turns the sprite's pixel rectangle into uv
 * coordinates and hands the shape to ImageGeometry. The effective sprite is the override if there
 * is one, otherwise the assigned sprite, and texture, preferred size and mesh all follow it.
 * NeedsRebuild also watches the texture, since that can change without any setter being called.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// Draws a sprite (or plain colour without one) in its rectangle: stretched, nine-sliced, or filled by an
/// amount horizontally, vertically or radially; optionally keeping the sprite's aspect.
/// </summary>
public class Image : Graphic
{
    [SerializeField] private Sprite? m_Sprite;
    private Sprite? _overrideSprite;
    [SerializeField] private ImageType m_Type = ImageType.Simple;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    /// <summary>
    /// The texture and version the current mesh was built against; NeedsRebuild compares them with
    /// the present ones.
    /// </summary>
    private Texture? _builtTexture;
    private int _builtTextureVersion;

    public Sprite? sprite
    {
        get => m_Sprite;
        // A new sprite can change the preferred size as well as the mesh, so layout is marked
        // dirty too, unlike in the setters that only alter the shape.
        set { if (!ReferenceEquals(m_Sprite, value)) { m_Sprite = value; SetAllDirty(); } }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? m_Sprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    public ImageType type
    {
        get => m_Type;
        set { if (m_Type != value) { m_Type = value; SetVerticesDirty(); } }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set { if (m_FillMethod != value) { m_FillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            // Clamping before the comparison means that setting 1.5 on an already full image
            // causes no rebuild.
            var v = Mathf.Clamp01(value);
            if (m_FillAmount != v) { m_FillAmount = v; SetVerticesDirty(); }
        }
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set { if (m_FillOrigin != value) { m_FillOrigin = value; SetVerticesDirty(); } }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set { if (m_FillClockwise != value) { m_FillClockwise = value; SetVerticesDirty(); } }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (m_PreserveAspect != value) { m_PreserveAspect = value; SetVerticesDirty(); } }
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set { if (m_FillCenter != value) { m_FillCenter = value; SetVerticesDirty(); } }
    }

    public override Texture? mainTexture
    {
        get
        {
            var s = overrideSprite;
            // A sprite's texture wins over the material's even when it is null; the material's is
            // used only when there is no sprite at all.
            if (s != null) return s.texture;
            return base.mainTexture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        rectTransform.sizeDelta = new Vector2(s.rect.width, s.rect.height);
        SetAllDirty();
    }

    public float preferredWidth => overrideSprite?.rect.width ?? 0f;
    public float preferredHeight => overrideSprite?.rect.height ?? 0f;

    protected override bool NeedsRebuild()
    {
        var tex = mainTexture;
        // The version check catches a texture object that stayed the same but whose version moved
        // on, which a reference comparison would miss.
        return !ReferenceEquals(tex, _builtTexture) || (tex != null && tex.version != _builtTextureVersion);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = overrideSprite;
        // Recorded before the early return below, so an image with an unbound sprite keeps its
        // empty mesh without rebuilding on every check, until the texture or its version changes.
        _builtTexture = mainTexture;
        _builtTextureVersion = _builtTexture?.version ?? 0;
        if (s != null && !s.isBound) return; // waiting for its atlas
        var r = GetPixelAdjustedRect();
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        var size = Vector2.zero;
        if (s != null && s.texture != null)
        {
            var tex = s.texture;
            var sr = s.rect;
            // Pixels become fractions of the whole texture: a sprite at x 64, 32 wide, in a 256
            // wide texture spans u 0.25 to 0.375.
            u0 = sr.x / tex.width;
            u1 = (sr.x + sr.width) / tex.width;
            // Sprite rectangles count rows from the bottom; draw-list uv from the top.
            v0 = 1f - (sr.y + sr.height) / tex.height;
            // v0 is the sprite's top edge and v1 its bottom: a 64 high sprite at the bottom of a
            // 256 high texture gets v0 = 0.75 and v1 = 1.
            v1 = 1f - sr.y / tex.height;
            size = new Vector2(sr.width, sr.height);
        }
        // Sliced images ignore the aspect setting. If the sprite has no texture, size is still
        // zero and PreserveAspect returns the rectangle unchanged.
        if (m_PreserveAspect && m_Type is ImageType.Simple or ImageType.Filled && s != null)
            r = ImageGeometry.PreserveAspect(r, size, rectTransform.pivot);
        var col = DrawColor;
        switch (m_Type)
        {
            case ImageType.Sliced when s != null:
                {
                    var border = s.border;
                    // Without a border there is nothing to slice, so one plain quad is drawn and
                    // fillCenter has no effect.
                    if (border == Vector4.zero) goto default;
                    // Converts the border from pixels to fractions of the sprite: 8 pixels of a 32
                    // wide sprite become 0.25. An empty sprite side gives 0 instead of a division
                    // by zero.
                    var uvBorder = new Vector4(
                        size.x > 0 ? border.x / size.x : 0f, size.y > 0 ? border.y / size.y : 0f,
                        size.x > 0 ? border.z / size.x : 0f, size.y > 0 ? border.w / size.y : 0f);
                    ImageGeometry.Sliced(vh, r, u0, v0, u1, v1, border, uvBorder, m_FillCenter, col);
                    break;
                }
            case ImageType.Filled:
                ImageGeometry.Filled(vh, r, u0, v0, u1, v1, m_FillMethod, m_FillOrigin, m_FillClockwise, m_FillAmount, col);
                break;
            default:
                ImageGeometry.Simple(vh, r, u0, v0, u1, v1, col);
                break;
        }
    }
}
