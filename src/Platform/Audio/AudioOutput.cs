namespace Brigade.Platform;

/// <summary>The audio output in use; the silent one until a host installs another.</summary>
public static class AudioOutput
{
    private static IAudioOutput _current = SilentAudioOutput.Instance;

    public static IAudioOutput Current
    {
        get => _current;
        set => _current = value ?? SilentAudioOutput.Instance;
    }

    /// <summary>Master volume, multiplied into every source's volume.</summary>
    public static float Volume { get; set; } = 1f;

    internal static void Reset()
    {
        _current = SilentAudioOutput.Instance;
        Volume = 1f;
    }
}
