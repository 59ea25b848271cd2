using Brigade.Platform.Core;

namespace Brigade.Platform.Animation;

/// <summary>
/// Moves one playing clip state on by a frame: fires the events whose time was crossed (each once, in time
/// order, every lap of a looping clip), then poses the object, and ends a clip played once at its last pose.
/// </summary>
internal static class ClipStepper
{
    public static void Step(Component owner, AnimationState s, float dt)
    {
        var from = s.time;
        var to = from + dt * s.speed;
        var len = s.length;
        var first = s.FirstStep;
        s.FirstStep = false;
        s.time = to;
        FireEvents(owner, s, from, to, first);
        if (owner.isDestroyed || !s.enabled) return;
        if (s.EffectiveWrap == WrapMode.Once && s.time >= len)
        {
            // The end pose stays; the state stops and rewinds.
            s.Binding.Apply(len);
            s.enabled = false;
            s.time = 0f;
            return;
        }
        s.Binding.Apply(s.WrappedTime(s.time));
    }

    private static void FireEvents(Component owner, AnimationState s, float from, float to, bool includeStart)
    {
        var events = s.clip.EventList;
        if (events.Count == 0 || (to <= from && !includeStart)) return;
        var len = s.length;
        var wrap = s.EffectiveWrap;
        if (wrap is WrapMode.Loop or WrapMode.PingPong && len > 0f)
        {
            // Walk the crossed stretch one clip length at a time, so a long frame fires each lap's events.
            var lapStart = MathF.Floor(from / len) * len;
            var guard = 0;
            while (lapStart < to && guard++ < 64)
            {
                var lo = MathF.Max(from, lapStart) - lapStart;
                var hi = MathF.Min(to, lapStart + len) - lapStart;
                var bounce = wrap == WrapMode.PingPong && ((int)MathF.Floor(lapStart / len) & 1) == 1;
                var startOfLap = includeStart || lapStart > from;
                if (bounce) FireRange(owner, s, len - hi, len - lo, startOfLap, true);
                else FireRange(owner, s, lo, hi, startOfLap, false);
                if (!s.enabled || owner.isDestroyed) return;
                includeStart = false;
                lapStart += len;
            }
            return;
        }
        FireRange(owner, s, from, MathF.Min(to, MathF.Max(len, from)), includeStart, false);
    }

    // Events with lo < time <= hi (time == lo too at the start of a run or a lap), in playing order.
    private static void FireRange(Component owner, AnimationState s, float lo, float hi, bool includeLo, bool reverse)
    {
        var events = s.clip.EventList;
        var count = events.Count;
        for (var k = 0; k < count; k++)
        {
            var e = events[reverse ? count - 1 - k : k];
            var inside = reverse
                ? (e.time >= lo && e.time < hi) || (includeLo && e.time == hi)
                : (e.time > lo && e.time <= hi) || (includeLo && e.time == lo);
            if (!inside) continue;
            // A clip calling a method nobody has is a content mistake worth a log line.
            owner.sceneObject.SendMessage(e.functionName, e.stringParameter, SendMessageOptions.RequireReceiver);
            if (!s.enabled || owner.isDestroyed) return;
        }
    }
}
