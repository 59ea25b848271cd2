using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Brigade.Tools;

/// <summary>A brigade command run by the soak as a child process failed, or a server did not come up.</summary>
internal sealed class ChildProcessException(string message) : Exception(message);

/// <summary>
/// The soak's helpers (servers, packing) as brigade commands in child processes of their own. Every child still
/// running is killed, with its own children, when this is disposed, when the process exits, and on Ctrl+C or a
/// termination signal (the signal then goes on to end the soak as before).
/// </summary>
internal sealed class ChildProcesses : IDisposable
{
    private static readonly TimeSpan ServerStart = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan CommandLimit = TimeSpan.FromMinutes(10);
    private readonly List<Process> running = [];
    private readonly Lock gate = new();
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private bool disposed;

    public ChildProcesses()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => KillAll());
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => KillAll());
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>How this program runs one of its commands: its own executable, or the dotnet host with its dll.</summary>
    internal static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var self = Environment.ProcessPath;
        var tool = typeof(ChildProcesses).Assembly.Location;
        ProcessStartInfo info;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(tool)) info = new ProcessStartInfo(self);
        else
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(dotnet)) dotnet = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            info = new ProcessStartInfo(dotnet);
            info.ArgumentList.Add(tool);
        }
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        info.UseShellExecute = false;
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // The children's memory is not the soak's business: they keep the runtime's defaults, not its settings.
        info.Environment.Remove("DOTNET_GCgen0size");
        info.Environment.Remove("DOTNET_GCName");
        // The headless client speaks plain sessions, as it did to the game server the soak used to run itself.
        info.Environment.Remove(GameServerCommand.KeyVariable);
        return info;
    }

    /// <summary>Starts a server and returns the first line of its output that matches <paramref name="ready"/>.</summary>
    public string StartServer(string name, string[] arguments, Regex ready)
    {
        // The ready line, or null when the output ended without it.
        var found = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The game server reads control lines: an ended input just stops that.
        var (process, errors) = Start(arguments, line =>
        {
            if (line is null) found.TrySetResult(null);
            else if (ready.IsMatch(line)) found.TrySetResult(line);
        });
        if (!((IAsyncResult)found.Task).AsyncWaitHandle.WaitOne(ServerStart))
            throw new ChildProcessException($"the {name} did not say it was ready within {ServerStart.TotalSeconds:0} s: {Tail(errors)}");
        if (found.Task.Result is { } line) return line;
        // Ended: its error output is read to the end before it is quoted.
        if (process.WaitForExit(TimeSpan.FromSeconds(10))) process.WaitForExit();
        throw new ChildProcessException($"the {name} ended before it was ready: {Tail(errors)}");
    }

    /// <summary>Runs a command to its end; a failure names what was being done and the command's last error lines.</summary>
    public void Run(string doing, string[] arguments)
    {
        var (process, errors) = Start(arguments, _ => { });
        if (!process.WaitForExit(CommandLimit))
        {
            Kill(process);
            throw new ChildProcessException($"{doing} did not end within {CommandLimit.TotalMinutes:0} minutes");
        }
        process.WaitForExit();
        var code = process.ExitCode;
        Forget(process);
        if (code != 0) throw new ChildProcessException($"{doing} failed (exit {code}): {Tail(errors)}");
    }

    /// <summary>
    /// Starts a child with its input closed: each output line goes to <paramref name="output"/> (null once the
    /// output ended), the error output is kept for the messages.
    /// </summary>
    private (Process Process, StringBuilder Errors) Start(string[] arguments, Action<string?> output)
    {
        Process process;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            process = Process.Start(StartInfo(arguments)) ?? throw new ChildProcessException("could not start " + string.Join(' ', arguments));
            running.Add(process);
        }
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => output(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();
        return (process, errors);
    }

    private void Forget(Process process)
    {
        lock (gate) running.Remove(process);
        process.Dispose();
    }

    private static string Tail(StringBuilder errors)
    {
        lock (errors)
        {
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return lines.Length == 0 ? "(no error output)" : string.Join(" / ", lines.TakeLast(3));
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private void KillAll()
    {
        Process[] all;
        lock (gate) all = [.. running];
        foreach (var process in all) Kill(process);
    }

    private void OnProcessExit(object? sender, EventArgs e) => KillAll();

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        KillAll();
        foreach (var process in running.ToArray())
        {
            process.WaitForExit(5000);
            process.Dispose();
        }
        running.Clear();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        interrupt.Dispose();
        terminate.Dispose();
    }
}
