using Brigade.Platform.Core;

namespace Brigade.Platform.Animation;

/// <summary>
/// Plays clips by name on its object: add and get clips by name, play one (stopping the others), stop,
/// look at and change each clip's state, and sample the enabled states without advancing them. Clip events
/// call the named method, with the event's string, on the object's components as their time is crossed.
/// With <see cref="playAutomatically"/> the default clip starts whenever the component is enabled.
/// </summary>
public class Animation : Component
{
    private readonly List<AnimationState> _states = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    /// <summary>Wrap mode given to states whose own mode is Default and whose clip's mode is Default.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    /// <summary>Clips registered on the template, under their own names.</summary>
    public List<AnimationClip> clips = new();

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public int GetClipCount() => _states.Count;

    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        EnsureTemplateClips();
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    public IReadOnlyList<AnimationState> states
    {
        get
        {
            EnsureTemplateClips();
            return _states;
        }
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.clip;

    /// <summary>Registers a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip? clipToAdd, string newName)
    {
        if (clipToAdd == null || string.IsNullOrEmpty(newName)) return;
        EnsureTemplateClips();
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].name != newName) continue;
            _states[i] = new AnimationState(newName, clipToAdd, transform);
            return;
        }
        _states.Add(new AnimationState(newName, clipToAdd, transform));
    }

    public void AddClip(AnimationClip clipToAdd) => AddClip(clipToAdd, clipToAdd.name);

    public void RemoveClip(string name)
    {
        EnsureTemplateClips();
        _states.RemoveAll(s => s.name == name);
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        if (GetState(clip.name) == null) AddClip(clip, clip.name);
        return Play(clip.name);
    }

    /// <summary>Starts the named clip from the beginning and stops every other; false when there is none.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null)
        {
            Log.Warning($"Animation on '{base.name}': no clip named '{name}'");
            return false;
        }
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, state)) continue;
            s.enabled = false;
            s.time = 0f;
        }
        // A clip that is already playing goes on from where it is, as players commonly do.
        if (!state.enabled)
        {
            state.time = 0f;
            state.FirstStep = true;
        }
        state.enabled = true;
        return true;
    }

    /// <summary>Restarts the named clip even when it is already playing.</summary>
    public bool PlayFromStart(string name)
    {
        var state = GetState(name);
        if (state == null) return Play(name);
        state.enabled = false;
        return Play(name);
    }

    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    public bool IsPlaying(string name) => GetState(name)?.enabled == true;

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s == null) return;
        s.enabled = false;
        s.time = 0f;
    }

    public void Rewind(string name)
    {
        var s = GetState(name);
        if (s != null) s.time = 0f;
    }

    public void Rewind()
    {
        foreach (var s in _states) s.time = 0f;
    }

    /// <summary>Poses the object at every enabled state's current time, without advancing time or firing events.</summary>
    public void Sample()
    {
        EnsureTemplateClips();
        foreach (var s in _states)
            if (s.enabled) s.Binding.Apply(s.WrappedTime(s.time));
    }

    protected override void OnEnable()
    {
        EnsureTemplateClips();
        if (playAutomatically && clip != null) Play();
    }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves every playing state on by <paramref name="dt"/> seconds, firing events and posing the object.</summary>
    internal void Advance(float dt)
    {
        // Iterate by index: an event may play another clip or add clips.
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.enabled) ClipStepper.Step(this, s, dt);
        }
    }

    private int _templateClipsSeen = -1;
    private AnimationClip? _templateDefaultSeen;

    // Clips set on the template become states the first time the player is used (and when that list grows).
    private void EnsureTemplateClips()
    {
        if (_templateClipsSeen == clips.Count && ReferenceEquals(_templateDefaultSeen, clip)) return;
        _templateClipsSeen = clips.Count;
        _templateDefaultSeen = clip;
        foreach (var c in clips)
        {
            if (c == null) continue;
            var found = false;
            foreach (var s in _states) if (s.name == c.name) { found = true; break; }
            if (!found) _states.Add(new AnimationState(c.name, c, transform));
        }
        if (clip != null)
        {
            var found = false;
            foreach (var s in _states) if (s.name == clip.name) { found = true; break; }
            if (!found) _states.Add(new AnimationState(clip.name, clip, transform));
        }
    }
}
