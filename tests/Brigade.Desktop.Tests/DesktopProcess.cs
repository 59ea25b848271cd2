using System.Diagnostics;

namespace Brigade.Desktop.Tests;

/// <summary>Runs the desktop host as its own process, as a user would start it.</summary>
internal static class DesktopProcess
{
    public static (int ExitCode, string Output, string Error) Run(string workingDirectory, params string[] args) =>
        Run(workingDirectory, null, args);

    /// <summary>As <see cref="Run(string, string[])"/>, with environment variables changed (a null value removes one).</summary>
    public static (int ExitCode, string Output, string Error) Run(string workingDirectory, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "Brigade.Desktop.dll");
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
