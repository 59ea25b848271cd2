using System.Runtime.CompilerServices;
using Brigade.Platform.Core;

namespace Brigade.Platform.Assets;

/// <summary>What this folder tells the core when the platform loads.</summary>
internal static class AssetsModule
{
    /// <summary>Scene files are templates: the scene manager reads them through this folder.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        SceneManager.reader = new TemplateSceneReader();
    }
}
