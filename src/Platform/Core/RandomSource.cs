namespace Brigade.Platform.Core;

/// <summary>
/// The one random number source of the engine and the game: effects, spreads and retries draw from it, so a
/// test (or a replay) that sets the seed sees the same numbers every run. Without a seed it starts from the
/// system's entropy. Main thread only, like the rest of the frame.
/// </summary>
public static class RandomSource
{
    static RandomSource() => ResetRegistry.Register(Reset);

    private static System.Random _random = new();

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to <paramref name="maxExclusive"/> (excluded); the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float value => (float)(_random.Next(0, 16777217) / 16777216.0);

    internal static void Reset() => _random = new System.Random();
}
