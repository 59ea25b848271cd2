using System.Net;
using System.Net.Sockets;
using Brigade.Platform;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Net;

/// <summary>The connection library's event codes (documented with the library).</summary>
internal static class NetCode
{
    public const int Connected = 1;
    public const int ConnectFailed = 2;
    public const int Disconnected = 3;
    public const int Message = 4;
    public const int TimedOut = 5;
    public const int ProtocolError = 6;
    public const int SendFailed = 7;
}

internal sealed record NetEvent(string? Msg, int Code, bool IsReconnect, bool InsideUpdate, int ThreadId);

/// <summary>
/// Per test: a fresh bridge (entry points forgotten, connection closed), a recorder on the event seam, and pumping
/// helpers that mark when the library is inside its update, so tests can see where the handler runs.
/// </summary>
public abstract class NetworkTestBase : IDisposable
{
    internal readonly List<NetEvent> Events = [];
    protected readonly CaptureLogSink Logged = new();
    private bool _insideUpdate;

    protected NetworkTestBase()
    {
        Log.ReplaceSinks(Logged);
        NativeLibraryPath = FindLibrary();
        Network.Reset();
        Network.CConnectionMgr_closeConnection();
        Network.CConnectionMgr_initCrypto(null);
        Network.MessageSink = (msg, code, reconnect) =>
            Events.Add(new NetEvent(msg, code, reconnect, _insideUpdate, Environment.CurrentManagedThreadId));
    }

    protected string NativeLibraryPath { get; }

    protected static IntPtr Msg => Network.NetMsg_getInstance();

    /// <summary>The built library, or a clear failure saying how to build it.</summary>
    internal static string FindLibrary()
    {
        var candidates = new[]
        {
            Path.Combine(AppContext.BaseDirectory, NetworkLibrary.FileName),
            Path.Combine(Environment.GetEnvironmentVariable(NetworkLibrary.EnvironmentVariable) ?? "", NetworkLibrary.FileName),
        };
        var found = candidates.FirstOrDefault(File.Exists);
        if (found is null)
        {
            Assert.Fail("the connection library was not built: run ./test.sh, or cmake -S native/networkdll -B build/native " +
                        "&& cmake --build build/native, then rebuild the tests (looked in: " + string.Join(", ", candidates) + ")");
        }
        return found!;
    }

    protected void Update()
    {
        _insideUpdate = true;
        try
        {
            Network.CConnectionMgr_updateNetMsg(0.016);
        }
        finally
        {
            _insideUpdate = false;
        }
    }

    /// <summary>Pumps until an event with the code arrives after index <paramref name="from"/>; fails after 5 s.</summary>
    internal NetEvent WaitFor(int code, int from = 0, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            var hit = Events.Skip(from).FirstOrDefault(e => e.Code == code);
            if (hit is not null) return hit;
            if (Environment.TickCount64 > deadline)
            {
                Assert.Fail($"no event with code {code} within {timeoutMs} ms; saw: " +
                            string.Join("; ", Events.Select(e => $"{e.Code} {e.Msg}")));
            }
            Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps until the condition holds; fails after 5 s.</summary>
    protected void PumpUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 5000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail("the condition did not come true within 5 s");
            Update();
            Thread.Sleep(1);
        }
    }

    protected void PumpFor(int ms)
    {
        var deadline = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < deadline)
        {
            Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects through the bridge and waits for the connected event.</summary>
    internal NetEvent Connect(int port, bool encrypt = false)
    {
        int from = Events.Count;
        Assert.True(Network.connectToServer("127.0.0.1", port, encrypt, 0, 3000));
        return WaitFor(NetCode.Connected, from);
    }

    /// <summary>Loads the next message that arrives (pumping for it) and returns its first field, the id.</summary>
    protected int NextMessage(int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!Network.CConnectionMgr_hasPendingMsg())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail("no message arrived");
            Update();
            Thread.Sleep(1);
        }
        Network.NetMsg_loadMsg(Msg);
        return Network.NetMsg_readInt(Msg);
    }

    internal static GameServer StartServer(TimeSpan? tick = null, string? staticKey = null) =>
        GameServer.Start(new GameServerOptions { TickInterval = tick ?? TimeSpan.Zero, StaticKey = staticKey is null ? null : GameSessionCipher.ImportStaticKey(staticKey) });

    /// <summary>A one-shot peer that sends raw bytes to whoever connects and keeps the socket open.</summary>
    internal static (TcpListener Listener, Task Served) RawPeer(byte[] bytes)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var served = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            await stream.WriteAsync(bytes);
            var sink = new byte[4096];
            try
            {
                while (await stream.ReadAsync(sink).AsTask().WaitAsync(TimeSpan.FromSeconds(10)) > 0)
                {
                }
            }
            catch (Exception ex) when (ex is IOException or TimeoutException)
            {
            }
        });
        return (listener, served);
    }

    internal static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public virtual void Dispose()
    {
        Network.CConnectionMgr_closeConnection();
        Network.Reset();
        Log.Reset();
    }
}
