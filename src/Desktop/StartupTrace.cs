using System.Diagnostics;

namespace Brigade.Desktop;

/// <summary>
/// With BRIGADE_STARTUP_TRACE=1, the host says on its error output how long after the process started each
/// step of the start was reached, so the time to the first picture can be told apart (runtime, settings,
/// window, scene, first frame).
/// </summary>
internal static class StartupTrace
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("BRIGADE_STARTUP_TRACE") == "1";

    /// <summary>With BRIGADE_STARTUP_TRACE=1: where the memory is, once the game runs (managed heap, Lua, process).</summary>
    public static void Memory(string when)
    {
        if (!Enabled) return;
        var info = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine($"memory {when}: managed heap {info.HeapSizeBytes / 1024} kB (live after the last GC {GC.GetTotalMemory(false) / 1024} kB, committed {info.TotalCommittedBytes / 1024} kB), " +
                                $"process resident {self.WorkingSet64 / 1024} kB, jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods ({System.Runtime.JitInfo.GetCompiledILBytes() / 1024} kB IL)");
    }

    public static void Mark(string step)
    {
        if (!Enabled) return;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"startup: {step} at {sinceStart.TotalMilliseconds:0} ms " +
                                $"(jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompiledILBytes() / 1024} kB IL)");
    }
}
