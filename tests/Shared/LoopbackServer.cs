using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brigade.Testing;

/// <summary>
/// The tests' one HTTP server: Kestrel on 127.0.0.1 (dynamic port), plain or HTTPS, with behaviours to test
/// transfers against:
/// /ok ("hello"), /status/{code} (that status, "body of {code}"), /echo (records what was posted, answers "{}"),
/// /hang (never answers), /stall (headers, a few bytes, then nothing), /cut (headers, a few bytes, then the
/// connection drops), /drip (a byte every 300 ms, 8 in all), /big (1 MiB of a known pattern),
/// /slow/{ms}/... (answers after a delay, records when the client gave up first);
/// hostile answers: /flood/{MiB} (that many MiB, chunked, no length), /lying-length (declares 2 GB, sends a
/// little, then nothing), /gzip-bomb (a small gzip body that inflates to 64 MiB), /redirect/{n} (n hops, then
/// /ok), /redirect-loop, /redirect-bare (a 302 without a location), /redirect-away (to localhost, another host);
/// every other path answers 200 with <see cref="BodyFor"/> of its path and query.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public const int BigLength = 1 << 20;

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private int _served;

    public LoopbackServer() : this(null)
    {
    }

    /// <summary>A server that speaks HTTPS with <paramref name="certificate"/>.</summary>
    public static LoopbackServer Https(X509Certificate2 certificate) => new(certificate);

    // One public constructor only: the test framework builds class fixtures through it.
    private LoopbackServer(X509Certificate2? certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        if (certificate is null) builder.WebHost.UseUrls("http://127.0.0.1:0");
        else builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.Single().TrimEnd('/');
    }

    public string BaseUrl { get; }

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>What /echo received, oldest first.</summary>
    public ConcurrentQueue<(string Method, string? ContentType, byte[] Body, Dictionary<string, string> Headers)> Received { get; } = new();

    /// <summary>Requests that reached the server.</summary>
    public int Served => Volatile.Read(ref _served);

    /// <summary>Paths of /slow requests that arrived.</summary>
    public ConcurrentQueue<string> Waiting { get; } = new();

    /// <summary>Paths of /slow requests whose client went away before the answer.</summary>
    public ConcurrentQueue<string> Abandoned { get; } = new();

    /// <summary>64 MiB of zeros, gzip-compressed to a few tens of kilobytes.</summary>
    public static byte[] GzipBomb { get; } = MakeGzipBomb(64 << 20);

    private static byte[] MakeGzipBomb(int size)
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < size / zeros.Length; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    }

    public static byte[] BigBody { get; } = Enumerable.Range(0, BigLength).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();

    /// <summary>The body served for any other path and query: distinct per request, and not plain ASCII.</summary>
    public static string BodyFor(string pathAndQuery) => "content of " + pathAndQuery + " · ok";

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        Interlocked.Increment(ref _served);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        var token = linked.Token;
        try
        {
            switch (path)
            {
                case "/ok":
                    await context.Response.WriteAsync("hello", token);
                    break;
                case var p when p.StartsWith("/status/", StringComparison.Ordinal):
                    context.Response.StatusCode = int.Parse(p["/status/".Length..]);
                    await context.Response.WriteAsync("body of " + context.Response.StatusCode, token);
                    break;
                case "/echo":
                    using (var body = new MemoryStream())
                    {
                        await context.Request.Body.CopyToAsync(body, token);
                        // Kestrel reuses its header objects after the request: keep a copy.
                        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
                        Received.Enqueue((context.Request.Method, context.Request.ContentType, body.ToArray(), headers));
                    }

                    await context.Response.WriteAsync("{}", token);
                    break;
                case "/hang":
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case "/stall":
                    context.Response.ContentLength = 1000;
                    await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("partial"), token);
                    await context.Response.Body.FlushAsync(token);
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case "/drip":
                    for (var i = 0; i < 8; i++)
                    {
                        await context.Response.Body.WriteAsync(new[] { (byte)('a' + i) }, token);
                        await context.Response.Body.FlushAsync(token);
                        await Task.Delay(300, token);
                    }

                    break;
                case "/cut":
                    context.Response.ContentLength = 1000;
                    await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("only part of it"), token);
                    await context.Response.Body.FlushAsync(token);
                    context.Abort();
                    break;
                case "/big":
                    context.Response.ContentLength = BigLength;
                    await context.Response.Body.WriteAsync(BigBody, token);
                    break;
                case var p when p.StartsWith("/flood/", StringComparison.Ordinal):
                    var chunk = new byte[1 << 20];
                    for (var i = 0; i < int.Parse(p["/flood/".Length..]); i++)
                    {
                        await context.Response.Body.WriteAsync(chunk, token);
                    }

                    break;
                case "/lying-length":
                    context.Response.ContentLength = 2L * 1024 * 1024 * 1024;
                    await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("a few bytes"), token);
                    await context.Response.Body.FlushAsync(token);
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case "/gzip-bomb":
                    context.Response.Headers.ContentEncoding = "gzip";
                    context.Response.ContentLength = GzipBomb.Length;
                    await context.Response.Body.WriteAsync(GzipBomb, token);
                    break;
                case var p when p.StartsWith("/redirect/", StringComparison.Ordinal):
                    var hops = int.Parse(p["/redirect/".Length..]);
                    context.Response.StatusCode = 302;
                    context.Response.Headers.Location = hops <= 1 ? "/ok" : "/redirect/" + (hops - 1);
                    break;
                case "/redirect-loop":
                    context.Response.StatusCode = 302;
                    context.Response.Headers.Location = "/redirect-loop";
                    break;
                case "/redirect-bare":
                    context.Response.StatusCode = 302;
                    break;
                case "/redirect-away":
                    context.Response.StatusCode = 302;
                    context.Response.Headers.Location = "http://localhost:" + context.Request.Host.Port + "/ok";
                    break;
                default:
                    if (path.StartsWith("/slow/", StringComparison.Ordinal))
                    {
                        var delay = int.Parse(path.Split('/')[2]);
                        Waiting.Enqueue(path);
                        try
                        {
                            await Task.Delay(delay, token);
                        }
                        catch (OperationCanceledException)
                        {
                            Abandoned.Enqueue(path);
                            throw;
                        }
                    }

                    var bytes = Encoding.UTF8.GetBytes(BodyFor(path + context.Request.QueryString.Value));
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes, token);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
