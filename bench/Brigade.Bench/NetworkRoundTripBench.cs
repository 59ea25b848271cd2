/*
 * Times echo round trips against a local game server along three routes: a native C client, C#
 * calls on Network, and a Lua script calling the same bridge. Each route has its own setup, which
 * starts the server through StartServer and connects before timing begins. The benchmark then
 * sends one message at a time, pumps until its echo has arrived, and throws unless all 2000 came
 * back intact. Cleanup is shared by the three and takes down whatever the setup created.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brigade.Platform;
using Brigade.Shell;
using Brigade.Tools;

namespace Brigade.Bench;

/// <summary>
/// One message out and its echo back from the sample game server on loopback, one at a time, through the
/// shell's bridge — against a C client driving the same library directly (the anchor, in native/networkdll/bench).
/// The target is a Ratio of at most 2 for the path from Lua; the C# row shows what the bridge alone costs.
/// Encrypted: the session runs the key exchange with the server's pinned key and seals every frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public unsafe class NetworkRoundTripBench
{
    /// <summary>
    /// Used as both the loop count and OperationsPerInvoke, so the reported time is that of one
    /// round trip.
    /// </summary>
    public const int RoundTrips = 2000;

    // The script side of the round trip, as a game script would write it: build, send, pump until the echo's
    // event reached "OnNetworkMsg", read it back.
    private const string LuaRoundTrips = """
        local N = CS.Network
        arrived = 0
        connected = false
        function OnNetworkMsg(msg, code, isReconnect)
            if code == 4 then arrived = arrived + 1 elseif code == 1 then connected = true end
        end
        function connect(port, key)
            N.CConnectionMgr_initCrypto(key)
            N.connectToServer("127.0.0.1", port, key ~= "", 0, 5000)
            local start = os.time()
            while not connected and os.time() - start < 6 do N.CConnectionMgr_updateNetMsg(0) end
            return connected
        end
        function roundtrips(n)
            local h = N.NetMsg_getInstance()
            local ok = 0
            for i = 0, n - 1 do
                N.NetMsg_createNewMessage(h)
                N.NetMsg_writeInt(h, 2)
                N.NetMsg_writeInt(h, i)
                N.NetMsg_writeString(h, "round trip", 10)
                N.NetMsg_sendMsg(h)
                arrived = 0
                while arrived == 0 do N.CConnectionMgr_updateNetMsg(0) end
                while N.CConnectionMgr_hasPendingMsg() do
                    N.NetMsg_loadMsg(h)
                    if N.NetMsg_readInt(h) == 2 and N.NetMsg_readInt(h) == i and N.readString(h) == "round trip" then
                        ok = ok + 1
                    end
                end
            end
            return ok
        end
        """;

    private GameServer? _server;
    private LuaHost? _lua;
    private LuaFunctionRef? _luaRoundTrips;
    /// <summary>
    /// Echo events, code 4, seen by the C# sink since the last reset. Only BridgeFromCSharp waits
    /// on it; the script keeps an arrived count of its own.
    /// </summary>
    private int _arrived;
    private IntPtr _netbench;
    /// <summary>
    /// Takes host, port and key, and returns 0 when the connection failed.
    /// </summary>
    private delegate* unmanaged[Cdecl]<byte*, int, byte*, int> _cConnect;

    /// <summary>
    /// BenchmarkDotNet sets this before the setup runs and measures each route once per value, so
    /// the setups can read it.
    /// </summary>
    [Params(false, true)]
    public bool Encrypted { get; set; }

    private string? _serverPublicKey;
    private delegate* unmanaged[Cdecl]<int, int> _cRoundTrips;

    /// <summary>
    /// Comes first in each setup because the key has to be handed to the library before connecting.
    /// When encrypted, the first half of a fresh pair goes to the server and the second, the public
    /// key, to the client; otherwise both sides get null.
    /// </summary>
    private void StartServer()
    {
        string? key = null;
        if (Encrypted) (key, _serverPublicKey) = GameSessionCipher.CreateStaticKey();
        else _serverPublicKey = null;
        _server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero, StaticKey = key is null ? null : GameSessionCipher.ImportStaticKey(key) });
        Network.CConnectionMgr_initCrypto(_serverPublicKey);
    }

    [GlobalSetup(Target = nameof(CClient))]
    public void SetupC()
    {
        StartServer();
        Network.NetMsg_getInstance(); // load the library the bridge uses; the C client must share that copy
        // GetDirectoryName gives null for a null path, so a library that was not found ends in
        // this exception.
        var dir = Path.GetDirectoryName(NetworkLibrary.LoadedPath)
                  ?? throw new InvalidOperationException("the connection library was not found beside the benchmark");
        // The C client is loaded from the folder of the connection library. A missing file or
        // export throws here, during setup, and not in the timed part.
        _netbench = NativeLibrary.Load(Path.Combine(dir, "libnetbench.so"));
        _cConnect = (delegate* unmanaged[Cdecl]<byte*, int, byte*, int>)NativeLibrary.GetExport(_netbench, "netbench_connect");
        _cRoundTrips = (delegate* unmanaged[Cdecl]<int, int>)NativeLibrary.GetExport(_netbench, "netbench_roundtrips");
        // C expects strings that end in a zero byte, hence the added \0. Without encryption the
        // key is passed as a null pointer. The array is pinned only inside the fixed block, so the
        // pointer holds for the connect call alone.
        var key = _serverPublicKey is null ? null : System.Text.Encoding.ASCII.GetBytes(_serverPublicKey + "\0");
        fixed (byte* host = "127.0.0.1\0"u8)
        fixed (byte* k = key)
        {
            if (_cConnect(host, _server!.Port, key is null ? null : k) == 0) throw new InvalidOperationException("the C client did not connect");
        }
    }

    [GlobalSetup(Target = nameof(BridgeFromCSharp))]
    public void SetupBridge()
    {
        StartServer();
        // This sink counts echoes. The one set below wraps it to notice the connect event as well,
        // and passes each event on; the wrapper stays in place for the benchmark.
        Network.MessageSink = (_, code, _) =>
        {
            if (code == 4) _arrived++;
        };
        if (!Network.connectToServer("127.0.0.1", _server!.Port, Encrypted, 0, 5000)) throw new InvalidOperationException("no connect");
        bool connected = false;
        var sink = Network.MessageSink;
        Network.MessageSink = (m, code, r) =>
        {
            if (code == 1) connected = true;
            sink(m, code, r);
        };
        // The connect event is awaited by pumping, for at most 5 s, so the wrapping sink has to be
        // in place before this loop.
        var deadline = Environment.TickCount64 + 5000;
        while (!connected && Environment.TickCount64 < deadline) Network.CConnectionMgr_updateNetMsg(0);
        if (!connected) throw new InvalidOperationException("the bridge did not connect");
    }

    [GlobalSetup(Target = nameof(BridgeFromLua))]
    public void SetupLua()
    {
        StartServer();
        _lua = new LuaHost();
        _lua.DoString(LuaRoundTrips, "roundtrips");
        // the path the engine shell gives server events: the handler into the script's "OnNetworkMsg"
        var onNetworkMsg = _lua.GetGlobal<LuaNetworkMsg>("OnNetworkMsg")!;
        Network.MessageSink = (msg, code, reconnect) => onNetworkMsg(msg!, code, reconnect);
        // The script asks for encryption when it is given a key. Its own wait uses os.time, which
        // counts whole seconds: a start at 10.9 reads as 10 and the limit of 6 is reached at 16.0,
        // so it waits between 5 and 6 s.
        if (_lua.GetGlobal<LuaFunctionRef>("connect")!.Call<bool>(_server!.Port, _serverPublicKey ?? "") != true)
            throw new InvalidOperationException("the script did not connect");
        // Kept so that the timed method does not look the function up by name.
        _luaRoundTrips = _lua.GetGlobal<LuaFunctionRef>("roundtrips");
    }

    /// <summary>
    /// Runs after whichever setup was used, so the script host and the server may be null. The wait
    /// at the end blocks until the server has shut down.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        Network.CConnectionMgr_closeConnection();
        Network.MessageSink = null;
        _server?.DisposeAsync().AsTask().Wait();
    }

    /// <summary>
    /// The C side runs the loop itself and returns the number of good echoes, so the runtime is
    /// crossed once per 2000 round trips.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips, Description = "C client on networkdll")]
    public int CClient()
    {
        int ok = _cRoundTrips(RoundTrips);
        if (ok != RoundTrips) throw new InvalidOperationException($"{RoundTrips - ok} echoes went missing");
        return ok;
    }

    [Benchmark(OperationsPerInvoke = RoundTrips, Description = "C# through Network")]
    public int BridgeFromCSharp()
    {
        // One message object serves for both building the request and reading the echo.
        var m = Network.NetMsg_getInstance();
        int ok = 0;
        for (int i = 0; i < RoundTrips; i++)
        {
            Network.NetMsg_createNewMessage(m);
            Network.NetMsg_writeInt(m, GameMessageIds.Echo);
            Network.NetMsg_writeInt(m, i);
            Network.NetMsg_writeString(m, "round trip", 10);
            Network.NetMsg_sendMsg(m);
            // Clears the count left by the previous trip. This relies on the echo event being
            // raised by the pump that follows and not by the send.
            _arrived = 0;
            while (_arrived == 0) Network.CConnectionMgr_updateNetMsg(0);
            while (Network.CConnectionMgr_hasPendingMsg())
            {
                Network.NetMsg_loadMsg(m);
                // The && operators keep the reads in the order of the writes: id, number, text. An
                // echo counts only if all three match, so one with another trip's number is not
                // added to ok.
                if (Network.NetMsg_readInt(m) == GameMessageIds.Echo && Network.NetMsg_readInt(m) == i && Network.readString(m) == "round trip") ok++;
            }
        }
        if (ok != RoundTrips) throw new InvalidOperationException($"{RoundTrips - ok} echoes went missing");
        return ok;
    }

    /// <summary>
    /// C# enters Lua once for the whole batch; the build, send, pump and read calls of each trip
    /// then cross from Lua into the bridge one by one, which is the cost this row adds to the C#
    /// one.
    /// </summary>
    [Benchmark(OperationsPerInvoke = RoundTrips, Description = "Lua through Network")]
    public int BridgeFromLua()
    {
        int ok = _luaRoundTrips!.Call<int>(RoundTrips);
        if (ok != RoundTrips) throw new InvalidOperationException($"{RoundTrips - ok} echoes went missing");
        return ok;
    }
}
