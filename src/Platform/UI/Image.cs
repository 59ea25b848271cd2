namespace Brigade.Platform;

/// <summary>
/// Draws a sprite (or plain colour without one) in its rectangle: stretched, nine-sliced, or filled by an
/// amount horizontally, vertically or radially; optionally keeping the sprite's aspect.
/// </summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private Texture? _builtTexture;
    private int _builtTextureVersion;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    public ImageType type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Mathf.Clamp01(value);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    public int fillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    public bool fillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    public override Texture? mainTexture
    {
        get
        {
            var s = overrideSprite;
            if (s != null) return s.Texture;
            return base.mainTexture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        rectTransform.SizeDelta = new Vector2(s.Rect.width, s.Rect.height);
        SetAllDirty();
    }

    public float preferredWidth => overrideSprite?.Rect.width ?? 0f;
    public float preferredHeight => overrideSprite?.Rect.height ?? 0f;

    protected override bool NeedsRebuild()
    {
        var tex = mainTexture;
        return !ReferenceEquals(tex, _builtTexture) || (tex != null && tex.Version != _builtTextureVersion);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = overrideSprite;
        _builtTexture = mainTexture;
        _builtTextureVersion = _builtTexture?.Version ?? 0;
        if (s != null && !s.IsBound) return; // waiting for its atlas
        var r = GetPixelAdjustedRect();
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        var size = Vector2.Zero;
        if (s != null && s.Texture != null)
        {
            var tex = s.Texture;
            var sr = s.Rect;
            u0 = sr.x / tex.Width;
            u1 = (sr.x + sr.width) / tex.Width;
            // Sprite rectangles count rows from the bottom; draw-list uv from the top.
            v0 = 1f - (sr.y + sr.height) / tex.Height;
            v1 = 1f - sr.y / tex.Height;
            size = new Vector2(sr.width, sr.height);
        }
        if (_preserveAspect && _type is ImageType.Simple or ImageType.Filled && s != null)
            r = ImageGeometry.PreserveAspect(r, size, rectTransform.Pivot);
        var col = DrawColor;
        switch (_type)
        {
            case ImageType.Sliced when s != null:
            {
                var border = SpriteBorders.Get(s);
                if (border == Vector4.Zero) goto default;
                var uvBorder = new Vector4(
                    size.x > 0 ? border.x / size.x : 0f, size.y > 0 ? border.y / size.y : 0f,
                    size.x > 0 ? border.z / size.x : 0f, size.y > 0 ? border.w / size.y : 0f);
                ImageGeometry.Sliced(vh, r, u0, v0, u1, v1, border, uvBorder, _fillCenter, col);
                break;
            }
            case ImageType.Filled:
                ImageGeometry.Filled(vh, r, u0, v0, u1, v1, _fillMethod, _fillOrigin, _fillClockwise, _fillAmount, col);
                break;
            default:
                ImageGeometry.Simple(vh, r, u0, v0, u1, v1, col);
                break;
        }
    }
}
