namespace Brigade.Bench;

/// <summary>
/// Runs an operation in batches until its time per call stops falling: an engine frame runs through a few hundred
/// methods, and until the JIT has compiled them all in their final tier (one to two seconds of frames on a loaded
/// machine) a frame is several times slower, longer than a short warm-up covers. Called from set-ups, for our row
/// and its anchor alike.
/// </summary>
internal static class JitWarmUp
{
    /// <summary>At least <paramref name="minimumSeconds"/>, at most <paramref name="maximumSeconds"/>.</summary>
    public static void Run(Action operation, double minimumSeconds = 2, double maximumSeconds = 8)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = double.MaxValue;
        var batch = 1;
        while (clock.Elapsed.TotalSeconds < maximumSeconds)
        {
            var start = clock.Elapsed.TotalNanoseconds;
            for (var i = 0; i < batch; i++) operation();
            var elapsed = clock.Elapsed.TotalNanoseconds - start;
            // Batches of about 20 ms, so one batch is not one slow moment of a shared machine.
            if (elapsed < 20e6)
            {
                batch *= 2;
                continue;
            }
            var perCall = elapsed / batch;
            if (clock.Elapsed.TotalSeconds >= minimumSeconds && perCall > last * 0.9) return;
            last = System.Math.Min(last, perCall);
        }
    }
}
