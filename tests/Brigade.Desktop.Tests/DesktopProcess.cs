using System.Diagnostics;

namespace Brigade.Desktop.Tests;

/// <summary>
/// Runs the desktop host as its own process, as a user would start it: the host built beside the tests, or the
/// published one run.sh starts (self-contained and trimmed) when BRIGADE_DESKTOP_HOST_DIR names its folder
/// (build/desktop), so the window tests can check that build too.
/// </summary>
internal static class DesktopProcess
{
    public const string HostDirVariable = "BRIGADE_DESKTOP_HOST_DIR";

    public static (int ExitCode, string Output, string Error) Run(string workingDirectory, params string[] args) =>
        Run(workingDirectory, null, args);

    /// <summary>As <see cref="Run(string, string[])"/>, with environment variables changed (a null value removes one).</summary>
    public static (int ExitCode, string Output, string Error) Run(string workingDirectory, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dir = Environment.GetEnvironmentVariable(HostDirVariable);
        var host = Path.Combine(string.IsNullOrEmpty(dir) ? AppContext.BaseDirectory : Path.GetFullPath(dir), "Brigade.Desktop.dll");
        if (!File.Exists(host)) throw new FileNotFoundException($"no desktop host at {host} ({HostDirVariable})", host);
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(host);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop host did not exit: " + string.Join(' ', args));
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
