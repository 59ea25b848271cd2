using Brigade.Platform;

namespace Brigade.Shell.Tests.HotUpdate;

/// <summary>
/// The resource check end to end: content packed by the real packer, served by the content server on
/// loopback, checked by the engine shell in the headless host from a real Lua entry module.
/// </summary>
public sealed class HotUpdateEndToEndTests : IAsyncLifetime
{
    private readonly HotUpdateRun _run = new();

    public async Task InitializeAsync()
    {
        await _run.StartServerAsync();
        _run.WriteSettings();
    }

    public Task DisposeAsync()
    {
        _run.Dispose();
        return Task.CompletedTask;
    }

    private static readonly (string, int, int)[] FiveNotes = [("b1", 1, 40_000), ("b2", 2, 40_000), ("b3", 3, 40_000), ("b4", 4, 40_000)];

    [Fact]
    public void Packaged_release_as_new_as_the_servers_reads_no_server_manifest_and_empties_the_store()
    {
        _run.Pack(_run.WriteContent(2, "v2", FiveNotes), 2);
        _run.EditGateway(g => g["gameServerAddress"] = "10.0.0.7:7001");
        Directory.CreateDirectory(_run.StoreFolder);
        File.WriteAllText(Path.Combine(_run.StoreFolder, "stale.ab"), "left from an older release");

        _run.StartClient();
        var reports = _run.RunCheck();

        Assert.Equal(["redirectServerAddress:10.0.0.7:7001", "done", "require:v2"], reports);
        Assert.False(Directory.Exists(_run.StoreFolder));
        Assert.DoesNotContain(_run.Requests, r => r.StartsWith("/Android/", StringComparison.Ordinal));
        Assert.Matches(@"^/entrance\.json\?\d{1,6}$", Assert.Single(_run.Requests));
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public void Update_downloads_only_the_changed_bundles_and_require_then_returns_the_new_module()
    {
        var v1 = _run.Pack(_run.WriteContent(1, "v1", FiveNotes), 1);
        // Release 2 changes the Lua module and note b2; b1, b3 and b4 stay as packaged.
        var v2 = _run.Pack(_run.WriteContent(2, "v2", ("b1", 1, 40_000), ("b2", 22, 40_000), ("b3", 3, 40_000), ("b4", 4, 40_000)), 2, intoApp: false);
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
        Assert.Equal(File.ReadAllBytes(Path.Combine(_run.ServerFolder, "Android", "2", "version.xml")),
            File.ReadAllBytes(Path.Combine(_run.StoreFolder, "version.xml")));
        Assert.True(AssetBundleManager.IsUsingExternalStore);
        Assert.Empty(_run.Errors);

        // Up to date: the next check verifies the two stored bundles (one per frame) and downloads nothing.
        _run.ClearRequests();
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
        _run.Settle();

        // The loop goes on after the failed download; the check ends without "done".
        Assert.Equal(["downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "netError", "downLoadFile:4:5", "downLoadFile:5:5"],
            _run.Calls);
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
        Assert.Contains(_run.Errors, e => e.Contains("data.b3.ab cannot be downloaded", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(_run.StoreFolder), f => Path.GetFileName(f).StartsWith("data.b3", StringComparison.Ordinal));

        _run.Intercept = null;
        _run.ClearRequests();
        var second = _run.CheckAgain();

        Assert.Equal(["checkFileMD5:0:4", "checkFileMD5:1:4", "checkFileMD5:2:4", "checkFileMD5:3:4", "downLoadFile:1:1", "done", "require:v2"],
            second);
        Assert.Equal(["data.b3.ab"], _run.BundleRequests(2));
        Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml"], _run.StoredFiles());
    }
}
