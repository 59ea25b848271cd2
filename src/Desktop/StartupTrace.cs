using System.Diagnostics;

namespace Brigade.Desktop;

/// <summary>
/// With BRIGADE_STARTUP_TRACE=1, the host says on its error output how long after the process started each
/// step of the start was reached, so the time to the first picture can be told apart (runtime, settings,
/// window, scene, first frame), when each assembly was loaded and how much code the JIT compiler had to compile
/// by then (what the ahead-of-time compiled build could not hold: mostly the framework's generic types over the
/// engine's structs, and code generated at run time).
/// </summary>
internal static class StartupTrace
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("BRIGADE_STARTUP_TRACE") == "1";
    private static DateTime _processStart;

    /// <summary>Starts the trace (when enabled): from here on, every assembly load is reported too.</summary>
    public static void Start()
    {
        if (!Enabled) return;
        using (var self = Process.GetCurrentProcess()) _processStart = self.StartTime;
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
            Console.Error.WriteLine("startup: assembly " + loaded.GetName().Name + " loaded before main");
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
            Console.Error.WriteLine($"startup: assembly {e.LoadedAssembly.GetName().Name} loaded at {SinceStart():0} ms");
    }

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
        Console.Error.WriteLine($"startup: {step} at {SinceStart():0} ms " +
                                $"(jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompiledILBytes() / 1024} kB IL, " +
                                $"{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
    }

    private static double SinceStart()
    {
        if (_processStart == default)
        {
            using var self = Process.GetCurrentProcess();
            _processStart = self.StartTime;
        }
        return (DateTime.Now - _processStart).TotalMilliseconds;
    }
}
