/*
 * Runs a paced echo test against a game server started in the same process and turns the outcome
 * into an exit code. Run reads the options, starts the server and hands over to Drive or
 * DriveFromLua; both connect, send what the clock says is due, pump the library, collect the
 * echoes and print a report. Messages carry a running number and their send time, which is how
 * order and latency are checked. The connection and MessageSink are static state of Network, so
 * the sink is set before connecting and the connection is closed before the server is disposed.
 */
using System.Diagnostics;
using Brigade.Platform;
using Brigade.Shell;
using Brigade.Tools;

namespace Brigade.Bench;

/// <summary>
/// <c>Brigade.Bench network-load [--via lua|csharp] [--rate N] [--seconds S]</c>: a bounded load run on loopback.
/// Sends N echo messages per second (default 10,000) for S seconds (default 10, at most 60) through the shell's
/// bridge to an in-process game server, pumping the library once per frame of a tight frame loop, and checks
/// that every echo came back once and in order. From Lua (the default) the script sends in its per-frame
/// function and reads each echo in its "OnNetworkMsg". Prints the counts, the achieved rate and the echo
/// latency; exits 1 when anything was lost.
/// </summary>
public static class NetworkLoad
{
    /// <summary>
    /// Options come in pairs of name and value. An unknown name is skipped with its value, and a
    /// last argument without a partner is ignored. Rate and seconds are clamped, so --rate 0
    /// becomes 1, while text that is not a number throws before the server is started.
    /// </summary>
    public static int Run(string[] args)
    {
        int rate = 10_000;
        double seconds = 10;
        bool viaLua = true;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rate": rate = Math.Clamp(int.Parse(args[i + 1]), 1, 200_000); break;
                case "--seconds": seconds = Math.Clamp(double.Parse(args[i + 1]), 0.1, 60); break;
                case "--via": viaLua = args[i + 1] != "csharp"; break;
            }
        }
        var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero });
        try
        {
            return viaLua ? DriveFromLua(server, rate, seconds) : Drive(server, rate, seconds);
        }
        finally
        {
            // Also reached when a drive method returns early because the connection failed.
            Network.CConnectionMgr_closeConnection();
            server.DisposeAsync().AsTask().Wait();
        }
    }

    private static int Drive(GameServer server, int rate, double seconds)
    {
        bool connected = false;
        // The sink only notes the connect event, code 1; echoes are found by polling hasPendingMsg
        // below. The |= keeps the flag set when later events carry another code.
        Network.MessageSink = (_, code, _) => connected |= code == 1;
        if (!Network.connectToServer("127.0.0.1", server.Port, false, 0, 5000)) return Fail("connect did not start");
        var wait = Stopwatch.StartNew();
        while (!connected && wait.ElapsedMilliseconds < 5000) Network.CConnectionMgr_updateNetMsg(0);
        if (!connected) return Fail("not connected within 5 s");

        var m = Network.NetMsg_getInstance();
        long total = (long)(rate * seconds), sent = 0, received = 0, outOfOrder = 0;
        // The cap limits only the memory reserved up front. The largest run, 200,000 × 60 =
        // 12,000,000 messages, makes the list grow past it.
        var latencies = new List<double>((int)Math.Min(total, 10_000_000));
        var clock = Stopwatch.StartNew();
        var sendWindow = TimeSpan.FromSeconds(seconds);
        // Late echoes get 5 s after the send window; without this limit a single lost echo would
        // keep the loop running for good.
        var drainLimit = sendWindow + TimeSpan.FromSeconds(5);
        while (received < total && clock.Elapsed < drainLimit)
        {
            // Works from elapsed time, not from frames, so a slow frame is caught up in the next:
            // at 10,000 per second, 0.25 s in, 2500 messages are due. Once the window is over the
            // whole total is due, which sends whatever remains.
            long due = clock.Elapsed >= sendWindow ? total : Math.Min(total, (long)(clock.Elapsed.TotalSeconds * rate));
            for (; sent < due; sent++)
            {
                Network.NetMsg_createNewMessage(m);
                Network.NetMsg_writeInt(m, GameMessageIds.Echo);
                Network.NetMsg_writeInt(m, (int)sent);
                Network.NetMsg_writeDouble(m, clock.Elapsed.TotalMilliseconds);
                Network.NetMsg_sendMsg(m);
            }
            Network.CConnectionMgr_updateNetMsg(0);
            while (Network.CConnectionMgr_hasPendingMsg())
            {
                Network.NetMsg_loadMsg(m);
                // Reads follow the order of the writes above: message id, running number, send
                // time. The id is read only to step past it.
                Network.NetMsg_readInt(m);
                // The expected number is the count received so far. If echo 5 never came, echo 6
                // would meet a count of 5, and it and those after it would count as out of order.
                if (Network.NetMsg_readInt(m) != received) outOfOrder++;
                // Both times come from the same clock, and the difference includes any wait in the
                // library until this loop read the message.
                latencies.Add(clock.Elapsed.TotalMilliseconds - Network.NetMsg_readDouble(m));
                received++;
            }
            // Offers the core to other ready threads, such as those of the server in this process.
            Thread.Yield();
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        latencies.Sort();
        // Needs the sorted list. With 1000 samples P(0.99) takes index 990, and P(1) is held to
        // the last index, 999, which is the maximum; with no samples it gives NaN.
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)];
        Console.WriteLine($"network-load via the C# bridge: target {rate}/s for {seconds} s");
        Console.WriteLine($"  sent {sent}, echoed {received}, server counted {server.EchoCount}, lost {sent - received}, out of order {outOfOrder}");
        Console.WriteLine($"  achieved {received / elapsed:F0} round trips/s over {elapsed:F2} s");
        Console.WriteLine($"  echo latency ms: p50 {P(0.5):F3}, p99 {P(0.99):F3}, max {P(1):F3}");
        return sent == total && received == total && outOfOrder == 0 ? 0 : Fail("messages were lost or reordered");
    }

    // One frame: send what is due by now, pump the library; echoes are read in the handler as they arrive.
    private const string LuaLoad = """
        local N = CS.Network
        local h = N.NetMsg_getInstance()
        sent, received, outOfOrder, connected = 0, 0, 0, false
        latencies = {}
        local now = 0
        function OnNetworkMsg(msg, code, isReconnect)
            if code == 1 then connected = true return end
            if code ~= 4 then error("unexpected event " .. code .. " " .. tostring(msg)) end
            N.NetMsg_loadMsg(h)
            N.NetMsg_readInt(h)
            if N.NetMsg_readInt(h) ~= received then outOfOrder = outOfOrder + 1 end
            received = received + 1
            latencies[received] = now - N.NetMsg_readDouble(h)
        end
        function frame(nowMs, due)
            now = nowMs
            while sent < due do
                N.NetMsg_createNewMessage(h)
                N.NetMsg_writeInt(h, 2)
                N.NetMsg_writeInt(h, sent)
                N.NetMsg_writeDouble(h, nowMs)
                N.NetMsg_sendMsg(h)
                sent = sent + 1
            end
            N.CConnectionMgr_updateNetMsg(0)
            return received
        end
        """;

    /// <summary>
    /// The script does the sending and checking and keeps its counts in globals that are read back
    /// here by name. Its clock is the nowMs passed to frame, fixed for the whole frame, so latency
    /// is a difference of frame times: sent in the frame at 12.0 ms and read in the one at 12.4 ms
    /// counts as 0.4 ms.
    /// </summary>
    private static int DriveFromLua(GameServer server, int rate, double seconds)
    {
        using var lua = new LuaHost();
        lua.DoString(LuaLoad, "network-load");
        var onNetworkMsg = lua.GetGlobal<LuaNetworkMsg>("OnNetworkMsg")!;
        // Passes events on to the script, whose handler raises an error for codes other than 1 and
        // 4.
        Network.MessageSink = (msg, code, reconnect) => onNetworkMsg(msg!, code, reconnect);
        var frame = lua.GetGlobal<LuaFunctionRef>("frame")!;
        if (!Network.connectToServer("127.0.0.1", server.Port, false, 0, 5000)) return Fail("connect did not start");
        // Calling frame with a due count of 0 sends nothing and only pumps, until the handler has
        // set the connected global.
        var wait = Stopwatch.StartNew();
        while (lua.GetGlobal<bool>("connected") != true && wait.ElapsedMilliseconds < 5000) frame.Call(0.0, 0L);
        if (lua.GetGlobal<bool>("connected") != true) return Fail("not connected within 5 s");

        long total = (long)(rate * seconds), received = 0, frames = 0;
        var clock = Stopwatch.StartNew();
        var sendWindow = TimeSpan.FromSeconds(seconds);
        var drainLimit = sendWindow + TimeSpan.FromSeconds(5);
        while (received < total && clock.Elapsed < drainLimit)
        {
            long due = clock.Elapsed >= sendWindow ? total : Math.Min(total, (long)(clock.Elapsed.TotalSeconds * rate));
            received = frame.Call<long>(clock.Elapsed.TotalMilliseconds, due);
            frames++;
        }
        // Taken before the latencies are copied out of Lua, so the copying does not lower the
        // achieved rate.
        var elapsed = clock.Elapsed.TotalSeconds;
        long sent = lua.GetGlobal<long>("sent"), outOfOrder = lua.GetGlobal<long>("outOfOrder");
        var table = lua.GetGlobal<LuaTableRef>("latencies")!;
        var latencies = new List<double>((int)table.length);
        // Lua filled the table from index 1, since the handler raises received before storing.
        for (long i = 1; i <= table.length; i++) latencies.Add(table.Get<double>(i));
        latencies.Sort();
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)];
        Console.WriteLine($"network-load from Lua through the bridge: target {rate}/s for {seconds} s");
        Console.WriteLine($"  sent {sent}, echoed {received}, server counted {server.EchoCount}, lost {sent - received}, out of order {outOfOrder}");
        Console.WriteLine($"  achieved {received / elapsed:F0} round trips/s over {elapsed:F2} s in {frames} frames");
        Console.WriteLine($"  echo latency ms: p50 {P(0.5):F3}, p99 {P(0.99):F3}, max {P(1):F3}");
        return sent == total && received == total && outOfOrder == 0 ? 0 : Fail("messages were lost or reordered");
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement.
    /// </summary>
    private static int Fail(string why)
    {
        Console.Error.WriteLine("network-load failed: " + why);
        return 1;
    }
}
