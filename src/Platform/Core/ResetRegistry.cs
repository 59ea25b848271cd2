namespace Brigade.Platform.Core;

/// <summary>
/// Class-wide state back to its start-up value, in one call. Each class with class-wide state joins where it
/// is declared, in its static constructor, so it is reset from the moment it can hold anything:
/// <code>
/// static Canvas() => ResetRegistry.Register(Reset);
/// </code>
/// Hosts reset through <see cref="ResetAll"/> when they start and stop, tests between runs; no list of
/// classes is kept anywhere else. Resets run in the order the classes joined.
/// </summary>
public static class ResetRegistry
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = [];

    /// <summary>Adds <paramref name="reset"/>; adding the same reset again does nothing.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset; one that throws does not keep the others from running.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        List<Exception>? errors = null;
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception ex)
            {
                (errors ??= []).Add(ex);
            }
        }
        if (errors is not null) throw new AggregateException("resetting class-wide state failed", errors);
    }
}
