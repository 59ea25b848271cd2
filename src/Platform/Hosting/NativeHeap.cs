using System.Runtime.InteropServices;

namespace Brigade.Platform.Hosting;

/// <summary>
/// The C heap of a long-running client. glibc gives each thread that allocates under contention an arena of its
/// own and keeps what an arena once held; the runtime's background compiler threads make a few such peaks over a
/// long play, so the memory held from the system climbs in steps although the bytes in use stay flat. Two arenas
/// are plenty for a game whose C allocations are the Lua heap on the main thread and the runtime's own.
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX in glibc's malloc.h

    /// <summary>
    /// Limits the C heap to <paramref name="arenas"/> arenas, unless the MALLOC_ARENA_MAX environment variable
    /// already chose; call it first thing in Main. Does nothing off glibc.
    /// </summary>
    public static void LimitArenas(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try
        {
            mallopt(ArenaMaxOption, arenas);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no arenas to limit).
        }
    }

    /// <summary>
    /// At a load boundary (a scene's big images uploaded and their decoded copies dropped): one full collection
    /// that also compacts the large object heap, where those copies were, so the space they held is given back
    /// instead of staying committed. Games collect where a frame is slow anyway; this takes a few milliseconds.
    /// </summary>
    public static void CollectAtLoadBoundary()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int option, int value);
}
