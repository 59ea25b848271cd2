using System.Runtime.CompilerServices;
using Brigade.Platform.Core;

namespace Brigade.Platform.Rendering;

/// <summary>What this folder tells the core about its types when the platform loads.</summary>
internal static class RenderingModule
{
    /// <summary>Templates and copies refer to the textures, sprites, materials, shaders, fonts, meshes and atlases by name and share them.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.RegisterAssetType(typeof(Texture));
        ComponentRegistry.RegisterAssetType(typeof(Sprite));
        ComponentRegistry.RegisterAssetType(typeof(Material));
        ComponentRegistry.RegisterAssetType(typeof(Shader));
        ComponentRegistry.RegisterAssetType(typeof(Font));
        ComponentRegistry.RegisterAssetType(typeof(Mesh));
        ComponentRegistry.RegisterAssetType(typeof(SpriteAtlas));
    }
}
