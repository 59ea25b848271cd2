namespace Brigade.Platform.Core;

/// <summary>Releasing assets nothing uses any more.</summary>
public static class Resources
{
    static Resources() => ResetRegistry.Register(Reset);

    /// <summary>
    /// Raised by <see cref="UnloadUnusedAssets"/>: asset caches (bundles, atlases, fonts) drop what no live
    /// object holds before memory is reclaimed.
    /// </summary>
    public static event Action? ReleasingUnusedAssets;

    /// <summary>Asks every asset cache to release unused assets, then reclaims memory. Finished when it returns; yield it to wait a frame.</summary>
    public static IYieldInstruction UnloadUnusedAssets()
    {
        foreach (var handler in ReleasingUnusedAssets?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Done.Instance;
    }

    private sealed class Done : IYieldInstruction
    {
        public static readonly Done Instance = new();
        public bool keepWaiting => false;
    }

    internal static void Reset() => ReleasingUnusedAssets = null;
}
