using Brigade.Platform.Core;

namespace Brigade.Platform.Audio;

/// <summary>The audio output in use; the silent one until a host installs another.</summary>
public static class AudioOutput
{
    static AudioOutput() => ResetRegistry.Register(Reset);

    private static IAudioOutput _current = SilentAudioOutput.instance;

    public static IAudioOutput current
    {
        get => _current;
        set => _current = value ?? SilentAudioOutput.instance;
    }

    /// <summary>Master volume, multiplied into every source's volume.</summary>
    public static float volume { get; set; } = 1f;

    internal static void Reset()
    {
        _current = SilentAudioOutput.instance;
        volume = 1f;
    }
}
