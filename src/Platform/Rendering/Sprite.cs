namespace Brigade.Platform;

/// <summary>
/// A rectangle of a texture drawn as a quad. The rectangle is in texture pixels counted from the bottom-left;
/// the pivot is the point of the rectangle that sits at the renderer's origin (normalised, 0.5 = centre).
/// A sprite made with <see cref="CreateLate"/> names an atlas tag and a sprite name instead of a texture: it
/// binds itself to that atlas once someone registers it with <see cref="SpriteAtlasManager"/>.
/// </summary>
public sealed class Sprite
{
    private readonly Vector2[] _uv = new Vector2[4];
    private readonly Vector2[] _vertices = new Vector2[4];

    private Sprite(string name) => Name = name;

    public string Name { get; set; }
    public Texture2D? Texture { get; private set; }
    public Rect Rect { get; private set; }
    /// <summary>Pivot as a fraction of the rectangle (0, 0 bottom-left; 1, 1 top-right).</summary>
    public Vector2 PivotNormalized { get; private set; }
    /// <summary>Pivot in pixels from the rectangle's bottom-left.</summary>
    public Vector2 Pivot => new(PivotNormalized.x * Rect.width, PivotNormalized.y * Rect.height);
    public float PixelsPerUnit { get; private set; } = 100f;

    /// <summary>Nine-slice border in pixels (left, bottom, right, top): sliced UI images keep these edges unstretched.</summary>
    public Vector4 Border { get; set; }

    /// <summary>The tag of the atlas this sprite waits for (late binding), or null.</summary>
    public string? AtlasTag { get; private set; }

    /// <summary>False for a late sprite whose atlas is not there yet: it draws nothing.</summary>
    public bool IsBound => Texture != null;

    /// <summary>Texture coordinates of the quad's corners (bottom-left, bottom-right, top-right, top-left), v up.</summary>
    public IReadOnlyList<Vector2> Uv => _uv;

    /// <summary>Corners in local units (same order as <see cref="Uv"/>), pivot at the origin.</summary>
    public IReadOnlyList<Vector2> Vertices => _vertices;

    public static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];

    internal Vector2[] UvArray => _uv;
    internal Vector2[] VertexArray => _vertices;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    public Bounds Bounds
    {
        get
        {
            var b = new Bounds();
            b.SetMinMax(new Vector3(_vertices[0].x, _vertices[0].y, 0), new Vector3(_vertices[2].x, _vertices[2].y, 0));
            return b;
        }
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        var sprite = new Sprite(name.Length > 0 ? name : texture.Name);
        sprite.Bind(texture, rect, pivot, pixelsPerUnit);
        return sprite;
    }

    /// <summary>The whole texture as one sprite, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>A sprite known only by atlas tag and name until that atlas is registered.</summary>
    public static Sprite CreateLate(string atlasTag, string spriteName)
    {
        var sprite = new Sprite(spriteName) { AtlasTag = atlasTag };
        return sprite;
    }

    /// <summary>Takes over the picture of another sprite (an atlas' copy of this one).</summary>
    internal void BindTo(Sprite source)
    {
        if (source.Texture == null) return;
        if (Border == Vector4.Zero) Border = source.Border;
        Bind(source.Texture, source.Rect, source.PivotNormalized, source.PixelsPerUnit);
    }

    private void Bind(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        PivotNormalized = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        float u0 = rect.x / texture.Width, u1 = (rect.x + rect.width) / texture.Width;
        float v0 = rect.y / texture.Height, v1 = (rect.y + rect.height) / texture.Height;
        _uv[0] = new Vector2(u0, v0);
        _uv[1] = new Vector2(u1, v0);
        _uv[2] = new Vector2(u1, v1);
        _uv[3] = new Vector2(u0, v1);
        var left = -pivot.x * rect.width / PixelsPerUnit;
        var bottom = -pivot.y * rect.height / PixelsPerUnit;
        var right = left + rect.width / PixelsPerUnit;
        var top = bottom + rect.height / PixelsPerUnit;
        _vertices[0] = new Vector2(left, bottom);
        _vertices[1] = new Vector2(right, bottom);
        _vertices[2] = new Vector2(right, top);
        _vertices[3] = new Vector2(left, top);
    }

    public override string ToString() => AtlasTag != null && !IsBound ? $"Sprite '{Name}' (awaiting atlas '{AtlasTag}')" : $"Sprite '{Name}'";
}
