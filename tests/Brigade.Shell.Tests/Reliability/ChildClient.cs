using System.Diagnostics;

namespace Brigade.Shell.Tests.Reliability;

/// <summary>
/// The client as its own process: <c>brigade headless</c> on an application and data folder, its log lines
/// read as they come, so a test can wait for a chosen line and then kill it (SIGKILL: no clean-up of any kind
/// runs, as when a phone's system ends the game or the battery dies).
/// </summary>
internal sealed class ChildClient : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly SemaphoreSlim _newLine = new(0);
    private readonly Task _reader;

    public ChildClient(string app, string data, string? until = null, double seconds = 60)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brigade.dll"));
        foreach (var arg in new[] { "headless", "--app", app, "--data", data, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        if (until != null)
        {
            start.ArgumentList.Add("--until");
            start.ArgumentList.Add(until);
        }
        _process = Process.Start(start)!;
        _reader = Task.Run(async () =>
        {
            string? line;
            while ((line = await _process.StandardOutput.ReadLineAsync()) is not null)
            {
                lock (_lines) _lines.Add(line);
                _newLine.Release();
            }
            _newLine.Release();
        });
        _ = _process.StandardError.ReadToEndAsync().ContinueWith(t =>
        {
            lock (_lines) _lines.Add("[stderr] " + t.Result);
        }, TaskScheduler.Default);
    }

    public List<string> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    /// <summary>Waits for a line containing <paramref name="text"/>; fails with what was printed when it does not come.</summary>
    public string WaitFor(string text, double seconds = 60)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var found = Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (found != null) return found;
            if (_process.HasExited && _reader.IsCompleted) break;
            if (DateTime.UtcNow > deadline) break;
            _newLine.Wait(TimeSpan.FromMilliseconds(50));
        }
        Assert.Fail($"the client never printed \"{text}\"; it printed:\n{string.Join('\n', Lines)}");
        return "";
    }

    /// <summary>Ends the process at once, as the system does to a killed app.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(30_000);
    }

    /// <summary>Waits for the process to end by itself; returns its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Kill();
            Assert.Fail("the client did not end in time; it printed:\n" + string.Join('\n', Lines));
        }
        _reader.Wait(TimeSpan.FromSeconds(10));
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
