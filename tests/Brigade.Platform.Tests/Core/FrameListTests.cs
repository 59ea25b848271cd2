/*
 * Checks which components a frame's update stage calls while the set of them changes under it. A
 * HeadlessHost advances frames through Step, and Probe components write their calls to the static
 * Probe.Journal, which is cleared just before the frame to be judged. Hooks on the probes make the
 * change in the middle of the stage, and the journal's content and order are the evidence.
 */
namespace Brigade.Platform.Tests.Core;

public sealed class FrameListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public FrameListTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(3, 2)]      // the list has room for what comes back
    [InlineData(64, 10)]    // the list is full: re-enabling while the stage runs makes it grow
    public void Component_disabled_during_the_stage_is_skipped_and_re_enabled_ones_wait(int existing, int parked)
    {
        // The resting probes run one frame, are disabled and sit out another before the p probes
        // exist, so enabling them later must place them behind the p probes.
        var resting = Enumerable.Range(0, parked).Select(i => new SceneObject($"r{i}").AddComponent<Probe>()).ToList();
        _host.Step();
        foreach (var probe in resting) probe.enabled = false;
        _host.Step();
        var probes = Enumerable.Range(0, existing).Select(i => new SceneObject($"p{i}").AddComponent<Probe>()).ToList();
        _host.Step();
        Probe.Journal.Clear();
        var last = probes[^1];
        probes[0].OnUpdate = _ =>
        {
            // The hook removes itself so that the second frame, which checks the new order,
            // changes nothing.
            probes[0].OnUpdate = null;
            foreach (var probe in resting) probe.enabled = true;
            last.enabled = false;
        };

        _host.Step();

        var updates = Probe.Journal.Where(e => e.EndsWith(".Update")).ToList();
        Assert.DoesNotContain($"{last.name}.Update", updates);
        Assert.DoesNotContain(updates, e => e.StartsWith('r'));
        Assert.Equal(existing - 1, updates.Count);
        Probe.Journal.Clear();
        _host.Step();
        var order = Probe.Journal.Where(e => e.EndsWith(".Update")).ToList();
        // With 3 existing and 2 parked this is 2 + 2 = 4 updates; with 64 and 10 it is 63 + 10 =
        // 73.
        Assert.Equal(existing - 1 + parked, order.Count);
        // Order of enabling is kept after the holes were squeezed out.
        Assert.Equal("p0.Update", order[0]);
        Assert.Equal($"r{parked - 1}.Update", order[^1]);
    }

    [Fact]
    public void Component_destroyed_by_another_during_update_runs_until_the_end_of_the_frame()
    {
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        _host.Step();
        Probe.Journal.Clear();
        a.OnUpdate = _ => EngineObject.Destroy(b.sceneObject);
        _host.Step();
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy"], Probe.Journal);
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], Probe.Journal);
    }
}
