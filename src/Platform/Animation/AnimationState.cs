using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Animation;

/// <summary>The playback of one clip inside a player: its time, speed, wrap mode and whether it plays.</summary>
public sealed class AnimationState
{
    internal readonly ClipBinding Binding;
    internal bool FirstStep;

    internal AnimationState(string name, AnimationClip clip, Transform root)
    {
        this.name = name;
        this.clip = clip;
        Binding = new ClipBinding(clip, root);
    }

    public string name { get; }
    public AnimationClip clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    /// <summary>A playing state advances and is sampled every frame; a disabled one keeps its time.</summary>
    public bool enabled { get; set; }

    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;

    /// <summary>Default means the clip's own wrap mode (and Once when that is Default too).</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal WrapMode EffectiveWrap =>
        wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode != WrapMode.Default ? clip.wrapMode : WrapMode.Once;

    /// <summary>The clip time a state time stands for, after looping or bouncing.</summary>
    internal float WrappedTime(float t)
    {
        var len = length;
        if (len <= 0f) return 0f;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                var r = t % len;
                return r < 0f ? r + len : r;
            case WrapMode.PingPong:
                var p = t % (2f * len);
                if (p < 0f) p += 2f * len;
                return p <= len ? p : 2f * len - p;
            default:
                return Mathf.Clamp(t, 0f, len);
        }
    }

    public override string ToString() => $"AnimationState '{name}' t={time} {(enabled ? "playing" : "stopped")}";
}
