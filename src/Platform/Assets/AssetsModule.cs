using System.Runtime.CompilerServices;
using Brigade.Platform.Core;

namespace Brigade.Platform.Assets;

/// <summary>What this folder tells the core when the platform loads.</summary>
internal static class AssetsModule
{
    /// <summary>
    /// Template fields of type TextAsset name a bundle's text, as fields of the other asset kinds do; scene
    /// files are templates, so the scene manager reads them through this folder.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.RegisterAssetType(typeof(TextAsset));
        SceneManager.reader = new TemplateSceneReader();
    }
}
