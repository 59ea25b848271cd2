/*
 * Runs whole resource checks against a local content server and compares the ordered reports the
 * Lua entry module receives, the requests the server saw, the files left in the store and the
 * logged errors. A test packs one or two releases, may alter the gateway record, the manifest or
 * the server's answers, then starts the client and runs a check. The shared _run from the base
 * class holds the folders, the request log and the reports. Calls and Errors build up over a run,
 * so tests that check twice clear the requests or skip the earlier reports.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.HotUpdate;

/// <summary>
/// The resource check end to end: content packed by the real packer, served by the content server on
/// loopback, checked by the engine shell in the headless host from a real Lua entry module.
/// </summary>
public sealed class HotUpdateEndToEndTests : HotUpdateRunTests
{
    /// <summary>
    /// Each entry gives a bundle data.&lt;name&gt;.ab; changing the second number changes the
    /// bundle's digest, as b2 going from 2 to 22 shows below. Four notes and lua.ab make the five
    /// bundles behind the "n:5" reports.
    /// </summary>
    private static readonly (string, int, int)[] FiveNotes = [("b1", 1, 40_000), ("b2", 2, 40_000), ("b3", 3, 40_000), ("b4", 4, 40_000)];

    [Fact]
    public void Packaged_release_as_new_as_the_servers_reads_no_server_manifest_and_empties_the_store()
    {
        _run.Pack(_run.WriteContent(2, "v2", FiveNotes), 2);
        _run.EditGateway(g => g["gameServerAddress"] = "10.0.0.7:7001");
        // A leftover file is planted so that the missing folder asserted below proves the check
        // removed the store, not that the store never existed.
        Directory.CreateDirectory(_run.StoreFolder);
        File.WriteAllText(Path.Combine(_run.StoreFolder, "stale.ab"), "left from an older release");

        _run.StartClient();
        var reports = _run.RunCheck();

        Assert.Equal(["redirectServerAddress:10.0.0.7:7001", "done", "require:v2"], reports);
        Assert.False(Directory.Exists(_run.StoreFolder));
        Assert.DoesNotContain(_run.Requests, r => r.StartsWith("/Android/", StringComparison.Ordinal));
        // Assert.Single also proves that the gateway record was the only request of the whole
        // check. Its query is a number of one to six digits that differs between runs, hence the
        // pattern.
        Assert.Matches(@"^/entrance\.json\?\d{1,6}$", Assert.Single(_run.Requests));
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public void Update_downloads_only_the_changed_bundles_and_require_then_returns_the_new_module()
    {
        var v1 = _run.Pack(_run.WriteContent(1, "v1", FiveNotes), 1);
        // Release 2 changes the Lua module and note b2; b1, b3 and b4 stay as packaged.
        var v2 = _run.Pack(_run.WriteContent(2, "v2", ("b1", 1, 40_000), ("b2", 22, 40_000), ("b3", 3, 40_000), ("b4", 4, 40_000)), 2, intoApp: false);
        // Compares digests by bundle name; Single throws if a name is missing from release 1, so
        // both releases must hold the same set. The assertion after it guards the set-up: packing
        // an unchanged note twice has to give the same digest, or the download counts below would
        // be wrong.
        var changed = v2.Bundles.Where(b => v1.Bundles.Single(o => o.Name == b.Name).Md5 != b.Md5).Select(b => b.Name).ToList();
        Assert.Equal(["data.b2.ab", "lua.ab"], changed);

        _run.StartClient();
        var reports = _run.RunCheck();

        Assert.Equal(["downLoadFile:1:2", "downLoadFile:2:2", "done", "require:v2"], reports);
        Assert.Equal(changed, _run.BundleRequests(2));
        Assert.Equal(["data.b2.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        foreach (var name in changed)
        {
            Assert.Equal(v2.Bundles.Single(b => b.Name == name).Md5, Helper.md5file(Path.Combine(_run.StoreFolder, name)));
        }
        // The store keeps the server's manifest byte for byte, next to the bundles that were
        // downloaded.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_run.ServerFolder, "Android", "2", "version.xml")),
            File.ReadAllBytes(Path.Combine(_run.StoreFolder, "version.xml")));
        Assert.True(AssetBundleManager.IsUsingExternalStore);
        Assert.Empty(_run.Errors);

        // Up to date: the next check verifies the two stored bundles (one per frame) and downloads nothing.
        _run.ClearRequests();
        // Verification reports count from 0 and downloads from 1. The total is 2, not 5, because
        // only the stored bundles are verified; the three unchanged ones are still served from the
        // package.
        Assert.Equal(["checkFileMD5:0:2", "checkFileMD5:1:2", "done", "require:v2"], _run.CheckAgain());
        Assert.Empty(_run.BundleRequests(2));
    }

    [Fact]
    public void A_connection_dropped_inside_the_third_of_five_downloads_keeps_the_verified_bundles_and_fetches_only_the_missing_one()
    {
        _run.Pack(_run.WriteContent(1, "v1", FiveNotes), 1);
        _run.Pack(_run.WriteContent(2, "v2", ("b1", 11, 40_000), ("b2", 12, 40_000), ("b3", 13, 40_000), ("b4", 14, 40_000)), 2, intoApp: false);
        _run.Intercept = _run.DropHalfway("data.b3.ab", 2);

        _run.StartClient();
        _run.RunCheck();
        // Reports go on arriving after "netError", so the run is settled first and the whole Calls
        // list is compared rather than the result of RunCheck.
        _run.Settle();

        // The loop goes on after the failed download; the check ends without "done".
        Assert.Equal(["downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "netError", "downLoadFile:4:5", "downLoadFile:5:5"],
            _run.Calls);
        // The manifest is stored although b3 is missing, so its presence does not mean the release
        // is complete; the second check has to find the gap by looking at the bundles.
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        Assert.Contains(_run.Errors, e => e.Contains("data.b3.ab cannot be downloaded", StringComparison.Ordinal));
        // Matches on the prefix, so a partial file under a longer name such as data.b3.ab.tmp
        // would fail the test too.
        Assert.DoesNotContain(Directory.GetFiles(_run.StoreFolder), f => Path.GetFileName(f).StartsWith("data.b3", StringComparison.Ordinal));

        _run.Intercept = null;
        _run.ClearRequests();
        var second = _run.CheckAgain();

        // The four stored bundles are verified as 0 to 3 of 4, then the download count starts
        // afresh with a total of one.
        Assert.Equal(["checkFileMD5:0:4", "checkFileMD5:1:4", "checkFileMD5:2:4", "checkFileMD5:3:4", "downLoadFile:1:1", "done", "require:v2"],
            second);
        Assert.Equal(["data.b3.ab"], _run.BundleRequests(2));
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
    }

    /// <summary>Release 1 packaged, release 2 on the server with four changed notes and a changed module (five downloads).</summary>
    private void TwoReleases()
    {
        _run.Pack(_run.WriteContent(1, "v1", FiveNotes), 1);
        // Every note gets a new second number (1 becomes 11 and so on) and the module text
        // changes, so all five digests differ and a first check downloads five bundles.
        _run.Pack(_run.WriteContent(2, "v2", ("b1", 11, 40_000), ("b2", 12, 40_000), ("b3", 13, 40_000), ("b4", 14, 40_000)), 2, intoApp: false);
    }

    [Fact]
    public void A_stored_bundle_damaged_on_disk_is_found_by_its_digest_deleted_and_downloaded_again()
    {
        TwoReleases();
        _run.StartClient();
        // A successful check ends with "done" and then the require report, so the second report
        // from the end tells whether the store was filled, which the damage below depends on.
        Assert.Equal("done", _run.RunCheck()[^2]);
        var stored = Path.Combine(_run.StoreFolder, "data.b2.ab");
        var good = File.ReadAllBytes(stored);
        var damaged = (byte[])good.Clone();
        // XOR with a non-zero value is sure to change the byte and leaves the length alone, so
        // only the digest can reveal the damage.
        damaged[damaged.Length / 2] ^= 0x5A;
        File.WriteAllBytes(stored, damaged);

        _run.ClearRequests();
        var reports = _run.CheckAgain();

        // b2 is the second bundle, yet the verification runs through to 4:5 before the single
        // download starts.
        Assert.Equal(["checkFileMD5:0:5", "checkFileMD5:1:5", "checkFileMD5:2:5", "checkFileMD5:3:5", "checkFileMD5:4:5", "downLoadFile:1:1", "done", "require:v2"],
            reports);
        Assert.Equal(["data.b2.ab"], _run.BundleRequests(2));
        Assert.Equal(good, File.ReadAllBytes(stored));
    }

    [Fact]
    public void Stored_bundles_are_verified_one_per_frame()
    {
        TwoReleases();
        _run.StartClient();
        Assert.Equal("done", _run.RunCheck()[^2]);
        var from = _run.Calls.Count;
        // Skips the reports of the first check, so only verifications from the second one are
        // counted.
        int Verified() => _run.Calls.Skip(from).Count(r => r.StartsWith("checkFileMD5:", StringComparison.Ordinal));

        GameEngine.m_luaEnv!.DoString("Check()");
        var perFrame = new List<int>();
        // Frame by frame, with the transfers given wall-clock time to arrive.
        var ended = _run.Host!.StepUntil(() =>
        {
            // The sum is taken before the new entry is added, so each entry is the growth since
            // the last call of the condition. Running totals of 2, 3, 4, 5, 5 give entries of 2,
            // 1, 1, 1, 0.
            perFrame.Add(Verified() - perFrame.Sum());
            return _run.Calls.Skip(from).Any(HotUpdateRun.IsFinal);
        }, TimeSpan.FromSeconds(30));

        Assert.True(ended, "the check did not end");
        Assert.Equal(5, perFrame.Sum());
        // Each report waits for the end of its frame before its file is verified: the first frame may carry
        // the first two reports, every later frame at most one.
        var fromFirst = perFrame.SkipWhile(n => n == 0).ToList();
        // Frames before the first verification are dropped, because how many pass while the
        // gateway and manifest are fetched depends on timing.
        Assert.InRange(fromFirst[0], 1, 2);
        Assert.All(fromFirst.Skip(1), n => Assert.InRange(n, 0, 1));
        Assert.Contains("done", _run.Calls.Skip(from));
    }

    [Fact]
    public void A_downloaded_bundle_that_does_not_match_the_server_manifest_is_a_net_error_and_is_not_stored()
    {
        TwoReleases();
        _run.Intercept = async (context, next) =>
        {
            if (!context.Request.Path.Value!.EndsWith("/data.b1.ab", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            var bytes = await File.ReadAllBytesAsync(Path.Combine(_run.ServerFolder, "Android", "2", "data.b1.ab"));
            // One byte is inverted and the length kept, and the answer carries the default success
            // status, so the transfer itself succeeds and only the comparison with the manifest
            // can reject it.
            bytes[^10] ^= 0xFF;
            await context.Response.Body.WriteAsync(bytes);
        };

        _run.StartClient();
        _run.RunCheck();
        _run.Settle();

        Assert.Equal(["downLoadFile:1:5", "netError", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5"], _run.Calls);
        Assert.Equal(["data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        Assert.Contains(_run.Errors, e => e.Contains("data.b1.ab does not match the server manifest", StringComparison.Ordinal));
        // The module of the damaged release never ran: the store is not in force.
        Assert.False(AssetBundleManager.IsUsingExternalStore);
    }

    [Fact]
    public void A_download_that_stalls_ends_through_the_stall_time_out_and_the_other_bundles_still_come()
    {
        // The short stall limit is written before the client starts. It must stay well below the
        // 30 seconds the handler waits, or the server would end the answer first.
        _run.WriteSettings(stallSeconds: 1);
        TwoReleases();
        _run.Intercept = async (context, next) =>
        {
            if (!context.Request.Path.Value!.EndsWith("/data.b2.ab", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            // A few bytes, then nothing more until the client gives up.
            context.Response.ContentLength = 40_000;
            // 100 of the 40,000 announced bytes are sent, and the flush pushes them out. The
            // client therefore sees a transfer that began and then went quiet, not one that never
            // answered.
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.Body.FlushAsync();
            try
            {
                // RequestAborted ends the wait as soon as the client drops the connection; the
                // cancellation is caught so the handler finishes normally.
                await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        };

        _run.StartClient();
        _run.RunCheck();
        _run.Settle();

        Assert.Equal(["downLoadFile:1:5", "downLoadFile:2:5", "netError", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5"], _run.Calls);
        Assert.Contains(_run.Errors, e => e.Contains("data.b2.ab cannot be downloaded: Request stalled", StringComparison.Ordinal));
        Assert.Equal(["data.b1.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
    }

    /// <summary>
    /// Each row holds a label, the gateway record and the reports expected in order. Closure, a too
    /// old engine and maintenance each end the check with one report; the closed row has an address
    /// but no redirect, so that verdict comes first. A minimum of 1002003 passes and 1002004 does
    /// not, so the minimum is inclusive. The address is split at colons: "h:7001:x" gives h and
    /// 7001, and "h" gives an empty port. Without a version part the packaged v1 stays in use.
    /// </summary>
    public static TheoryData<string, string, string[]> GatewayVerdicts => new()
    {
        { "closed", """{"GooglePlay": {"resourceVersion": 2, "isCloseServer": 1, "closeServerTip": "back at noon"}, "gameServerAddress": "h:1"}""",
            ["serverClose:back at noon"] },
        { "too old", """{"GooglePlay": {"resourceVersion": 2, "minEngineVersion": 1002004}}""", ["engineUpdate:https://store.example/app"] },
        { "maintenance", """{"maintenanceTimeStamp": 1700000000, "maintenanceExcludeUDIDS": ["someone-else"], "GooglePlay": {"resourceVersion": 2}}""",
            ["serverMaintain:1700000000"] },
        { "maintenance, exempt", """{"maintenanceTimeStamp": 1700000000, "maintenanceExcludeUDIDS": ["x", "device-42"], "gameServerAddress": "10.1.1.1:9000", "GooglePlay": {"resourceVersion": 2}}""",
            ["redirectServerAddress:10.1.1.1:9000", "downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "done", "require:v2"] },
        { "maintenance, no exempt list", """{"maintenanceTimeStamp": 5, "GooglePlay": {"resourceVersion": 2}}""", ["serverMaintain:5"] },
        { "maintenance, empty exempt list", """{"maintenanceTimeStamp": 5, "maintenanceExcludeUDIDS": [], "GooglePlay": {"resourceVersion": 2}}""",
            ["serverMaintain:5"] },
        { "maintenance, exempt only by exact text", """{"maintenanceTimeStamp": 5, "maintenanceExcludeUDIDS": ["DEVICE-42", " device-42"], "GooglePlay": {"resourceVersion": 2}}""",
            ["serverMaintain:5"] },
        { "address with more pieces: host and port are the first two", """{"gameServerAddress": "h:7001:x", "GooglePlay": {"resourceVersion": 1}}""",
            ["redirectServerAddress:h:7001", "done", "require:v1"] },
        { "no version part: resource version and minimum -1", """{"maintenanceTimeStamp": 0}""", ["done", "require:v1"] },
        { "exactly the minimum", """{"GooglePlay": {"resourceVersion": 2, "minEngineVersion": 1002003}, "gameServerAddress": "h"}""",
            ["redirectServerAddress:h:", "downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "done", "require:v2"] },
    };

    [Theory]
    [MemberData(nameof(GatewayVerdicts))]
    public void The_gateway_record_decides_before_any_manifest_is_read(string why, string record, string[] expected)
    {
        TwoReleases();
        // Replaces the whole record after the releases are packed, so the row's text is what the
        // server holds when the client starts.
        File.WriteAllText(Path.Combine(_run.ServerFolder, "entrance.json"), record);

        // The device id has to equal the exempt entry "device-42" in the table, or the exempt row
        // would end in maintenance.
        _run.StartClient(deviceId: "device-42");
        var reports = _run.RunCheck();

        Assert.True(expected.SequenceEqual(reports), why + ": " + string.Join(", ", reports));
        var manifestRead = _run.Requests.Any(r => r.EndsWith("/version.xml", StringComparison.Ordinal));
        // Checked in both directions: rows ending in v2 must read the manifest, and the others
        // must not. That includes rows ending in v1, where the gateway offers nothing newer than
        // the package.
        Assert.Equal(expected[^1] == "require:v2", manifestRead);
    }

    [Fact]
    public void An_unreachable_gateway_is_tried_three_times_then_reported_as_a_net_error()
    {
        // A port nobody listens on: every attempt is refused at once.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port; it is read while the listener is open, and
        // stopping the listener then leaves nobody there.
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _run.Pack(_run.WriteContent(1, "v1", FiveNotes), 1);
        _run.WriteSettings($"http://127.0.0.1:{port}");

        _run.StartClient();
        var reports = _run.RunCheck();

        Assert.Equal(["netError"], reports);
        // Each of the three attempts logs its own line, while the scripts get a single "netError".
        Assert.Equal(3, _run.Errors.Count(e => e.StartsWith("无法获取网关文件:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_gateway_answer_that_is_not_a_record_is_tried_again_and_the_last_reason_is_logged_only_when_all_fail(int badAnswers)
    {
        _run.Pack(_run.WriteContent(1, "v1", FiveNotes), 1);
        var answers = 0;
        _run.Intercept = async (context, next) =>
        {
            // The path is tested first, so only gateway requests are counted, and the increment is
            // atomic because handlers run on server threads. With badAnswers at 2, requests 1 and
            // 2 get the HTML page and request 3 gets the real record.
            if (context.Request.Path.Value == "/entrance.json" && Interlocked.Increment(ref answers) <= badAnswers)
            {
                // What a proxy in front of the content server may answer with a success status.
                context.Response.ContentType = "text/html";
                await context.Response.Body.WriteAsync(HotUpdateRun.Utf8("<html>502 Bad Gateway</html>"));
                return;
            }
            await next(context);
        };

        _run.StartClient();
        var reports = _run.RunCheck();

        var gateways = _run.Requests.Count(r => r.StartsWith("/entrance.json?", StringComparison.Ordinal));
        if (badAnswers < 3)
        {
            Assert.Equal(["done", "require:v1"], reports);
            Assert.Equal(badAnswers + 1, gateways);
            Assert.Empty(_run.Errors);
        }
        else
        {
            Assert.Equal(["netError"], reports);
            Assert.Equal(3, gateways);
            // Unlike refused connections, which log a line per attempt, three unusable answers
            // leave one line for the whole check.
            var line = Assert.Single(_run.Errors);
            Assert.StartsWith("the gateway record (entrance.json) cannot be used: the record is not valid", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_gateway_that_never_answers_times_out_after_twelve_seconds_and_counts_as_one_failed_attempt()
    {
        // The first attempt connects and hears nothing; then the listener goes, so the other two are refused.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        System.Net.Sockets.Socket? held = null;
        // Accepts one connection in the background and keeps its socket open without answering,
        // then stops listening so that later attempts find no listener.
        var accepting = Task.Run(async () =>
        {
            held = await silent.AcceptSocketAsync();
            silent.Stop();
        });
        _run.Pack(_run.WriteContent(1, "v1", FiveNotes), 1);
        _run.WriteSettings($"http://127.0.0.1:{port}");

        try
        {
            _run.StartClient();
            // The limit has to leave room for the 12-second time-out and the two attempts after
            // it.
            var reports = _run.RunCheck(seconds: 40);

            Assert.Equal(["netError"], reports);
            var lines = _run.Errors.Where(e => e.StartsWith("无法获取网关文件:", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, lines.Count);
            // The silent attempt ends through the gateway's own 12-second time-out, not the stall time-out.
            Assert.EndsWith("Request timeout after 12 seconds", lines[0], StringComparison.Ordinal);
            Assert.DoesNotContain("timeout", lines[1], StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            // Waiting for the accept task makes sure held is assigned before it is disposed; if no
            // client ever connected, the wait itself fails after five seconds.
            await accepting.WaitAsync(TimeSpan.FromSeconds(5));
            held?.Dispose();
            silent.Stop();
        }
    }

    [Fact]
    public void Manifest_entries_that_are_not_plain_file_names_are_refused_and_nothing_is_written_outside_the_store()
    {
        TwoReleases();
        var manifest = Path.Combine(_run.ServerFolder, "Android", "2", "version.xml");
        var evil = Path.Combine(_run.ServerFolder, "Android", "2", "evil.bin");
        File.WriteAllText(evil, "not a bundle");
        // The digest is the file's real one, so the added entries can only be turned down for
        // their names, not for a mismatch.
        var digest = Helper.md5file(evil);
        var text = File.ReadAllText(manifest).Replace("</files>",
            $"<file><bundleName>../x.ab</bundleName><md5>{digest}</md5></file>" +
            $"<file><bundleName>/etc/x.ab</bundleName><md5>{digest}</md5></file></files>");
        File.WriteAllText(manifest, text);
        // Puts a file where "../x.ab" leads from the release folder, so a request for it would
        // succeed and show up in the log.
        File.Copy(evil, Path.Combine(_run.ServerFolder, "Android", "x.ab"));

        _run.StartClient();
        var reports = _run.RunCheck();

        Assert.Equal("done", reports[^2]);
        // Had the two added entries been counted, the total would be 5 + 2 = 7; refused names are
        // left out of the download count, and the check still ends with "done".
        Assert.DoesNotContain(reports, r => r == "downLoadFile:1:7");
        Assert.Contains(_run.Errors, e => e.Contains("refused file name \"../x.ab\"", StringComparison.Ordinal));
        Assert.Contains(_run.Errors, e => e.Contains("refused file name \"/etc/x.ab\"", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_run.DataFolder, "x.ab")));
        Assert.False(File.Exists("/etc/x.ab"));
        Assert.DoesNotContain(_run.Requests, r => r.Contains("x.ab", StringComparison.Ordinal));
    }
}
