namespace Brigade.Platform.Core;

/// <summary>
/// Resumes stepwise routines and fires timers on the main thread: the regular pass right after Update,
/// the end-of-frame pass after rendering and the GUI. Times are compared with a tiny tolerance so that a
/// wait of 1 s at 0.1 s frames ends on the tenth frame despite float sums.
/// </summary>
internal static class RoutineScheduler
{
    static RoutineScheduler() => ResetRegistry.Register(Reset);

    internal const double TimeTolerance = 1e-5;

    private static readonly List<Routine> Active = [];
    private static readonly List<Routine> EndOfFrameWaiters = [];
    private static readonly List<Routine> EndOfFrameBatch = [];
    private static readonly List<InvokeTimer> Timers = [];

    public static int ActiveCount => Active.Count;

    public static void Start(Routine routine)
    {
        Active.Add(routine);
        routine.Advance();
    }

    public static void AddTimer(InvokeTimer timer) => Timers.Add(timer);

    public static void WaitForEndOfFrame(Routine routine) => EndOfFrameWaiters.Add(routine);

    /// <summary>The regular pass: routines that are due, then timers that are due.</summary>
    public static void RunFrame()
    {
        var count = Active.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = Active[i];
            if (routine.ReadyInFramePass()) routine.Advance();
        }
        Active.RemoveAll(static r => r.isDone);

        var now = Time.GameTimeAsDouble + TimeTolerance;
        var timerCount = Timers.Count;
        for (var i = 0; i < timerCount; i++)
        {
            var timer = Timers[i];
            if (timer.Cancelled || timer.Due > now) continue;
            if (timer.RepeatRate > 0f)
            {
                // At most one call per frame; intervals that a long frame skipped are dropped.
                do timer.Due += timer.RepeatRate;
                while (timer.Due <= now);
            }
            else
            {
                timer.Cancelled = true;
                timer.Owner.Timers?.Remove(timer);
            }
            try
            {
                timer.Call(timer.Owner);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        Timers.RemoveAll(static t => t.Cancelled);
    }

    /// <summary>The end-of-frame pass: routines that yielded <see cref="Platform.WaitForEndOfFrame"/> before it began.</summary>
    public static void RunEndOfFrame()
    {
        if (EndOfFrameWaiters.Count == 0) return;
        EndOfFrameBatch.AddRange(EndOfFrameWaiters);
        EndOfFrameWaiters.Clear();
        foreach (var routine in EndOfFrameBatch)
        {
            if (routine.isDone || routine.Kind != Routine.WaitKind.EndOfFrame) continue;
            routine.Advance();
        }
        EndOfFrameBatch.Clear();
        Active.RemoveAll(static r => r.isDone);
    }

    public static void Reset()
    {
        Active.Clear();
        EndOfFrameWaiters.Clear();
        EndOfFrameBatch.Clear();
        Timers.Clear();
    }
}
