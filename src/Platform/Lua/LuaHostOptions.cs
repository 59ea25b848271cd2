namespace Brigade.Platform.Lua;

/// <summary>The limits a <see cref="LuaHost"/> runs scripts under.</summary>
public sealed class LuaHostOptions
{
    /// <summary>The default cap on the Lua heap: far above what the game uses, far below what hurts the machine.</summary>
    public const long DefaultHeapLimitBytes = 512L * 1024 * 1024;

    /// <summary>
    /// The most memory Lua may hold while scripts run; a script that needs more gets Lua's "not enough memory"
    /// error. Zero or less: no cap.
    /// </summary>
    public long heapLimitBytes { get; init; } = DefaultHeapLimitBytes;

    /// <summary>
    /// The most Lua instructions one call from the shell may run (the calls it makes back into Lua included); the
    /// call then fails with a Lua error and the host goes on. Zero: no budget (the default).
    /// </summary>
    public long instructionBudget { get; init; }
}
