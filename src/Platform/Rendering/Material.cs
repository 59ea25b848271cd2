using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// A built-in shader with named properties: colours ("_Color"), floats, vectors and textures ("_MainTex").
/// Renderers share a material until someone asks for their own instance (a copy that only they use).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    // "_Color" again outside the dictionary: every renderer reads it every frame.
    private Color _mainColor = Color.white;

    public Material(Shader shader, string name = "")
    {
        this.shader = shader;
        this.name = name;
        _colors[ColorProperty] = Color.white;
    }

    /// <summary>A copy with the same shader and property values (a renderer's own instance).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        _mainColor = source._mainColor;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string name { get; set; }
    public Shader shader { get; set; }
    public int version { get; private set; }

    /// <summary>The "_Color" property, read without a look-up.</summary>
    internal Color MainColor => _mainColor;

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        if (string.Equals(name, ColorProperty, StringComparison.Ordinal)) _mainColor = value;
        version++;
    }
    /// <summary>The colour property, white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.white;

    public void SetFloat(string name, float value) { _floats[name] = value; version++; }
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; version++; }
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value) { _textures[name] = value; version++; }
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public IEnumerable<string> texturePropertyNames => _textures.Keys;

    public override string ToString() => $"Material '{name}' ({shader.name})";
}
