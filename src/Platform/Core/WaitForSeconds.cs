namespace Brigade.Platform.Core;

/// <summary>Yielded from a routine: resume once this many seconds of game time (scaled) have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}
