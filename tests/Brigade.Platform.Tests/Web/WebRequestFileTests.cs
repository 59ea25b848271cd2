/*
 * Checks requests that read local files and archive entries instead of a web server, and how any
 * request hands over its outcome. Each test writes its files into a folder with spaces in its
 * name, builds a URL or path to them, runs the request, and compares text, bytes, error and
 * response code. Later tests cover decoding a body as an image, very long time-outs, completion
 * listeners, and waiting synchronously with or without a target file. The fixture supplies
 * settings and log capture and is disposed after each test.
 */
using System.IO.Compression;
using System.Text;
using Brigade.Platform.Tests.Device;

namespace Brigade.Platform.Tests.Web;

public sealed class WebRequestFileTests : IDisposable
{
    private readonly AppFolderFixture _app = new("{}");
    private readonly string _folder;

    public WebRequestFileTests()
    {
        _app.Configure();
        // The spaces in the name make the tests built on this folder cover unescaped spaces in
        // URLs as well.
        _folder = Path.Combine(_app.Root, "files with space");
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => _app.Dispose();

    public static TheoryData<string> UrlForms => new()
    {
        "file://{0}",
        "file:///{0}",
        "file://localhost{0}",
        "{0}",
    };

    [Theory]
    [MemberData(nameof(UrlForms))]
    public void A_present_file_is_read_in_every_url_form(string form)
    {
        var path = Path.Combine(_folder, "version.xml");
        File.WriteAllText(path, "<manifest/>");

        using var request = WebRequest.Get(string.Format(form, path)).Run();

        Assert.Equal("", request.error);
        // A file that was read reports 200 like a successful web response, so callers can treat
        // both kinds alike.
        Assert.Equal(200, request.responseCode);
        Assert.Equal("<manifest/>", request.text);
    }

    [Fact]
    public void A_url_with_escaped_characters_reaches_the_file()
    {
        var path = Path.Combine(_folder, "a b#1.txt");
        File.WriteAllText(path, "x");

        // AbsoluteUri turns the space into %20 and '#' into %23, so the request has to unescape
        // the path to find the file. An unescaped '#' would normally start a fragment.
        using var request = WebRequest.Get(new Uri(path).AbsoluteUri).Run();

        Assert.Equal("", request.error);
        Assert.Equal("x", request.text);
    }

    [Theory]
    [MemberData(nameof(UrlForms))]
    public void A_missing_file_is_a_clear_error_in_every_url_form(string form)
    {
        var path = Path.Combine(_folder, "missing.xml");

        using var request = WebRequest.Get(string.Format(form, path)).Run();

        // The message holds the plain path whichever URL form was asked for, and a missing file
        // counts as a network error with response code 0.
        Assert.Equal("File not found: " + path, request.error);
        Assert.True(request.isNetworkError);
        Assert.Equal(0, request.responseCode);
        Assert.Empty(request.bytes);
    }

    [Fact]
    public void A_folder_is_not_read_as_a_file()
    {
        using var request = WebRequest.Get("file://" + _folder).Run();

        Assert.Contains("it is a folder", request.error);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_that_bytes_keep()
    {
        var path = Path.Combine(_folder, "bom.txt");
        // The first three bytes are the UTF-8 byte order mark. The text comes out as two
        // characters while the raw body keeps all five bytes.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k']);

        using var request = WebRequest.Get("file://" + path).Run();

        Assert.Equal("ok", request.text);
        Assert.Equal(5, request.bytes.Length);
    }

    /// <summary>
    /// Builds a small package and returns its path. The archive is disposed as the method returns,
    /// which writes the zip directory, so callers get a complete file. Create mode refuses an
    /// existing file, so call this once per test folder.
    /// </summary>
    private string MakeApk()
    {
        var apk = Path.Combine(_folder, "brigade.apk");
        using var zip = ZipFile.Open(apk, ZipArchiveMode.Create);
        foreach (var (name, text) in new[] { ("assets/res/version.xml", "<v/>"), ("assets/entry/AutoUpdateInit.bytes", "bGVh"), ("assets/a b.txt", "spaced") })
        {
            // Disposed at the end of each pass, because a zip archive being created allows only
            // one entry to be open for writing at a time. The encoding adds no byte order mark, so
            // entries hold just the given text.
            using var writer = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
            writer.Write(text);
        }

        return apk;
    }

    /// <summary>
    /// The last case shows that the entry name is unescaped: "a%20b.txt" finds the entry "a b.txt".
    /// </summary>
    [Theory]
    [InlineData("assets/res/version.xml", "<v/>")]
    [InlineData("assets/entry/AutoUpdateInit.bytes", "bGVh")]
    [InlineData("assets/a%20b.txt", "spaced")]
    public void An_archive_entry_is_read_through_a_jar_url(string entry, string expected)
    {
        var apk = MakeApk();

        using var request = WebRequest.Get("jar:file://" + apk + "!/" + entry).Run();

        Assert.Equal("", request.error);
        Assert.Equal(expected, request.text);
        Assert.Equal(200, request.responseCode);
    }

    [Fact]
    public void Streaming_assets_under_android_emulation_are_read_from_the_package()
    {
        File.Copy(MakeApk(), Path.Combine(_app.AppFolder, "brigade.apk"));
        // The platform is switched before streamingAssetsPath is read. Under Android that path
        // leads into the package's "assets" folder, so adding "/res/version.xml" reaches the entry
        // "assets/res/version.xml".
        _app.Restart(RuntimePlatform.Android);

        using var request = WebRequest.Get(Application.streamingAssetsPath + "/res/version.xml").Run();

        Assert.Equal("<v/>", request.text);
    }

    [Fact]
    public void A_missing_entry_a_missing_archive_and_a_damaged_archive_are_clear_errors()
    {
        var apk = MakeApk();
        var damaged = Path.Combine(_folder, "damaged.apk");
        File.WriteAllBytes(damaged, Encoding.ASCII.GetBytes("this is not a zip archive at all"));
        var missing = Path.Combine(_folder, "missing.apk");

        // Three failures at different depths: the archive opens but lacks the entry, the archive
        // file is absent, and the file exists but is no zip. Each message names the archive's
        // path, so the cause can be told from the text.
        using var noEntry = WebRequest.Get("jar:file://" + apk + "!/assets/none.xml").Run();
        using var noArchive = WebRequest.Get("jar:file://" + missing + "!/assets/res/version.xml").Run();
        using var broken = WebRequest.Get("jar:file://" + damaged + "!/assets/res/version.xml").Run();

        Assert.Equal("Entry not found: 'assets/none.xml' in " + apk, noEntry.error);
        Assert.Equal("File not found: " + missing, noArchive.error);
        Assert.Equal("Archive is damaged: " + damaged, broken.error);
        Assert.All(new[] { noEntry, noArchive, broken }, r => Assert.True(r.isNetworkError));
    }

    [Theory]
    [InlineData("ftp://example.invalid/file", "Unsupported URL scheme 'ftp'")]
    [InlineData("relative/path.txt", "Unsupported URL: neither a web address nor an absolute path")]
    [InlineData("file://relative/path.txt", "File URL must name an absolute path")]
    [InlineData("jar:file:///tmp/x.apk", "Malformed archive URL: expected jar:file://<archive>!/<entry>")]
    [InlineData("jar:file:///tmp/x.apk!/", "Malformed archive URL: expected jar:file://<archive>!/<entry>")]
    [InlineData("http://", "Malformed URL")]
    public void Urls_that_name_nothing_readable_complete_with_an_error(string url, string error)
    {
        using var request = WebRequest.Get(url).Run();

        Assert.Equal(error, request.error);
        Assert.True(request.isNetworkError);
    }

    [Fact]
    public void An_image_body_decodes_into_a_texture_and_other_bodies_give_none()
    {
        var image = new Texture2D(2, 1);
        image.SetPixelBytes(0, 0, 255, 0, 0, 255);
        // An alpha of 128 checks that partial transparency survives encoding to PNG and decoding
        // again.
        image.SetPixelBytes(1, 0, 0, 0, 255, 128);
        var png = Path.Combine(_folder, "picture.png");
        File.WriteAllBytes(png, image.EncodeToPNG());
        var text = Path.Combine(_folder, "not-a-picture.png");
        File.WriteAllText(text, "plain text");

        using var picture = WebRequest.Get("file://" + png).Run();
        using var notPicture = WebRequest.Get("file://" + text).Run();
        using var missing = WebRequest.Get("file://" + Path.Combine(_folder, "absent.png")).Run();

        var texture = picture.texture;
        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture.width, texture.height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), texture.GetPixelBytes(0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)128), texture.GetPixelBytes(1, 0));
        // Reading the property again returns the same texture, so the body is not decoded into a
        // new one each time.
        Assert.Same(texture, picture.texture);
        Assert.Null(notPicture.texture);
        // A body that is no image gives null and logs an error naming the file.
        Assert.Contains(_app.Lines(LogLevel.Error), l => l.Contains("not-a-picture.png"));
        Assert.Null(missing.texture);
    }

    [Theory]
    // settings, the request's own time-out: limits beyond what a timer holds still let the transfer run
    [InlineData("{}", int.MaxValue)]
    [InlineData("{ \"webStallTimeoutSeconds\": 1e12 }", 0)]
    public void Very_long_time_outs_do_not_break_the_transfer(string settings, int timeout)
    {
        // Settings are written first and the app restarted after, so that the new values are in
        // force for the request. As an example of the size, int.MaxValue seconds is about 2.1e12
        // milliseconds, far above what a 32-bit count can hold.
        _app.WriteSettings(settings);
        _app.Restart();
        var path = Path.Combine(_folder, "long.txt");
        File.WriteAllText(path, "patience");

        using var request = new WebRequest(path) { timeout = timeout }.Run();

        Assert.Equal("", request.error);
        Assert.Equal("patience", request.text);
    }

    [Fact]
    public void Every_completion_listener_hears_of_the_outcome_even_when_one_throws()
    {
        var path = Path.Combine(_folder, "heard.txt");
        File.WriteAllText(path, "done");
        using var request = WebRequest.Get(path);
        var operation = request.SendWebRequest();
        var heard = new List<string>();
        // The failing listener is registered first on purpose: if its exception ended the round,
        // the second would hear nothing. The exception ends up in the captured log instead of
        // reaching the caller of Pump.
        operation.Completed += _ => throw new InvalidOperationException("listener failed");
        operation.Completed += op => heard.Add(op.request.text);

        operation.Pump();

        Assert.Equal(["done"], heard);
        Assert.Contains(_app.Capture.messages, m => m.Contains("listener failed"));
    }

    [Theory]
    [InlineData("memory", "", "0123456789")]
    [InlineData("file, digest matches", "", "0123456789")]
    [InlineData("file, digest differs", "Digest mismatch", "old")]
    public void A_request_waited_for_synchronously_completes_as_one_pumped_by_frames(string into, string error, string stored)
    {
        var source = Path.Combine(_folder, "bundle.ab");
        File.WriteAllText(source, "0123456789");
        // The target has the source's name but its own folder, so the listing at the end shows
        // only what the transfer left there.
        var target = Path.Combine(_folder, "store", "bundle.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        using var request = WebRequest.Get(source);
        if (into != "memory")
        {
            request.downloadFilePath = target;
            request.downloadFlushToDisk = false;
            // The expected digest is the MD5 of the source text in lower-case hex, or one that
            // does not match, in which case "old" must stay in the file.
            request.expectedMd5 = into.EndsWith("matches", StringComparison.Ordinal)
                ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.ASCII.GetBytes("0123456789")))
                : new string('0', 32);
        }

        request.SendWebRequest().WaitForCompletion();

        Assert.True(request.isDone);
        Assert.StartsWith(error, request.error, StringComparison.Ordinal);
        if (into == "memory") Assert.Equal("0123456789", request.text);
        else Assert.Equal(stored, File.ReadAllText(target));
        // Nothing of the transfer is left beside the file, and nothing is published a second time.
        Assert.Equal(["bundle.ab"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        MainThreadQueue.Drain();
        Assert.True(request.isDone);
    }
}
