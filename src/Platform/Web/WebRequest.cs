using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.Web;

/// <summary>
/// One transfer: a file (<c>file://</c> or a plain absolute path), an entry of a zip archive
/// (<c>jar:file://&lt;zip&gt;!/&lt;entry&gt;</c>) or an HTTP(S) resource, fetched with GET or sent with POST.
/// <para>
/// The transfer runs off the main thread. Its outcome becomes visible on the main thread between frames,
/// when the frame loop drains <see cref="MainThreadQueue"/>: until then <see cref="isDone"/> is false and the
/// results are empty. <see cref="WebRequestOperation.WaitForCompletion"/> is the one blocking wait.
/// </para>
/// <para>
/// A request with a <see cref="Timeout"/> fails when it has not finished in that many seconds. Every other
/// request fails when no byte arrives for the settings' web stall time-out, or when it has not finished by
/// the settings' overall deadline (a trickle of a byte every few seconds), so no transfer hangs forever.
/// </para>
/// <para>
/// Bodies are bounded: a response larger than <see cref="maxBodyBytes"/> (after decompression) fails while it
/// is read, and a declared length is never allocated up front. Redirects are followed up to
/// <see cref="MaxRedirects"/>, never from https to http, and only on the same host when
/// <see cref="sameHostRedirectsOnly"/> is set; a redirect that is not followed is a failure, not a result.
/// </para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private const int FileChunkSize = 1024 * 1024;
    // A declared length up to this is allocated at once; a larger one grows with what really arrives.
    private const int TrustedLengthBytes = 1024 * 1024;

    /// <summary>Redirects followed at most before the request fails.</summary>
    public const int MaxRedirects = 10;

    // One handler for the process: connections are pooled and reused across requests. Redirects are
    // followed here, not by the handler, so each hop is checked.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CheckServerCertificate },
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A certificate trusted in addition to the system's roots, exactly this one. Only tests set it, for their
    /// own loopback HTTPS servers; every other certificate goes through the standard chain and name checks.
    /// </summary>
    internal static X509Certificate2? AdditionalTrustedCertificate;

    private readonly WebUrl _url;
    private readonly CancellationTokenSource _abort = new();
    private readonly ManualResetEventSlim _finished = new(false);
    private readonly Action _publish;
    private readonly Func<Task> _runQueued;
    private List<KeyValuePair<string, string>>? _requestHeaders;
    private WebRequestOperation? _operation;
    private int _started;
    // 1 once a thread has taken the transfer: the worker it was queued to, or a synchronous waiter that came first.
    private int _claimed;
    private int _timeout;
    private volatile bool _published;
    private volatile bool _disposed;
    private volatile bool _waitingSynchronously;
    private double _stallSeconds;
    private CancellationTokenSource? _stall;

    // Written by the transfer before _finished is set; read only once published.
    private string _error = "";
    private long _responseCode;
    private byte[] _bytes = [];
    private string? _text;
    private Texture2D? _texture;
    private bool _textureDecoded;
    private Dictionary<string, string>? _responseHeaders;
    private long _received;
    private long _expected = -1;
    private long _maxBodyBytes = -1;
    private IOException? _writeError;
    private CancellationTokenSource? _deadline;
    private double _deadlineSeconds;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        this.url = url;
        this.method = new HttpMethod(method).Method;
        _url = WebUrl.Parse(url);
        _publish = Publish;
        _runQueued = RunQueued;
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of a text body, sent as UTF-8 without byte-order mark.</summary>
    public static WebRequest Post(string url, string body, string? contentType = null) =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Post(string url, byte[] body, string? contentType = null)
    {
        var request = new WebRequest(url, "POST") { uploadData = body };
        if (contentType is not null) request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public string url { get; }

    public string method { get; }

    /// <summary>The request body (HTTP only); POST and PUT send an empty body when none is set.</summary>
    public byte[]? uploadData { get; set; }

    /// <summary>Whole seconds the transfer may take; 0 (the default) sets none and the stall time-out applies.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (Volatile.Read(ref _started) != 0) throw new InvalidOperationException("the time-out must be set before the request is sent");
            _timeout = value;
        }
    }

    /// <summary>
    /// The largest response body accepted, in bytes (after decompression); a larger one fails with
    /// "Response too large". Defaults to the settings' "webMaxBodyBytes".
    /// </summary>
    public long maxBodyBytes
    {
        get => _maxBodyBytes >= 0 ? _maxBodyBytes : AppSettings.current.webMaxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (Volatile.Read(ref _started) != 0) throw new InvalidOperationException("the body limit must be set before the request is sent");
            _maxBodyBytes = value;
        }
    }

    /// <summary>Follow redirects only to the same scheme, host and port (content downloads set this).</summary>
    public bool sameHostRedirectsOnly { get; set; }

    /// <summary>
    /// With <see cref="downloadFilePath"/>: the MD5 digest (lower-case hex) the body must have. It is computed
    /// while the body arrives; a body with another digest never replaces the file and fails with
    /// "Digest mismatch".
    /// </summary>
    public string? expectedMd5 { get; set; }

    /// <summary>The file write that failed a download (a full disk, no permission), when that was the failure.</summary>
    public IOException? writeError => _published ? _writeError : null;

    /// <summary>
    /// When set, the response body is written to this file instead of memory: through a temporary file beside
    /// it that replaces the file only when the whole body has arrived. An HTTP error leaves the file alone and
    /// keeps the error body in memory.
    /// </summary>
    public string? downloadFilePath { get; set; }

    /// <summary>
    /// With <see cref="downloadFilePath"/>: whether the body must reach the disk before it replaces the file (the
    /// default). Either way the file is never seen half-written after the process dies; without the wait a crash
    /// of the whole system may leave it empty or damaged, so turn it off only for files whose content is checked
    /// (by digest) before every use. The wait can take as long as the transfer itself.
    /// </summary>
    public bool downloadFlushToDisk { get; set; } = true;

    /// <summary>True once the outcome is visible on the main thread.</summary>
    public bool isDone => _published;

    /// <summary>Download progress from 0 to 1 (0 while the length is unknown).</summary>
    public float progress
    {
        get
        {
            if (_published) return 1f;
            var expected = Volatile.Read(ref _expected);
            return expected > 0 ? System.Math.Min(1f, (float)Volatile.Read(ref _received) / expected) : 0f;
        }
    }

    /// <summary>Bytes of the response body received so far.</summary>
    public long downloadedBytes => Volatile.Read(ref _received);

    /// <summary>"" on success; otherwise what went wrong ("HTTP/1.1 404 Not Found", "Request timeout ...").</summary>
    public string error => _published ? _error : "";

    /// <summary>The HTTP status; 200 for a file or archive entry that was read, 0 when nothing answered.</summary>
    public long responseCode => _published ? _responseCode : 0;

    /// <summary>The transfer itself failed: nothing answered, or it was cut off, timed out or aborted.</summary>
    public bool isNetworkError => _published && _error.Length > 0 && _responseCode < 400;

    /// <summary>The server answered with an HTTP error status (400 or above).</summary>
    public bool isHttpError => _published && _responseCode >= 400;

    /// <summary>The response body (empty when it went to <see cref="downloadFilePath"/>).</summary>
    public byte[] bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _published ? _bytes : [];
        }
    }

    /// <summary>The response body as UTF-8 text, without a leading byte-order mark.</summary>
    public string text
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_published) return "";
            return _text ??= DecodeText(_bytes);
        }
    }

    /// <summary>
    /// The response body decoded as an image (PNG, JPEG, ...), decoded once on first use; null when the
    /// request failed or the body is not an image (the decoder logs why).
    /// </summary>
    public Texture2D? texture
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_published || _error.Length > 0 || _bytes.Length == 0) return null;
            if (!_textureDecoded)
            {
                _textureDecoded = true;
                _texture = Texture2D.Decode(_bytes, TextureName());
            }

            return _texture;
        }
    }

    public IReadOnlyDictionary<string, string> responseHeaders =>
        _published && _responseHeaders is not null ? _responseHeaders : EmptyHeaders;

    private static readonly Dictionary<string, string> EmptyHeaders = new();

    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (Volatile.Read(ref _started) != 0) throw new InvalidOperationException("headers must be set before the request is sent");
        (_requestHeaders ??= []).Add(new(name, value));
    }

    /// <summary>Starts the transfer. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("a web request can be sent only once");
        _stallSeconds = _timeout > 0 ? 0 : AppSettings.current.webStallTimeoutSeconds;
        _deadlineSeconds = _timeout > 0 ? 0 : AppSettings.current.webDeadlineSeconds;
        _maxBodyBytes = maxBodyBytes;
        _operation = new WebRequestOperation(this);
        _ = Task.Run(_runQueued);
        return _operation;
    }

    private Task RunQueued() => Interlocked.Exchange(ref _claimed, 1) == 0 ? TransferAsync() : Task.CompletedTask;

    /// <summary>Stops the transfer; it completes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (!_finished.IsSet) _abort.Cancel();
    }

    /// <summary>Aborts a transfer still running and releases the response body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _bytes = [];
        _text = null;
        _texture = null;
    }

    /// <summary>The transfer has ended, whether or not its outcome is visible yet.</summary>
    internal bool IsTransferFinished => _finished.IsSet;

    /// <summary>True once <see cref="SendWebRequest"/> has been called (by anyone).</summary>
    internal bool IsSent => Volatile.Read(ref _started) != 0;

    private WebRequest? _sendOnSuccess;

    /// <summary>
    /// Sends <paramref name="next"/> from the thread that finishes this transfer, the moment it has succeeded (no
    /// error, not aborted), without waiting for a frame; at once when it already has. After a failure
    /// <paramref name="next"/> is not sent: whoever waits on this request decides. Downloads that must run one
    /// after another are chained this way, so the next one does not wait for the main thread.
    /// </summary>
    internal void SendOnSuccess(WebRequest next)
    {
        ArgumentNullException.ThrowIfNull(next);
        Volatile.Write(ref _sendOnSuccess, next);
        if (_finished.IsSet) SendChained();
    }

    private void SendChained()
    {
        var next = Interlocked.Exchange(ref _sendOnSuccess, null);
        if (next is null || _error.Length > 0 || _abort.IsCancellationRequested) return;
        try
        {
            next.SendWebRequest();
        }
        catch (ObjectDisposedException)
        {
            // Released while this transfer finished: the one waiting has given up on it.
        }
    }

    /// <summary>Blocks until the transfer has finished and makes its outcome visible at once (main thread).</summary>
    internal void WaitAndPublish()
    {
        if (Volatile.Read(ref _started) == 0) throw new InvalidOperationException("the web request has not been sent");
        // The waiter publishes itself; the transfer then need not queue a publication nobody drains.
        _waitingSynchronously = true;
        // A transfer no worker has taken yet runs here: the caller blocks anyway, and a local file is then read
        // without two thread hand-offs. Network waits inside it still continue on pool threads.
        if (Interlocked.Exchange(ref _claimed, 1) == 0) TransferAsync().GetAwaiter().GetResult();
        _finished.Wait();
        Publish();
    }

    private void Publish()
    {
        if (_published) return;
        _published = true;
        _operation?.RaiseCompleted();
    }

    private async Task TransferAsync()
    {
        CancellationTokenSource? limit = null;
        CancellationTokenSource? linked = null;
        try
        {
            if (_timeout > 0)
            {
                limit = new CancellationTokenSource(TimerSpan(_timeout));
            }
            else if (_stallSeconds > 0)
            {
                limit = new CancellationTokenSource(TimerSpan(_stallSeconds));
                _stall = limit;
            }
            if (_deadlineSeconds > 0) _deadline = new CancellationTokenSource(TimerSpan(_deadlineSeconds));

            linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, limit?.Token ?? CancellationToken.None,
                _deadline?.Token ?? CancellationToken.None);
            var token = linked.Token;
            token.ThrowIfCancellationRequested();
            switch (_url.Kind)
            {
                case WebUrlKind.Http:
                    await HttpAsync(token).ConfigureAwait(false);
                    break;
                case WebUrlKind.File:
                    await FileAsync(token).ConfigureAwait(false);
                    break;
                case WebUrlKind.Jar:
                    await JarAsync(token).ConfigureAwait(false);
                    break;
                default:
                    _error = _url.Problem;
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            _error = _abort.IsCancellationRequested ? "Request aborted"
                : _timeout > 0 ? "Request timeout after " + Seconds(_timeout)
                : _deadline is { IsCancellationRequested: true } ? "Request deadline: not finished after " + Seconds(_deadlineSeconds)
                : "Request stalled: no data received for " + Seconds(_stallSeconds);
            DropBody();
        }
        catch (BodyTooLargeException ex)
        {
            _error = ex.Message;
            DropBody();
        }
        catch (DigestMismatchException ex)
        {
            _error = ex.Message;
            DropBody();
        }
        catch (WriteFailedException ex)
        {
            _writeError = ex.Cause;
            _error = "Cannot write '" + downloadFilePath + "': " + ex.Cause.Message;
            DropBody();
        }
        catch (RedirectRefusedException ex)
        {
            _error = ex.Message;
            DropBody();
        }
        catch (HttpRequestException ex)
        {
            _error = Describe(ex);
            DropBody();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _error = _url.Kind == WebUrlKind.Http ? "Connection lost: " + ex.Message : "Cannot read '" + _url.Path + "': " + ex.Message;
            DropBody();
        }
        catch (Exception ex)
        {
            // Not expected; still a defined outcome rather than a request that never completes.
            _error = "Request failed: " + ex.Message;
            DropBody();
        }
        finally
        {
            _stall = null;
            if (_disposed) _bytes = [];
            linked?.Dispose();
            limit?.Dispose();
            _deadline?.Dispose();
            var waited = _waitingSynchronously;
            _finished.Set();
            if (!waited) MainThreadQueue.Post(_publish);
            SendChained();
        }
    }

    private async Task HttpAsync(CancellationToken token)
    {
        var location = new Uri(url);
        var verb = method;
        for (var hop = 0; ; hop++)
        {
            using var message = BuildMessage(location, verb);
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is >= 300 and < 400 && code != 304)
            {
                var next = response.Headers.Location;
                if (next is null) throw new RedirectRefusedException("Redirect without a location: " + StatusLine(response));
                next = next.IsAbsoluteUri ? next : new Uri(location, next);
                if (hop >= MaxRedirects) throw new RedirectRefusedException("Too many redirects: more than " + MaxRedirects + " from " + url);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    throw new RedirectRefusedException("Redirect to an unsupported address refused: " + next.Scheme + "://");
                if (location.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    throw new RedirectRefusedException("Redirect from https to plain http refused: " + next.GetLeftPart(UriPartial.Authority));
                if (sameHostRedirectsOnly && (next.Scheme != location.Scheme || !string.Equals(next.Host, location.Host, StringComparison.OrdinalIgnoreCase) || next.Port != location.Port))
                    throw new RedirectRefusedException("Redirect to another host refused: " + next.GetLeftPart(UriPartial.Authority));
                // 303, and 301/302 after a POST as browsers do, turn into a GET without a body.
                if (code == 303 || (code is 301 or 302 && verb == "POST")) verb = "GET";
                location = next;
                continue;
            }
            _responseCode = code;
            _responseHeaders = CopyHeaders(response);
            var failed = _responseCode >= 400;
            var declared = response.Content.Headers.ContentLength;
            if (declared > _maxBodyBytes) throw BodyTooLargeException.Declared(declared.Value, _maxBodyBytes);
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await ReceiveAsync(body, declared, toFile: !failed, token).ConfigureAwait(false);
            }
            if (failed) _error = StatusLine(response);
            return;
        }
    }

    private HttpRequestMessage BuildMessage(Uri location, string method)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), location);
        if (method != "GET" && (uploadData is not null || method is "POST" or "PUT" or "PATCH"))
        {
            message.Content = new ByteArrayContent(uploadData ?? []);
        }

        var userAgentSet = false;
        if (_requestHeaders is not null)
        {
            foreach (var (name, value) in _requestHeaders)
            {
                userAgentSet |= name.Equals("User-Agent", StringComparison.OrdinalIgnoreCase);
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                // Content headers (Content-Type, ...) belong to the body; without a body they have no meaning.
                if (message.Content is null) continue;
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (!userAgentSet) message.Headers.TryAddWithoutValidation("User-Agent", "Brigade/" + Application.version);
        return message;
    }

    private async Task FileAsync(CancellationToken token)
    {
        var path = Existing(_url.Path);
        if (Directory.Exists(path))
        {
            _error = "Cannot read '" + path + "': it is a folder";
            return;
        }

        if (!File.Exists(path))
        {
            _error = "File not found: " + path;
            return;
        }

        if (downloadFilePath is null)
        {
            ReadWholeFile(path, token);
        }
        else
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            await ReceiveAsync(stream, stream.Length, toFile: true, token).ConfigureAwait(false);
        }

        _responseCode = 200;
    }

    // Local files are read on the worker thread directly into the result, in large chunks: asynchronous
    // file I/O would only add thread hand-offs here.
    private void ReadWholeFile(string path, CancellationToken token)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        if (length > _maxBodyBytes) throw BodyTooLargeException.Declared(length, _maxBodyBytes);
        if (length > Array.MaxLength) throw new IOException("the file is too large to read into memory");
        Volatile.Write(ref _expected, length);
        var bytes = new byte[length];
        var filled = 0;
        while (filled < bytes.Length)
        {
            token.ThrowIfCancellationRequested();
            var read = RandomAccess.Read(handle, bytes.AsSpan(filled, System.Math.Min(FileChunkSize, bytes.Length - filled)), filled);
            if (read == 0) break;
            filled += read;
            Received(read);
        }

        _bytes = filled == bytes.Length ? bytes : bytes[..filled];
    }

    private async Task JarAsync(CancellationToken token)
    {
        var archivePath = Existing(_url.Path);
        if (!File.Exists(archivePath))
        {
            _error = "File not found: " + archivePath;
            return;
        }

        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(archivePath);
        }
        catch (InvalidDataException)
        {
            _error = "Archive is damaged: " + archivePath;
            return;
        }

        using (archive)
        {
            var entry = archive.GetEntry(_url.Entry) ?? archive.GetEntry(WebUrl.Unescaped(_url.Entry));
            if (entry is null)
            {
                _error = "Entry not found: '" + _url.Entry + "' in " + archivePath;
                return;
            }

            using var stream = entry.Open();
            await ReceiveAsync(stream, entry.Length, toFile: true, token).ConfigureAwait(false);
            _responseCode = 200;
        }
    }

    /// <summary>Reads the body into memory or through a temporary file, keeping progress and the stall timer current.</summary>
    private async Task ReceiveAsync(Stream source, long? length, bool toFile, CancellationToken token)
    {
        Volatile.Write(ref _expected, length ?? -1);
        if (length > _maxBodyBytes) throw BodyTooLargeException.Declared(length.Value, _maxBodyBytes);
        if (toFile && downloadFilePath is { } target)
        {
            await ReceiveToFileAsync(source, target, token).ConfigureAwait(false);
            return;
        }

        if (length is { } known && known <= TrustedLengthBytes)
        {
            // Known length: read straight into the result, no intermediate buffer.
            var bytes = new byte[known];
            var filled = 0;
            while (filled < bytes.Length)
            {
                var read = await source.ReadAsync(bytes.AsMemory(filled, System.Math.Min(ChunkSize, bytes.Length - filled)), token).ConfigureAwait(false);
                if (read == 0) break;
                filled += read;
                Received(read);
            }

            _bytes = filled == bytes.Length ? bytes : bytes[..filled];
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            // A declared length is a hint for the first allocation only: the body must really arrive to grow it.
            using var memory = new MemoryStream((int)System.Math.Min(length ?? 0, TrustedLengthBytes));
            int count;
            while ((count = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                memory.Write(buffer, 0, count);
                Received(count);
            }

            _bytes = memory.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task ReceiveToFileAsync(Stream source, string target, CancellationToken token)
    {
        var full = Path.GetFullPath(target);
        var temp = AtomicFile.TempNameFor(full);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        using var md5 = expectedMd5 is null ? null : System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        try
        {
            FileStream file;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // Written synchronously: this already runs off the main thread, and an asynchronous write of a
                // chunk would only hand it to yet another thread.
                file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException ex)
            {
                throw new WriteFailedException(ex);
            }
            using (file)
            {
                int count;
                while ((count = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
                {
                    Received(count);
                    md5?.AppendData(buffer, 0, count);
                    try
                    {
                        file.Write(buffer, 0, count);
                    }
                    catch (IOException ex)
                    {
                        throw new WriteFailedException(ex);
                    }
                }

                try
                {
                    file.Flush(flushToDisk: downloadFlushToDisk);
                }
                catch (IOException ex)
                {
                    throw new WriteFailedException(ex);
                }
            }

            if (md5 is not null)
            {
                var digest = Convert.ToHexStringLower(md5.GetHashAndReset());
                if (!string.Equals(digest, expectedMd5, StringComparison.Ordinal))
                    throw new DigestMismatchException("Digest mismatch: MD5 " + digest + ", expected " + expectedMd5);
            }
            try
            {
                File.Move(temp, full, overwrite: true);
            }
            catch (IOException ex)
            {
                throw new WriteFailedException(ex);
            }
        }
        catch
        {
            AtomicFile.TryDelete(temp);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Received(int count)
    {
        Volatile.Write(ref _received, _received + count);
        if (_received > _maxBodyBytes) throw BodyTooLargeException.Received(_maxBodyBytes);
        if (_stall is { } stall) stall.CancelAfter(TimerSpan(_stallSeconds));
    }

    // Timers take at most about 49 days; a longer limit is as good as that one.
    private static TimeSpan TimerSpan(double seconds) => TimeSpan.FromMilliseconds(System.Math.Min(seconds * 1000.0, uint.MaxValue - 1.0));

    // The last path segment without query: names the texture in decoder messages, never the whole URL.
    private string TextureName()
    {
        var path = url;
        var query = path.IndexOfAny(['?', '#']);
        if (query >= 0) path = path[..query];
        return path[(path.LastIndexOfAny(['/', '\\', '!']) + 1)..];
    }

    private void DropBody()
    {
        _bytes = [];
    }

    // A URL built by a URI library escapes spaces and the like; a plain path does not. Prefer what exists.
    private static string Existing(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return path;
        var unescaped = WebUrl.Unescaped(path);
        return File.Exists(unescaped) || Directory.Exists(unescaped) ? unescaped : path;
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static Dictionary<string, string> CopyHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var version = response.Version.Major >= 2 ? response.Version.Major.ToString(CultureInfo.InvariantCulture) : response.Version.ToString(2);
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ReasonFor(response.StatusCode) : response.ReasonPhrase;
        return ("HTTP/" + version + " " + (int)response.StatusCode + " " + reason).TrimEnd();
    }

    // HTTP/2 carries no reason phrase: "NotFound" becomes "Not Found".
    private static string ReasonFor(HttpStatusCode code)
    {
        var name = code.ToString();
        if (name.Length > 0 && char.IsAsciiDigit(name[0])) return "";
        var text = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append(' ');
            text.Append(name[i]);
        }

        return text.ToString();
    }

    private static string Describe(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError when ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } =>
            "Cannot connect to destination host: connection refused",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + ex.Message,
        HttpRequestError.ResponseEnded => "Connection lost: the server closed it before the response was complete",
        HttpRequestError.InvalidResponse => "Invalid response from the server",
        HttpRequestError.Unknown when ex.InnerException is IOException io => "Connection lost: " + io.Message,
        _ => "Request failed: " + ex.Message,
    };

    private static bool CheckServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        var trusted = AdditionalTrustedCertificate;
        return trusted is not null && certificate is not null && certificate.GetCertHash().AsSpan().SequenceEqual(trusted.GetCertHash());
    }

    private static string Seconds(double seconds) =>
        seconds.ToString(CultureInfo.InvariantCulture) + (seconds == 1 ? " second" : " seconds");

    /// <summary>A body over the limit: declared so, or found so while reading.</summary>
    private sealed class BodyTooLargeException(string message) : Exception(message)
    {
        public static BodyTooLargeException Declared(long declared, long max) =>
            new("Response too large: " + declared + " bytes declared, at most " + max + " accepted");

        public static BodyTooLargeException Received(long max) =>
            new("Response too large: more than " + max + " bytes received, at most " + max + " accepted");
    }

    private sealed class RedirectRefusedException(string message) : Exception(message);

    private sealed class DigestMismatchException(string message) : Exception(message);

    // A failure of the local file, not of the transfer: kept apart so callers can tell a full disk from the network.
    private sealed class WriteFailedException(IOException cause) : Exception(cause.Message, cause)
    {
        public IOException Cause { get; } = cause;
    }
}
