/*
 * Checks how GuardedRoutine drives an iterator that yields further iterators. The sample iterators
 * write to a shared list as they run, and their finally blocks write to it too, so the list shows
 * when an open step is released. Each test pulls MoveNext by hand, as a scheduler would, and then
 * compares the list with the expected order. Faults are added to the same list by the handler
 * passed to the constructor, which places them in that order as well.
 */
using System.Collections;

namespace Brigade.Shell.Tests.Resources;

public class GuardedRoutineTests
{
    private static IEnumerator Outer(List<string> trace, bool fail)
    {
        trace.Add("outer start");
        // The yielded iterator is entered rather than handed out, so the caller sees "wait" and
        // "after" from it but never the iterator object.
        yield return Inner(trace, fail);
        trace.Add("outer end");
        yield return "last";
    }

    private static IEnumerator Inner(List<string> trace, bool fail)
    {
        try
        {
            trace.Add("inner");
            yield return "wait";
            if (fail) throw new IOException("disk gone");
            yield return "after";
        }
        finally
        {
            trace.Add("inner released");
        }
    }

    [Fact]
    public void Nested_steps_run_in_place_and_only_their_waits_are_passed_on()
    {
        var trace = new List<string>();
        var routine = new GuardedRoutine(Outer(trace, fail: false), ex => trace.Add("fault " + ex.Message));
        var yielded = new List<object?>();
        while (routine.MoveNext()) yielded.Add(routine.Current);

        Assert.Equal(["wait", "after", "last"], yielded);
        Assert.Equal(["outer start", "inner", "inner released", "outer end"], trace);
    }

    [Fact]
    public void A_fault_in_a_nested_step_ends_the_routine_releases_the_open_steps_and_goes_to_the_handler()
    {
        var trace = new List<string>();
        var routine = new GuardedRoutine(Outer(trace, fail: true), ex => trace.Add("fault " + ex.Message));
        var steps = 0;
        while (routine.MoveNext()) steps++;

        // Only "wait" is passed on. The second MoveNext meets the exception and returns false
        // instead of throwing, so the count stays at 1.
        Assert.Equal(1, steps);
        Assert.Equal(["outer start", "inner", "inner released", "fault disk gone"], trace);
        Assert.False(routine.MoveNext());
    }

    private static IEnumerator Stepper(List<string> trace, Action duringSecondStep)
    {
        try
        {
            trace.Add("step 1");
            yield return "wait 1";
            trace.Add("step 2");
            duringSecondStep();
            trace.Add("step 2 goes on");
            yield return "wait 2";
            trace.Add("step 3");
        }
        finally
        {
            trace.Add("released");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_routine_releases_its_open_steps_and_yields_nothing_more(bool fromInside)
    {
        var trace = new List<string>();
        // Declared before it is assigned because the lambda in Body captures it. Body runs no code
        // until the first MoveNext, when the variable is already set.
        GuardedRoutine? routine = null;
        routine = new GuardedRoutine(Body(), ex => trace.Add("fault " + ex.Message));
        IEnumerator Body()
        {
            yield return Stepper(trace, () =>
            {
                if (fromInside) routine!.Stop();
            });
            trace.Add("outer goes on");
        }

        Assert.True(routine.MoveNext());
        if (!fromInside) routine.Stop();
        Assert.False(routine.MoveNext());
        Assert.False(routine.MoveNext());

        // From inside, the step that asked still runs to its next wait; nothing after it runs.
        Assert.Equal(fromInside ? ["step 1", "step 2", "step 2 goes on", "released"] : ["step 1", "released"], trace);
    }
}
