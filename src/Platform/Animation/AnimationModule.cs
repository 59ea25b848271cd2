using System.Runtime.CompilerServices;
using Brigade.Platform.Core;

namespace Brigade.Platform.Animation;

/// <summary>What this folder tells the core about its types when the platform loads.</summary>
internal static class AnimationModule
{
    /// <summary>Templates and copies refer to animation clips by name and share them.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.RegisterAssetType(typeof(AnimationClip));
    }
}
