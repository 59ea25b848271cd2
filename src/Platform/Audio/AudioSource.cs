/*
 * Tracks at most one playing voice on the current audio output and counts its position itself.
 * Play stores the handle the output returns; while it is non-zero, the volume, pitch, loop and
 * mute setters, Pause, UnPause and Stop pass their changes on to that voice. Update advances the
 * clock and, at the end of the clip, wraps it for a loop or ends the voice.
 */
using Brigade.Platform.Core;

namespace Brigade.Platform.Audio;

/// <summary>
/// Plays an audio clip through the installed <see cref="AudioOutput"/>. The source keeps its own clock in
/// game-independent real frame time, so <see cref="isPlaying"/> and <see cref="time"/> behave the same with
/// a sound card or silent.
/// </summary>
public class AudioSource : Component
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _mute;
    /// <summary>
    /// Handle from the output, with 0 meaning that nothing is playing. A paused sound keeps its
    /// handle, so test _paused as well.
    /// </summary>
    private int _voice;
    private bool _paused;
    private float _time;

    /// <summary>
    /// Assigning another clip ends the current sound and rewinds; assigning the same one lets it
    /// play on.
    /// </summary>
    public AudioClip? clip { get => _clip; set { if (!ReferenceEquals(_clip, value)) Stop(); _clip = value; } }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = System.Math.Clamp(value, 0f, 1f);
            if (_voice != 0) AudioOutput.current.SetVolume(_voice, EffectiveVolume);
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0) AudioOutput.current.SetPitch(_voice, _pitch);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            // A sound already playing follows the change, as volume and pitch do.
            if (_voice != 0) AudioOutput.current.SetLoop(_voice, _loop);
        }
    }
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0) AudioOutput.current.SetVolume(_voice, EffectiveVolume);
        }
    }

    public bool isPlaying => _voice != 0 && !_paused;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => _time;
        set => _time = _clip == null ? 0 : System.Math.Clamp(value, 0, _clip.length);
    }

    private float EffectiveVolume => _mute ? 0f : _volume * AudioOutput.volume;

    public void Play()
    {
        // Ends the earlier voice first; overwriting its handle would leave it sounding with no way
        // to stop it.
        Stop();
        if (_clip == null) return;
        _voice = AudioOutput.current.Play(_clip, EffectiveVolume, _pitch, _loop, _time);
        _paused = false;
    }

    /// <summary>Plays a clip once over whatever this source is playing (short effects).</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) =>
        AudioOutput.current.Play(oneShot, EffectiveVolume * volumeScale, _pitch, false, 0);

    public void Stop()
    {
        if (_voice != 0) AudioOutput.current.Stop(_voice);
        _voice = 0;
        _paused = false;
        _time = 0;
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        AudioOutput.current.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        AudioOutput.current.Resume(_voice);
        _paused = false;
    }

    protected override void OnEnable()
    {
        // OnDisable clears the voice, so enabling the source again starts the clip from the
        // beginning. A voice that is already running is left alone.
        if (_playOnAwake && _clip != null && _voice == 0) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        if (_voice == 0 || _paused || _clip == null) return;
        // Pitch scales the speed of the clock: at pitch 2, a 4-second clip ends after 2 seconds.
        // The absolute value keeps the clock moving forward for negative pitch.
        _time += Brigade.Platform.Core.Time.unscaledDeltaTime * MathF.Abs(_pitch);
        if (_time < _clip.length) return;
        if (_loop)
        {
            // Keeps the overshoot, so 2.03 s in a 2-second clip becomes 0.03 s. The fallback of 1
            // avoids a remainder by zero, which would turn the time into NaN for an empty clip.
            _time %= _clip.length > 0 ? _clip.length : 1;
            return;
        }
        AudioOutput.current.Stop(_voice);
        _voice = 0;
        _time = 0;
    }
}
