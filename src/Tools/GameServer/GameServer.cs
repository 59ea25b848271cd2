/*
 * Runs a TCP listener with two background loops: one accepts clients and starts a
 * GameServerSession for each, the other broadcasts ticks. A session is entered in _sessions when
 * accepted and leaves through Forget when it closes; drops, broadcasts and the client limit all
 * work from that dictionary. Sessions call back into Report and CountEcho from their own tasks,
 * hence the lock and the interlocked counter. Start creates the server, and DisposeAsync stops the
 * loops, closes the sessions and waits for them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Brigade.Tools;

/// <summary>
/// The sample game server on 127.0.0.1: accepts several clients speaking the connection library's protocol
/// (plain or encrypted), answers logins, echoes test messages, pushes a tick to logged-in clients every period,
/// and drops a client when it asks or when told to.
/// </summary>
internal sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly GameServerOptions _options;
    private readonly TextWriter? _log;
    private readonly ConcurrentDictionary<int, GameServerSession> _sessions = new();
    private readonly ConcurrentBag<Task> _sessionTasks = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly DateTime _started = DateTime.UtcNow;
    private Task _acceptLoop = Task.CompletedTask;
    private Task _tickLoop = Task.CompletedTask;
    /// <summary>
    /// Incremented before use, so the first client is number 1 and a departed client's number is
    /// not handed to the next one.
    /// </summary>
    private int _nextId;
    private long _echoes;
    /// <summary>
    /// Touched by the tick loop alone, so a plain increment is enough.
    /// </summary>
    private int _tick;

    private GameServer(GameServerOptions options, TextWriter? log)
    {
        _options = options;
        _log = log;
        _listener = new TcpListener(options.Address, options.Port);
    }

    /// <summary>
    /// Read from the bound socket, so after Start it gives the real port even when the options
    /// asked for 0.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public NSec.Cryptography.Key? StaticKey => _options.StaticKey;
    public GameServerOptions Options => _options;
    public long EchoCount => Interlocked.Read(ref _echoes);
    public IReadOnlyCollection<int> ClientIds => _sessions.Keys.ToArray();

    /// <summary>Starts listening; throws <see cref="SocketException"/> when the port is taken.</summary>
    public static GameServer Start(GameServerOptions options, TextWriter? log = null)
    {
        var server = new GameServer(options, log);
        // Listening comes before the loops: a taken port throws here, while no background task
        // exists yet.
        server._listener.Start(64);
        server._acceptLoop = Task.Run(server.AcceptLoopAsync);
        server._tickLoop = Task.Run(server.TickLoopAsync);
        return server;
    }

    /// <summary>The connected session with this client number (logged in or not), or null.</summary>
    public GameServerSession? Session(int id) => _sessions.GetValueOrDefault(id);

    /// <summary>Closes one client's connection; false when there is no such client.</summary>
    public async Task<bool> DropClientAsync(int id)
    {
        if (!_sessions.TryGetValue(id, out var session)) return false;
        Report($"client {id}: dropped by the server");
        await session.CloseAsync();
        return true;
    }

    /// <summary>Pushes one message payload to every logged-in client.</summary>
    public async Task BroadcastAsync(byte[] payload)
    {
        // Values is a snapshot, so sessions may close during the loop. SendAsync only queues a
        // frame, so a slow client does not hold up those after it.
        foreach (var session in _sessions.Values.Where(s => s.LoggedIn))
        {
            try
            {
                await session.SendAsync(payload);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // that client is going away; the others still get it
            }
        }
    }

    internal void Report(string line)
    {
        if (_log is null) return;
        // The writer itself is the lock, so other code that locks the same writer, as the console
        // control loop does, cannot mix its lines with these.
        lock (_log)
        {
            _log.WriteLine(line);
            _log.Flush();
        }
    }

    internal void CountEcho() => Interlocked.Increment(ref _echoes);

    internal void Forget(GameServerSession session)
    {
        if (_sessions.TryRemove(session.Id, out _)) Report($"client {session.Id}: gone");
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Clients that have not logged in count too. With a limit of 256, the 257th is closed
            // without getting a session or a number.
            if (_sessions.Count >= _options.MaxClients)
            {
                Report($"refused a client: already {_options.MaxClients} connected");
                client.Close();
                continue;
            }
            var session = new GameServerSession(this, client, Interlocked.Increment(ref _nextId));
            // Must precede the start of RunAsync, which ends by calling Forget: a client that left
            // at once would otherwise be removed first and then entered for good.
            _sessions[session.Id] = session;
            Report($"client {session.Id}: connected from {client.Client.RemoteEndPoint}");
            _sessionTasks.Add(Task.Run(session.RunAsync));
        }
    }

    private async Task TickLoopAsync()
    {
        // A zero interval means no ticks; PeriodicTimer would throw on it.
        if (_options.TickInterval <= TimeSpan.Zero) return;
        using var timer = new PeriodicTimer(_options.TickInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                var seconds = (DateTime.UtcNow - _started).TotalSeconds;
                // Three fields, 5 + 5 + 9 = 19 bytes: the message id, a tick number starting at 1,
                // and the seconds since the server was created.
                var tick = new GameMessageWriter().Int(GameMessageIds.Tick).Int(++_tick).Double(seconds).ToArray();
                await BroadcastAsync(tick);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A repeated call ends here, before it could cancel a disposed source.
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var session in _sessions.Values) await session.CloseAsync();
        // Cancelling ends the two loops and closing ends the sessions' reads, so this wait can
        // finish. The source is disposed only afterwards, because the loops use its token.
        await Task.WhenAll(_sessionTasks.Append(_acceptLoop).Append(_tickLoop));
        _stop.Dispose();
    }
}
