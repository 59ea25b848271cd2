using Brigade.Platform.Core;

namespace Brigade.Platform.Animation;

/// <summary>One named state of an <see cref="Animator"/>: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}

/// <summary>
/// A minimal state machine over clips: named states, one playing at a time, switched by <see cref="Play"/>.
/// The default state (the first, unless <see cref="defaultState"/> names another) starts when enabled.
/// Clip events reach the object's components as with <see cref="Animation"/>.
/// </summary>
public sealed class Animator : Component
{
    private AnimationState? _current;
    private AnimatorState? _currentDef;

    public List<AnimatorState> states = new();
    public string defaultState = "";
    public float speed = 1f;

    public string? currentStateName => _currentDef?.name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float currentStateTime => _current?.time ?? 0f;

    public bool IsInState(string name) => _currentDef?.name == name;

    public void AddState(string name, AnimationClip clip, float stateSpeed = 1f) =>
        states.Add(new AnimatorState { name = name, clip = clip, speed = stateSpeed });

    /// <summary>Switches to the named state, starting its clip at the given normalised time.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        AnimatorState? def = null;
        foreach (var s in states) if (s.name == stateName) { def = s; break; }
        if (def?.clip == null)
        {
            Log.Warning($"Animator on '{name}': no state named '{stateName}'");
            return false;
        }
        _currentDef = def;
        _current = new AnimationState(def.name, def.clip, transform) { enabled = true, FirstStep = true };
        _current.normalizedTime = normalizedTime;
        _current.Binding.Apply(_current.WrappedTime(_current.time));
        return true;
    }

    protected override void OnEnable()
    {
        if (_current != null || states.Count == 0) return;
        var name = string.IsNullOrEmpty(defaultState) ? states[0].name : defaultState;
        Play(name);
    }

    protected override void Update()
    {
        var s = _current;
        if (s == null || !s.enabled || _currentDef == null) return;
        s.speed = speed * _currentDef.speed;
        // A state machine's state keeps its last pose when its clip ends.
        if (s.EffectiveWrap == WrapMode.Once) s.wrapMode = WrapMode.ClampForever;
        ClipStepper.Step(this, s, Time.deltaTime);
    }
}
