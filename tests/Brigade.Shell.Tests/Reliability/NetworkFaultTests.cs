using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brigade.Shell.Tests.Net;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Reliability;

/// <summary>
/// The sample game, logged in to its game server, when the server goes away: killed outright (its own process,
/// SIGKILL) and started again, or replaced on its port by a peer that sends garbage. The game's scripts hear the
/// library's documented event codes, keep retrying, and are logged in again once a real server is back.
/// </summary>
public sealed class NetworkFaultTests : IDisposable
{
    private const string Connection = "Hud/TopBar/Connection";
    private readonly SampleRun _run = new();
    private Process? _server;

    public void Dispose()
    {
        KillServer();
        _run.Dispose();
    }

    private static bool LoggedIn() => SampleRun.TextAt(Connection)?.StartsWith("Logged in as player", StringComparison.Ordinal) == true;

    /// <summary>The codes the game's scripts received since the watch began, in order.</summary>
    private static int[] CodesSeen() =>
        ((string)GameEngine.m_luaEnv!.DoString("return table.concat(netSeen, ',')")[0]!)
        .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    // Wraps the running game's handler (looked up at every event), so the test sees what the scripts see.
    private const string Watch = """
        netSeen = {}
        local game = package.loaded["Game"]
        local handle = game.onNetworkMsg
        game.onNetworkMsg = function(text, code, isReconnect)
          netSeen[#netSeen + 1] = code
          handle(text, code, isReconnect)
        end
        """;

    private void StartServerProcess()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "brigade.dll"), "game-server", "--port", _run.GamePort.ToString() })
            start.ArgumentList.Add(arg);
        start.Environment.Remove(GameServerCommand.KeyVariable);
        _server = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        string? line;
        while ((line = _server.StandardOutput.ReadLine()) != null && !line.StartsWith("game server listening", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the game server did not start");
        }
        Assert.NotNull(line);
    }

    private void KillServer()
    {
        if (_server is null) return;
        if (!_server.HasExited) _server.Kill(entireProcessTree: true);
        _server.WaitForExit(30_000);
        _server.Dispose();
        _server = null;
    }

    public static TheoryData<string, int[]> Faults => new()
    {
        // disconnected, then refused while it is down, then connected to the new process
        { "the server killed and started again", [NetCode.Disconnected, NetCode.ConnectFailed, NetCode.Connected] },
        // disconnected, connected to the impostor, protocol error on its bytes, then connected to the real one
        { "a peer sending garbage on the server's port", [NetCode.Disconnected, NetCode.Connected, NetCode.ProtocolError, NetCode.Connected] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task The_game_reconnects_after_a_server_fault_and_its_scripts_hear_the_codes(string fault, int[] expected)
    {
        await _run.StartContentServerAsync();
        StartServerProcess();
        _run.StartClient();
        Assert.True(_run.StepUntil(LoggedIn), "no login; connection line: " + SampleRun.TextAt(Connection) + "; log: " +
            string.Join(" | ", _run.Host!.logCapture.entries.Select(e => e.message)));
        GameEngine.m_luaEnv!.DoString(Watch, "watch");

        KillServer();
        if (fault.StartsWith("the server killed", StringComparison.Ordinal))
        {
            Assert.True(_run.StepUntil(() => CodesSeen().Contains(NetCode.ConnectFailed)), "no refused attempt; codes: " + string.Join(",", CodesSeen()));
        }
        else
        {
            var impostor = new TcpListener(IPAddress.Loopback, _run.GamePort);
            impostor.Start();
            var served = Task.Run(async () =>
            {
                using var client = await impostor.AcceptTcpClientAsync();
                await client.GetStream().WriteAsync("HELLO THERE\r\n"u8.ToArray());
                await Task.Delay(2000);
            });
            try
            {
                Assert.True(_run.StepUntil(() => CodesSeen().Contains(NetCode.ProtocolError)), "no protocol error; codes: " + string.Join(",", CodesSeen()));
            }
            finally
            {
                impostor.Stop();
                await served.WaitAsync(TimeSpan.FromSeconds(10));
            }
        }
        Assert.StartsWith("Game server unreachable", SampleRun.TextAt(Connection));
        StartServerProcess();
        Assert.True(_run.StepUntil(LoggedIn), "no login after the fault; connection line: " + SampleRun.TextAt(Connection));

        // The documented codes, in order. Attempts while the server is down may repeat a refusal, and a message
        // the game sends between the fault and the news of it fails as "send failed" (7).
        var all = CodesSeen();
        Assert.All(all, c => Assert.InRange(c, NetCode.Connected, NetCode.SendFailed));
        var seen = all.Where(c => c is not NetCode.Message and not NetCode.SendFailed).ToArray();
        var collapsed = seen.Where((c, i) => i == 0 || c != seen[i - 1] || c == NetCode.Connected).ToArray();
        Assert.Equal(expected, collapsed);
        Assert.Empty(_run.Errors);
    }
}
