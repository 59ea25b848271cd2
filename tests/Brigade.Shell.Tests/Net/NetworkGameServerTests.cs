/*
 * Drives the bridge and the native library over loopback, against the sample server and against
 * deliberately broken peers. Tests build a message through the shared Msg handle and send it, then
 * call NextMessage, which returns the id of the next message and leaves the remaining fields to be
 * read in the order they were written. Connection changes are followed through Events: a test
 * notes Events.Count first and passes it to WaitFor, so older events cannot satisfy the wait. The
 * encryption tests set the server key with initCrypto before they connect.
 */
using System.Text;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Net;

/// <summary>The bridge and the library against the sample game server on loopback.</summary>
public sealed class NetworkGameServerTests : NetworkTestBase
{
    /// <summary>
    /// Only sends; the reply stays unread until ExpectLoginAnswer takes it. The length is the UTF-8
    /// byte count, which exceeds name.Length for non-ASCII names.
    /// </summary>
    private void SendLogin(string name)
    {
        Network.NetMsg_createNewMessage(Msg);
        Network.NetMsg_writeInt(Msg, GameMessageIds.Login);
        Network.NetMsg_writeString(Msg, name, Encoding.UTF8.GetByteCount(name));
        Network.NetMsg_sendMsg(Msg);
    }

    /// <summary>
    /// Takes the next message and reads its fields in wire order: id, a number chosen by the
    /// server, greeting. Any other unread message ahead of the answer makes the id check fail, so
    /// callers use it directly after SendLogin.
    /// </summary>
    private void ExpectLoginAnswer(string name)
    {
        Assert.Equal(GameMessageIds.LoginAnswer, NextMessage());
        Assert.True(Network.NetMsg_readInt(Msg) > 0);
        Assert.Equal("welcome " + name, Network.readString(Msg));
    }

    /// <summary>
    /// Writes the extreme value of each integer type, because a wrong width or sign shows there
    /// first, and reads everything back in the same order.
    /// </summary>
    [Fact]
    public async Task Every_field_type_inside_a_struct_comes_back_exactly()
    {
        await using var server = StartServer();
        Connect(server.Port);
        Network.NetMsg_createNewMessage(Msg);
        Network.NetMsg_writeInt(Msg, GameMessageIds.Echo);
        Network.NetMsg_beginStruct(Msg);
        Network.NetMsg_writeInt(Msg, int.MinValue);
        Network.NetMsg_writeUInt(Msg, uint.MaxValue);
        Network.NetMsg_writeShort(Msg, short.MinValue);
        Network.NetMsg_writeUShort(Msg, ushort.MaxValue);
        // -1.25 is exact in 32 bits, so the value read back can be compared with a double literal;
        // 0.1 could not.
        Network.NetMsg_writeFloat(Msg, -1.25f);
        Network.NetMsg_writeDouble(Msg, Math.PI);
        Network.NetMsg_writeBoolean(Msg, true);
        Network.NetMsg_writeBoolean(Msg, false);
        Network.NetMsg_writeString(Msg, "شیرینی 🍰", Encoding.UTF8.GetByteCount("شیرینی 🍰"));
        Network.NetMsg_writeString(Msg, "", 0);
        Network.NetMsg_endStruct(Msg);
        // Measured after endStruct and before sending, when the message is complete. The echo must
        // report the same size once it is loaded.
        int built = Network.NetMsg_getCurrentMsgSize(Msg);
        Network.NetMsg_sendMsg(Msg);

        Assert.Equal(GameMessageIds.Echo, NextMessage());
        Assert.Equal(built, Network.NetMsg_getMsgSize(Msg));
        Network.NetMsg_beginStruct(Msg);
        Assert.Equal(int.MinValue, Network.NetMsg_readInt(Msg));
        Assert.Equal(uint.MaxValue, Network.NetMsg_readUInt(Msg));
        Assert.Equal(short.MinValue, Network.NetMsg_readShort(Msg));
        Assert.Equal(ushort.MaxValue, Network.NetMsg_readUShort(Msg));
        Assert.Equal(-1.25, Network.NetMsg_readFloat(Msg));
        Assert.Equal(Math.PI, Network.NetMsg_readDouble(Msg));
        Assert.True(Network.NetMsg_readBoolean(Msg));
        Assert.False(Network.NetMsg_readBoolean(Msg));
        Assert.Equal("شیرینی 🍰", Network.readString(Msg));
        // Uses the pointer form to tell an empty string from a missing one: empty text still
        // yields a non-null pointer, with size 0.
        var empty = Network.NetMsg_readString(Msg, out int size);
        Assert.NotEqual(IntPtr.Zero, empty);
        Assert.Equal(0, size);
        Network.NetMsg_endStruct(Msg);
        Network.NetMsg_releaseMsg(Msg);
        // After the release no message is loaded, and the size query answers -1.
        Assert.Equal(-1, Network.NetMsg_getMsgSize(Msg));
    }

