using System.Net;
using System.Net.Sockets;
using System.Text;
using Brigade.Platform.Tests.Device;

namespace Brigade.Platform.Tests.Web;

public sealed class WebRequestHttpTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly AppFolderFixture _app = new("""{ "webStallTimeoutSeconds": 1.5 }""");

    public WebRequestHttpTests(LoopbackServer server)
    {
        _server = server;
        _app.Configure();
    }

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("/ok", 200, "", "hello")]
    [InlineData("/status/404", 404, "HTTP/1.1 404 Not Found", "body of 404")]
    [InlineData("/status/500", 500, "HTTP/1.1 500 Internal Server Error", "body of 500")]
    [InlineData("/status/403", 403, "HTTP/1.1 403 Forbidden", "body of 403")]
    [InlineData("/status/204", 204, "", "")]
    public void Status_body_and_error_text_follow_the_response(string path, long code, string error, string body)
    {
        using var request = WebRequest.Get(_server.Url(path)).Run();

        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
        Assert.Equal(code >= 400, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_closed_port_is_a_network_error_saying_the_connection_was_refused()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebRequest.Get("http://127.0.0.1:" + port + "/ok").Run();

        Assert.Equal("Cannot connect to destination host: connection refused", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_after_the_set_seconds()
    {
        using var request = new WebRequest(_server.Url("/hang")) { Timeout = 1 }.Run();

        Assert.Equal("Request timeout after 1 second", request.Error);
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void A_transfer_without_a_time_out_fails_when_no_data_arrives_for_the_stall_time()
    {
        using var request = WebRequest.Get(_server.Url("/stall")).Run();

        Assert.Equal("Request stalled: no data received for 1.5 seconds", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_server_that_never_answers_a_request_without_time_out_stalls_instead_of_hanging()
    {
        using var request = WebRequest.Get(_server.Url("/hang")).Run();

        Assert.StartsWith("Request stalled", request.Error);
    }

    [Fact]
    public void Data_that_keeps_arriving_keeps_a_long_transfer_alive()
    {
        // 8 bytes, 300 ms apart: longer in all than the 1.5 s stall time, but never silent for that long.
        using var request = WebRequest.Get(_server.Url("/drip")).Run();

        Assert.Equal("", request.Error);
        Assert.Equal("abcdefgh", request.Text);
    }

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

        Assert.Equal("", done.Error);
        Assert.Equal("received", done.Text);
        var (method, received, headers) = Assert.Single(_server.Received, r => r.Headers.GetValueOrDefault("X-Brigade-Test") == marker);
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

        request.WaitUntilTransferFinished();

        Assert.True(operation.KeepWaiting);
        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(0, completions);

        MainThreadQueue.Drain();

        Assert.False(operation.KeepWaiting);
        Assert.Equal("hello", request.Text);
        Assert.Equal(200, request.ResponseCode);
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

        Assert.True(request.IsDone);
        Assert.Equal("hello", request.Text);
        Assert.Equal(1, completions);
        MainThreadQueue.Drain();
        Assert.Equal(1, completions);

        var late = 0;
        operation.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Aborting_ends_a_transfer_in_flight()
    {
        using var request = WebRequest.Get(_server.Url("/hang"));
        var operation = request.SendWebRequest();

        request.Abort();
        operation.WaitForCompletion();

        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void A_large_body_arrives_whole_with_its_length_and_headers()
    {
        using var request = WebRequest.Get(_server.Url("/big")).Run();

        Assert.Equal(LoopbackServer.BigBody, request.Bytes);
        Assert.Equal(LoopbackServer.BigLength, request.DownloadedBytes);
        Assert.Equal(LoopbackServer.BigLength.ToString(), request.GetResponseHeader("content-length"));
    }

    [Fact]
    public void A_download_to_file_goes_through_a_temporary_file_into_missing_folders()
    {
        var target = Path.Combine(_app.DataFolder, "downloads", "deep", "big.bin");

        using var request = new WebRequest(_server.Url("/big")) { DownloadFilePath = target }.Run();

        Assert.Equal("", request.Error);
        Assert.Equal(LoopbackServer.BigBody, File.ReadAllBytes(target));
        Assert.Empty(request.Bytes);
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_connection_dropped_in_the_middle_of_the_body_is_a_failure_not_a_short_success()
    {
        using var request = WebRequest.Get(_server.Url("/cut")).Run();

        Assert.StartsWith("Connection lost: ", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("/status/404")]
    [InlineData("/stall")]
    [InlineData("/cut")]
    public void A_failed_download_leaves_the_existing_file_untouched(string path)
    {
        var target = Path.Combine(_app.DataFolder, "keep.bin");
        File.WriteAllText(target, "old content");

        using var request = new WebRequest(_server.Url(path)) { DownloadFilePath = target }.Run();

        Assert.NotEqual("", request.Error);
        Assert.Equal("old content", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_app.DataFolder, "keep.bin*"));
    }

    [Fact]
    public void A_request_is_sent_once_and_its_body_is_gone_after_dispose()
    {
        var request = WebRequest.Get(_server.Url("/ok")).Run();

        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.Text);
        Assert.Equal("", request.Error);
    }
}
