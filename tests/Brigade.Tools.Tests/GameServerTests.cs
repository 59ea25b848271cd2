/*
 * Drives the game server and the command that hosts it through real loopback connections, checking
 * answers, logs and console output. RawClient adds the length prefix and reads frames back, while
 * GameMessageWriter and GameMessageReader build and take apart the payloads inside. Tests of the
 * server start it on a free port with ticks off unless ticks are the subject. Tests of the command
 * find the port in its printed text and steer it by cancellation or by lines fed through
 * TypedLines. Since server and test run concurrently, state that no reply confirms is polled with
 * EventuallyAsync.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brigade.Tools;

namespace Brigade.Tools.Tests;

/// <summary>The sample game server spoken to over raw loopback sockets, frame by frame.</summary>
public sealed class GameServerTests
{
    private sealed class RawClient : IDisposable
    {
        private readonly TcpClient _tcp = new();
        /// <summary>
        /// Set by ConnectAsync once the socket is connected. An instance made any other way has no
        /// stream, and its send and receive methods would fail.
        /// </summary>
        private NetworkStream _stream = null!;

        public static async Task<RawClient> ConnectAsync(int port)
        {
            var c = new RawClient();
            await c._tcp.ConnectAsync(IPAddress.Loopback, port);
            c._stream = c._tcp.GetStream();
            return c;
        }

        /// <summary>
        /// Sends the bytes as they are, without a length prefix, so a test can supply a header that
        /// is wrong or too large.
        /// </summary>
        public Task SendRawAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

        public Task SendAsync(byte[] payload)
        {
            var frame = new byte[4 + payload.Length];
            BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
            payload.CopyTo(frame, 4);
            return SendRawAsync(frame);
        }

        /// <summary>The next frame's payload, or null when the server closed the connection.</summary>
        public async Task<byte[]?> ReceiveAsync(int timeoutMs = 5000)
        {
            // The timeout's OperationCanceledException is deliberately not among the exceptions
            // caught below. A server that stays silent thus fails the test, and null keeps the
            // single meaning of a lost connection, on which the drop tests rely.
            using var cts = new CancellationTokenSource(timeoutMs);
            var header = new byte[4];
            try
            {
                await _stream.ReadExactlyAsync(header, cts.Token);
                var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
                await _stream.ReadExactlyAsync(body, cts.Token);
                return body;
            }
            catch (Exception ex) when (ex is EndOfStreamException or IOException)
            {
                return null;
            }
        }

        public void Dispose() => _tcp.Dispose();
    }

    /// <summary>Lines typed one at a time, as on a terminal.</summary>
    private sealed class TypedLines : TextReader
    {
        /// <summary>
        /// Holds the lines not yet read. A read on an empty channel waits for the next Type call,
        /// so the command sees an open terminal and not the end of its input.
        /// </summary>
        private readonly System.Threading.Channels.Channel<string?> _lines = System.Threading.Channels.Channel.CreateUnbounded<string?>();

        public void Type(string? line) => _lines.Writer.TryWrite(line);

        public override async ValueTask<string?> ReadLineAsync(CancellationToken cancellationToken) =>
            await _lines.Reader.ReadAsync(cancellationToken);
    }

    /// <summary>
    /// Reads the output under a lock on the writer itself, because the command may be writing from
    /// another thread and StringWriter has no locking of its own. This excludes writers that lock
    /// the same object.
    /// </summary>
    private static string Text(StringWriter output)
    {
        lock (output) return output.ToString();
    }

    private static byte[] Login(string name) => new GameMessageWriter().Int(GameMessageIds.Login).String(name).ToArray();

    /// <summary>
    /// Takes the three fields in the order they lie in the payload: message id, client id,
    /// greeting. Each Try call moves the reader on, so their order matters. The message id is
    /// returned unchecked, and a caller that cares compares it.
    /// </summary>
    private static (int Id, int Client, string Greeting) ReadLoginAnswer(byte[] payload)
    {
        var r = new GameMessageReader(payload);
        Assert.True(r.TryInt(out int id));
        Assert.True(r.TryInt(out int client));
        Assert.True(r.TryString(out var greeting));
        return (id, client, greeting);
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms between, so about 5 seconds at least, then evaluates the
    /// condition once more for the assertion. The condition is called repeatedly and must have no
    /// side effects.
    /// </summary>
    private static async Task EventuallyAsync(Func<bool> condition, string what)
    {
        for (int i = 0; i < 500 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), what);
    }

    [Fact]
    public async Task Several_clients_log_in_at_once_and_each_gets_its_own_answer()
    {
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero });
        // The names include characters outside ASCII and an empty name, which is accepted too and
        // is greeted with "welcome " and nothing after it.
        var names = new[] { "Ana", "Bo", "Chen 陈", "" };
        var clients = await Task.WhenAll(names.Select(_ => RawClient.ConnectAsync(server.Port)));
        try
        {
            await Task.WhenAll(clients.Select((c, i) => c.SendAsync(Login(names[i]))));
            // Task.WhenAll returns results in the order of its tasks, not of their completion, so
            // answer i belongs to names[i] however the server interleaves the logins.
            var answers = await Task.WhenAll(clients.Select(c => c.ReceiveAsync()));
            var read = answers.Select(a => ReadLoginAnswer(Assert.IsType<byte[]>(a))).ToArray();
            Assert.All(read, a => Assert.Equal(GameMessageIds.LoginAnswer, a.Id));
            Assert.Equal(names.Select(n => "welcome " + n), read.Select(a => a.Greeting));
            Assert.Equal(names.Length, read.Select(a => a.Client).Distinct().Count());
            Assert.Equal(names.Length, server.ClientIds.Count);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task Echo_returns_the_payload_byte_for_byte_and_unknown_ids_get_an_error()
    {
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero });
        using var client = await RawClient.ConnectAsync(server.Port);
        // One field of each of several types inside a struct, with an empty string at the end. The
        // reply is compared as raw bytes, so a server that decoded and re-encoded it differently
        // would fail.
        var echo = new GameMessageWriter().Int(GameMessageIds.Echo).BeginStruct().UInt(uint.MaxValue).Short(-1)
            .UShort(7).Float(0.5f).Double(-2.25).Bool(true).String("ñ").String("").EndStruct().ToArray();
        await client.SendAsync(echo);
        Assert.Equal(echo, await client.ReceiveAsync());
        Assert.Equal(1, server.EchoCount);

        // Three ways to lack a usable id: an int32 that no message uses, a first field of another
        // type, and an empty payload. They go over one connection in turn, so each error must also
        // leave the client connected for the next case.
        var cases = new (byte[] Payload, string Reason)[]
        {
            (new GameMessageWriter().Int(77).ToArray(), "unknown message id 77"),
            (new GameMessageWriter().String("no id").ToArray(), "starts with an int32 id"),
            ([], "starts with an int32 id"),
        };
        foreach (var (payload, reason) in cases)
        {
            await client.SendAsync(payload);
            var r = new GameMessageReader(Assert.IsType<byte[]>(await client.ReceiveAsync()));
            Assert.True(r.TryInt(out int id));
            Assert.Equal(GameMessageIds.Error, id);
            Assert.True(r.TryString(out var text));
            Assert.Contains(reason, text);
        }
    }

    [Fact]
    public async Task A_name_too_long_for_the_greeting_frame_gets_an_error_and_the_client_may_log_in_again()
    {
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero });
        using var client = await RawClient.ConnectAsync(server.Port);
        // The 10 bytes are what a login adds to an ASCII name: 5 for the id (tag and int32) and 5
        // that precede the string's characters. The greeting needs a second int32 field (5) and
        // "welcome " (8) besides, so it would come to MaxFrame + 13 and can't be sent.
        var longest = Login(new string('n', GameWire.MaxFrame - 10));
        Assert.Equal(GameWire.MaxFrame, longest.Length); // the largest login a client can send

        await client.SendAsync(longest);
        var refused = Assert.IsType<byte[]>(await client.ReceiveAsync());
        Assert.True(refused.Length <= GameWire.MaxFrame);
        var r = new GameMessageReader(refused);
        Assert.True(r.TryInt(out int id));
        Assert.Equal(GameMessageIds.Error, id);
        Assert.True(r.TryString(out var text));
        Assert.Contains("too long", text);
        // The refused login must leave no trace in the session, or the second attempt below would
        // meet a client that already has a name.
        Assert.Null(server.Session(Assert.Single(server.ClientIds))!.PlayerName);

        await client.SendAsync(Login("Ana"));
        Assert.Equal("welcome Ana", ReadLoginAnswer(Assert.IsType<byte[]>(await client.ReceiveAsync())).Greeting);
    }

    [Fact]
    public async Task Ticks_go_to_logged_in_clients_only_and_count_up()
    {
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.FromMilliseconds(20) });
        using var player = await RawClient.ConnectAsync(server.Port);
        using var stranger = await RawClient.ConnectAsync(server.Port);
        await player.SendAsync(Login("p"));
        // The login answer must be read first, since the loop expects nothing but ticks from here
        // on.
        ReadLoginAnswer((await player.ReceiveAsync())!);

        var sequence = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            var r = new GameMessageReader((await player.ReceiveAsync())!);
            Assert.True(r.TryInt(out int id));
            Assert.Equal(GameMessageIds.Tick, id);
            Assert.True(r.TryInt(out int seq));
            sequence.Add(seq);
        }
        // Compares with the first number seen instead of a fixed one, as the test doesn't know how
        // far the count has run. If the first is 4, the list must be 4, 5, 6, with no gap or
        // repeat.
        Assert.Equal([sequence[0], sequence[0] + 1, sequence[0] + 2], sequence);

        // the stranger's first frame is the answer to its own echo, not a tick
        await stranger.SendAsync(new GameMessageWriter().Int(GameMessageIds.Echo).Int(5).ToArray());
        var first = new GameMessageReader((await stranger.ReceiveAsync())!);
        Assert.True(first.TryInt(out int firstId));
        Assert.Equal(GameMessageIds.Echo, firstId);
    }

    [Fact]
    public async Task A_client_is_dropped_when_it_asks_or_when_the_server_is_told_to()
    {
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero });
        using var asks = await RawClient.ConnectAsync(server.Port);
        using var told = await RawClient.ConnectAsync(server.Port);
        using var stays = await RawClient.ConnectAsync(server.Port);
        // A TCP connect can complete before the server has registered the client. Waiting for all
        // three makes the later count of one mean that two were dropped, not that some had yet to
        // arrive.
        await EventuallyAsync(() => server.ClientIds.Count == 3, "three clients connected");

        await asks.SendAsync(new GameMessageWriter().Int(GameMessageIds.DropMe).ToArray());
        Assert.Null(await asks.ReceiveAsync());

        await told.SendAsync(Login("told"));
        var (_, toldId, _) = ReadLoginAnswer((await told.ReceiveAsync())!);
        // The result says whether there was such a client to drop: true here, and false for the
        // same id once it is gone.
        Assert.True(await server.DropClientAsync(toldId));
        Assert.Null(await told.ReceiveAsync());
        Assert.False(await server.DropClientAsync(toldId));

        await EventuallyAsync(() => server.ClientIds.Count == 1, "only one client left");
        await stays.SendAsync(Login("stays"));
        Assert.Equal("welcome stays", ReadLoginAnswer((await stays.ReceiveAsync())!).Greeting);
    }

    [Theory]
    [InlineData("Chef", "Chef")]
    [InlineData("two\nlines\u0007", "two\\u000alines\\u0007")]
    public async Task A_login_name_is_logged_without_control_characters(string name, string shown)
    {
        var log = new StringWriter();
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero }, log);
        using var client = await RawClient.ConnectAsync(server.Port);
        await client.SendAsync(Login(name));
        // The greeting carries the name unchanged, and the escaping is for the log alone.
        Assert.Equal("welcome " + name, ReadLoginAnswer((await client.ReceiveAsync())!).Greeting);
        await EventuallyAsync(() => log.ToString().Contains("logged in as"), "the login is logged");
        Assert.Contains($"logged in as \"{shown}\"", log.ToString());
    }

    [Fact]
    public void A_long_name_is_shown_cut_with_its_length()
    {
        // Keeps the first 80 characters and then states the full length, so 5000 characters come
        // out as 80, an ellipsis and "(5000 characters)".
        var shown = GameServerSession.Printable(new string('x', 5000));
        Assert.Equal(new string('x', 80) + "… (5000 characters)", shown);
    }

    /// <summary>
    /// Whole frames, prefix included, for SendRawAsync. The first announces 2147483647 bytes and
    /// sends none. The next three have a correct length but a malformed payload: a tag that isn't
    /// known, an int32 with 2 of its 4 bytes, and a struct that is opened and not closed. The last
    /// is a 52-byte hello (4 + 48) to a server that was started without a key.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "over the maximum", [0x7f, 0xff, 0xff, 0xff] },
        { "unknown tag", [0, 0, 0, 1, 0xee] },
        { "truncated field", [0, 0, 0, 3, GameWire.Int32, 0, 0] },
        { "unclosed struct", [0, 0, 0, 1, GameWire.StructBegin] },
        { "encryption without a key", [0, 0, 0, 52, (byte)'B', (byte)'G', (byte)'N', (byte)'1', .. new byte[48]] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_client_is_dropped_and_the_others_keep_being_served(string name, byte[] bytes)
    {
        var log = new StringWriter();
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero }, log);
        using var good = await RawClient.ConnectAsync(server.Port);
        using var bad = await RawClient.ConnectAsync(server.Port);
        await bad.SendRawAsync(bytes);
        Assert.Null(await bad.ReceiveAsync());
        // The good client was connected before the bad frame arrived, so this shows that an
        // existing connection outlives the other's failure.
        await good.SendAsync(Login("good"));
        Assert.Equal("welcome good", ReadLoginAnswer((await good.ReceiveAsync())!).Greeting);
        Assert.Contains("dropping it", log.ToString());
        _ = name;
    }

    [Theory]
    [InlineData(70000, 1000, "--port must be between 0 and 65535")]
    [InlineData(0, -5, "--tick-ms must not be negative")]
    public async Task The_command_refuses_bad_options(int port, int tick, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // No cancellation is passed, so the command has to return by itself: it must refuse the
        // options with exit code 1 instead of starting to serve.
        int rc = await GameServerCommand.RunAsync(port, tick, null, output, error, CancellationToken.None);
        Assert.Equal(1, rc);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public async Task The_command_serves_until_cancelled_and_never_prints_the_private_key()
    {
        var (privateKey, publicKey) = GameSessionCipher.CreateStaticKey();
        var seedFile = Path.GetTempFileName();
        // The newline after the key mimics a file saved by an editor, and the command must accept
        // it.
        await File.WriteAllTextAsync(seedFile, privateKey + "\n");
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        var run = GameServerCommand.RunAsync(0, 0, seedFile, output, new StringWriter(), stop.Token);
        // Port 0 lets the system choose a free port, so the printed line is the one place to learn
        // it, and it must be there before it can be parsed.
        await EventuallyAsync(() => Text(output).Contains("listening on 127.0.0.1:"), "the server says where it listens");
        var port = int.Parse(Text(output).Split("127.0.0.1:")[1].Split(',')[0]);
        using (var client = await RawClient.ConnectAsync(port))
        {
            // A keyed server speaks only encrypted sessions: a plain login is dropped.
            await client.SendAsync(Login("cmd"));
            Assert.Null(await client.ReceiveAsync());
        }
        stop.Cancel();
        // Cancellation counts as a normal stop, so the task ends with 0 and doesn't throw.
        Assert.Equal(0, await run);
        Assert.Contains("encrypted sessions only, public key " + publicKey, output.ToString());
        Assert.DoesNotContain(privateKey, output.ToString());
        File.Delete(seedFile);
    }

    [Fact]
    public async Task Typed_commands_list_and_drop_clients_and_quit()
    {
        var output = new StringWriter();
        var input = new TypedLines();
        var run = GameServerCommand.RunAsync(0, 0, null, output, new StringWriter(), CancellationToken.None, input);
        await EventuallyAsync(() => Text(output).Contains("listening on 127.0.0.1:"), "the server says where it listens");
        var port = int.Parse(Text(output).Split("127.0.0.1:")[1].Split(',')[0]);
        using var ana = await RawClient.ConnectAsync(port);
        using var quiet = await RawClient.ConnectAsync(port);
        await ana.SendAsync(Login("Ana"));
        // Waiting for the answer makes sure the login is done before "clients" is typed, else the
        // list could show Ana as not logged in.
        var (_, anaId, _) = ReadLoginAnswer((await ana.ReceiveAsync())!);

        input.Type("clients");
        // The output is never cleared, so each wait in this test has to look for text that no
        // earlier command has printed.
        await EventuallyAsync(() => Text(output).Contains("clients: "), "the client list");
        Assert.Contains($"{anaId} (Ana)", Text(output));
        Assert.Contains("(not logged in)", Text(output));

        input.Type("drop 999");
        await EventuallyAsync(() => Text(output).Contains("no client 999"), "an unknown client");
        input.Type($"drop {anaId}");
        Assert.Null(await ana.ReceiveAsync());
        // Ana is already gone, so one client is left, and the count of 1 printed below shows that
        // she isn't counted again.
        input.Type("drop all");
        Assert.Null(await quiet.ReceiveAsync());
        await EventuallyAsync(() => Text(output).Contains("dropped 1 client(s)"), "the rest dropped");
        input.Type("what");
        await EventuallyAsync(() => Text(output).Contains("commands: clients | drop N | drop all | quit"), "help");

        input.Type("quit");
        // With no cancellation token, "quit" is the one way this run is told to end, and the limit
        // turns an ignored "quit" into a failure instead of a hang.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
