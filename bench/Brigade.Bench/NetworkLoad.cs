using System.Diagnostics;
using Brigade.Shell;
using Brigade.Tools;

namespace Brigade.Bench;

/// <summary>
/// <c>Brigade.Bench network-load [--rate N] [--seconds S]</c>: a bounded load run on loopback. Sends N echo
/// messages per second (default 10,000) for S seconds (default 10, at most 60) through the shell's bridge to an
/// in-process game server, pumping the library like a frame loop, and checks that every echo came back once and
/// in order. Prints the counts, the achieved rates and the echo latency; exits 1 when anything was lost.
/// </summary>
public static class NetworkLoad
{
    public static int Run(string[] args)
    {
        int rate = 10_000;
        double seconds = 10;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rate": rate = Math.Clamp(int.Parse(args[i + 1]), 1, 200_000); break;
                case "--seconds": seconds = Math.Clamp(double.Parse(args[i + 1]), 0.1, 60); break;
            }
        }
        var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero });
        try
        {
            return Drive(server, rate, seconds);
        }
        finally
        {
            Network.CConnectionMgr_closeConnection();
            server.DisposeAsync().AsTask().Wait();
        }
    }

    private static int Drive(GameServer server, int rate, double seconds)
    {
        bool connected = false;
        Network.MessageSink = (_, code, _) => connected |= code == 1;
        if (!Network.connectToServer("127.0.0.1", server.Port, false, 0, 5000)) return Fail("connect did not start");
        var wait = Stopwatch.StartNew();
        while (!connected && wait.ElapsedMilliseconds < 5000) Network.CConnectionMgr_updateNetMsg(0);
        if (!connected) return Fail("not connected within 5 s");

        var m = Network.NetMsg_getInstance();
        long total = (long)(rate * seconds), sent = 0, received = 0, outOfOrder = 0;
        var latencies = new List<double>((int)Math.Min(total, 10_000_000));
        var clock = Stopwatch.StartNew();
        var sendWindow = TimeSpan.FromSeconds(seconds);
        var drainLimit = sendWindow + TimeSpan.FromSeconds(5);
        while (received < total && clock.Elapsed < drainLimit)
        {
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
                Network.NetMsg_readInt(m);
                if (Network.NetMsg_readInt(m) != received) outOfOrder++;
                latencies.Add(clock.Elapsed.TotalMilliseconds - Network.NetMsg_readDouble(m));
                received++;
            }
            Thread.Yield();
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        latencies.Sort();
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)];
        Console.WriteLine($"network-load via the C# bridge: target {rate}/s for {seconds} s");
        Console.WriteLine($"  sent {sent}, echoed {received}, server counted {server.EchoCount}, lost {sent - received}, out of order {outOfOrder}");
        Console.WriteLine($"  achieved {received / elapsed:F0} round trips/s over {elapsed:F2} s");
        Console.WriteLine($"  echo latency ms: p50 {P(0.5):F3}, p99 {P(0.99):F3}, max {P(1):F3}");
        return sent == total && received == total && outOfOrder == 0 ? 0 : Fail("messages were lost or reordered");
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("network-load failed: " + why);
        return 1;
    }
}
