/*
 * Exercises the resource check end to end against damaged, missing or contradictory input on
 * either the server or the client side. A typical test packs two releases, spoils one file or
 * answer, and only then starts the client, because the entry module begins the first check as soon
 * as it is loaded. RunCheck steps frames until a final status such as "done" or "netError"
 * appears, while Settle goes on until the engine has no routine left. Tests whose check continues
 * after a failure need both, and then read the live Calls list instead of RunCheck's snapshot.
 * Assertions compare the exact report sequence, the files left in the store and the requests the
 * server saw.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.HotUpdate;

/// <summary>
/// Faults of the documents and files the check reads: each ends with a defined report (or a repaired store),
/// never with silence or an exception in the script.
/// </summary>
public sealed class HotUpdateFaultTests : HotUpdateRunTests
{
    private string ServerManifest => Path.Combine(_run.ServerFolder, "Android", "2", "version.xml");
    private string PackagedManifest => Path.Combine(_run.AppFolder, "StreamingAssets", "res", "version.xml");

    /// <summary>
    /// The server rows give an entry with only a bundle name, a tag cut off midway and an empty
    /// file; the packaged rows give a release that is not a number and an unexpected root element.
    /// The side that is broken decides the report, not the kind of damage.
    /// </summary>
    public static TheoryData<string, string, string> BrokenManifests => new()
    {
        // which manifest, its text, the report
        { "server", "<files resourceVersion=\"2\"><file><bundleName>a.ab</bundleName></file></files>", "netError" },
        { "server", "<files resourceVersion=\"2\"", "netError" },
        { "server", "", "netError" },
        { "packaged", "<files resourceVersion=\"x\"/>", "localFileError" },
        { "packaged", "<nofiles/>", "localFileError" },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void A_manifest_that_does_not_parse_ends_the_check_with_its_report(string which, string text, string report)
    {
        _run.TwoReleases();
        // Overwriting has to follow TwoReleases, since the packer writes both manifests, and
        // precede StartClient, which starts the check.
        File.WriteAllText(which == "server" ? ServerManifest : PackagedManifest, text);

        _run.StartClient();
        var reports = _run.RunCheck();
        // RunCheck returns at the first final status, so the routine is run out here; a late
        // bundle request or a stored file would then show up in the assertions below.
        _run.Settle();

        Assert.Equal([report], reports);
        Assert.Contains(_run.Errors, e => e.StartsWith("manifest ", StringComparison.Ordinal) && e.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Empty(_run.BundleRequests(2));
        // An unreadable manifest must not be saved, because the next check would take it as the
        // record of what the store holds.
        Assert.DoesNotContain("version.xml", _run.StoredFiles());
    }

    [Fact]
    public void A_server_manifest_older_than_the_gateways_release_is_warned_about()
    {
        _run.TwoReleases();
        // Only the number inside the manifest drops to 1; its folder and the gateway record still
        // say 2, which produces the contradiction.
        File.WriteAllText(ServerManifest, File.ReadAllText(ServerManifest).Replace("resourceVersion=\"2\"", "resourceVersion=\"1\""));

        _run.StartClient();
        _run.RunCheck();

        Assert.Contains(_run.Logs, e => e.level == LogLevel.Warning && e.message.Contains("is release 1, older than release 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The decision rests on the error code, which differs by system: 28 is the Unix errno for a
    /// full disk, and 0x80070070 wraps Windows error 0x70 (112) in an HRESULT. That constant
    /// exceeds the int range, hence the unchecked cast. Code 13 is a write failure too, but must
    /// give false.
    /// </summary>
    [Theory]
    [InlineData(28, "No space left on device", true)]
    [InlineData(unchecked((int)0x80070070), "There is not enough space on the disk.", true)]
    [InlineData(13, "Permission denied", false)]
    public void A_full_disk_is_told_apart_from_other_write_failures(int hresult, string message, bool full)
    {
        Assert.Equal(full, AssetBundleHotUpdateManager.IsDiskFull(new IOException(message, hresult)));
    }

    [Theory]
    [InlineData("packaged", "localFileError", "www Load Error:")]
    [InlineData("server", "netError", "the server manifest ")]
    public void A_missing_manifest_ends_the_check_with_its_report(string which, string report, string line)
    {
        _run.TwoReleases();
        File.Delete(which == "server" ? ServerManifest : PackagedManifest);

        _run.StartClient();

        // The list holds the report alone: a missing manifest stops the check before any download
        // progress is sent.
        Assert.Equal([report], _run.RunCheck());
        Assert.Contains(_run.Errors, e => e.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_manifest_that_does_not_parse_counts_as_absent_so_the_store_starts_afresh()
    {
        _run.TwoReleases();
        Directory.CreateDirectory(_run.StoreFolder);
        // The XML is cut off inside the root tag, so no release number can be read from it.
        File.WriteAllText(Path.Combine(_run.StoreFolder, "version.xml"), "<files resourceVersion=");
        File.WriteAllText(Path.Combine(_run.StoreFolder, "data.b1.ab"), "an older copy");

        _run.StartClient();

        // No checkFileMD5 report comes first, so the old b1 copy is not even digested; all five
        // bundles count as missing, giving 1:5 to 5:5.
        Assert.Equal(["downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "done", "require:v2"],
            _run.RunCheck());
    }

    /// <summary>
    /// The packaged release is 1. A stored release 1 is not newer, so the good b1 copy is dropped
    /// and five downloads follow; a stored release 2 is newer, so b1 is verified
    /// (checkFileMD5:0:1), kept, and only four remain.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "done", "require:v2" })]
    [InlineData(2, new[] { "checkFileMD5:0:1", "downLoadFile:1:4", "downLoadFile:2:4", "downLoadFile:3:4", "downLoadFile:4:4", "done", "require:v2" })]
    public void A_stored_manifest_no_newer_than_the_packaged_one_empties_the_store(int storedVersion, string[] expected)
    {
        _run.TwoReleases();
        // A good copy of release 2's first bundle, under a stored manifest of the given version.
        Directory.CreateDirectory(_run.StoreFolder);
        // Starting from the server's manifest keeps the digests right for the copied bundle, so
        // the release number alone decides the outcome. For version 2 the replacement changes
        // nothing.
        File.WriteAllText(Path.Combine(_run.StoreFolder, "version.xml"),
            File.ReadAllText(ServerManifest).Replace("resourceVersion=\"2\"", $"resourceVersion=\"{storedVersion}\""));
        File.Copy(Path.Combine(_run.ServerFolder, "Android", "2", "data.b1.ab"), Path.Combine(_run.StoreFolder, "data.b1.ab"));

        _run.StartClient();

        Assert.Equal(expected, _run.RunCheck());
    }

    [Fact]
    public void A_stored_bundle_whose_digest_cannot_be_computed_is_deleted_and_downloaded_again()
    {
        _run.TwoReleases();
        _run.StartClient();
        // The entry module records the required module's value right after "done", so "done" is
        // the last report but one.
        Assert.Equal("done", _run.RunCheck()[^2]);
        // A file the digest cannot read: a link to nothing, under a bundle's name.
        var stored = Path.Combine(_run.StoreFolder, "data.b3.ab");
        File.Delete(stored);
        // The directory still lists the name, but opening it fails because the target does not
        // exist.
        File.CreateSymbolicLink(stored, Path.Combine(_run.Root, "gone"));

        _run.ClearRequests();
        var reports = _run.CheckAgain();

        // Progress of the digest pass is filtered out; what matters is that one bundle, the
        // unreadable one, is fetched: 1:1.
        Assert.Equal(["downLoadFile:1:1", "done", "require:v2"], reports.Where(r => !r.StartsWith("checkFileMD5", StringComparison.Ordinal)));
        Assert.Contains(_run.Errors, e => e.StartsWith("md5file() fail, error:", StringComparison.Ordinal) && e.Contains("downloaded again", StringComparison.Ordinal));
        Assert.Equal(["data.b3.ab"], _run.BundleRequests(2));
        // A null link target shows that the download put a regular file in place of the link
        // rather than writing through it.
        Assert.False(new FileInfo(stored).LinkTarget != null);
    }

    [Fact]
    public void A_write_cut_short_leaves_only_a_temporary_file_which_is_never_used_and_goes_at_the_next_check()
    {
        _run.TwoReleases();
        Directory.CreateDirectory(_run.StoreFolder);
        // What a crash between writing and renaming leaves behind: the bundle's bytes under a temporary name.
        var leftover = Path.Combine(_run.StoreFolder, "data.b1.ab.tmp-0badf00d");
        File.WriteAllBytes(leftover, File.ReadAllBytes(Path.Combine(_run.ServerFolder, "Android", "2", "data.b1.ab"))[..1000]);
        // With release 2's manifest in the store, newer than the packaged release 1, the store is
        // not emptied as outdated, so the leftover has to be recognised by itself.
        File.Copy(Path.Combine(_run.ServerFolder, "Android", "2", "version.xml"), Path.Combine(_run.StoreFolder, "version.xml"));

        _run.StartClient();
        var reports = _run.RunCheck();

        // Five downloads and no digest report: the temporary file was not taken for a copy of b1.
        Assert.Equal(["downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "done", "require:v2"], reports);
        Assert.False(File.Exists(leftover));
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
    }

    [Fact]
    public void A_server_digest_in_upper_case_never_matches_so_the_stored_copy_goes_and_the_download_fails()
    {
        _run.TwoReleases();
        var bundle = Path.Combine(_run.ServerFolder, "Android", "2", "data.b1.ab");
        var digest = Helper.md5file(bundle);
        // The replacement works only because md5file yields the same text the packer wrote into
        // the manifest.
        File.WriteAllText(ServerManifest, File.ReadAllText(ServerManifest).Replace(digest, digest.ToUpperInvariant()));
        // A byte-exact copy of the bundle already in the store, as a finished earlier update would leave it.
        Directory.CreateDirectory(_run.StoreFolder);
        // Copied after the edit, so stored and server manifests agree on the upper-case digest and
        // the mismatch can only come from the digest computed over the file.
        File.Copy(ServerManifest, Path.Combine(_run.StoreFolder, "version.xml"));
        File.Copy(bundle, Path.Combine(_run.StoreFolder, "data.b1.ab"));

        _run.StartClient();
        _run.RunCheck();
        _run.Settle();

        // b1 is verified first (0:1), fails and is deleted, then its download 1:5 fails the same
        // comparison and gives "netError". The other four bundles are still fetched, but "done" is
        // withheld.
        Assert.Equal(["checkFileMD5:0:1", "downLoadFile:1:5", "netError", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5"],
            _run.Calls);
        Assert.Equal(["data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        Assert.Contains(_run.Errors, e => e.Contains("data.b1.ab does not match the server manifest", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_failed_downloads_give_two_net_errors_and_no_done()
    {
        _run.TwoReleases();
        File.Delete(Path.Combine(_run.ServerFolder, "Android", "2", "data.b2.ab"));
        // In download order b2 is second and lua.ab fifth, so one failure falls in the middle and
        // one at the very end.
        File.Delete(Path.Combine(_run.ServerFolder, "Android", "2", "lua.ab"));

        _run.StartClient();
        _run.RunCheck();
        _run.Settle();

        // Each "netError" follows the progress line of its own bundle, 2:5 and 5:5. Calls is read
        // after Settle because RunCheck already returned at the first of them.
        Assert.Equal(["downLoadFile:1:5", "downLoadFile:2:5", "netError", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "netError"], _run.Calls);
        // What was saved stays for the next check.
        Assert.Equal(["data.b1.ab", "data.b3.ab", "data.b4.ab", "version.xml"], _run.StoredFiles());
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_reported_as_a_net_error_instead_of_ending_silently()
    {
        _run.TwoReleases();
        // A file where the store folder belongs.
        File.WriteAllText(_run.StoreFolder, "in the way");

        _run.StartClient();

        // Still "netError" for scripts, with the reason as its value: this is the disk, not the network.
        var report = Assert.Single(_run.RunCheck());
        // The reason follows a colon; IsFinal accepts that form as well as the bare status, so
        // RunCheck still ends here.
        Assert.StartsWith("netError:", report);
        Assert.Contains("already exists", report);
        Assert.Contains(_run.Errors, e => e.Contains("version.xml cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_raises_a_Lua_error_does_not_stop_the_check()
    {
        _run.TwoReleases();
        _run.StartClient();
        Assert.Equal("done", _run.RunCheck()[^2]);
        // An empty store makes the second check download everything, so the failing callback is
        // called for progress as well as for "done".
        Directory.Delete(_run.StoreFolder, true);
        GameEngine.m_luaEnv!.DoString("function Failing(status) error('script fault on ' .. status) end");
        var failing = GameEngine.m_luaEnv.GetGlobal<LuaFunctionRef>("Failing")!;

        SceneObject.Find("Engine")!.GetComponent<GameEngine>()!.BeginCheckVersion(failing);
        // Failing records nothing in Calls, so RunCheck would find no final status; the end is
        // seen from the engine's routines instead.
        _run.Settle();

        Assert.True(AssetBundleManager.IsUsingExternalStore);
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        // The error raised on "done" proves that the check got to its last report although the
        // earlier calls had raised errors too.
        Assert.Contains(_run.Logs, e => e.message.Contains("script fault on done", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the script's own way: BeginCheckVersion(nil)
    public void Without_a_callback_the_check_runs_and_reports_nothing(bool fromLua)
    {
        _run.TwoReleases();
        _run.StartClient();
        _run.RunCheck();
        Directory.Delete(_run.StoreFolder, true);
        // Switching back to the packaged resources makes the closing IsUsingExternalStore
        // assertion depend on the second check, not on the first.
        AssetBundleManager.UsePackageResource();
        var before = _run.Calls.Count;

        if (fromLua)
        {
            GameEngine.m_luaEnv!.DoString("CS.SceneObject.Find('Engine'):GetComponent('GameEngine'):BeginCheckVersion(nil)");
        }
        else
        {
            // This path hands null straight to CheckUpdate, while the Lua path sends nil through
            // BeginCheckVersion.
            SceneObject.Find("Engine")!.GetComponent<GameEngine>()!.StartRoutine(Singleton<AssetBundleHotUpdateManager>.Instance.CheckUpdate(null));
        }
        _run.Settle();

        // The first check's reports stay in Calls, so silence is shown by an unchanged count.
        Assert.Equal(before, _run.Calls.Count);
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        Assert.True(AssetBundleManager.IsUsingExternalStore);
    }

    [Theory]
    [InlineData(false)]  // the player taps "retry" while the failed check still downloads the rest
    [InlineData(true)]   // the script retries from inside its "netError" callback
    public void A_retry_after_a_net_error_replaces_the_check_whose_downloads_still_run(bool fromCallback)
    {
        _run.TwoReleases();
        _run.StartClient();
        Assert.Equal("done", _run.RunCheck()[^2]);
        Directory.Delete(_run.StoreFolder, true);
        AssetBundleManager.UsePackageResource();
        // The first download of b1 fails; the first of b2 waits until the client lets go of it or the retry
        // reads the gateway.
        var b1Failed = 0;
        var b2Held = 0;
        var gateways = 0;
        var b2Asked = new TaskCompletionSource();
        var retryStarted = new TaskCompletionSource();
        // The interceptor runs on the server's threads while the test steps frames, hence the
        // Interlocked counters and completion sources. It is installed after the first full check,
        // so gateway request 1 belongs to the check that fails and request 2 to the retry.
        _run.Intercept = async (context, next) =>
        {
            var path = context.Request.Path.Value!;
            // Exchange returns the previous value, so only the first request for b1 gets the 404
            // and the retry's request is served.
            if (path.EndsWith("/data.b1.ab", StringComparison.Ordinal) && Interlocked.Exchange(ref b1Failed, 1) == 0)
            {
                context.Response.StatusCode = 404;
                return;
            }
            // Holding b2 keeps the failed check busy until the test retries. The callback case
            // needs no hold, because its retry starts at "netError", before b2 is asked for.
            if (path.EndsWith("/data.b2.ab", StringComparison.Ordinal) && !fromCallback && Interlocked.Exchange(ref b2Held, 1) == 0)
            {
                b2Asked.TrySetResult();
                try
                {
                    await retryStarted.Task.WaitAsync(context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            if (path == "/entrance.json" && Interlocked.Increment(ref gateways) == 2) retryStarted.TrySetResult();
            await next(context);
        };
        // With two dollar signs only double braces interpolate. Record looks up the global Retry
        // when it is called, so defining Retry afterwards is fine; the retried flag limits the
        // script to one retry.
        GameEngine.m_luaEnv!.DoString($$"""
            local retried = false
            function Record(status, a, b)
              local line = status
              if a ~= nil then line = line .. ":" .. tostring(a) end
              if b ~= nil then line = line .. ":" .. tostring(b) end
              CS.EngineProbe.Add(line)
              if status == "netError" and {{(fromCallback ? "true" : "false")}} and not retried then
                retried = true
                Retry()
              end
            end
            function Retry() CS.SceneObject.Find("Engine"):GetComponent("GameEngine"):BeginCheckVersion(Record) end
            """);
        var from = _run.Calls.Count;
        _run.ClearRequests();

        // This call starts the check that is going to fail; the retry comes from Record or from
        // the second call below.
        GameEngine.m_luaEnv.DoString("Retry()");
        if (!fromCallback)
        {
            Assert.True(_run.Host!.StepUntil(() => b2Asked.Task.IsCompleted, TimeSpan.FromSeconds(10)), "b2 was never asked for");
            GameEngine.m_luaEnv.DoString("Retry()");
        }
        // Skipping two reports passes over "downLoadFile:1:5" and the first "netError", at which
        // RunCheck would otherwise stop at once.
        _run.RunCheck(from + 2);
        _run.Settle();

        var failed = fromCallback ? new[] { "downLoadFile:1:5", "netError" } : ["downLoadFile:1:5", "netError", "downLoadFile:2:5"];
        // The first check ends where the retry began; the retry alone reports, from its own start to "done".
        Assert.Equal([.. failed, "downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "done"],
            _run.Calls.Skip(from));
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        Assert.True(AssetBundleManager.IsUsingExternalStore);
        Assert.Equal(2, _run.Requests.Count(r => r.StartsWith("/entrance.json", StringComparison.Ordinal)));
        // The callback case asks for b1 twice, six requests in all; in the other case the
        // abandoned b2 request makes it seven.
        Assert.Equal(fromCallback ? ["data.b1.ab", "data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab"]
            : ["data.b1.ab", "data.b2.ab", "data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab"], _run.BundleRequests(2));
    }

    [Fact]
    public async Task A_check_stopped_while_it_waits_for_the_gateway_abandons_that_request()
    {
        _run.TwoReleases();
        var asked = new TaskCompletionSource();
        var abandoned = new TaskCompletionSource();
        // It does not call next, so the gateway request stays open until the client aborts it or
        // 30 seconds pass.
        _run.Intercept = async (context, _) =>
        {
            asked.TrySetResult();
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                abandoned.TrySetResult();
            }
        };
        _run.StartClient();
        Assert.True(_run.Host!.StepUntil(() => asked.Task.IsCompleted, TimeSpan.FromSeconds(10)), "the gateway was never asked");

        SceneObject.Find("Engine")!.GetComponent<GameEngine>()!.StopAllRoutines();

        // The client lets go of the connection at once instead of leaving the transfer running unseen.
        Assert.Empty(_run.Calls);
        // No frame is stepped after the stop, so stopping the routine must itself cancel the
        // request. Only the abort completes this task; without it the wait throws after 10
        // seconds.
        await abandoned.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Under_Android_emulation_the_packaged_side_is_read_from_the_application_package()
    {
        _run.Pack(_run.WriteContent(1, "v1", HotUpdateRun.FourNotes), 1, android: true);
        // Release 2 changes one note only: the module still comes from the packaged Lua bundle inside the package.
        _run.Pack(_run.WriteContent(2, "v1", ("b1", 1, 40_000), ("b2", 2, 40_000), ("b3", 33, 40_000), ("b4", 4, 40_000)), 2, intoApp: false);
        // Removing the loose folder, after both packs are done, leaves the application package as
        // the only source for the packaged manifest and bundles.
        Directory.Delete(Path.Combine(_run.AppFolder, "StreamingAssets"), true);

        _run.StartClient(RuntimePlatform.Android);
        var reports = _run.RunCheck();

        // Only b3's seed differs between the releases (3 became 33), so one download suffices, and
        // "Greeting" still returns "v1" from the packaged Lua bundle.
        Assert.Equal(["downLoadFile:1:1", "done", "require:v1"], reports);
        Assert.Equal(["data.b3.ab", "version.xml"], _run.StoredFiles());
        Assert.StartsWith("jar:file://", Application.streamingAssetsPath, StringComparison.Ordinal);
    }
}
