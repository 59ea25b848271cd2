/*
 * Drives HttpMsg the way game scripts do: Lua code starts downloads and posts, the headless host
 * steps frames until an outcome shows, and C# asserts on it. Outcomes are read from the Lua table
 * results, the captured log, the files under a temporary folder and the records of the loopback
 * server. The server is shared by the tests of the class, while the folder, host, Lua environment
 * and component are made anew for each test. Nothing is reported until frames are stepped, so a
 * test starts its transfer first and then waits with StepUntil or WaitFor.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brigade.Platform;
using Brigade.Testing;

namespace Brigade.Shell.Tests.Net;

/// <summary>
/// Scripts posting and downloading through an <see cref="HttpMsg"/> component against Kestrel on loopback,
/// frames stepped by a headless host, outcomes read back from what the scripts recorded.
/// </summary>
public sealed class HttpMsgTests : IClassFixture<LoopbackServer>, IDisposable
{
    // Every onReturn the scripts pass records what it was given under a tag; the request's members are read
    // during the call, as a script must.
    private const string Prelude = """
        results = {}
        calls = 0
        function keep(tag)
            return function(ok, r)
                calls = calls + 1
                local e = { ok = ok, order = calls }
                if ok then
                    e.code = r.ResponseCode
                    e.text = r.Text
                    e.len = #r.Bytes
                    e.error = r.Error
                    e.file = r.FilePath
                    e.url = r.Url
                else
                    e.error = r
                end
                results[tag] = e
            end
        end
        """;

    private readonly LoopbackServer _server;
    private readonly string _root;
    private readonly string _data;
    private readonly HeadlessHost _host;
    private readonly LuaHost _lua = new();
    private readonly SceneObject _object;
    private readonly HttpMsg _http;

    public HttpMsgTests(LoopbackServer server)
    {
        _server = server;
        // A fresh GUID keeps the folders of different tests apart, so the exact file lists
        // asserted below hold only this test's files.
        _root = Path.Combine(Path.GetTempPath(), "brigade-http-" + Guid.NewGuid().ToString("N"));
        var app = Path.Combine(_root, "app");
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(app);
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(app, "settings.json"),
            """{ "productName": "HttpTest", "contentServerUrl": "http://127.0.0.1:9/content" }""");
        // The config singleton is static and would outlive a test, so it is cleared before the
        // host is built and once more in Dispose.
        Singleton<HotUpdateConfig>.Reset();
        _host = new HeadlessHost(appFolder: app, dataFolder: _data);
        _object = new SceneObject("http");
        _http = _object.AddComponent<HttpMsg>();
        _lua.SetGlobal("http", _http);
        // The prelude must run before any script that calls keep, since it creates results and the
        // call counter.
        _lua.DoString(Prelude, "prelude");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
        Singleton<HotUpdateConfig>.Reset();
        // A folder that cannot be deleted because of an IOException is left behind, so cleanup
        // does not fail a test whose assertions passed.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Run(string script) => _lua.DoString(script, "test");

    /// <summary>
    /// Gives null until the callback made by keep(tag) has stored its entry, because Lua's nil does
    /// not cast to a table. The tag is pasted into Lua source between single quotes, so it must be
    /// a plain word.
    /// </summary>
    private LuaTableRef? Result(string tag) => _lua.DoString($"return results['{tag}']", "read")[0] as LuaTableRef;

    /// <summary>
    /// Steps frames until the entry exists and fails the test after 20 seconds. It only proves that
    /// onReturn was called; the caller still has to check ok.
    /// </summary>
    private LuaTableRef WaitFor(string tag)
    {
        Assert.True(_host.StepUntil(() => Result(tag) is not null, TimeSpan.FromSeconds(20)), "onReturn was not called for " + tag);
        return Result(tag)!;
    }

    /// <summary>
    /// The url and folder travel as globals instead of being pasted into the script, so
    /// backslashes, line breaks and quotes in them reach HttpMsg unchanged.
    /// </summary>
    private void LoadFile(string url, string savePath, string tag)
    {
        _lua.SetGlobal("url", url);
        _lua.SetGlobal("savePath", savePath);
        Run($"http:LoadFile(url, savePath, keep('{tag}'))");
    }

    /// <summary>
    /// Asks the system for a free port by binding to port 0, then stops the listener so that
    /// nothing is listening there and a connection is refused.
    /// </summary>
    private static string ClosedPortUrl(string path)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port + path;
    }

    /// <summary>
    /// Lists files only, at any depth, as sorted relative paths, so a test can compare the whole
    /// content of a folder at once. Empty folders do not show up, and a missing folder counts as
    /// empty.
    /// </summary>
    private string[] FilesUnder(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order().ToArray()
            : [];

    private string[] Logged(LogLevel level) =>
        _host.logCapture.entries.Where(e => e.level == level).Select(e => e.message).ToArray();

    // ----- downloads -----

    [Theory]
    [InlineData("downloads", "/files/menu.json", "downloads/menu.json")]
    [InlineData("deep/er/folder", "/files/pic.png", "deep/er/folder/pic.png")]
    [InlineData("cache", "/files/list.json?v=3&lang=fa", "cache/list.json?v=3&lang=fa")]
    [InlineData("./cache/", "/a/b/c.txt", "cache/c.txt")]
    public void A_download_is_stored_under_the_data_folder_by_the_last_segment_of_its_url(string savePath, string pathAndQuery, string stored)
    {
        LoadFile(_server.Url(pathAndQuery), savePath, "t");

        var r = WaitFor("t");
        var body = LoopbackServer.BodyFor(pathAndQuery);
        // The stored path is expected in tidy form: "./cache/" with /a/b/c.txt must be reported as
        // cache/c.txt under the data folder, and a query such as ?v=3&lang=fa stays part of the
        // file name.
        var full = Path.Combine(_data, stored);
        Assert.True(r.Get<bool>("ok"));
        Assert.Equal(200, r.Get<long>("code"));
        Assert.Equal(body, r.Get<string>("text"));
        // In Lua the length of Bytes counts bytes, so it is compared with the UTF-8 size and not
        // with the number of characters.
        Assert.Equal(Encoding.UTF8.GetByteCount(body), r.Get<long>("len"));
        Assert.Equal("", r.Get<string>("error"));
        Assert.Equal(_server.Url(pathAndQuery), r.Get<string>("url"));
        Assert.Equal(full, r.Get<string>("file"));
        Assert.Equal(Encoding.UTF8.GetBytes(body), File.ReadAllBytes(full));
        Assert.Equal([stored], FilesUnder(_data)); // no temporary file left beside it
    }

    [Fact]
    public void A_download_without_a_folder_stores_nothing_and_still_reports_success()
    {
        LoadFile(_server.Url("/files/menu.json"), "", "t");

        var r = WaitFor("t");
        Assert.True(r.Get<bool>("ok"));
        Assert.Equal(LoopbackServer.BodyFor("/files/menu.json"), r.Get<string>("text"));
        Assert.Equal("", r.Get<string>("file"));
        // Listing from the root, not just the data folder, also catches a file written beside it;
        // only the settings from the constructor may be there.
        Assert.Equal(["app/settings.json"], FilesUnder(_root));
    }

    [Fact]
    public void A_script_adds_the_published_component_to_an_object_and_downloads_through_it()
    {
        var holder = new SceneObject("holder");
        _lua.SetGlobal("holder", holder);
        // The script uses its own component instead of the global http, which shows that the type
        // can be reached from Lua as CS.HttpMsg and added by typeof.
        Run($"""
            local h = holder:AddComponent(CS.typeof(CS.HttpMsg))
            h:LoadFile('{_server.Url("/files/own.txt")}', 'cache', keep('t'))
            """);

        Assert.True(WaitFor("t").Get<bool>("ok"));
        Assert.NotNull(holder.GetComponent<HttpMsg>());
        Assert.Equal(["cache/own.txt"], FilesUnder(_data));
    }

    [Fact]
    public void A_file_of_the_same_name_is_replaced_not_appended_to()
    {
        var path = Path.Combine(_data, "cache", "menu.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old content is deliberately long: writing over it without truncating would leave a
        // tail of x characters after a short body.
        File.WriteAllText(path, new string('x', 4096));

        LoadFile(_server.Url("/files/menu.json"), "cache", "t");

        Assert.True(WaitFor("t").Get<bool>("ok"));
        Assert.Equal(LoopbackServer.BodyFor("/files/menu.json"), File.ReadAllText(path));
    }

    [Fact]
    public void A_download_without_onReturn_is_stored_silently()
    {
        Run($"http:LoadFile('{_server.Url("/files/quiet.txt")}', 'cache', nil)");

        // With no callback there is no entry in results to wait for, so the test polls for the
        // file itself. Reading it at once relies on the download getting its final name by a
        // rename, after the content is complete.
        var path = Path.Combine(_data, "cache", "quiet.txt");
        Assert.True(_host.StepUntil(() => File.Exists(path), TimeSpan.FromSeconds(20)));
        Assert.Equal(LoopbackServer.BodyFor("/files/quiet.txt"), File.ReadAllText(path));
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Theory]
    [InlineData("/status/404", "HTTP/1.1 404 Not Found")]
    [InlineData("refused", "Cannot connect to destination host: connection refused")]
    public void A_failed_download_reports_false_with_the_error_and_writes_nothing(string target, string error)
    {
        // Two different failures are covered: a server that answers with an error status, whose
        // body must not be stored, and a port where no connection is made at all.
        var url = target == "refused" ? ClosedPortUrl("/files/menu.json") : _server.Url(target);
        LoadFile(url, "cache", "t");

        // When ok is false the second argument is the error text itself and not a request, which
        // is why keep stores r directly as error.
        var r = WaitFor("t");
        Assert.False(r.Get<bool>("ok"));
        Assert.Equal(error, r.Get<string>("error"));
        Assert.Empty(FilesUnder(_data));
    }

    [Theory]
    [InlineData("../outside", "/files/a.txt", "climbs out")]
    [InlineData("cache/../../outside", "/files/a.txt", "climbs out")]
    [InlineData("..\\outside", "/files/a.txt", "climbs out")]
    [InlineData("/outside", "/files/a.txt", "absolute")]
    [InlineData("cache\nforged line", "/files/a.txt", "control character")]
    [InlineData("cache", "/files/", "the name is empty")]
    [InlineData("cache", "/files/.", "the name is \".\"")]
    [InlineData("cache", "/files/..", "contains \"..\"")]
    [InlineData("cache", "/files/x?next=a/..", "contains \"..\"")]
    public void A_location_outside_the_data_folder_is_refused_and_nothing_is_fetched_or_written(string savePath, string pathAndQuery, string why)
    {
        // The server is shared, so its counter may already be above zero; only an unchanged count
        // shows that this refusal came before any request was sent.
        var served = _server.Served;
        LoadFile(_server.Url(pathAndQuery), savePath, "t");

        var r = WaitFor("t");
        Assert.False(r.Get<bool>("ok"));
        Assert.StartsWith("Refused to save: ", r.Get<string>("error"));
        Assert.Contains(why, r.Get<string>("error"));
        Assert.Contains(Logged(LogLevel.Error), line => line.Contains(why, StringComparison.Ordinal));
        // The case with a line break in the folder must not split the log entry, or part of the
        // path could pass for a line of its own.
        Assert.DoesNotContain(Logged(LogLevel.Error), line => line.Contains('\n'));
        Assert.Equal(served, _server.Served);
        // From root/data the folder "../outside" would be root/outside, so the search has to start
        // at the root. The next assertion looks for the directory separately because FilesUnder
        // does not list empty folders.
        Assert.Equal(["app/settings.json"], FilesUnder(_root));
        Assert.False(Directory.Exists(Path.Combine(_root, "outside")));
    }

    [Fact]
    public void A_failed_write_is_logged_without_calling_onReturn_and_leaves_no_temporary_file()
    {
        // The target name is taken by a folder, so the final rename must fail.
        var blocked = Path.Combine(_data, "cache", "menu.json");
        Directory.CreateDirectory(blocked);

        LoadFile(_server.Url("/files/menu.json"), "cache", "t");

        Assert.True(_host.StepUntil(() => Logged(LogLevel.Error).Length > 0, TimeSpan.FromSeconds(20)));
        // A few more frames give a late callback the chance to run before its absence is asserted.
        _host.StepFrames(3);
        Assert.Contains("cannot store the download", Logged(LogLevel.Error).Single());
        Assert.Null(Result("t"));
        Assert.True(Directory.Exists(blocked));
        // The blocking folder is not counted here, since only files are listed; a leftover
        // temporary file would be.
        Assert.Empty(FilesUnder(_data));
    }

    [Fact]
    public void The_request_is_released_when_onReturn_returns()
    {
        // The callback keeps the request in a global on purpose, so the same object can be tried
        // again after onReturn has ended.
        Run($$"""
            http:LoadFile('{{_server.Url("/files/menu.json")}}', '', function(ok, r)
                kept = r
                results.t = { ok = ok, alive = r.IsAlive, text = r.Text }
            end)
            """);

        var r = WaitFor("t");
        Assert.True(r.Get<bool>("alive"));
        Assert.Equal(LoopbackServer.BodyFor("/files/menu.json"), r.Get<string>("text"));

        // Reading a released request raises a Lua error, so each of those reads is wrapped in
        // pcall and comes back as false. IsAlive is read without pcall: it must still answer, with
        // false.
        var later = _lua.DoString("""
            local ok, err = pcall(function() return kept.Text end)
            local okBytes = pcall(function() return kept.Bytes end)
            local okCode = pcall(function() return kept.ResponseCode end)
            return ok, err, okBytes, okCode, kept.IsAlive
            """, "later");
        Assert.Equal(false, later[0]);
        Assert.Contains("released when onReturn returned", (string)later[1]!);
        Assert.Equal(false, later[2]);
        Assert.Equal(false, later[3]);
        Assert.Equal(false, later[4]);
    }

    [Fact]
    public void A_script_error_in_onReturn_is_logged_and_later_downloads_still_work()
    {
        Run($"http:LoadFile('{_server.Url("/files/a.txt")}', 'cache', function() error('boom in onReturn') end)");
        Assert.True(_host.StepUntil(() => Logged(LogLevel.Error).Any(l => l.Contains("boom in onReturn")), TimeSpan.FromSeconds(20)));

        LoadFile(_server.Url("/files/b.txt"), "cache", "next");

        Assert.True(WaitFor("next").Get<bool>("ok"));
        // The file a.txt is there although its callback failed, so a script error does not undo
        // the stored download.
        Assert.Equal(["cache/a.txt", "cache/b.txt"], FilesUnder(_data));
    }

    [Fact]
    public void A_download_that_outlives_its_Lua_environment_is_stored_and_onReturn_is_skipped()
    {
        LoadFile(_server.Url("/slow/300/restart.txt"), "cache", "t");
        // Disposed before any frame is stepped, so the callback's environment is gone when the
        // transfer reports. The test's own Dispose disposes it again, so LuaHost has to accept a
        // second call.
        _lua.Dispose(); // the game restarted meanwhile

        var path = Path.Combine(_data, "cache", "restart.txt");
        // The results table went away with the environment, so the warning in the log is the
        // signal that the transfer ended.
        Assert.True(_host.StepUntil(() => Logged(LogLevel.Warning).Length > 0, TimeSpan.FromSeconds(20)));
        Assert.Contains("onReturn is not called", Logged(LogLevel.Warning).Single());
        Assert.Equal(LoopbackServer.BodyFor("/slow/300/restart.txt"), File.ReadAllText(path));
        Assert.Empty(Logged(LogLevel.Error));
        Assert.Empty(Logged(LogLevel.Exception));
    }

    [Fact]
    public void Transfers_in_flight_are_independent_and_report_in_the_order_they_finish()
    {
        LoadFile(_server.Url("/slow/800/first.txt"), "cache", "slow");
        LoadFile(_server.Url("/files/second.txt"), "cache", "fast");

        // The order of these two waits proves nothing. The evidence is the counter in keep: the
        // download started second gets 1 and the one started first gets 2.
        var slow = WaitFor("slow");
        var fast = WaitFor("fast");
        Assert.Equal(1, fast.Get<long>("order"));
        Assert.Equal(2, slow.Get<long>("order"));
        Assert.Equal(["cache/first.txt", "cache/second.txt"], FilesUnder(_data));
    }

    [Theory]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("disable", true)]
    public void Deactivating_or_destroying_the_object_stops_the_transfer_without_onReturn(string action, bool reported)
    {
        // The action is part of the path, so entries left in the shared server's lists by another
        // case cannot be mistaken for this one.
        var path = "/slow/1500/" + action + ".bin";
        LoadFile(_server.Url(path), "cache", "t");
        // The object is changed only once the request has reached the server, so the action hits a
        // transfer in flight and not one that has yet to start.
        Assert.True(_host.StepUntil(() => _server.Waiting.Contains(path), TimeSpan.FromSeconds(10)));

        switch (action)
        {
            case "deactivate":
                _object.SetActive(false);
                break;
            case "destroy":
                EngineObject.Destroy(_object);
                break;
            default:
                _http.enabled = false;
                break;
        }

        // Disabling only the component, with its object still active, must not stop the transfer:
        // it finishes, reports and stores its file.
        if (reported)
        {
            Assert.True(WaitFor("t").Get<bool>("ok"));
            Assert.Equal(["cache/" + action + ".bin"], FilesUnder(_data));
            return;
        }

        // The server sees the client give up, well before it would have answered.
        Assert.True(_host.StepUntil(() => _server.Abandoned.Contains(path), TimeSpan.FromSeconds(10)));
        // Stepping on for half a second would reveal a callback or file that still arrived after
        // the client hung up.
        _host.StepSeconds(0.5f);
        Assert.Null(Result("t"));
        Assert.Empty(FilesUnder(_data));
    }

    // ----- posts -----

    [Theory]
    [InlineData("")]
    [InlineData("{\"order\":7}")]
    [InlineData("{\"chef\":\"آشپز ☕\"}")]
    public void A_post_sends_the_message_raw_as_json_and_logs_the_status_line(string msg)
    {
        // Passed as a global, so the quotes and non-ASCII text need no escaping in Lua source.
        _lua.SetGlobal("msg", msg);
        Run($"http:SendMsg('{_server.Url("/echo")}', msg)");

        Assert.True(_host.StepUntil(() => Logged(LogLevel.Info).Any(l => l.StartsWith("Status Code: ")), TimeSpan.FromSeconds(20)));
        // Dequeuing removes this case's post from the shared server, so the next case finds its
        // own first. That works because no other test here posts to the server's /echo.
        Assert.True(_server.Received.TryDequeue(out var posted));
        Assert.Equal("POST", posted.Method);
        Assert.Equal("application/json", posted.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes(msg), posted.Body); // no byte-order mark
        // The status line is the code followed directly by the body, so 200 and "{}" give "Status
        // Code: 200{}". Comparing the full list also fixes the order of the two lines.
        Assert.Equal([HttpMsg.SendLogLine, "Status Code: 200{}"], Logged(LogLevel.Info));
    }

    [Theory]
    [InlineData("/status/404", "Status Code: 404body of 404")]
    [InlineData("/status/500", "Status Code: 500body of 500")]
    [InlineData("refused", "Status Code: 0")]
    public void Every_post_logs_ErrorSend_at_once_and_its_status_line_when_done(string target, string statusLine)
    {
        var url = target == "refused" ? ClosedPortUrl("/echo") : _server.Url(target);
        // The doubled braces are C# escaping; Lua receives '{}'. Two posts in one script show that
        // a second can start while the first is pending.
        Run($"http:SendMsg('{url}', '{{}}') http:SendMsg('{url}', '{{}}')");

        // Both lines are written in the call itself, before any frame ran.
        Assert.Equal([HttpMsg.SendLogLine, HttpMsg.SendLogLine], Logged(LogLevel.Info));

        // Two posts with two lines each make four. The extra frames afterwards would expose a
        // status line logged twice.
        Assert.True(_host.StepUntil(() => Logged(LogLevel.Info).Length == 4, TimeSpan.FromSeconds(20)));
        _host.StepFrames(2);
        // A refused connection has neither a status nor a body, so its line is just "Status Code:
        // 0".
        Assert.Equal([HttpMsg.SendLogLine, HttpMsg.SendLogLine, statusLine, statusLine], Logged(LogLevel.Info));
    }
}
