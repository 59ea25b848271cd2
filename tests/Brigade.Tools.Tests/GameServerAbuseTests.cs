/*
 * Opens raw loopback connections to a game server with short time and queue limits, and checks
 * that clients which never log in, fall silent or stop reading lose their slot while others are
 * still served. Frame and Login build the bytes to send and ConnectAsync opens the socket.
 * ReceiveAsync takes the next frame off the stream, and a null from it ends the conversation. Each
 * test starts its own server on its own log, and the log text tells which limit caused a drop.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Brigade.Tools.Tests;

/// <summary>Clients that hold slots without playing, or stop reading: the server frees the slots and keeps serving the others.</summary>
public sealed class GameServerAbuseTests
{
    /// <summary>
    /// Puts a four-byte big-endian length, which doesn't count itself, before the payload: 5
    /// payload bytes give 00 00 00 05 and then those bytes, 9 in total.
    /// </summary>
    private static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    private static async Task<(TcpClient Client, NetworkStream Stream)> ConnectAsync(int port)
    {
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        return (client, client.GetStream());
    }

    /// <summary>
    /// Reads exactly one length-prefixed frame and returns its payload without the prefix. Null
    /// stands for a closed or broken connection and also for a timeout, so a caller that needs the
    /// cause must look elsewhere, as the tests here do in the server's log.
    /// </summary>
    private static async Task<byte[]?> ReceiveAsync(NetworkStream stream, int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        var header = new byte[4];
        try
        {
            await stream.ReadExactlyAsync(header, cts.Token);
            var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
            await stream.ReadExactlyAsync(body, cts.Token);
            return body;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    private static byte[] Login(string name) => Frame(new GameMessageWriter().Int(GameMessageIds.Login).String(name).ToArray());

    [Fact]
    public async Task Idle_connections_that_never_log_in_are_dropped_and_free_their_slots()
    {
        var log = new StringWriter();
        await using var server = GameServer.Start(new GameServerOptions
        {
            TickInterval = TimeSpan.Zero,
            MaxClients = 20,
            LoginTimeout = TimeSpan.FromMilliseconds(500),
        }, log);
        var idle = new List<TcpClient>();
        // Thirty connections are ten more than MaxClients, so the slots run out unless the login
        // timeout frees them.
        for (var i = 0; i < 30; i++) idle.Add((await ConnectAsync(server.Port)).Client);
        try
        {
            // Polls for at most 200 × 20 ms, about 4 seconds, which is well beyond the 500 ms
            // login timeout.
            for (var i = 0; i < 200 && server.ClientIds.Count > 0; i++) await Task.Delay(20);
            Assert.Empty(server.ClientIds);
            Assert.Contains("did not log in within", log.ToString());

            var (player, stream) = await ConnectAsync(server.Port);
            using (player)
            {
                await stream.WriteAsync(Login("late"));
                var answer = await ReceiveAsync(stream);
                Assert.NotNull(answer);
                // The payload begins with a one-byte type tag, so the int32 id sits at offset 1.
                // It is little-endian, unlike the length prefix of the frame.
                Assert.Equal(GameMessageIds.LoginAnswer, BinaryPrimitives.ReadInt32LittleEndian(answer!.AsSpan(1)));
            }
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public async Task A_logged_in_client_that_goes_silent_is_dropped_after_the_idle_time()
    {
        var log = new StringWriter();
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.Zero, IdleTimeout = TimeSpan.FromMilliseconds(400) }, log);
        var (client, stream) = await ConnectAsync(server.Port);
        using (client)
        {
            await stream.WriteAsync(Login("quiet"));
            Assert.NotNull(await ReceiveAsync(stream));

            // The client sends nothing after its login, so the 400 ms idle limit runs out long
            // before the 5 second read timeout. The log check that follows tells a server-side
            // drop from a mere timeout.
            Assert.Null(await ReceiveAsync(stream, timeoutMs: 5000)); // closed by the server
            Assert.Contains("silent for", log.ToString());
        }
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_and_the_others_keep_their_ticks()
    {
        var log = new StringWriter();
        await using var server = GameServer.Start(new GameServerOptions { TickInterval = TimeSpan.FromMilliseconds(20), MaxQueuedFrames = 16 }, log);
        var (reader, readerStream) = await ConnectAsync(server.Port);
        var (sink, sinkStream) = await ConnectAsync(server.Port);
        using (reader)
        using (sink)
        {
            await readerStream.WriteAsync(Login("reads"));
            await sinkStream.WriteAsync(Login("never reads"));
            // Takes the login answer off the stream first, so that the loop below starts with the
            // frames that follow it.
            Assert.NotNull(await ReceiveAsync(readerStream));
            // Echo requests of 512 KB each, never read back: the socket fills, then the queue, then the client goes.
            var big = Frame(new GameMessageWriter().Int(GameMessageIds.Echo).String(new string('x', 512 * 1024)).ToArray());
            // Runs beside the test because a write to a full socket doesn't complete, and awaiting
            // it here would keep the reader from collecting its ticks.
            var flood = Task.Run(async () =>
            {
                try
                {
                    for (var i = 0; i < 200; i++) await sinkStream.WriteAsync(big);
                }
                catch (IOException)
                {
                    // dropped by the server while still sending
                }
            });

            var ticks = 0;
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Both things must happen: 20 ticks for the reader and a logged drop of the sink. The
            // loop goes on past 20 ticks until the drop is logged, and the deadline keeps a server
            // that does neither from holding the test forever.
            while (DateTime.UtcNow < deadline && (ticks < 20 || !log.ToString().Contains("stopped reading")))
            {
                var message = await ReceiveAsync(readerStream);
                Assert.NotNull(message);
                if (BinaryPrimitives.ReadInt32LittleEndian(message!.AsSpan(1)) == GameMessageIds.Tick) ticks++;
            }
            Assert.Contains("stopped reading", log.ToString());
            Assert.True(ticks >= 20, $"{ticks} ticks");
            // Awaiting the flood brings out any exception other than the expected IOException, and
            // the limit stops a sender that is still stuck from hanging the test.
            await flood.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }
}
