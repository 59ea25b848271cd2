using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>
/// Opens the sound device when the game first plays a sound, not at the start: the first frame does not wait
/// for the sound card to be found. Until then (and for good, when it cannot be opened) it plays nothing.
/// </summary>
public sealed class DeferredAudioOutput : IAudioOutput, IDisposable
{
    private readonly Func<IAudioOutput?> _open;
    private IAudioOutput? _output;
    private bool _tried;

    /// <param name="open">Opens the device; null when there is none (it says why itself). Called at most once.</param>
    public DeferredAudioOutput(Func<IAudioOutput?> open) => _open = open;

    /// <summary>Whether the device has been opened.</summary>
    public bool isOpen => _output != null;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        if (!_tried)
        {
            _tried = true;
            _output = _open();
        }
        return _output?.Play(clip, volume, pitch, loop, startTime) ?? 0;
    }

    // No voice exists before the first sound, so everything else only matters once the device is open.
    public void Stop(int voice) => _output?.Stop(voice);
    public void Pause(int voice) => _output?.Pause(voice);
    public void Resume(int voice) => _output?.Resume(voice);
    public void SetVolume(int voice, float volume) => _output?.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => _output?.SetPitch(voice, pitch);
    public void SetLoop(int voice, bool loop) => _output?.SetLoop(voice, loop);
    public void Update() => _output?.Update();

    public void Dispose() => (_output as IDisposable)?.Dispose();
}
