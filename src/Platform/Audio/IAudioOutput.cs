namespace Brigade.Platform.Audio;

/// <summary>
/// Where sounds go. The desktop host installs one that plays through the sound card; without a device (and
/// headless) the silent output takes everything and plays nothing. Audio sources keep their own playback
/// clock, so what a script sees does not depend on which output is installed.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice and returns its handle (0 when nothing could be started).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Whether a playing voice starts again when it reaches its end.</summary>
    void SetLoop(int voice, bool loop);
    /// <summary>Called once per frame by the host (loops restarted, finished voices released).</summary>
    void Update();
}
