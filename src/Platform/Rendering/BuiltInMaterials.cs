/*
 * Builds each shared fallback material on first read and keeps it until Reset, after which reads
 * build new ones.
 */
using Brigade.Platform.Core;

namespace Brigade.Platform.Rendering;

/// <summary>Materials the renderers fall back to when none is set.</summary>
public static class BuiltInMaterials
{
    /// <summary>
    /// Runs before either cache can fill, so Reset is registered by then.
    /// </summary>
    static BuiltInMaterials() => ResetRegistry.Register(Reset);

    private static Material? _sprites, _mesh;

    public static Material spritesDefault => _sprites ??= new Material(Shader.spritesDefault, "Sprites-Default");
    public static Material meshDefault => _mesh ??= new Material(Shader.unlitTransparent, "Default-Material");

    internal static void Reset()
    {
        _sprites = null;
        _mesh = null;
    }
}
