/*
 * Runs real brigade commands through ChildProcesses and judges them from outside, by the ready
 * line a server prints, by whether its port accepts a connection, and by the message of a
 * ChildProcessException. Each test owns its ChildProcesses, and disposing it is what ends the
 * servers. xUnit creates a new instance per test case, so the temporary folder is not shared
 * between cases.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Brigade.Tools.Tests;

/// <summary>
/// The soak's servers and packing as brigade commands in child processes: they come up and say where, they end
/// with the soak, and a child that fails is named with its own error rather than hanging the soak.
/// </summary>
public sealed class SoakChildProcessesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("soak-children-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("game-server", @"^game server listening on [^ ]+:(\d+)")]
    [InlineData("serve", @"^serving .* at http://127\.0\.0\.1:(\d+)/")]
    public void A_server_started_for_the_soak_answers_until_the_soak_ends(string command, string ready)
    {
        File.WriteAllText(Path.Combine(_folder, "entrance.json"), "{}");
        // Port 0 lets the system pick a free port, so the real one has to be read from the ready
        // line.
        string[] arguments = command == "serve" ? [command, _folder, "--port", "0"] : [command, "--port", "0"];
        int port;
        // The block must close before the second connection attempt, because its end stops the
        // server.
        using (var children = new ChildProcesses())
        {
            var line = children.StartServer(command, arguments, new Regex(ready));
            port = int.Parse(new Regex(ready).Match(line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
        }

        using var after = new TcpClient();
        Assert.Throws<SocketException>(() => after.Connect("127.0.0.1", port));
    }

    [Fact]
    public void A_server_that_ends_before_it_is_ready_is_named_with_its_error()
    {
        using var children = new ChildProcesses();
        var missing = Path.Combine(_folder, "no-such-folder");

        // The first argument is only a label, which the message repeats; the command itself is
        // "serve".
        var ex = Assert.Throws<ChildProcessException>(() => children.StartServer("content server", ["serve", missing, "--port", "0"], new Regex("^serving ")));

        Assert.Contains("the content server ended before it was ready", ex.Message);
        Assert.Contains("does not exist", ex.Message);
    }

    [Fact]
    public void A_command_that_fails_is_named_with_its_exit_code_and_error()
    {
        using var children = new ChildProcesses();
        var app = Directory.CreateDirectory(Path.Combine(_folder, "app")).FullName;

        var ex = Assert.Throws<ChildProcessException>(() => children.Run("packing release 2", ["pack", Path.Combine(_folder, "no-content"), "--app", app]));

        // The prefix stops before the number, so the test does not depend on a particular exit
        // code.
        Assert.StartsWith("packing release 2 failed (exit ", ex.Message);
        Assert.Contains("error", ex.Message);
    }
}
