using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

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

    private Sprite(string name) => this.name = name;

    public string name { get; set; }
    public Texture2D? texture { get; private set; }
    public Rect rect { get; private set; }
    /// <summary>Pivot as a fraction of the rectangle (0, 0 bottom-left; 1, 1 top-right).</summary>
    public Vector2 pivotNormalized { get; private set; }
    /// <summary>Pivot in pixels from the rectangle's bottom-left.</summary>
    public Vector2 pivot => new(pivotNormalized.x * rect.width, pivotNormalized.y * rect.height);
    public float pixelsPerUnit { get; private set; } = 100f;

    /// <summary>Nine-slice border in pixels (left, bottom, right, top): sliced UI images keep these edges unstretched.</summary>
    public Vector4 border { get; set; }

    /// <summary>The tag of the atlas this sprite waits for (late binding), or null.</summary>
    public string? atlasTag { get; private set; }

    /// <summary>False for a late sprite whose atlas is not there yet: it draws nothing.</summary>
    public bool isBound => texture != null;

    /// <summary>Texture coordinates of the quad's corners (bottom-left, bottom-right, top-right, top-left), v up.</summary>
    public IReadOnlyList<Vector2> uv => _uv;

    /// <summary>Corners in local units (same order as <see cref="uv"/>), pivot at the origin.</summary>
    public IReadOnlyList<Vector2> vertices => _vertices;

    public static readonly int[] quadTriangles = [0, 1, 2, 2, 3, 0];

    internal Vector2[] UvArray => _uv;
    internal Vector2[] VertexArray => _vertices;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public Bounds bounds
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
        var sprite = new Sprite(name.Length > 0 ? name : texture.name);
        sprite.Bind(texture, rect, pivot, pixelsPerUnit);
        return sprite;
    }

    /// <summary>The whole texture as one sprite, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>A sprite known only by atlas tag and name until that atlas is registered.</summary>
    public static Sprite CreateLate(string atlasTag, string spriteName)
    {
        var sprite = new Sprite(spriteName) { atlasTag = atlasTag };
        return sprite;
    }

    /// <summary>Takes over the picture of another sprite (an atlas' copy of this one).</summary>
    internal void BindTo(Sprite source)
    {
        if (source.texture == null) return;
        if (border == Vector4.zero) border = source.border;
        Bind(source.texture, source.rect, source.pivotNormalized, source.pixelsPerUnit);
    }

    private void Bind(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        pivotNormalized = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        float u0 = rect.x / texture.width, u1 = (rect.x + rect.width) / texture.width;
        float v0 = rect.y / texture.height, v1 = (rect.y + rect.height) / texture.height;
        _uv[0] = new Vector2(u0, v0);
        _uv[1] = new Vector2(u1, v0);
        _uv[2] = new Vector2(u1, v1);
        _uv[3] = new Vector2(u0, v1);
        var left = -pivot.x * rect.width / this.pixelsPerUnit;
        var bottom = -pivot.y * rect.height / this.pixelsPerUnit;
        var right = left + rect.width / this.pixelsPerUnit;
        var top = bottom + rect.height / this.pixelsPerUnit;
        _vertices[0] = new Vector2(left, bottom);
        _vertices[1] = new Vector2(right, bottom);
        _vertices[2] = new Vector2(right, top);
        _vertices[3] = new Vector2(left, top);
    }

    public override string ToString() => atlasTag != null && !isBound ? $"Sprite '{name}' (awaiting atlas '{atlasTag}')" : $"Sprite '{name}'";
}
