/*
 * Tests the content server as a client sees it: whole files, ranges, HEAD requests, refused paths
 * and methods, the request log and the intercept hook. The constructor lays out a content folder
 * with a few files and links, plus files beside it that must stay out of reach. InitializeAsync
 * then starts a server on loopback, and tests use HttpClient or, for paths a client would rewrite,
 * a raw socket. Later tests run the serve command itself, from its banner to cancellation, and its
 * error messages for addresses it cannot use.
 */
using System.CommandLine;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Brigade.Tools.Tests;

public sealed class ServeTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("serve-").FullName;
    private readonly string _content;
    private readonly StringWriter _log = new();
    /// <summary>
    /// The cast wraps at 256, so byte 37 is 259 - 256 = 3. Because 7 is odd, any 256 neighbouring
    /// bytes are all different, and a range that starts at the wrong nearby offset does not match.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private ContentServer _server = null!;
    private HttpClient _http = null!;

    public ServeTests()
    {
        _content = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(_content, "Android", "2"));
        File.WriteAllText(Path.Combine(_content, "entrance.json"), "{\"gameServerAddress\":\"127.0.0.1:7001\"}");
        File.WriteAllText(Path.Combine(_content, "Android", "2", "version.xml"), "<files resourceVersion=\"2\"/>");
        File.WriteAllBytes(Path.Combine(_content, "Android", "2", "lua.ui.ab"), _bundle);
        File.WriteAllText(Path.Combine(_content, "Android", "2", "Init.bytes"), "QUJD");
        File.WriteAllBytes(Path.Combine(_content, "Android", "2", "icon.png"), [0x89, 0x50, 0x4e, 0x47]);
        File.WriteAllText(Path.Combine(_content, "Android", "2", "LICENSE"), "plain");
        File.WriteAllText(Path.Combine(_content, ".env"), "hidden");
        // Files that must not be reachable contain the word outside, which the path test searches
        // for in the response.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(_root, "elsewhere"));
        File.WriteAllText(Path.Combine(_root, "elsewhere", "x.ab"), "outside");
        // Two links lead out of the content folder, one to a file and one to a folder; alias.ab
        // points to a file within it. The server has to judge a link by its target, not by where
        // the link lies.
        File.CreateSymbolicLink(Path.Combine(_content, "leak.ab"), Path.Combine(_root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_content, "linked"), Path.Combine(_root, "elsewhere"));
        File.CreateSymbolicLink(Path.Combine(_content, "alias.ab"), Path.Combine(_content, "Android", "2", "lua.ui.ab"));
    }

    public async Task InitializeAsync()
    {
        // The root is the content folder, not the temporary folder above it, so secret.txt and
        // elsewhere really lie outside.
        _server = await ContentServer.StartAsync(_content, IPAddress.Loopback, 0, _log);
        _http = new HttpClient { BaseAddress = _server.Address };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server is stopped before the folder it serves is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// An extension without a type of its own, and a name without any extension, both fall back to
    /// application/octet-stream.
    /// </summary>
    [Theory]
    [InlineData("entrance.json", "application/json")]
    [InlineData("Android/2/version.xml", "application/xml")]
    [InlineData("Android/2/lua.ui.ab", "application/octet-stream")]
    [InlineData("Android/2/Init.bytes", "application/octet-stream")]
    [InlineData("Android/2/icon.png", "image/png")]
    [InlineData("Android/2/LICENSE", "application/octet-stream")]
    public async Task Files_are_served_whole_with_the_content_type_of_their_kind(string path, string type)
    {
        using var response = await _http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_content, path)), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 10-19 is ten bytes. An open end runs to the last
    /// byte, -4 means the last four, and an end beyond the file is cut back to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=990-", 990, 10)]
    [InlineData("bytes=-4", 996, 4)]
    [InlineData("bytes=995-5000", 995, 5)]
    public async Task A_range_request_gets_exactly_that_part(string range, int from, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "Android/2/lua.ui.ab");
        request.Headers.Range = RangeHeaderValue.Parse(range);

        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{from + length - 1}/1000", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(_bundle.AsSpan(from, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_is_not_satisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "Android/2/lua.ui.ab");
        // The offsets of a 1000-byte file run from 0 to 999, so 1000 is the first that cannot be
        // met.
        request.Headers.Range = new RangeHeaderValue(1000, null);

        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // The star stands for no range, and the length tells the client how large the file really
        // is.
        Assert.Equal("bytes */1000", response.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task Head_answers_the_length_without_a_body()
    {
        using var response = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "Android/2/lua.ui.ab"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length is that of the file a GET would send, although the body is empty.
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The same climb out of the folder is tried with plain dots, encoded dots, an encoded slash
    /// and an encoded backslash. All cases answer 404, like the file that simply does not exist, so
    /// the answer does not tell them apart.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Android/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/leak.ab")]              // a link to a file outside
    [InlineData("/linked/x.ab")]          // through a linked folder outside
    [InlineData("/.env")]                 // hidden files
    [InlineData("/Android/2/")]           // folders are not listed
    [InlineData("/missing.ab")]
    public async Task Nothing_outside_the_folder_nor_hidden_is_ever_served(string rawPath)
    {
        var (status, body) = await RawGetAsync(rawPath);

        Assert.Equal(404, status);
        Assert.DoesNotContain("outside", body);
        // A line of /etc/passwd on a Unix system usually begins with this text, so it would give
        // away the double-slash case.
        Assert.DoesNotContain("root:", body);
    }

    [Fact]
    public async Task A_link_to_a_file_inside_is_served()
    {
        Assert.Equal(_bundle, await _http.GetByteArrayAsync("alias.ab"));
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Only_reading_methods_are_allowed(string method)
    {
        using var response = await _http.SendAsync(new HttpRequestMessage(new HttpMethod(method), "entrance.json")
        {
            Content = new StringContent("{}"),
        });

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The status alone would not show that the file was left as it was; this text repeats what
        // the constructor wrote.
        Assert.Equal("{\"gameServerAddress\":\"127.0.0.1:7001\"}", await File.ReadAllTextAsync(Path.Combine(_content, "entrance.json")));
    }

    [Fact]
    public async Task Every_request_writes_one_log_line()
    {
        // The query does not affect which file is found, but it has to appear in the log line.
        await _http.GetAsync("entrance.json?12345");
        await _http.GetAsync("missing.ab");
        using var request = new HttpRequestMessage(HttpMethod.Get, "Android/2/lua.ui.ab");
        request.Headers.Range = new RangeHeaderValue(0, 9);
        await _http.SendAsync(request);

        // The line is written once the answer has gone out, which can be just after the client has it.
        var lines = await LogLinesAsync(atLeast: 3);
        Assert.Equal(3, lines.Length);
        // 38 is the length in bytes of the JSON text written by the constructor.
        Assert.Contains("GET /entrance.json?12345 -> 200 38 B", lines[0]);
        Assert.Contains("GET /missing.ab -> 404", lines[1]);
        // A range is logged with the bytes actually sent: 0-9 is ten, not the 1000 of the whole
        // file.
        Assert.Contains("range bytes=0-9 -> 206 10 B", lines[2]);
    }

    [Fact]
    public async Task An_intercept_sees_requests_first_and_can_cut_a_transfer_short()
    {
        await using var server = await ContentServer.StartAsync(_content, IPAddress.Loopback, 0, TextWriter.Null,
            intercept: async (context, next) =>
            {
                if (!context.Request.Path.Value!.EndsWith("lua.ui.ab", StringComparison.Ordinal))
                {
                    // Requests for other files are passed on, so the server handles them as usual.
                    await next(context);
                    return;
                }
                // Promises 1000 bytes but sends 100 before the connection is dropped. The client
                // can tell from the missing 900 that the transfer was cut short.
                context.Response.ContentLength = _bundle.Length;
                await context.Response.Body.WriteAsync(_bundle.AsMemory(0, 100));
                // Pushes the headers and the first bytes out before the abort; otherwise they
                // might still be buffered when the connection goes.
                await context.Response.Body.FlushAsync();
                context.Abort();
            });
        using var http = new HttpClient { BaseAddress = server.Address };

        Assert.Contains("7001", await http.GetStringAsync("entrance.json"));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync("Android/2/lua.ui.ab"));
    }

    [Fact]
    public void Listens_on_loopback()
    {
        Assert.Equal("127.0.0.1", _server.Address.Host);
    }

    [Fact]
    public async Task The_serve_command_listens_on_127_0_0_1_by_default_and_stops_when_cancelled()
    {
        var root = new RootCommand();
        foreach (var command in ToolCommands.All()) root.Subcommands.Add(command);
        // Output and error share one writer, so the banner, the request lines and an error would
        // all be found in one place.
        var output = new SignalingWriter("serving ");
        using var stop = new CancellationTokenSource();

        // Not awaited here, because the command runs until it is cancelled; the task is awaited
        // further down for its exit code.
        var run = root.Parse(["serve", _content, "--port", "0"]).InvokeAsync(
            new InvocationConfiguration { Output = output, Error = output }, stop.Token);
        // The time limit turns a server that never comes up into a failed test instead of a hang.
        var banner = await output.Seen.WaitAsync(TimeSpan.FromSeconds(30));
        // With port 0 the real address is known only from the banner. Skipping 4 characters passes
        // over " at ", and the address ends at the next space.
        var address = new Uri(banner[(banner.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ')[0]);
        using var http = new HttpClient { BaseAddress = address };
        var gateway = await http.GetStringAsync("entrance.json");
        await stop.CancelAsync();

        Assert.Equal("127.0.0.1", address.Host);
        Assert.Contains("127.0.0.1:7001", gateway);
        // Cancelling is the normal way to stop, so the exit code has to be 0.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("GET /entrance.json -> 200", output.ToString());   // the server has stopped: every line is out
    }

    [Theory]
    [InlineData("--host", "localhost", "IP address")]
    [InlineData("--port", "70000", "between 0 and 65535")]
    public async Task Bad_listen_options_are_clear_errors(string option, string value, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Only the option under test gets the bad value; the other gets a valid one, so the
        // message can come from one cause only.
        var code = await ServeCommand.RunAsync(_content, option == "--host" ? value : "127.0.0.1",
            option == "--port" ? int.Parse(value) : 0, output, error, CancellationToken.None);

        Assert.Equal(1, code);
        Assert.Contains(message, error.ToString());
    }

    [Theory]
    [InlineData("port in use")]
    [InlineData("address not on this machine")]
    public async Task An_address_that_cannot_be_listened_on_is_a_clear_error(string problem)
    {
        // Holds a port chosen by the system for the whole test, so listening on it again fails.
        // The second case uses the same number but fails because of its address.
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        // 192.0.2.1 is reserved for documentation, so no machine has it.
        var host = problem == "port in use" ? "127.0.0.1" : "192.0.2.1";
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await ServeCommand.RunAsync(_content, host, port, output, error, CancellationToken.None);

        Assert.Equal(1, code);
        Assert.StartsWith($"error: cannot listen on {host}:{port}: ", error.ToString(), StringComparison.Ordinal);
        // The banner may be printed only once listening has succeeded, since callers read the
        // address from it.
        Assert.DoesNotContain("serving", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks at the log every 50 ms, up to 200 times, so for about ten seconds. After that it
    /// returns what there is, and the caller's assertion shows how many lines came.
    /// </summary>
    private async Task<string[]> LogLinesAsync(int atLeast)
    {
        for (var wait = 0; wait < 200; wait++)
        {
            string[] lines;
            lock (_log) lines = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length >= atLeast) return lines;
            await Task.Delay(50);
        }
        lock (_log) return _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Sends a request line exactly as given, so that no client tidies the path first.</summary>
    private async Task<(int Status, string Body)> RawGetAsync(string rawPath)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Address.Port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the connection after its answer; without it the
        // read to the end below would wait on an open connection.
        var request = $"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        // A status line such as "HTTP/1.1 404 Not Found" splits into three parts, of which the
        // second is the code.
        var status = int.Parse(response.Split(' ', 3)[1]);
        // The text returned is the whole response with its headers, so checks for forbidden
        // content cover those too.
        return (status, response);
    }

    /// <summary>A text writer that signals the first line starting with a given text.</summary>
    private sealed class SignalingWriter(string prefix) : StringWriter
    {
        /// <summary>
        /// Completing the task happens inside Write, under the lock. Running continuations
        /// asynchronously keeps the waiting test from resuming on the server's thread while that
        /// lock is held.
        /// </summary>
        private readonly TaskCompletionSource<string> _seen = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly StringBuilder _line = new();

        public Task<string> Seen => _seen.Task;

        /// <summary>
        /// The other two overrides end up here, so a line is put together correctly whether it
        /// arrives as characters, as strings or in pieces.
        /// </summary>
        public override void Write(char value)
        {
            lock (this)
            {
                base.Write(value);
                if (value == '\n')
                {
                    var line = _line.ToString();
                    _line.Clear();
                    // Later lines with the same prefix change nothing, because TrySetResult does
                    // nothing once the task is complete.
                    if (line.StartsWith(prefix, StringComparison.Ordinal)) _seen.TrySetResult(line);
                }
                else
                {
                    _line.Append(value);
                }
            }
        }

        public override void Write(string? value)
        {
            // Null writes nothing, as it does in the base class.
            foreach (var c in value ?? "") Write(c);
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            // Writes a bare line feed rather than the platform's NewLine, because that is the
            // character that ends a line in Write.
            Write('\n');
        }

        public override string ToString()
        {
            // Takes the same lock as Write, so the text is not read while a character is being
            // added.
            lock (this) return base.ToString();
        }
    }
}
