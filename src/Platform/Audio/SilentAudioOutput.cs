namespace Brigade.Platform.Audio;

/// <summary>Accepts every sound and plays none: for headless runs and machines without an audio device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput instance = new();
    private int _next;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime) => ++_next;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void Update() { }
}
