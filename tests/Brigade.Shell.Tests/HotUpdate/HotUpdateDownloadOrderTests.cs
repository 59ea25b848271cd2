using Brigade.Platform;

namespace Brigade.Shell.Tests.HotUpdate;

/// <summary>
/// The download loop starts each bundle as soon as the one before it has arrived, without waiting for a frame;
/// the content server must still see one download at a time, in list order, and a check that ends early must
/// not leave a download running.
/// </summary>
public sealed class HotUpdateDownloadOrderTests : HotUpdateRunTests
{
    private readonly object _gate = new();
    private readonly List<string> _started = [];
    private int _inFlight;
    private int _mostInFlight;

    // Counts bundle transfers in flight at the server; `hold` may keep one open until it returns.
    private Func<Microsoft.AspNetCore.Http.HttpContext, Microsoft.AspNetCore.Http.RequestDelegate, Task> Watch(
        Func<string, Microsoft.AspNetCore.Http.HttpContext, Task<bool>>? hold = null) => async (context, next) =>
    {
        var path = context.Request.Path.Value!;
        if (!path.EndsWith(".ab", StringComparison.Ordinal))
        {
            await next(context);
            return;
        }
        var name = path[(path.LastIndexOf('/') + 1)..];
        lock (_gate)
        {
            _started.Add(name);
            _mostInFlight = System.Math.Max(_mostInFlight, ++_inFlight);
        }
        try
        {
            if (hold == null || await hold(name, context)) await next(context);
        }
        finally
        {
            lock (_gate) _inFlight--;
        }
    };

    public static TheoryData<string, string[]> Failures => new()
    {
        { "", ["downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "done", "require:v2"] },
        { "data.b1.ab", ["downLoadFile:1:5", "netError", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5"] },
        { "data.b3.ab", ["downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "netError", "downLoadFile:4:5", "downLoadFile:5:5"] },
        { "lua.ab", ["downLoadFile:1:5", "downLoadFile:2:5", "downLoadFile:3:5", "downLoadFile:4:5", "downLoadFile:5:5", "netError"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bundles_are_downloaded_one_at_a_time_in_list_order_also_around_a_failure(string missing, string[] expected)
    {
        _run.TwoReleases();
        if (missing.Length > 0) File.Delete(Path.Combine(_run.ServerFolder, "Android", "2", missing));
        _run.Intercept = Watch();

        _run.StartClient();
        _run.RunCheck();
        _run.Settle();

        Assert.Equal(expected, _run.Calls);
        lock (_gate)
        {
            Assert.Equal(["data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab"], _started);
            Assert.Equal(1, _mostInFlight);
        }
        Assert.Equal(new[] { "data.b1.ab", "data.b2.ab", "data.b3.ab", "data.b4.ab", "lua.ab", "version.xml" }.Where(f => f != missing),
            _run.StoredFiles());
    }

    [Fact]
    public void A_check_stopped_during_a_download_starts_none_of_the_bundles_after_it()
    {
        _run.TwoReleases();
        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        _run.Intercept = Watch(async (name, context) =>
        {
            if (name != "data.b2.ab") return true;
            held.TrySetResult();
            // The transfer goes on after the client stopped waiting, as a slow server's would.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            return true;
        });
        _run.StartClient();
        // b2 may be asked for (chained onto b1) before its report; the check is stopped once both happened.
        Assert.True(_run.Host!.StepUntil(() => held.Task.IsCompleted && _run.Calls.Contains("downLoadFile:2:5"), TimeSpan.FromSeconds(30)),
            "b2 was never asked for; reports: " + string.Join(", ", _run.Calls));

        SceneObject.Find("Engine")!.GetComponent<GameEngine>()!.StopAllRoutines();
        release.SetResult();
        _run.Host.StepSeconds(1f);
        Thread.Sleep(300);
        _run.Host.StepSeconds(0.2f);

        lock (_gate) Assert.Equal(["data.b1.ab", "data.b2.ab"], _started);
        Assert.Equal(["downLoadFile:1:5", "downLoadFile:2:5"], _run.Calls);
        Assert.Equal(["data.b1.ab", "version.xml"], _run.StoredFiles());
    }
}
