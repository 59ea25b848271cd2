/*
 * Tests the extra services of the content server: an event collector at /collect, a friends list
 * and profile pictures. Each case starts a real server on a loopback port with both services
 * switched on and talks to it over HTTP. The temporary folder is both the served content and the
 * place of the collector's file, and requests are logged to a StringWriter that a test can
 * inspect. The last test starts a second server without the services to show that the same paths
 * then behave like ordinary files.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Brigade.Platform;

namespace Brigade.Tools.Tests;

public sealed class ServeServicesTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("serve-services-").FullName;
    private readonly StringWriter _log = new();
    private ContentServer _server = null!;
    private HttpClient _http = null!;

    /// <summary>
    /// The server creates this file only when it accepts an event, so the tests take a missing file
    /// to mean that nothing was kept.
    /// </summary>
    private string CollectFile => Path.Combine(_root, "events.jsonl");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, and the client then takes the real address from
        // the server.
        _server = await ContentServer.StartAsync(_root, IPAddress.Loopback, 0, _log, services: new ServeServices(CollectFile, Graph: true));
        _http = new HttpClient { BaseAddress = _server.Address };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The first body contains a line break and extra spaces; it has to be stored compacted,
    /// because a break inside an event would split it over two lines of the file. An array is valid
    /// JSON but not an object, so it is refused like broken or empty input.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"a\",\n \"values\": {\"k\": \"v\"}}", HttpStatusCode.NoContent, "{\"event\":\"a\",\"values\":{\"k\":\"v\"}}")]
    [InlineData("[1, 2]", HttpStatusCode.BadRequest, null)]
    [InlineData("{\"event\": ", HttpStatusCode.BadRequest, null)]
    [InlineData("", HttpStatusCode.BadRequest, null)]
    public async Task The_collector_keeps_each_JSON_object_as_one_line_and_refuses_anything_else(string body, HttpStatusCode status, string? line)
    {
        using var response = await _http.PostAsync("collect", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, response.StatusCode);
        var lines = File.Exists(CollectFile) ? File.ReadAllLines(CollectFile) : [];
        Assert.Equal(line is null ? [] : [line], lines);
    }

    [Fact]
    public async Task The_collector_refuses_a_body_over_64_KB_and_posts_elsewhere_are_not_allowed()
    {
        // 70 * 1024 is 71,680 characters, over the limit of 65,536 bytes even without the JSON
        // around them.
        var big = "{\"event\":\"" + new string('x', 70 * 1024) + "\"}";
        using (var response = await _http.PostAsync("collect", new StringContent(big)))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        using (var response = await _http.PostAsync("entrance.json", new StringContent("{}")))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        }
        // Neither refusal may leave a file behind, not even an empty one.
        Assert.False(File.Exists(CollectFile));
    }

    [Fact]
    public async Task The_friends_list_needs_an_access_token_which_the_request_log_never_shows()
    {
        using (var refused = await _http.GetAsync("me/friends"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Contains("\"error\"", await refused.Content.ReadAsStringAsync());
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, "me/friends");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "secret-token-123");
        using var response = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("{\"data\":[{\"id\":\"1000000002\",\"name\":\"Ada Baker\"}", text);
        // The accepted request carried the token, so this checks the log after the token was
        // really sent.
        Assert.DoesNotContain("secret-token-123", _log.ToString());
    }

    /// <summary>
    /// The size is 128 when none is asked for and at most 512. The picture stays square when the
    /// sides differ: 64 by 200 gives 64 by 64. An id with a dot in it is refused.
    /// </summary>
    [Theory]
    [InlineData("1000000002/picture?type=square&height=128&width=128", HttpStatusCode.OK, 128)]
    [InlineData("abc/picture?width=5000&height=5000", HttpStatusCode.OK, 512)]
    [InlineData("abc/picture?width=64&height=200", HttpStatusCode.OK, 64)]
    [InlineData("abc/picture", HttpStatusCode.OK, 128)]
    [InlineData("a.b/picture", HttpStatusCode.BadRequest, 0)]
    public async Task Pictures_are_square_JPEGs_of_the_asked_size_within_bounds(string path, HttpStatusCode status, int size)
    {
        using var response = await _http.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
        // A refusal has no picture to decode, so its size column is unused.
        if (status != HttpStatusCode.OK) return;
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        var texture = Texture2D.Decode(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal((size, size), (texture!.width, texture.height));
    }

    [Fact]
    public async Task Without_the_options_the_service_paths_are_plain_missing_files()
    {
        await using var plain = await ContentServer.StartAsync(_root, IPAddress.Loopback, 0, TextWriter.Null);
        using var http = new HttpClient { BaseAddress = plain.Address };
        using (var response = await http.GetAsync("me/friends")) Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        using (var response = await http.PostAsync("collect", new StringContent("{}"))) Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
