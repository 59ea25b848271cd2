using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Per-renderer overrides of material properties: a renderer with a block draws its (shared) material as if
/// the block's values were set on it, without copying the material.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public bool isEmpty => _colors.Count == 0 && _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.white;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    /// <summary>Copies every value into another block (renderers keep their own copy of what they were given).</summary>
    internal void CopyTo(MaterialPropertyBlock other)
    {
        other.Clear();
        foreach (var kv in _colors) other._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) other._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) other._vectors[kv.Key] = kv.Value;
        foreach (var kv in _textures) other._textures[kv.Key] = kv.Value;
    }
}
