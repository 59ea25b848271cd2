using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Animation;

/// <summary>The easing curves a <see cref="Tween"/> can follow.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
}

/// <summary>
/// A value moving from one number to another over a duration, advanced by the frame's game delta time (so it
/// slows down and stops with the time scale). Components keep one per animated value and call
/// <see cref="Advance()"/> from their update; <see cref="MoveTowards"/> is the rate-limited step for motion
/// given as a speed rather than a duration.
/// </summary>
public struct Tween
{
    public float from;
    public float to;
    public float duration;
    public float elapsed;
    public Ease ease;

    public Tween(float from, float to, float duration, Ease ease = Ease.Linear)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        elapsed = 0f;
        this.ease = ease;
    }

    public readonly bool isDone => elapsed >= duration;

    /// <summary>The eased value at the time reached so far.</summary>
    public readonly float value => Mathf.LerpUnclamped(from, to, Evaluate(ease, duration > 0f ? Mathf.Clamp01(elapsed / duration) : 1f));

    /// <summary>Moves on by this frame's delta time and returns the value.</summary>
    public float Advance() => Advance(Time.deltaTime);

    public float Advance(float deltaTime)
    {
        if (deltaTime > 0f) elapsed = MathF.Min(duration, elapsed + deltaTime);
        return value;
    }

    /// <summary><paramref name="current"/> moved towards <paramref name="target"/> by at most <paramref name="speed"/> × this frame's delta time.</summary>
    public static float MoveTowards(float current, float target, float speed) =>
        Mathf.MoveTowards(current, target, speed * Time.deltaTime);

    /// <summary>The eased fraction for a time fraction <paramref name="t"/> from 0 to 1.</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };
}
