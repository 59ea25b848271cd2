using System.Collections.Concurrent;

namespace Brigade.Platform.Core;

/// <summary>
/// Work posted from other threads (finished web transfers, for instance) to run on the main thread.
/// The frame loop drains it once per frame, before the frame's updates, so completions become visible
/// between frames and never in the middle of one.
/// </summary>
public static class MainThreadQueue
{
    static MainThreadQueue() => ResetRegistry.Register(Reset);

    private static readonly ConcurrentQueue<Action> Pending = new();

    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Runs everything posted so far; work posted while draining waits for the next drain.</summary>
    public static void Drain()
    {
        var count = Pending.Count;
        while (count-- > 0 && Pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal static void Reset() => Pending.Clear();
}
