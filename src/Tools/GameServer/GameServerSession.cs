using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Brigade.Tools;

/// <summary>
/// One connected client of the game server: reads its frames, answers them, and takes pushed events. Frames
/// to the client wait in a bounded queue that one writer drains, so a client that stops reading is dropped
/// when its queue is full instead of stalling the ticks of every other client; a client that does not log in
/// in time, or goes silent for too long, is dropped and frees its slot.
/// </summary>
internal sealed class GameServerSession : IAsyncDisposable
{
    private readonly GameServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly object _sealGate = new();
    private readonly Channel<byte[]> _outgoing;
    private readonly CancellationTokenSource _stop = new();
    private Task _writer = Task.CompletedTask;
    private GameSessionCipher? _cipher;
    private int _closed;

    public GameServerSession(GameServer server, TcpClient client, int id)
    {
        _server = server;
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        Id = id;
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.Options.MaxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public int Id { get; }
    public string? PlayerName { get; private set; }
    public bool LoggedIn => PlayerName is not null;
    public bool Encrypted => _cipher is not null;

    public async Task RunAsync()
    {
        var header = new byte[4];
        var first = true;
        var connected = DateTime.UtcNow;
        _writer = Task.Run(WriteLoopAsync);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // Until the login, the time since connecting counts (a handshake that never ends, or no login,
                // frees the slot); after it, the time since the client's last frame.
                var wait = LoggedIn ? _server.Options.IdleTimeout : _server.Options.LoginTimeout - (DateTime.UtcNow - connected);
                using var frameTimeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                frameTimeout.CancelAfter(wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
                try
                {
                    await _stream.ReadExactlyAsync(header, frameTimeout.Token);
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    _server.Report(LoggedIn
                        ? $"client {Id}: silent for {_server.Options.IdleTimeout.TotalSeconds:0} s; dropping it"
                        : $"client {Id}: did not log in within {_server.Options.LoginTimeout.TotalSeconds:0} s; dropping it");
                    return;
                }
                uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
                // before the first frame the session may still become encrypted, so allow for a tag
                var limit = GameWire.MaxFrame + (_cipher is not null || first ? GameSessionCipher.TagBytes : 0);
                if (length > limit)
                {
                    _server.Report($"client {Id}: frame of {length} bytes is over the maximum; dropping it");
                    return;
                }
                var body = new byte[length];
                await _stream.ReadExactlyAsync(body, frameTimeout.Token);
                if (first && GameSessionCipher.IsHello(body))
                {
                    first = false;
                    if (!await AcceptKeyExchangeAsync(body)) return;
                    continue;
                }
                if (first && _server.StaticKey is not null)
                {
                    // A server with a key speaks only encrypted sessions: a plain one would bypass the pinning.
                    _server.Report($"client {Id}: a plain session, but this server is configured for encryption; dropping it");
                    return;
                }
                first = false;
                int plainLength = body.Length;
                if (_cipher is not null && !_cipher.Open(header, body, out plainLength))
                {
                    _server.Report($"client {Id}: a message failed authentication; dropping it");
                    return;
                }
                var payload = plainLength == body.Length ? body : body[..plainLength];
                if (!await HandleAsync(payload)) return;
            }
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the client went away or the server is stopping
        }
        finally
        {
            await CloseAsync();
        }
    }

    private async Task<bool> AcceptKeyExchangeAsync(byte[] hello)
    {
        if (_server.StaticKey is null)
        {
            _server.Report($"client {Id}: asks for encryption, but the server has no key (--key-file); dropping it");
            return false;
        }
        _cipher = GameSessionCipher.Accept(_server.StaticKey, hello, out var answer);
        if (_cipher is null)
        {
            _server.Report($"client {Id}: its key exchange does not authenticate (it pinned another server key?); dropping it");
            return false;
        }
        var frame = new byte[4 + answer.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)answer.Length);
        answer.CopyTo(frame, 4);
        await WriteFrameAsync(frame);
        return true;
    }

    /// <summary>Answers one message; false when the client is to be dropped.</summary>
    private async Task<bool> HandleAsync(byte[] payload)
    {
        var problem = GameWire.Validate(payload);
        if (problem is not null)
        {
            _server.Report($"client {Id}: bad message ({problem}); dropping it");
            return false;
        }
        var reader = new GameMessageReader(payload);
        if (!reader.TryInt(out int id))
        {
            await SendAsync(new GameMessageWriter().Int(GameMessageIds.Error).String("a message starts with an int32 id").ToArray());
            return true;
        }
        switch (id)
        {
            case GameMessageIds.Echo:
                _server.CountEcho();
                await SendAsync(payload);
                return true;
            case GameMessageIds.Login:
                reader.TryString(out var name);
                var answer = new GameMessageWriter().Int(GameMessageIds.LoginAnswer).Int(Id).String("welcome " + name).ToArray();
                if (answer.Length > GameWire.MaxFrame)
                {
                    // the greeting would not fit in a frame the client accepts
                    await SendAsync(new GameMessageWriter().Int(GameMessageIds.Error).String("the name is too long").ToArray());
                    return true;
                }
                await SendAsync(answer);
                // Ticks go to logged-in clients only: marking the login once its answer is out keeps the answer
                // the first frame a client gets, never a tick ahead of it.
                PlayerName = name;
                _server.Report($"client {Id}: logged in as \"{Printable(name)}\"");
                return true;
            case GameMessageIds.DropMe:
                _server.Report($"client {Id}: asked to be dropped");
                return false;
            default:
                await SendAsync(new GameMessageWriter().Int(GameMessageIds.Error).String("unknown message id " + id).ToArray());
                return true;
        }
    }

    /// <summary>
    /// Queues one message payload for the client, framed (and sealed in an encrypted session). A client whose
    /// queue is full has stopped reading: it is dropped, and the caller goes on at once.
    /// </summary>
    public Task SendAsync(byte[] payload)
    {
        if (Volatile.Read(ref _closed) != 0) return Task.CompletedTask;
        // Sealing takes the next counter: frames are sealed in the order they are queued.
        lock (_sealGate)
        {
            byte[] frame;
            if (_cipher is not null)
            {
                frame = _cipher.Seal(payload);
            }
            else
            {
                frame = new byte[4 + payload.Length];
                BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
                payload.CopyTo(frame, 4);
            }
            if (_outgoing.Writer.TryWrite(frame)) return Task.CompletedTask;
        }
        _server.Report($"client {Id}: stopped reading ({_server.Options.MaxQueuedFrames} frames waiting); dropping it");
        return CloseAsync();
    }

    private Task WriteFrameAsync(byte[] frame)
    {
        if (!_outgoing.Writer.TryWrite(frame)) return CloseAsync();
        return Task.CompletedTask;
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_stop.Token))
            {
                await _stream.WriteAsync(frame, _stop.Token);
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the client went away or is being dropped
        }
    }

    /// <summary>Closes the connection; the client sees the server close it.</summary>
    public async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        _client.Close();
        _cipher?.Dispose();
        _server.Forget(this);
        await Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => new(CloseAsync());

    /// <summary>
    /// A client's text as the log shows it: control characters escaped and at most 80 characters, so a name
    /// can neither forge log lines nor flood the log.
    /// </summary>
    internal static string Printable(string? text)
    {
        const int Shown = 80;
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var c in text.Length > Shown ? text[..Shown] : text)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (text.Length > Shown) sb.Append("… (").Append(text.Length).Append(" characters)");
        return sb.ToString();
    }
}
