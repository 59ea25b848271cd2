using System.Buffers.Binary;
using System.Net.Sockets;

namespace Brigade.Tools;

/// <summary>One connected client of the game server: reads its frames, answers them, and takes pushed events.</summary>
internal sealed class GameServerSession : IAsyncDisposable
{
    private readonly GameServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private GameSessionCipher? _cipher;
    private int _closed;

    public GameServerSession(GameServer server, TcpClient client, int id)
    {
        _server = server;
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        Id = id;
    }

    public int Id { get; }
    public string? PlayerName { get; private set; }
    public bool LoggedIn => PlayerName is not null;
    public bool Encrypted => _cipher is not null;

    public async Task RunAsync()
    {
        var header = new byte[4];
        var first = true;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await _stream.ReadExactlyAsync(header, _stop.Token);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
                // before the first frame the session may still become encrypted, so allow for a tag
                var limit = GameWire.MaxFrame + (_cipher is not null || first ? GameSessionCipher.TagBytes : 0);
                if (length > limit)
                {
                    _server.Report($"client {Id}: frame of {length} bytes is over the maximum; dropping it");
                    return;
                }
                var body = new byte[length];
                await _stream.ReadExactlyAsync(body, _stop.Token);
                if (first && GameSessionCipher.IsHello(body))
                {
                    first = false;
                    if (!await AcceptKeyExchangeAsync(body)) return;
                    continue;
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
        if (_server.Seed is null)
        {
            _server.Report($"client {Id}: asks for encryption, but the server has no key (--seed-file); dropping it");
            return false;
        }
        _cipher = GameSessionCipher.Accept(_server.Seed, hello, out var answer);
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

    /// <summary>Sends one message payload, framed (and sealed in an encrypted session).</summary>
    public async Task SendAsync(byte[] payload)
    {
        byte[] frame;
        if (_cipher is not null)
        {
            // sealing takes the next counter: keep it in the same order as the writes
            await _writeGate.WaitAsync(_stop.Token);
            try
            {
                frame = _cipher.Seal(payload);
                await _stream.WriteAsync(frame, _stop.Token);
            }
            finally
            {
                _writeGate.Release();
            }
            return;
        }
        frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        await WriteFrameAsync(frame);
    }

    private async Task WriteFrameAsync(byte[] frame)
    {
        await _writeGate.WaitAsync(_stop.Token);
        try
        {
            await _stream.WriteAsync(frame, _stop.Token);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Closes the connection; the client sees the server close it.</summary>
    public async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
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