    [Fact]
    public async Task Login_ticks_and_the_handler_runs_only_inside_the_update_on_this_thread()
    {
        await using var server = StartServer(tick: TimeSpan.FromMilliseconds(20));
        Connect(server.Port);
        SendLogin("Rosa");
        ExpectLoginAnswer("Rosa");

        int ticksBefore = Events.Count;
        Assert.Equal(GameMessageIds.Tick, NextMessage());
        int first = Network.NetMsg_readInt(Msg);
        Assert.Equal(GameMessageIds.Tick, NextMessage());
        // Ticks carry a running number, so two neighbours differing by exactly 1 shows that none
        // was lost or reordered between them.
        Assert.Equal(first + 1, Network.NetMsg_readInt(Msg));

        // while nobody pumps, messages queue up in the library but no handler runs
        int seen = Events.Count;
        // At one tick every 20 ms, about seven arrive during this sleep. The count must stand
        // still until Update runs.
        Thread.Sleep(150);
        Assert.Equal(seen, Events.Count);
        Update();
        Assert.True(Events.Count > seen);

        // Nothing has been awaited up to here, so this is still the thread that made the pumping
        // calls. The check below covers all events since the connect.
        int thread = Environment.CurrentManagedThreadId;
        Assert.All(Events, e => Assert.True(e.InsideUpdate && e.ThreadId == thread, $"event {e.Code} {e.Msg} outside the update"));
        Assert.True(Events.Count > ticksBefore);
    }

    /// <summary>
    /// The labels are also the switch: the test compares with "client asks" and sends any other
    /// text down the server path.
    /// </summary>
    public static TheoryData<string> DropWays => new() { "client asks", "server decides" };

    [Theory]
    [MemberData(nameof(DropWays))]
    public async Task A_dropped_client_hears_it_and_can_reconnect(string how)
    {
        await using var server = StartServer();
        var connected = Connect(server.Port);
        Assert.False(connected.IsReconnect);
        SendLogin("Ana");
        ExpectLoginAnswer("Ana");

        // Taken before the drop is triggered, so the wait below sees the disconnect even if it
        // arrives at once.
        int from = Events.Count;
        if (how == "client asks")
        {
            Network.NetMsg_createNewMessage(Msg);
            Network.NetMsg_writeInt(Msg, GameMessageIds.DropMe);
            Network.NetMsg_sendMsg(Msg);
        }
        else
        {
            Assert.True(await server.DropClientAsync(Assert.Single(server.ClientIds)));
        }
        var dropped = WaitFor(NetCode.Disconnected, from);
        Assert.Contains("closed by the server", dropped.Msg);
        Assert.False(dropped.IsReconnect);

        from = Events.Count;
        // Takes no address or port; the library goes back to the server of the last connect. The
        // resulting event differs from the first one only in its reconnect flag, which is why that
        // is asserted on both.
        Network.CConnectionMgr_reconnectToServer(0, 3000);
        var again = WaitFor(NetCode.Connected, from);
        Assert.True(again.IsReconnect);
        SendLogin("Ana");
        ExpectLoginAnswer("Ana");
    }

    [Fact]
    public async Task Encrypted_sessions_interoperate_with_the_server_and_a_wrong_pinned_key_never_connects()
    {
        var (serverKey, serverPublic) = GameSessionCipher.CreateStaticKey();
        await using var server = StartServer(staticKey: serverKey);
        // The client needs the server's public key before an encrypted connect, so this call comes
        // first.
        Network.CConnectionMgr_initCrypto(serverPublic);
        Connect(server.Port, encrypt: true);
        SendLogin("Li");
        ExpectLoginAnswer("Li");
        Assert.True(server.Session(Assert.Single(server.ClientIds))!.Encrypted);
        // All 50 messages are sent before the first reply is read, so many encrypted frames are
        // under way at once. They must come back in order, with i running from 0 to 49.
        for (int i = 0; i < 50; i++)
        {
            Network.NetMsg_createNewMessage(Msg);
            Network.NetMsg_writeInt(Msg, GameMessageIds.Echo);
            Network.NetMsg_writeInt(Msg, i);
            Network.NetMsg_sendMsg(Msg);
        }
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(GameMessageIds.Echo, NextMessage());
            Assert.Equal(i, Network.NetMsg_readInt(Msg));
        }

