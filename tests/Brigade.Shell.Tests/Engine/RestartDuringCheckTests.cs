using Brigade.Platform;
using Brigade.Shell.Tests.HotUpdate;

namespace Brigade.Shell.Tests.Engine;

/// <summary>A restart asked for while the resource check the scripts started is still downloading.</summary>
public sealed class RestartDuringCheckTests : HotUpdateRunTests
{
    [Fact]
    public void The_rebuilt_scripts_get_the_reports_of_their_own_check_only()
    {
        _run.TwoReleases();
        // The first check's third download hangs until the rebuilt scripts have started their own check.
        var gate = new TaskCompletionSource();
        var held = 0;
        _run.Intercept = async (context, next) =>
        {
            if (context.Request.Path.Value!.EndsWith(".ab", StringComparison.Ordinal) && Interlocked.Increment(ref held) == 3)
            {
                await gate.Task;
            }
            await next(context);
        };
        _run.StartClient();
        Assert.True(_run.Host!.StepUntil(() => _run.Calls.Contains("downLoadFile:2:5"), TimeSpan.FromSeconds(30)),
            "the first check did not get to its downloads; reports: " + string.Join(", ", _run.Calls));

        GameEngine.RestartGame();
        var from = _run.Calls.Count;
        _run.Host.StepUntil(() => _run.Calls.Count > from, TimeSpan.FromSeconds(30));
        gate.SetResult();
        var reports = _run.RunCheck(from);
        _run.Settle();
        reports = _run.Calls.Skip(from).ToList();

        // One check's course: its downloads counted 1..n of the same n, one "done" at the end.
        Assert.Equal(["done", "require:v2"], reports[^2..]);
        Assert.Single(reports, r => r == "done");
        var downloads = reports.Where(r => r.StartsWith("downLoadFile:", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(downloads);
        Assert.Equal(Enumerable.Range(1, downloads.Count).Select(i => $"downLoadFile:{i}:{downloads.Count}"), downloads);
        Assert.Empty(_run.Errors);
    }
}
