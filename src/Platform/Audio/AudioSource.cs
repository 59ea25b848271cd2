namespace Brigade.Platform;

/// <summary>
/// Plays an audio clip through the installed <see cref="AudioOutput"/>. The source keeps its own clock in
/// game-independent real frame time, so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with
/// a sound card or silent.
/// </summary>
public class AudioSource : Component
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private bool mute;
    private int _voice;
    private bool _paused;
    private float _time;

    public AudioClip? Clip { get => clip; set { if (!ReferenceEquals(clip, value)) Stop(); clip = value; } }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) AudioOutput.Current.SetVolume(_voice, EffectiveVolume);
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (_voice != 0) AudioOutput.Current.SetPitch(_voice, pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            // A sound already playing follows the change, as volume and pitch do.
            if (_voice != 0) AudioOutput.Current.SetLoop(_voice, loop);
        }
    }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (_voice != 0) AudioOutput.Current.SetVolume(_voice, EffectiveVolume);
        }
    }

    public bool IsPlaying => _voice != 0 && !_paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => _time;
        set => _time = clip == null ? 0 : Math.Clamp(value, 0, clip.Length);
    }

    private float EffectiveVolume => mute ? 0f : volume * AudioOutput.Volume;

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = AudioOutput.Current.Play(clip, EffectiveVolume, pitch, loop, _time);
        _paused = false;
    }

    /// <summary>Plays a clip once over whatever this source is playing (short effects).</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) =>
        AudioOutput.Current.Play(oneShot, EffectiveVolume * volumeScale, pitch, false, 0);

    public void Stop()
    {
        if (_voice != 0) AudioOutput.Current.Stop(_voice);
        _voice = 0;
        _paused = false;
        _time = 0;
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        AudioOutput.Current.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        AudioOutput.Current.Resume(_voice);
        _paused = false;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null && _voice == 0) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        if (_voice == 0 || _paused || clip == null) return;
        _time += Brigade.Platform.Time.UnscaledDeltaTime * MathF.Abs(pitch);
        if (_time < clip.Length) return;
        if (loop)
        {
            _time %= clip.Length > 0 ? clip.Length : 1;
            return;
        }
        AudioOutput.Current.Stop(_voice);
        _voice = 0;
        _time = 0;
    }
}
