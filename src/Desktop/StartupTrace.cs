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

    public static void Mark(string step)
    {
        if (!Enabled) return;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"startup: {step} at {sinceStart.TotalMilliseconds:0} ms");
    }
}
