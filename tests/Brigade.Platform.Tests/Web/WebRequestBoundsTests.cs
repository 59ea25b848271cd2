/*
 * Runs transfers against a loopback server that misbehaves on purpose and checks the error each
 * one ends with. The settings written for the app folder fix the stall time, the deadline and the
 * body limit, and the constructor applies them before a request is made. xUnit shares the server
 * among the tests of the class but builds a new instance, and so a new app folder, for each test
 * case. Downloads to a file are also checked for what they leave on disk.
 */
using Brigade.Platform.Tests.Device;

namespace Brigade.Platform.Tests.Web;

/// <summary>What a hostile or broken server can make a transfer do: never more memory than the limit, never
/// longer than the deadline, never a redirect taken for a result.</summary>
public sealed class WebRequestBoundsTests : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4194304, the same number as webMaxBodyBytes in the settings below and in
    /// the expected messages; change them together.
    /// </summary>
    private const long Limit = 4 << 20;
    private readonly LoopbackServer _server;
    private readonly AppFolderFixture _app = new("""{ "webStallTimeoutSeconds": 1.5, "webDeadlineSeconds": 2, "webMaxBodyBytes": 4194304 }""");

    public WebRequestBoundsTests(LoopbackServer server)
    {
        _server = server;
        _app.Configure();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The first two bodies are caught by counting the bytes received. The last is refused for its
    /// declared length alone, 2147483648 bytes.
    /// </summary>
    [Theory]
    [InlineData("/flood/64", "Response too large: more than 4194304 bytes received")]
    [InlineData("/gzip-bomb", "Response too large: more than 4194304 bytes received")]
    [InlineData("/lying-length", "Response too large: 2147483648 bytes declared")]
    public void A_body_past_the_limit_fails_while_it_is_read(string path, string error)
    {
        // Counts allocations of the whole process on all threads, so work done off this thread is
        // included, and so is anything else running at the time.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = WebRequest.Get(_server.Url(path)).Run();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.StartsWith(error, request.error);
        Assert.Empty(request.bytes);
        // Never the declared 2 GB nor the inflated 64 MiB: a few times the limit at most went through memory
        // (the growing body buffer, and the loopback server's own share, which runs in this process).
        Assert.True(allocated < 8 * Limit, $"{allocated:N0} bytes allocated");
    }

    [Fact]
    public void A_request_may_set_a_smaller_limit_of_its_own()
    {
        // The request's own limit applies although the settings allow 4194304 bytes, and the
        // message names the limit that was used.
        using var request = new WebRequest(_server.Url("/big")) { maxBodyBytes = 1000 }.Run();

        Assert.Equal("Response too large: " + LoopbackServer.BigLength + " bytes declared, at most 1000 accepted", request.error);
    }

    [Fact]
    public void A_download_to_a_file_past_the_limit_leaves_no_file_behind()
    {
        var target = Path.Combine(_app.DataFolder, "flood.bin");
        using var request = new WebRequest(_server.Url("/flood/64")) { downloadFilePath = target }.Run();

        Assert.StartsWith("Response too large", request.error);
        Assert.False(File.Exists(target));
        // The pattern also matches names that merely begin with the target's name, so a leftover
        // partial file such as "flood.bin" plus a suffix would fail the test.
        Assert.Empty(Directory.GetFiles(_app.DataFolder, "flood.bin*"));
    }

    [Fact]
    public void A_trickle_that_never_stalls_still_ends_at_the_deadline()
    {
        // A byte every 300 ms never trips the 1.5 s stall guard, but the whole takes longer than 2 s.
        using var request = WebRequest.Get(_server.Url("/drip")).Run();

        Assert.Equal("Request deadline: not finished after 2 seconds", request.error);
        Assert.True(request.isNetworkError);
    }

    /// <summary>
    /// Ten redirects are the most that are followed, so 3 reach the body, while 11 and an endless
    /// loop fail alike. The same "/redirect-away" is refused or followed depending only on
    /// sameHostRedirectsOnly.
    /// </summary>
    [Theory]
    [InlineData("/redirect/3", false, "", "hello")]
    [InlineData("/redirect/11", false, "Too many redirects: more than 10", "")]
    [InlineData("/redirect-loop", false, "Too many redirects: more than 10", "")]
    [InlineData("/redirect-bare", false, "Redirect without a location: HTTP/1.1 302 Found", "")]
    [InlineData("/redirect-away", true, "Redirect to another host refused: http://localhost:", "")]
    [InlineData("/redirect-away", false, "", "hello")]
    public void Redirects_are_followed_within_bounds_and_a_refused_one_is_an_error(string path, bool sameHostOnly, string error, string body)
    {
        using var request = new WebRequest(_server.Url(path)) { sameHostRedirectsOnly = sameHostOnly }.Run();

        Assert.StartsWith(error, request.error);
        // Any text starts with an empty string, so the check above proves nothing for the
        // successful cases; this one demands that there is no error at all.
        if (error.Length == 0) Assert.Equal("", request.error);
        Assert.Equal(body, request.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_with_an_expected_digest_replaces_the_file_only_when_the_digest_matches(bool matches)
    {
        var target = Path.Combine(_app.DataFolder, "big.bin");
        Directory.CreateDirectory(_app.DataFolder);
        // An older file stands at the target, so a mismatch can be seen to keep it and a match to
        // replace it.
        File.WriteAllText(target, "the copy before");
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(LoopbackServer.BigBody));

        using var request = new WebRequest(_server.Url("/big")) { downloadFilePath = target, expectedMd5 = matches ? digest : new string('0', 32) }.Run();

        if (matches)
        {
            Assert.Equal("", request.error);
            Assert.Equal(LoopbackServer.BigBody, File.ReadAllBytes(target));
        }
        else
        {
            Assert.Equal("Digest mismatch: MD5 " + digest + ", expected " + new string('0', 32), request.error);
            Assert.Equal("the copy before", File.ReadAllText(target));
        }
        // In both cases only the target remains, with no temporary file beside it.
        Assert.Single(Directory.GetFiles(_app.DataFolder));
    }

    [Fact]
    public void A_download_that_cannot_be_written_says_so_apart_from_the_network()
    {
        Directory.CreateDirectory(_app.DataFolder);
        // A plain file stands where the download path needs a folder, so writing fails locally
        // although the server answers normally.
        var blocker = Path.Combine(_app.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "");

        using var request = new WebRequest(_server.Url("/ok")) { downloadFilePath = Path.Combine(blocker, "x.bin") }.Run();

        // A caller can tell a disk failure from a network failure by writeError being set.
        Assert.NotNull(request.writeError);
        Assert.StartsWith("Cannot write '", request.error);
    }
}
