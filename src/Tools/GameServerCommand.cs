/*
 * Defines the game-server command and runs it: Create declares the options and hands their values
 * to RunAsync, which checks them, loads the key, starts a GameServer and waits for cancellation. A
 * rejected option or key, or an address that cannot be bound, gives an error line and exit code 1;
 * a normal stop returns 0. ControlAsync runs beside the wait and shares the server, the output
 * writer and a linked cancellation source with it. Cancellation from outside or a typed "quit"
 * trips that source, and the server is disposed before "stopped" is printed.
 */
using System.CommandLine;
using System.Net.Sockets;
using System.Text;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade game-server [--port P] [--tick-ms N] [--key-file F]</c>: runs the sample game server on 127.0.0.1
/// until interrupted. Its static private key for encrypted sessions (from <c>brigade keygen --game-server</c>)
/// comes from the file or from the environment variable BRIGADE_GAME_SERVER_KEY; it is never printed. With a
/// key, only encrypted sessions are accepted; clients pin the matching public key. Lines typed on the standard input control it:
/// "clients" lists the connected clients, "drop N" / "drop all" drops clients, "quit" stops.
/// </summary>
internal static class GameServerCommand
{
    public const string KeyVariable = "BRIGADE_GAME_SERVER_KEY";

    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "port to listen on (0: any free port)", DefaultValueFactory = _ => 9100 };
        var tick = new Option<int>("--tick-ms") { Description = "period of the tick pushed to logged-in clients, in ms (0: none)", DefaultValueFactory = _ => 1000 };
        var keyFile = new Option<FileInfo?>("--key-file") { Description = "the server's static private key (brigade keygen --game-server): only encrypted sessions then" };
        var host = new Option<string>("--host") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("game-server", "Run the sample game server on 127.0.0.1 (login, echo, periodic ticks, drop on request)");
        command.Options.Add(port);
        command.Options.Add(host);
        command.Options.Add(tick);
        command.Options.Add(keyFile);
        command.SetAction(async (parse, cancellation) =>
        {
            var config = parse.InvocationConfiguration;
            // Ctrl+C and SIGTERM cancel the token (see Program), which stops the server cleanly: clients see
            // their connection closed.
            return await RunAsync(parse.GetValue(port), parse.GetValue(tick), parse.GetValue(keyFile)?.FullName,
                config.Output, config.Error, cancellation, Console.In, parse.GetValue(host)!);
        });
        return command;
    }

    /// <summary>
    /// Console and token come in as arguments, so the server can run against any reader and
    /// writers. With a null input there is no control loop, and only the token stops the server.
    /// </summary>
    internal static async Task<int> RunAsync(int port, int tickMs, string? keyFile, TextWriter output, TextWriter error,
        CancellationToken cancellation, TextReader? input = null, string host = "127.0.0.1")
    {
        // Only literal addresses pass, as no name lookup is done: "::1" is accepted, "localhost"
        // is refused.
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
        // Zero is allowed: it becomes TimeSpan.Zero, which the server's tick loop takes as "no
        // ticks".
        if (tickMs < 0)
        {
            error.WriteLine($"error: --tick-ms must not be negative, not {tickMs}");
            return 1;
        }
        string? keyText = null;
        // The file wins over the environment variable, and a missing file is an error, not a
        // reason to fall back to the variable. An empty variable counts as unset.
        if (keyFile is not null)
        {
            if (!File.Exists(keyFile))
            {
                error.WriteLine($"error: the key file {keyFile} does not exist (make one with brigade keygen --game-server)");
                return 1;
            }
            keyText = File.ReadAllText(keyFile);
        }
        else if (Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } fromEnvironment)
        {
            keyText = fromEnvironment;
        }
        NSec.Cryptography.Key? key = null;
        // The key stays null only when no key text was given. Text that does not parse stops the
        // start, since going on with a null key would run a server for plain sessions.
        if (keyText is not null && (key = GameSessionCipher.ImportStaticKey(keyText)) is null)
        {
            error.WriteLine("error: the server key is not a Base64 X25519 private key (32 bytes)");
            return 1;
        }
        GameServer server;
        try
        {
            // The output writer doubles as the server's log. A bind failure surfaces here as an
            // exception because Start listens before it returns.
            server = GameServer.Start(new GameServerOptions { Address = address, Port = port, TickInterval = TimeSpan.FromMilliseconds(tickMs), StaticKey = key }, output);
        }
        catch (SocketException ex)
        {
            error.WriteLine($"error: cannot listen on {host}:{port}: {ex.Message}");
            return 1;
        }
        await using (server)
        {
            // Prints server.Port, not the option, so with --port 0 the user sees the port actually
            // bound. The flush gets the line out at once when output is redirected.
            output.WriteLine($"game server listening on {host}:{server.Port}, encrypted sessions {(key is null ? "off (no key)" : "only, public key " + GameSessionCipher.PublicKeyOf(key))} (Ctrl+C to stop)");
            output.Flush();
            // Linked, so "quit" ends this run without cancelling the caller's token, while the
            // caller's cancellation still reaches this one.
            using var quit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            // Not awaited: a console read can stay blocked after cancellation, and the shutdown
            // must not wait for it. Task.Run keeps such a read from blocking this method.
            if (input is not null) _ = Task.Run(() => ControlAsync(server, input, output, quit));
            try
            {
                // The delay ends only by cancellation, so the exception is the normal way out;
                // leaving the block then disposes the server.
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
                // Extra spaces vanish: "  drop   7 " gives "drop" and "7", and a blank line gives
                // an empty array, which gets no reply. Matching is case-sensitive, so "Drop 7"
                // gets the help text.
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                string reply;
                switch (words)
                {
                    case []:
                        continue;
                    case ["clients"]:
                        // The numbers are a snapshot. A client that leaves before its lookup
                        // yields a null session and is listed as "not logged in".
                        var ids = server.ClientIds.Order().ToArray();
                        reply = ids.Length == 0 ? "no clients" : "clients: " + string.Join(", ",
                            ids.Select(id => $"{id} ({server.Session(id)?.PlayerName ?? "not logged in"})"));
                        break;
                    case ["drop", "all"]:
                        // Copied before dropping, because each drop removes its entry and the
                        // reply needs the count from before.
                        var all = server.ClientIds.ToArray();
                        foreach (var id in all) await server.DropClientAsync(id);
                        reply = $"dropped {all.Length} client(s)";
                        break;
                    // A word that is not an integer fails the guard and falls through to the help
                    // text; "drop all" has already matched above.
                    case ["drop", var which] when int.TryParse(which, out var id):
                        reply = await server.DropClientAsync(id) ? $"dropped client {id}" : $"no client {id}";
                        break;
                    case ["quit"]:
                        // Wakes the wait in RunAsync, which disposes the server and prints
                        // "stopped", so no reply is written here.
                        quit.Cancel();
                        return;
                    default:
                        reply = "commands: clients | drop N | drop all | quit";
                        break;
                }
                // The same writer is the server's log, and Report locks it too, so a reply cannot
                // land in the middle of a log line.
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
