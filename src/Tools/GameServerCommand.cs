using System.CommandLine;
using System.Net.Sockets;
using System.Text;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade game-server [--port P] [--tick-ms N] [--seed-file F]</c>: runs the sample game server on 127.0.0.1
/// until interrupted. The shared secret for encrypted sessions comes from the file or from the environment
/// variable BRIGADE_GAME_SERVER_SEED; it is never printed. Lines typed on the standard input control it:
/// "clients" lists the connected clients, "drop N" / "drop all" drops clients, "quit" stops.
/// </summary>
internal static class GameServerCommand
{
    public const string SeedVariable = "BRIGADE_GAME_SERVER_SEED";

    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "port to listen on (0: any free port)", DefaultValueFactory = _ => 9100 };
        var tick = new Option<int>("--tick-ms") { Description = "period of the tick pushed to logged-in clients, in ms (0: none)", DefaultValueFactory = _ => 1000 };
        var seedFile = new Option<FileInfo?>("--seed-file") { Description = "file holding the shared secret for encrypted sessions" };
        var host = new Option<string>("--host") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("game-server", "Run the sample game server on 127.0.0.1 (login, echo, periodic ticks, drop on request)");
        command.Options.Add(port);
        command.Options.Add(host);
        command.Options.Add(tick);
        command.Options.Add(seedFile);
        command.SetAction(async (parse, cancellation) =>
        {
            var config = parse.InvocationConfiguration;
            // Ctrl+C and SIGTERM cancel the token (see Program), which stops the server cleanly: clients see
            // their connection closed.
            return await RunAsync(parse.GetValue(port), parse.GetValue(tick), parse.GetValue(seedFile)?.FullName,
                config.Output, config.Error, cancellation, Console.In, parse.GetValue(host)!);
        });
        return command;
    }

    internal static async Task<int> RunAsync(int port, int tickMs, string? seedFile, TextWriter output, TextWriter error,
        CancellationToken cancellation, TextReader? input = null, string host = "127.0.0.1")
    {
        if (!System.Net.IPAddress.TryParse(host, out var address))
        {
            error.WriteLine($"error: --host must be an IP address, not \"{host}\"");
            return 1;
        }
        if (port is < 0 or > 65535)
        {
            error.WriteLine($"error: --port must be between 0 and 65535, not {port}");
            return 1;
        }
        if (tickMs < 0)
        {
            error.WriteLine($"error: --tick-ms must not be negative, not {tickMs}");
            return 1;
        }
        byte[]? seed = null;
        if (seedFile is not null)
        {
            if (!File.Exists(seedFile))
            {
                error.WriteLine($"error: the seed file {seedFile} does not exist");
                return 1;
            }
            seed = Encoding.UTF8.GetBytes(File.ReadAllText(seedFile).TrimEnd('\r', '\n'));
        }
        else if (Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } fromEnvironment)
        {
            seed = Encoding.UTF8.GetBytes(fromEnvironment);
        }
        if (seed is { Length: 0 })
        {
            error.WriteLine("error: the shared secret is empty");
            return 1;
        }
        GameServer server;
        try
        {
            server = GameServer.Start(new GameServerOptions { Address = address, Port = port, TickInterval = TimeSpan.FromMilliseconds(tickMs), Seed = seed }, output);
        }
        catch (SocketException ex)
        {
            error.WriteLine($"error: cannot listen on {host}:{port}: {ex.Message}");
            return 1;
        }
        await using (server)
        {
            output.WriteLine($"game server listening on {host}:{server.Port}, encrypted sessions {(seed is null ? "off (no shared secret)" : "on")} (Ctrl+C to stop)");
            output.Flush();
            using var quit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            if (input is not null) _ = Task.Run(() => ControlAsync(server, input, output, quit));
            try
            {
                await Task.Delay(Timeout.Infinite, quit.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        output.WriteLine("stopped");
        return 0;
    }

    /// <summary>Reads control lines until the input ends (a closed or redirected-empty input just stops this).</summary>
    private static async Task ControlAsync(GameServer server, TextReader input, TextWriter output, CancellationTokenSource quit)
    {
        try
        {
            while (!quit.IsCancellationRequested && await input.ReadLineAsync(quit.Token) is { } line)
            {
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                string reply;
                switch (words)
                {
                    case []:
                        continue;
                    case ["clients"]:
                        var ids = server.ClientIds.Order().ToArray();
                        reply = ids.Length == 0 ? "no clients" : "clients: " + string.Join(", ",
                            ids.Select(id => $"{id} ({server.Session(id)?.PlayerName ?? "not logged in"})"));
                        break;
                    case ["drop", "all"]:
                        var all = server.ClientIds.ToArray();
                        foreach (var id in all) await server.DropClientAsync(id);
                        reply = $"dropped {all.Length} client(s)";
                        break;
                    case ["drop", var which] when int.TryParse(which, out var id):
                        reply = await server.DropClientAsync(id) ? $"dropped client {id}" : $"no client {id}";
                        break;
                    case ["quit"]:
                        quit.Cancel();
                        return;
                    default:
                        reply = "commands: clients | drop N | drop all | quit";
                        break;
                }
                lock (output)
                {
                    output.WriteLine(reply);
                    output.Flush();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
