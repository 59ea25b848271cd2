/*
 * Starts the built tool as a child process, waits for the line that says it is ready, sends it a
 * signal and checks that it ends by itself with "stopped", exit code 0 and nothing on its error
 * output. The order matters: a signal sent before the banner could arrive while the command is
 * still starting up. Each wait has a limit, so a hung child fails the test instead of blocking it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brigade.Tools.Tests;

/// <summary>
/// The long-running commands as a user runs them: the real brigade process, stopped by Ctrl+C (SIGINT) or by a
/// service manager (SIGTERM). They must shut down through their own stop path, not be killed mid-way.
/// </summary>
public sealed class InterruptTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("interrupt-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The C library's call, as Process.Kill can't send a chosen signal. It returns 0 when the
    /// signal was sent, and it needs a Unix-like system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigInt = 2;
    private const int SigTerm = 15;

    [Theory]
    [InlineData("serve", SigInt, "serving ")]
    [InlineData("serve", SigTerm, "serving ")]
    [InlineData("game-server", SigInt, "game server listening")]
    [InlineData("game-server", SigTerm, "game server listening")]
    public async Task A_signal_stops_the_command_cleanly(string command, int signal, string banner)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brigade.dll"));
        start.ArgumentList.Add(command);
        if (command == "serve")
        {
            // A content server folder has its gateway record (else serve warns on its error output).
            File.WriteAllText(Path.Combine(_folder, "entrance.json"), "{}");
            start.ArgumentList.Add(_folder);
        }
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add("0");
        // The child inherits the environment of the test run, and a key set there would change how
        // the game server starts.
        start.Environment.Remove(GameServerCommand.KeyVariable);
        using var process = Process.Start(start)!;
        try
        {
            // Read from the start and in parallel, because a child that fills an undrained error
            // pipe would block before it printed its banner.
            var stderr = process.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))) is not null)
            {
                lines.Add(line);
                if (line.StartsWith(banner, StringComparison.Ordinal)) break;
            }
            if (line is null) Assert.Fail($"{command} ended before it was ready: {string.Join('\n', lines)}{await stderr}");

            Assert.Equal(0, kill(process.Id, signal));
            // The loop consumed the output up to the banner, so what remains must be "stopped" and
            // nothing else.
            var rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal("stopped", rest.Trim());
            // A process killed by the signal would report 128 plus its number, 130 for SIGINT or
            // 143 for SIGTERM, so 0 shows that the command handled it.
            Assert.Equal(0, process.ExitCode);
            Assert.Equal("", (await stderr).Trim());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
