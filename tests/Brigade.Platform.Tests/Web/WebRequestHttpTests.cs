/*
 * Checks web requests over real loopback connections: status and error texts, time-outs, posting,
 * completion, aborting and downloads to a file. Most tests run a request to its end in one call
 * and compare the result. Those about completion send it, wait, and drain the main thread queue in
 * separate steps, because a finished transfer is only published there or by a synchronous wait.
 * The alias makes WebRequest mean the platform's class and not the one in System.Net.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brigade.Platform.Tests.Device;
using WebRequest = Brigade.Platform.Web.WebRequest;

namespace Brigade.Platform.Tests.Web;

public sealed class WebRequestHttpTests : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, so its list of received requests keeps growing. Tests
    /// that look into it mark their own requests with a fresh GUID.
    /// </summary>
    private readonly LoopbackServer _server;
    /// <summary>
    /// Only the stall time is set, at 1.5 s, which the stall and drip tests below rely on.
    /// </summary>
    private readonly AppFolderFixture _app = new("""{ "webStallTimeoutSeconds": 1.5 }""");

    public WebRequestHttpTests(LoopbackServer server)
    {
        _server = server;
        _app.Configure();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// An error status still delivers its code and body, and the error text is the status line. A
    /// 204 is a success with empty text.
    /// </summary>
    [Theory]
    [InlineData("/ok", 200, "", "hello")]
    [InlineData("/status/404", 404, "HTTP/1.1 404 Not Found", "body of 404")]
    [InlineData("/status/500", 500, "HTTP/1.1 500 Internal Server Error", "body of 500")]
    [InlineData("/status/403", 403, "HTTP/1.1 403 Forbidden", "body of 403")]
    [InlineData("/status/204", 204, "", "")]
    public void Status_body_and_error_text_follow_the_response(string path, long code, string error, string body)
    {
        using var request = WebRequest.Get(_server.Url(path)).Run();

        Assert.Equal(code, request.responseCode);
        Assert.Equal(error, request.error);
        Assert.Equal(body, request.text);
        Assert.Equal(code >= 400, request.isHttpError);
        // A response that arrived is never a network failure here, even with status 500.
        Assert.False(request.isNetworkError);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void A_closed_port_is_a_network_error_saying_the_connection_was_refused()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing listens on it,
        // so connecting is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebRequest.Get("http://127.0.0.1:" + port + "/ok").Run();

        Assert.Equal("Cannot connect to destination host: connection refused", request.error);
        Assert.True(request.isNetworkError);
        Assert.False(request.isHttpError);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_after_the_set_seconds()
    {
        // The time-out of 1 s is shorter than the 1.5 s stall time, so it ends the request first;
        // a longer one would let the stall message appear instead.
        using var request = new WebRequest(_server.Url("/hang")) { timeout = 1 }.Run();

        Assert.Equal("Request timeout after 1 second", request.error);
        Assert.True(request.isNetworkError);
    }

    [Fact]
    public void A_transfer_without_a_time_out_fails_when_no_data_arrives_for_the_stall_time()
    {
        using var request = WebRequest.Get(_server.Url("/stall")).Run();

        Assert.Equal("Request stalled: no data received for 1.5 seconds", request.error);
        Assert.True(request.isNetworkError);
        // A failed transfer exposes no partial body, so callers cannot mistake it for a result.
        Assert.Empty(request.bytes);
    }

    [Fact]
    public void A_server_that_never_answers_a_request_without_time_out_stalls_instead_of_hanging()
    {
        using var request = WebRequest.Get(_server.Url("/hang")).Run();

        Assert.StartsWith("Request stalled", request.error);
    }

    [Fact]
    public void Data_that_keeps_arriving_keeps_a_long_transfer_alive()
    {
        // 8 bytes, 300 ms apart: longer in all than the 1.5 s stall time, but never silent for that long.
        using var request = WebRequest.Get(_server.Url("/drip")).Run();

        Assert.Equal("", request.error);
        Assert.Equal("abcdefgh", request.text);
    }

    /// <summary>
    /// The cases cover plain ASCII, an empty body, and Persian letters, which take two bytes each
    /// in UTF-8. The last would expose a Content-Length counted in characters instead of bytes.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":12}")]
    [InlineData("")]
    [InlineData("{\"name\":\"آشپز\"}")]
    public void Post_body_and_headers_arrive(string body)
    {
        var request = WebRequest.Post(_server.Url("/echo"), body, "application/json");
        var marker = Guid.NewGuid().ToString("N");
        request.SetRequestHeader("X-Brigade-Test", marker);
        using var done = request.Run();

        Assert.Equal("", done.error);
        Assert.Equal("{}", done.text);
        // Finds this test's request by its marker and also fails if it was received twice.
        var (method, _, received, headers) = Assert.Single(_server.Received, r => r.Headers.GetValueOrDefault("X-Brigade-Test") == marker);
        Assert.Equal("POST", method);
        Assert.Equal(Encoding.UTF8.GetBytes(body), received);
        Assert.Equal("application/json", headers["Content-Type"]);
        Assert.Equal(received.Length.ToString(), headers["Content-Length"]);
    }

    [Fact]
    public void Completion_becomes_visible_only_when_the_main_thread_queue_is_drained()
    {
        using var request = WebRequest.Get(_server.Url("/ok"));
        var operation = request.SendWebRequest();
        var completions = 0;
        operation.Completed += _ => completions++;

        // Returns when the transfer is over but does not publish it. Until the queue is drained
        // the request still looks unfinished: no text, code 0 and no completion call.
        request.WaitUntilTransferFinished();

        Assert.True(operation.keepWaiting);
        Assert.False(request.isDone);
        Assert.Equal("", request.text);
        Assert.Equal(0, request.responseCode);
        Assert.Equal(0, completions);

        MainThreadQueue.Drain();

        Assert.False(operation.keepWaiting);
        Assert.Equal("hello", request.text);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Waiting_synchronously_publishes_at_once_and_only_once()
    {
        using var request = WebRequest.Get(_server.Url("/ok"));
        var operation = request.SendWebRequest();
        var completions = 0;
        operation.Completed += _ => completions++;

        operation.WaitForCompletion();

        Assert.True(request.isDone);
        Assert.Equal("hello", request.text);
        Assert.Equal(1, completions);
        // The synchronous wait has already published the result, so draining the queue afterwards
        // must not raise Completed again.
        MainThreadQueue.Drain();
        Assert.Equal(1, completions);

        var late = 0;
        // A listener added after completion is called at once, so subscribing late does not miss
        // the outcome.
        operation.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_waited_request_is_sent_exactly_once_whichever_thread_takes_it(bool letTheWorkerStart)
    {
        // The waiting thread runs a transfer no worker has taken yet; the two must never both send it.
        var markers = new List<string>();
        // Which thread takes the transfer depends on timing, so 20 rounds give both outcomes a
        // chance to occur.
        for (var i = 0; i < 20; i++)
        {
            var marker = Guid.NewGuid().ToString("N");
            markers.Add(marker);
            using var request = WebRequest.Post(_server.Url("/echo"), marker, "text/plain");
            var operation = request.SendWebRequest();
            var completions = 0;
            operation.Completed += _ => completions++;
            // The short pause gives a worker time to take the transfer first; without it the
            // waiting thread has the better chance.
            if (letTheWorkerStart) Thread.Sleep(2);

            operation.WaitForCompletion();

            Assert.Equal("", request.error);
            Assert.Equal("{}", request.text);
            Assert.Equal(1, completions);
        }
        MainThreadQueue.Drain();
        foreach (var marker in markers)
        {
            // The marker is the whole body, so a request sent twice would give two matches and
            // fail, and one never sent would give none.
            Assert.Single(_server.Received, r => r.Body.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(marker)));
        }
    }

    [Fact]
    public void Aborting_ends_a_transfer_in_flight()
    {
        using var request = WebRequest.Get(_server.Url("/hang"));
        var operation = request.SendWebRequest();

        // The server never answers this path, so without the abort the wait would end only after
        // the stall time, with a different error.
        request.Abort();
        operation.WaitForCompletion();

        Assert.Equal("Request aborted", request.error);
        Assert.True(request.isNetworkError);
    }

    [Fact]
    public void A_large_body_arrives_whole_with_its_length_and_headers()
    {
        using var request = WebRequest.Get(_server.Url("/big")).Run();

        Assert.Equal(LoopbackServer.BigBody, request.bytes);
        Assert.Equal(LoopbackServer.BigLength, request.downloadedBytes);
        Assert.Equal(LoopbackServer.BigLength.ToString(), request.GetResponseHeader("content-length"));
    }

    [Fact]
    public void A_download_to_file_goes_through_a_temporary_file_into_missing_folders()
    {
        // Neither "downloads" nor "deep" exists yet, so the request has to create them.
        var target = Path.Combine(_app.DataFolder, "downloads", "deep", "big.bin");

        using var request = new WebRequest(_server.Url("/big")) { downloadFilePath = target }.Run();

        Assert.Equal("", request.error);
        Assert.Equal(LoopbackServer.BigBody, File.ReadAllBytes(target));
        // A body written to a file is not kept in memory as well.
        Assert.Empty(request.bytes);
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_connection_dropped_in_the_middle_of_the_body_is_a_failure_not_a_short_success()
    {
        using var request = WebRequest.Get(_server.Url("/cut")).Run();

        Assert.StartsWith("Connection lost: ", request.error);
        Assert.True(request.isNetworkError);
        Assert.Empty(request.bytes);
    }

    /// <summary>
    /// Three ways to fail: an error status that has a body of its own, silence, and a connection
    /// cut partway. In none of them may received bytes reach the target.
    /// </summary>
    [Theory]
    [InlineData("/status/404")]
    [InlineData("/stall")]
    [InlineData("/cut")]
    public void A_failed_download_leaves_the_existing_file_untouched(string path)
    {
        var target = Path.Combine(_app.DataFolder, "keep.bin");
        File.WriteAllText(target, "old content");

        using var request = new WebRequest(_server.Url(path)) { downloadFilePath = target }.Run();

        Assert.NotEqual("", request.error);
        Assert.Equal("old content", File.ReadAllText(target));
        // The wildcard also catches a partial file left beside the target under a longer name.
        Assert.Equal([target], Directory.GetFiles(_app.DataFolder, "keep.bin*"));
    }

    [Fact]
    public void A_request_is_sent_once_and_its_body_is_gone_after_dispose()
    {
        var request = WebRequest.Get(_server.Url("/ok")).Run();

        // A request object cannot be reused; a second transfer needs a new one.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.text);
        // After disposal the body can no longer be read, but the error text still can, so the
        // outcome can be reported later.
        Assert.Equal("", request.error);
    }
}