        // a reconnect runs a fresh key exchange: new keys, counters from the start
        int before = Events.Count;
        Assert.True(await server.DropClientAsync(Assert.Single(server.ClientIds)));
        WaitFor(NetCode.Disconnected, before);
        Network.CConnectionMgr_reconnectToServer(0, 3000);
        // The count noted before the drop serves both waits: the first connect lies before it, so
        // the only connected event found is the reconnect.
        Assert.True(WaitFor(NetCode.Connected, before).IsReconnect);
        SendLogin("Li again");
        ExpectLoginAnswer("Li again");
        Assert.True(server.Session(Assert.Single(server.ClientIds))!.Encrypted);

        // Pinning another server's key: the server cannot read the first message and drops the client.
        Network.CConnectionMgr_initCrypto(GameSessionCipher.CreateStaticKey().PublicKey);
        int from = Events.Count;
        // Calls the bridge directly, because the Connect helper waits for a connected event and
        // this attempt must end in ConnectFailed instead.
        Assert.True(Network.connectToServer("127.0.0.1", server.Port, true, 0, 3000));
        var refused = WaitFor(NetCode.ConnectFailed, from);
        Assert.Contains("handshake", refused.Msg);
        Assert.DoesNotContain(Events.Skip(from), e => e.Code == NetCode.Connected);

        // A server with a key refuses plain sessions.
        from = Events.Count;
        Assert.True(Network.connectToServer("127.0.0.1", server.Port, false, 0, 3000));
        // The plain connect itself succeeds; the server drops the client only after the first
        // message, so the refusal shows as Disconnected and not as ConnectFailed.
        WaitFor(NetCode.Connected, from);
        SendLogin("plain");
        WaitFor(NetCode.Disconnected, from);
    }

    [Fact]
    public async Task Encryption_against_a_server_without_a_key_fails_the_connect()
    {
        await using var server = StartServer();
        // Any valid public key will do, since the server has no key to match it with.
        Network.CConnectionMgr_initCrypto(GameSessionCipher.CreateStaticKey().PublicKey);
        Assert.True(Network.connectToServer("127.0.0.1", server.Port, true, 0, 3000));
        var failed = WaitFor(NetCode.ConnectFailed);
        Assert.Contains("handshake", failed.Msg);
    }

    /// <summary>
    /// A frame starts with a 4-byte length, high byte first. 00 20 00 00 announces 2,097,152 bytes,
    /// and the letters "HELL" read as a length of over a billion. The last row has a correct length
    /// of 3 but holds a type byte and only two of the four bytes of an Int32.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPeers => new()
    {
        { "oversized frame", [0x00, 0x20, 0x00, 0x00], "over the maximum" },
        { "garbage", "HELLO THERE\r\n"u8.ToArray(), "over the maximum" },
        { "truncated field", [0, 0, 0, 3, GameWire.Int32, 1, 2], "truncated field" },
    };

    [Theory]
    [MemberData(nameof(BadPeers))]
    public async Task A_bad_peer_gets_a_protocol_error_and_the_next_connection_works(string name, byte[] bytes, string reason)
    {
        var (listener, served) = RawPeer(bytes);
        try
        {
            // The peer accepts the connection normally, so Connect succeeds and the error follows
            // as a separate event.
            Connect(((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
            var error = WaitFor(NetCode.ProtocolError);
            Assert.Contains(reason, error.Msg);
            // The bad bytes must not be left behind as a message that a caller could load.
            Assert.False(Network.CConnectionMgr_hasPendingMsg(), name);
        }
        finally
        {
            listener.Stop();
            await served.WaitAsync(TimeSpan.FromSeconds(10));
        }
        // No Reset comes between the two connections: the same bridge and handle have to recover
        // from the protocol error by themselves.
        await using var server = StartServer();
        Connect(server.Port);
        SendLogin("after " + name);
        ExpectLoginAnswer("after " + name);
    }

    [Fact]
    public void A_refused_connect_reports_its_failure()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port closed,
        // so the loopback connect is refused rather than timing out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Network.connectToServer("127.0.0.1", port, false, 0, 2000);
        Assert.Contains("refused", WaitFor(NetCode.ConnectFailed).Msg);
    }
}
