namespace Brigade.Platform;

/// <summary>Materials the renderers fall back to when none is set.</summary>
public static class BuiltInMaterials
{
    private static Material? _sprites, _mesh;

    public static Material SpritesDefault => _sprites ??= new Material(Shader.SpritesDefault, "Sprites-Default");
    public static Material MeshDefault => _mesh ??= new Material(Shader.UnlitTransparent, "Default-Material");

    internal static void Reset()
    {
        _sprites = null;
        _mesh = null;
    }
}
