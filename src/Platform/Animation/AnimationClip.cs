using Brigade.Platform.Core;

namespace Brigade.Platform.Animation;

/// <summary>
/// Keyframed curves over properties of an object and the objects below it, plus events at points in time.
/// A clip is an asset: one clip can be played by many players at once.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "")
    {
        this.name = name;
    }

    public string name { get; set; }

    /// <summary>What a state of this clip does at its end unless the state says otherwise.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public float frameRate { get; set; } = 60f;

    /// <summary>Length in seconds: set explicitly, or the last key or event time.</summary>
    public float length
    {
        get
        {
            if (_length.HasValue) return _length.Value;
            var len = 0f;
            foreach (var c in _curves) len = MathF.Max(len, c.curve.duration);
            foreach (var e in _events) len = MathF.Max(len, e.time);
            return len;
        }
        set => _length = value;
    }

    public IReadOnlyList<ClipCurve> curves => _curves;

    /// <summary>Events in time order.</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            _events.AddRange(value);
            SortEvents();
        }
    }

    internal List<AnimationEvent> EventList => _events;

    /// <summary>Bumped on every change, so players re-bind their targets.</summary>
    internal int Version { get; private set; }

    public void SetCurve(string relativePath, Type? componentType, AnimatedProperty property, AnimationCurve? curve)
    {
        _curves.RemoveAll(c => c.path == (relativePath ?? "") && c.property == property && c.componentType == componentType);
        if (curve != null) _curves.Add(new ClipCurve(relativePath ?? "", componentType, property, curve));
        Version++;
    }

    /// <summary>Sets a curve by property name ("localPosition.x", "m_AnchoredPosition.y", "color.a", "m_IsActive").</summary>
    public void SetCurve(string relativePath, Type? componentType, string propertyName, AnimationCurve? curve)
    {
        if (!AnimatedPropertyNames.TryParse(propertyName, out var property))
            throw new ArgumentException($"Clip '{name}': unknown animated property '{propertyName}'", nameof(propertyName));
        SetCurve(relativePath, componentType, property, curve);
    }

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
    }

    public void AddEvent(AnimationEvent evt)
    {
        _events.Add(evt);
        SortEvents();
        Version++;
    }

    private void SortEvents() => _events.Sort(static (a, b) => a.time.CompareTo(b.time));

    /// <summary>Poses <paramref name="root"/> and the objects below it as the clip stands at <paramref name="time"/>.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        var binding = new ClipBinding(this, root.transform);
        binding.Apply(time);
    }

    public override string ToString() => $"AnimationClip '{name}'";
}
