using System.CommandLine;
using System.Net;
using System.Net.Sockets;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade serve &lt;dir&gt; [--port P] [--host H] [--collect FILE] [--graph]</c>: serves a content server folder
/// over HTTP until interrupted, optionally also as the analytics collector and a small Graph API. Listens on
/// 127.0.0.1 unless another address is asked for.
/// </summary>
internal static class ServeCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("dir") { Description = "content server folder (entrance.json, Android/<version>/...)" };
        var port = new Option<int>("--port") { Description = "port to listen on (0: any free port)", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var collect = new Option<FileInfo?>("--collect")
        {
            Description = "also act as the analytics collector: append each event POSTed to /collect to this file, one JSON line each",
        };
        var graph = new Option<bool>("--graph")
        {
            Description = "also answer as a small Graph API: /me/friends (the sample's friends) and /{id}/picture (square JPEG pictures)",
        };
        var command = new Command("serve", "Serve a content folder over HTTP (static files, range requests, one log line per request)");
        command.Arguments.Add(dir);
        command.Options.Add(port);
        command.Options.Add(host);
        command.Options.Add(collect);
        command.Options.Add(graph);
        command.SetAction(async (parse, cancellation) =>
        {
            var config = parse.InvocationConfiguration;
            var services = new ServeServices(parse.GetValue(collect)?.FullName, parse.GetValue(graph));
            return await RunAsync(parse.GetValue(dir)!.FullName, parse.GetValue(host)!, parse.GetValue(port),
                config.Output, config.Error, cancellation, services);
        });
        return command;
    }

    internal static async Task<int> RunAsync(string dir, string host, int port, TextWriter output, TextWriter error,
        CancellationToken cancellation, ServeServices? services = null)
    {
        services ??= ServeServices.None;
        if (services.CollectFile is { } collectFile && !Directory.Exists(Path.GetDirectoryName(collectFile)))
        {
            error.WriteLine($"error: the folder of the collect file {collectFile} does not exist");
            return 1;
        }
        if (!Directory.Exists(dir))
        {
            error.WriteLine($"error: the folder {dir} does not exist");
            return 1;
        }
        if (!File.Exists(Path.Combine(dir, "entrance.json")))
        {
            // Still served (a folder may be filled while it runs), but a client asks for the gateway record first.
            error.WriteLine($"warning: {dir} has no entrance.json (the gateway record clients read first); is it a content server folder made by 'brigade pack --server'?");
        }
        if (!IPAddress.TryParse(host, out var address))
        {
            error.WriteLine($"error: --host must be an IP address, not \"{host}\"");
            return 1;
        }
        if (port is < 0 or > 65535)
        {
            error.WriteLine($"error: --port must be between 0 and 65535, not {port}");
            return 1;
        }
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(dir, address, port, output, cancellation, services: services);
        }
        // A port in use arrives wrapped in an IOException; an address this machine does not have, or a port it
        // may not open, as the bare socket error.
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            error.WriteLine($"error: cannot listen on {host}:{port}: {ex.Message}");
            return 1;
        }
        await using (server)
        {
            output.WriteLine($"serving {dir} at {server.Address} (Ctrl+C to stop)");
            if (services.CollectFile is not null) output.WriteLine($"collecting analytics events at {server.Address}collect into {services.CollectFile}");
            if (services.Graph) output.WriteLine($"answering Graph API requests at {server.Address} (/me/friends, /{{id}}/picture)");
            output.Flush();
            try
            {
                await server.WaitForShutdownAsync(cancellation);
            }
            catch (OperationCanceledException)
            {
            }
        }
        output.WriteLine("stopped");
        return 0;
    }
}
