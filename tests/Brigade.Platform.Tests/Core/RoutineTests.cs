/*
 * Checks the routines and named timers that a Component runs: when each kind of wait ends, what
 * stops them, and which clean-up still happens. A test starts work on a Runner, steps the headless
 * host through frames, and then reads a shared log written by the routine bodies and by the
 * Runner's own callbacks. Many entries have the form "mark@frame", so they fix timing as well as
 * order. Starting a routine runs its body to the first yield at once, before any frame is stepped.
 */
using System.Collections;

namespace Brigade.Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Log is null until NewRunner assigns it after AddComponent, so the callbacks have to tolerate
    /// null.
    /// </summary>
    public sealed class Runner : Component
    {
        public List<string>? Log;
        public int Ticks;

        protected override void Update() => Log?.Add("Update");
        protected override void LateUpdate() => Log?.Add("LateUpdate");

        public void Tick()
        {
            Ticks++;
            Log?.Add($"tick@{Time.frameCount}");
        }

        /// <summary>
        /// Ends without waiting, so its whole body runs inside the StartRoutine call.
        /// </summary>
        public IEnumerator Named()
        {
            Log?.Add("named");
            yield break;
        }
    }

    private Runner NewRunner(string name = "r")
    {
        var runner = new SceneObject(name).AddComponent<Runner>();
        runner.Log = _log;
        return runner;
    }

    /// <summary>
    /// Yields the given object once, then records the frame on which the routine was resumed.
    /// </summary>
    private IEnumerator WaitThenMark(object wait, string mark)
    {
        yield return wait;
        _log.Add($"{mark}@{Time.frameCount}");
    }

    /// <summary>
    /// At scale 2 a 0.1 s frame adds 0.2 s of game time, so 1 s takes 5 frames; at 0.5 it adds 0.05
    /// s and takes 20. The real-time wait ignores the scale and ends on frame 10 in each row.
    /// </summary>
    [Theory]
    // time scale, frames of 0.1 s until a 1 s game-time wait ends
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void Game_time_waits_scale_with_the_time_scale(float timeScale, int expectedFrame)
    {
        var runner = NewRunner();
        Time.timeScale = timeScale;
        runner.StartRoutine(WaitThenMark(new WaitForSeconds(1f), "game"));
        runner.StartRoutine(WaitThenMark(new WaitForSecondsRealtime(1f), "real"));
        // 25 frames cover the slowest row, which needs 20.
        _host.StepFrames(25, 0.1f);
        Assert.Contains($"game@{expectedFrame}", _log);
        Assert.Contains("real@10", _log);
    }

    [Fact]
    public void Game_time_waits_never_end_while_time_stands_still()
    {
        var runner = NewRunner();
        // At scale 0 frames add no game time, so the 0.5 s wait gets no nearer its end, while the
        // real-time wait still ends after five frames.
        Time.timeScale = 0f;
        runner.StartRoutine(WaitThenMark(new WaitForSeconds(0.5f), "game"));
        runner.StartRoutine(WaitThenMark(new WaitForSecondsRealtime(0.5f), "real"));
        _host.StepFrames(10, 0.1f);
        Assert.DoesNotContain(_log, e => e.StartsWith("game@"));
        Assert.Contains("real@5", _log);
    }

    [Fact]
    public void Null_resumes_next_frame_after_update_and_end_of_frame_after_late_update()
    {
        var runner = NewRunner();
        IEnumerator Body()
        {
            _log.Add("begin");
            yield return null;
            _log.Add("after-null");
            yield return new WaitForEndOfFrame();
            _log.Add("end-of-frame");
        }
        runner.StartRoutine(Body());
        // No frame has run yet: StartRoutine itself executed the body up to its first yield.
        Assert.Equal(["begin"], _log);
        _host.Step();
        // A null wait ends between Update and LateUpdate. The end-of-frame wait yielded at that
        // point finishes in the same frame, after LateUpdate, so one step covers both.
        Assert.Equal(["begin", "Update", "after-null", "LateUpdate", "end-of-frame"], _log);
    }

    [Fact]
    public void Nested_routines_run_inside_and_the_outer_one_waits()
    {
        var runner = NewRunner();
        IEnumerator Inner()
        {
            _log.Add($"inner-start@{Time.frameCount}");
            yield return null;
            yield return null;
            _log.Add($"inner-end@{Time.frameCount}");
        }
        IEnumerator Outer()
        {
            // A yielded enumerator runs as part of the outer routine, which goes on in the very
            // frame the inner one ends, here frame 2.
            yield return Inner();
            _log.Add($"outer-after-inner@{Time.frameCount}");
            // Through a handle the inner body is a routine of its own. It ends on frame 4, and the
            // outer one goes on a frame later, on 5.
            yield return runner.StartRoutine(Inner());
            _log.Add($"outer-after-handle@{Time.frameCount}");
        }
        runner.StartRoutine(Outer());
        _host.StepFrames(6);
        var marks = _log.Where(e => e.Contains('@')).ToList();
        Assert.Equal(["inner-start@0", "inner-end@2", "outer-after-inner@2", "inner-start@2", "inner-end@4", "outer-after-handle@5"], marks);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines_and_timers()
    {
        var deactivated = NewRunner("a");
        var destroyed = NewRunner("b");
        var disabledOnly = NewRunner("c");
        IEnumerator Forever(string who)
        {
            while (true)
            {
                _log.Add(who);
                yield return null;
            }
        }
        var routineA = deactivated.StartRoutine(Forever("a"));
        destroyed.StartRoutine(Forever("b"));
        disabledOnly.StartRoutine(Forever("c"));
        // A timer runs beside the routine, so deactivation has to cancel both.
        deactivated.InvokeRepeating(nameof(Runner.Tick), 0f, 0.1f);
        _host.Step();

        deactivated.sceneObject.SetActive(false);
        EngineObject.Destroy(destroyed.sceneObject);
        disabledOnly.enabled = false;
        // One step lets the three changes take effect. The log is cleared after it, so only what
        // still runs later is counted.
        _host.Step();
        _log.Clear();
        _host.StepFrames(3);

        Assert.True(routineA.isDone);
        Assert.DoesNotContain("a", _log);
        Assert.DoesNotContain("b", _log);
        Assert.DoesNotContain(_log, e => e.StartsWith("tick"));
        // Disabling a component alone does not stop its routines.
        Assert.Equal(3, _log.Count(e => e == "c"));
        Assert.False(deactivated.IsInvoking());

        // Activating the object again does not bring back routines that were stopped.
        deactivated.sceneObject.SetActive(true);
        _host.Step();
        Assert.DoesNotContain("a", _log);
    }

    /// <summary>
    /// When the stop comes, both bodies are suspended inside their try blocks, so their finally
    /// blocks run only if the stop also disposes the enumerators. The inner one must go first, as
    /// it would if an exception left the nested code.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void A_stopped_routine_runs_the_finally_blocks_of_it_and_its_nested_routines(string how)
    {
        var runner = NewRunner();
        IEnumerator Inner()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                _log.Add("inner-finally");
            }
        }
        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                _log.Add("outer-finally");
            }
        }
        var routine = runner.StartRoutine(Outer());
        _host.Step();
        // Guards the result below: neither block may have run before the stop.
        Assert.DoesNotContain(_log, e => e.EndsWith("finally"));

        switch (how)
        {
            case "deactivate": runner.sceneObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(runner.sceneObject); break;
            default: runner.StopRoutine(routine); break;
        }
        // The check waits for one more step, so it does not depend on whether a way of stopping
        // acts at once or during the frame.
        _host.Step();

        Assert.Equal(["inner-finally", "outer-finally"], _log.Where(e => e.EndsWith("finally")));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        var runner = NewRunner();
        runner.sceneObject.SetActive(false);
        // The refusal returns a handle that is already done, so isDone can be read without a null
        // check.
        var handle = runner.StartRoutine(WaitThenMark(null!, "x"));
        Assert.True(handle.isDone);
        Assert.True(_host.logCapture.Contains("Routine not started"));
    }

    [Fact]
    public void StopRoutine_stops_one_and_leaves_the_others()
    {
        var runner = NewRunner();
        var first = runner.StartRoutine(WaitThenMark(new WaitForSeconds(0.2f), "first"));
        runner.StartRoutine(WaitThenMark(new WaitForSeconds(0.2f), "second"));
        // Both waits have the same length, so only the handle tells the two routines apart. The
        // survivor ends after 0.2 s, on frame 2.
        runner.StopRoutine(first);
        _host.StepFrames(5, 0.1f);
        Assert.DoesNotContain(_log, e => e.StartsWith("first"));
        Assert.Contains("second@2", _log);
    }

    [Fact]
    public void Routine_waits_for_any_yield_instruction()
    {
        var runner = NewRunner();
        var open = true;
        // The condition is tested again as frames pass: three find it still true, and the fourth,
        // after the flag changes, lets the routine go.
        runner.StartRoutine(WaitThenMark(new WaitWhile(() => open), "released"));
        _host.StepFrames(3);
        Assert.DoesNotContain(_log, e => e.StartsWith("released"));
        open = false;
        _host.Step();
        Assert.Contains("released@4", _log);
    }

    [Fact]
    public void Exception_inside_a_routine_ends_it_and_is_logged()
    {
        var runner = NewRunner();
        IEnumerator Bad()
        {
            // Yielding first moves the throw out of StartRoutine and into a frame. StepFrames must
            // then return normally, with the exception only in the log.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var handle = runner.StartRoutine(Bad());
        _host.StepFrames(2);
        Assert.True(handle.isDone);
        Assert.True(_host.logCapture.Contains("routine failed"));
    }

    [Fact]
    public void InvokeRepeating_fires_at_its_delay_then_at_each_interval()
    {
        var runner = NewRunner();
        runner.InvokeRepeating(nameof(Runner.Tick), 0.25f, 0.5f);
        _host.StepFrames(14, 0.1f);
        // Due at 0.25, 0.75, 1.25 s: the first frames reaching those times are 3, 8 and 13.
        Assert.Equal(["tick@3", "tick@8", "tick@13"], _log.Where(e => e.StartsWith("tick")));
        runner.CancelInvoke(nameof(Runner.Tick));
        // Without the cancel, ten more frames would reach 2.4 s and pass the due times 1.75 and
        // 2.25, raising the count to 5.
        _host.StepFrames(10, 0.1f);
        Assert.Equal(3, runner.Ticks);
    }

    [Fact]
    public void Invoke_fires_once_and_unknown_methods_are_reported()
    {
        var runner = NewRunner();
        // Due at 0.15 s, which falls between frames 1 and 2, so it fires on frame 2 and is then no
        // longer pending.
        runner.Invoke(nameof(Runner.Tick), 0.15f);
        Assert.True(runner.IsInvoking(nameof(Runner.Tick)));
        _host.StepFrames(5, 0.1f);
        Assert.Equal(["tick@2"], _log.Where(e => e.StartsWith("tick")));
        Assert.False(runner.IsInvoking());
        // An unknown name is logged and does not throw.
        runner.Invoke("NoSuchMethod", 0f);
        Assert.True(_host.logCapture.Contains("\"NoSuchMethod\" not found on Runner"));
    }

    [Fact]
    public void Routines_can_be_started_by_method_name()
    {
        var runner = NewRunner();
        runner.StartRoutine(nameof(Runner.Named));
        Assert.Contains("named", _log);
        // An unknown name gives null here, unlike a start on an inactive object, which gives a
        // finished handle.
        Assert.Null(runner.StartRoutine("Missing"));
    }

    [Theory]
    [InlineData("OnDisable", "routine")]
    [InlineData("OnDisable", "invoke")]
    [InlineData("OnDestroy", "routine")]
    [InlineData("OnDestroy", "invoke")]
    public void A_component_being_destroyed_starts_nothing_that_outlives_it(string during, string what)
    {
        // Only the component goes: its object stays active, so the object's state alone does not refuse.
        var probe = new SceneObject("p").AddComponent<Probe>();
        _host.Step();
        IEnumerator Forever()
        {
            while (true)
            {
                _log.Add("still running");
                yield return null;
            }
        }
        // Runs inside the component's own teardown callback and there tries to start either a
        // routine or a repeating timer.
        void Start(Probe p)
        {
            if (what == "routine") p.StartRoutine(Forever());
            else p.InvokeRepeating(nameof(Probe.Ping), 0f, 0.01f);
        }
        if (during == "OnDisable") probe.OnDisableDo = Start;
        else probe.OnDestroyDo = Start;

        EngineObject.Destroy(probe);
        _host.Step();
        // Whatever was written during teardown is dropped, so only work that outlived the
        // component can fail the checks. The journal is static and has to be cleared as well.
        _log.Clear();
        Probe.Journal.Clear();
        _host.StepFrames(3);

        Assert.Empty(_log);
        Assert.DoesNotContain("p.Ping", Probe.Journal);
        Assert.True(probe.isDestroyed);
    }

    /// <summary>
    /// The stop is called from the nested body while that body is running, so it cannot cut the
    /// current step short. The step runs on to its next yield; only then are the enumerators
    /// disposed, inner before outer, and nothing after that yield is reached.
    /// </summary>
    [Theory]
    [InlineData("StopRoutine")]
    [InlineData("StopAllRoutines")]
    [InlineData("deactivate")]
    public void A_routine_that_stops_itself_runs_on_to_its_next_yield_and_then_its_finally_blocks(string how)
    {
        var runner = NewRunner();
        Routine? self = null;
        IEnumerator Inner()
        {
            try
            {
                // This yield is needed for more than timing: self is assigned only when
                // StartRoutine returns, so a body that ran straight on would pass null to
                // StopRoutine.
                yield return null;
                switch (how)
                {
                    case "StopRoutine": runner.StopRoutine(self); break;
                    case "StopAllRoutines": runner.StopAllRoutines(); break;
                    default: runner.sceneObject.SetActive(false); break;
                }
                _log.Add("rest of the step");
                yield return null;
                _log.Add("never");
            }
            finally
            {
                _log.Add("inner finally");
            }
        }
        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                _log.Add("never");
            }
            finally
            {
                _log.Add("outer finally");
            }
        }
        self = runner.StartRoutine(Outer());

        _host.StepFrames(3);

        // The filter drops the Runner's "Update" and "LateUpdate" entries, which share the log.
        Assert.Equal(["rest of the step", "inner finally", "outer finally"], _log.Where(e => !e.Contains("Update")));
        Assert.True(self.isDone);
    }
}
