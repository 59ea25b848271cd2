/*
 * Checks how NestedRoutine drives a routine that yields another routine, and how it ends when a
 * condition fails, a step throws or the owner is deactivated. Outer yields Inner, and both write
 * to _trace, including from their finally blocks, so the trace shows which steps ran and in what
 * order they were released. Inner loops without end, so "outer after inner" is never expected.
 */
using System.Collections;

namespace Brigade.Platform.Tests.Core;

/// <summary>"Run this routine until X ends, report a fault, release on stop", as a component runs it.</summary>
public sealed class NestedRoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _trace = [];
    /// <summary>
    /// Field initializers run in text order, so the host exists before this object is created.
    /// </summary>
    private readonly RoutineTests.Runner _runner = new SceneObject("r").AddComponent<RoutineTests.Runner>();

    public void Dispose() => _host.Dispose();

    private IEnumerator Inner(bool fail)
    {
        try
        {
            for (var i = 0; ; i++)
            {
                _trace.Add("inner " + i);
                // Thrown on the second pass, after one normal yield, so the fault arises during a
                // frame and not while the routine is being started.
                if (fail && i == 1) throw new InvalidOperationException("broken");
                yield return null;
            }
        }
        finally
        {
            _trace.Add("inner released");
        }
    }

    private IEnumerator Outer(bool fail)
    {
        try
        {
            _trace.Add("outer");
            yield return Inner(fail);
            _trace.Add("outer after inner");
        }
        finally
        {
            _trace.Add("outer released");
        }
    }

    [Fact]
    public void It_runs_while_the_condition_holds_and_then_releases_every_open_step()
    {
        var open = true;
        _runner.StartRoutine(new NestedRoutine(Outer(fail: false), keepRunning: () => open, onFault: ex => _trace.Add("fault")));
        _host.Step();
        _host.Step();
        open = false;
        _host.Step();
        _host.Step();
        // Starting gives "inner 0" and two steps give 1 and 2. The condition is checked before
        // resuming, so the third step releases without an "inner 3", innermost first, and the
        // fourth adds nothing.
        Assert.Equal(["outer", "inner 0", "inner 1", "inner 2", "inner released", "outer released"], _trace);
    }

    [Fact]
    public void A_fault_goes_to_the_handler_after_the_steps_were_released()
    {
        _runner.StartRoutine(new NestedRoutine(Outer(fail: true), onFault: ex => _trace.Add("fault " + ex.Message)));
        for (var i = 0; i < 4; i++) _host.Step();
        Assert.Equal(["outer", "inner 0", "inner 1", "inner released", "outer released", "fault broken"], _trace);
        // A handler takes over the fault completely: the engine must not log it as an error as
        // well.
        Assert.DoesNotContain(_host.logCapture.entries, e => e.level >= LogLevel.Error);
    }

    [Fact]
    public void Without_a_handler_a_fault_is_logged_by_the_engine_and_the_routine_is_released()
    {
        _runner.StartRoutine(new NestedRoutine(Outer(fail: true)));
        for (var i = 0; i < 4; i++) _host.Step();
        Assert.Equal(["outer", "inner 0", "inner 1", "inner released", "outer released"], _trace);
        Assert.Contains(_host.logCapture.entries, e => e.level == LogLevel.Exception && e.message.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_the_owner_stops_it_and_releases_the_steps()
    {
        _runner.StartRoutine(new NestedRoutine(Outer(fail: false), onFault: ex => _trace.Add("fault")));
        _host.Step();
        _runner.sceneObject.SetActive(false);
        _host.Step();
        // Stopping from outside still runs the finally blocks, but it is not a fault, so the
        // handler stays silent.
        Assert.Equal(["outer", "inner 0", "inner 1", "inner released", "outer released"], _trace);
    }
}
