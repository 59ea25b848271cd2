using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brigade.Shell.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 (dynamic port) for scripted HTTP: /echo records what was posted and answers
/// "{}"; /status/{code} answers with that status; /slow/{ms}/... answers after a delay and records when the
/// client gave up first; every other path answers 200 with <see cref="BodyFor"/> of its path and query.
/// </summary>
public sealed class HttpMsgServer : IDisposable
{
    private readonly WebApplication _app;

    public HttpMsgServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.Single().TrimEnd('/');
    }

    public string BaseUrl { get; }

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>What /echo received, oldest first.</summary>
    public ConcurrentQueue<(string Method, string? ContentType, byte[] Body)> Posted { get; } = new();

    private int _served;

    /// <summary>Requests that reached the server.</summary>
    public int Served => Volatile.Read(ref _served);

    /// <summary>Paths of /slow requests that arrived.</summary>
    public ConcurrentQueue<string> Waiting { get; } = new();

    /// <summary>Paths of /slow requests whose client went away before the answer.</summary>
    public ConcurrentQueue<string> Abandoned { get; } = new();

    /// <summary>The body served for a path and query: distinct per request, and not plain ASCII.</summary>
    public static string BodyFor(string pathAndQuery) => "content of " + pathAndQuery + " · ok";

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var token = context.RequestAborted;
        Interlocked.Increment(ref _served);
        try
        {
            if (path == "/echo")
            {
                using var body = new MemoryStream();
                await context.Request.Body.CopyToAsync(body, token);
                Posted.Enqueue((context.Request.Method, context.Request.ContentType, body.ToArray()));
                await context.Response.WriteAsync("{}", token);
            }
            else if (path.StartsWith("/status/", StringComparison.Ordinal))
            {
                context.Response.StatusCode = int.Parse(path["/status/".Length..]);
                await context.Response.WriteAsync("body of " + context.Response.StatusCode, token);
            }
            else
            {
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
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
