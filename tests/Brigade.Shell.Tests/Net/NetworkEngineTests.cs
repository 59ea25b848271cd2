/*
 * Runs a Lua script in the engine shell and follows its connection through tear-down, rebuild and
 * restart. Each frame calls the script's update, which pumps the library; events reach
 * OnNetworkMsg, and the script reports through EngineProbe into run.Calls, which the test polls.
 * The server's ClientIds give the other side's view of who is connected. The bridge is static, so
 * the constructor resets it and Dispose closes the connection and resets it again.
 */
using Brigade.Platform;
using Brigade.Shell.Tests.Engine;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Net;

/// <summary>
/// A game script that connects from its entry module, pumps the connection in "update" and logs in from
/// "OnNetworkMsg", run by the engine shell against the sample game server; then the shell tears down and restarts.
/// </summary>
public sealed class NetworkEngineTests : IDisposable
{
    /// <summary>
    /// The doubled dollar sign makes {{port}} the interpolation and leaves Lua's single braces
    /// literal. On code 1 the script sends a login; on code 4 it loads the message and, if the id
    /// is 101, skips one integer and records the greeting, giving "login welcome chef". Codes other
    /// than 1 and 4 are recorded with a "net " prefix.
    /// </summary>
    private static string Script(int port) => $$"""
        local N = CS.Network
        local P = CS.EngineProbe
        local h = N.NetMsg_getInstance()
        N.connectToServer("127.0.0.1", {{port}}, false, 0, 3000)
        function update(dt) N.CConnectionMgr_updateNetMsg(dt) end
        function OnNetworkMsg(msg, code, isReconnect)
            if code == 1 then
                N.NetMsg_createNewMessage(h)
                N.NetMsg_writeInt(h, 1)
                N.NetMsg_writeString(h, "chef", 4)
                N.NetMsg_sendMsg(h)
            elseif code == 4 then
                N.NetMsg_loadMsg(h)
                if N.NetMsg_readInt(h) == 101 then
                    N.NetMsg_readInt(h)
                    P.Add("login " .. N.readString(h))
                end
            else
                P.Add("net " .. code .. " " .. msg)
            end
        end
        """;

    public NetworkEngineTests()
    {
        NetworkTestBase.FindLibrary();
        Network.Reset();
    }

    /// <summary>
    /// Steps up to 2000 frames of 16 ms game time, with only 1 ms of real sleep after each. The
    /// condition is tested once more after the loop, so the last frame counts too.
    /// </summary>
    private static void FramesUntil(EngineRun run, Func<bool> condition, string what)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            run.Frame(0.016f);
            Thread.Sleep(1);
        }
        Assert.True(condition(), what + "; saw: " + string.Join(", ", run.Calls));
    }

    /// <summary>
    /// Polls for about 5 seconds without running frames, so it suits conditions that the server
    /// reaches by itself.
    /// </summary>
    private static async Task EventuallyAsync(Func<bool> condition, string what)
    {
        for (int i = 0; i < 500 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), what);
    }

    [Fact]
    public async Task Tear_down_closes_the_connection_a_late_event_is_dropped_and_a_restart_connects_again()
    {
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero });
        using var run = new EngineRun(Script(server.Port));
        FramesUntil(run, () => run.Calls.Contains("login welcome chef"), "the script logged in");
        Assert.Single(server.ClientIds);

        GameEngine.ClearAll();
        await EventuallyAsync(() => server.ClientIds.Count == 0, "the server saw the client leave");
        // A reported close would have gone through the script's else branch and left a "net "
        // entry.
        Assert.DoesNotContain(run.Calls, c => c.StartsWith("net ", StringComparison.Ordinal)); // closing is not reported

        // an event after the Lua side is gone goes nowhere, without error
        int calls = run.Calls.Count;
        // Connects straight from C#, since the script is gone; the 200 pumps below give the
        // connect event time to arrive and be dropped.
        Assert.True(Network.connectToServer("127.0.0.1", server.Port, false, 0, 3000));
        for (int i = 0; i < 200; i++)
        {
            Network.CConnectionMgr_updateNetMsg(0);
            Thread.Sleep(1);
        }
        Assert.Equal(calls, run.Calls.Count);
        Assert.DoesNotContain(run.Logs, e => e.level >= LogLevel.Warning);
        Network.CConnectionMgr_closeConnection();
        await EventuallyAsync(() => server.ClientIds.Count == 0, "the bare connection closed");

        // a restart tears down the same way and the rebuilt scripts connect again
        GameEngine.InitAll(false);
        // run.Calls keeps its entries across rebuilds, so the expected total rises by one per
        // script start: 1, then 2 here, then 3 after RestartGame.
        FramesUntil(run, () => run.Calls.Count(c => c == "login welcome chef") == 2, "logged in after the rebuild");
        GameEngine.RestartGame();
        await EventuallyAsync(() => server.ClientIds.Count == 0, "the restart closed the connection");
        FramesUntil(run, () => run.Calls.Count(c => c == "login welcome chef") == 3, "logged in after the restart");
        Assert.Single(server.ClientIds);
    }

    public void Dispose()
    {
        Network.CConnectionMgr_closeConnection();
        Network.Reset();
    }
}
