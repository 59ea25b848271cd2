namespace Brigade.Platform;

/// <summary>Draws any texture (an image, a render texture) over its rectangle, showing the part given by <see cref="uvRect"/>.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);
    private int _builtVersion = -1;

    public Texture? texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, normalised, origin bottom-left.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? mainTexture => _texture ?? base.mainTexture;

    public void SetNativeSize()
    {
        if (_texture == null) return;
        rectTransform.SizeDelta = new Vector2(_texture.Width * _uvRect.width, _texture.Height * _uvRect.height);
    }

    protected override bool NeedsRebuild() => _texture != null && _texture.Version != _builtVersion;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _builtVersion = _texture?.Version ?? -1;
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        vh.AddQuad(r.x, r.y, r.x + r.width, r.y + r.height, u.x, 1f - (u.y + u.height), u.x + u.width, 1f - u.y, DrawColor);
    }
}
