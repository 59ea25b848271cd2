namespace Brigade.Platform.Rendering;

/// <summary>A named set of sprites packed into shared textures; found by its tag.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public SpriteAtlas(string tag, IEnumerable<Sprite>? sprites = null)
    {
        this.tag = tag;
        if (sprites != null) foreach (var s in sprites) Add(s);
    }

    public string tag { get; }
    public string name => tag;
    public int spriteCount => _ordered.Count;

    public void Add(Sprite sprite)
    {
        if (_sprites.TryAdd(sprite.name, sprite)) _ordered.Add(sprite);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public IReadOnlyList<Sprite> GetSprites() => _ordered;
}
