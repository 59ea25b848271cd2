using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brigade.Tools;

/// <summary>
/// A static file server for a content folder (gateway record, manifests, bundles): GET and HEAD only,
/// content types by extension (bundles and Lua texts as binary), single range requests, one log line per
/// request, and never a file from outside the folder. On request it also answers as the analytics collector
/// and as a small Graph API (<see cref="ServiceEndpoints"/>).
/// </summary>
internal sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContainedFileProvider _files;

    private ContentServer(WebApplication app, ContainedFileProvider files, Uri address)
    {
        _app = app;
        _files = files;
        Address = address;
    }

    /// <summary>The base address the server listens on, e.g. http://127.0.0.1:8080/.</summary>
    public Uri Address { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on <paramref name="host"/>:<paramref name="port"/> (0: any free port).
    /// <paramref name="intercept"/>, when given, sees every request before the files do and may answer it
    /// itself or pass it on (tests use it to drop, stall or corrupt transfers).
    /// </summary>
    public static async Task<ContentServer> StartAsync(string root, IPAddress host, int port, TextWriter log,
        CancellationToken cancellation = default, Func<HttpContext, RequestDelegate, Task>? intercept = null,
        ServeServices? services = null)
    {
        var endpoints = new ServiceEndpoints(services ?? ServeServices.None);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(root) });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(host, port));
        var app = builder.Build();

        var files = new ContainedFileProvider(root);
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method)
                    && !endpoints.Allows(context.Request))
                {
                    context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                    context.Response.Headers.Allow = "GET, HEAD";
                    return;
                }
                if (await endpoints.TryAnswerAsync(context)) return;
                await next(context);
            }
            finally
            {
                var length = context.Response.ContentLength?.ToString() ?? "-";
                var range = context.Request.Headers.Range.Count > 0 ? $" range {context.Request.Headers.Range}" : "";
                lock (log)
                {
                    log.WriteLine($"{DateTime.Now:HH:mm:ss} {context.Connection.RemoteIpAddress} {context.Request.Method} " +
                                  $"{context.Request.Path}{context.Request.QueryString}{range} -> {context.Response.StatusCode} " +
                                  $"{length} B {clock.Elapsed.TotalMilliseconds:0.0} ms");
                    log.Flush();
                }
            }
        });
        if (intercept != null) app.Use(intercept);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            // Nothing listens; let go of what was built before the caller reports the failure.
            await app.DisposeAsync();
            files.Dispose();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ContentServer(app, files, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
    }

    /// <summary>Runs until <paramref name="cancellation"/> fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation) => _app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _files.Dispose();
    }

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".ab"] = "application/octet-stream";
        provider.Mappings[".bytes"] = "application/octet-stream";
        provider.Mappings[".json"] = "application/json; charset=utf-8";
        provider.Mappings[".xml"] = "application/xml; charset=utf-8";
        provider.Mappings[".txt"] = "text/plain; charset=utf-8";
        provider.Mappings[".lua"] = "text/plain; charset=utf-8";
        return provider;
    }
}
