using System.Collections;

namespace Brigade.Shell.Tests.Resources;

public class GuardedRoutineTests
{
    private static IEnumerator Outer(List<string> trace, bool fail)
    {
        trace.Add("outer start");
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

        Assert.Equal(1, steps);
        Assert.Equal(["outer start", "inner", "inner released", "fault disk gone"], trace);
        Assert.False(routine.MoveNext());
    }
}
