using System.Runtime.CompilerServices;
using Brigade.Platform.Core;

namespace Brigade.Platform.Audio;

/// <summary>What this folder tells the core about its types when the platform loads.</summary>
internal static class AudioModule
{
    /// <summary>Templates and copies refer to audio clips by name and share them.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.RegisterAssetType(typeof(AudioClip));
    }
}
