using System.Reflection;
using Brigade.Platform.Core;

namespace Brigade.Platform.Lua;

/// <summary>
/// C# events as scripts use them: <c>obj:add_Name(fn)</c> and <c>obj:remove_Name(fn)</c> (<c>CS.T.add_Name(fn)</c>
/// for static ones). A Lua function gives the same delegate while it lives, so removing with the function that was
/// added removes it. Each host undoes the subscriptions its scripts left when it closes: their handlers could no
/// longer run, and a static event outlives a restart of the scripts.
/// </summary>
internal static class LuaEvents
{
    /// <summary>One handler a script added; the object is held weakly (null for a static event).</summary>
    internal sealed record Subscription(EventInfo Event, WeakReference<object>? Target, Delegate Handler);

    /// <summary>The handler argument: a Lua function (or a delegate of the type); nil is refused, unlike for delegate parameters.</summary>
    public static T ReadHandler<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) where T : Delegate =>
        LuaMarshal.ReadDelegate<T>(host, L, idx, ctx, argNo) ?? throw ctx.ArgError(host, L, idx, argNo, "function");

    /// <summary>Why a script cannot subscribe to <paramref name="ev"/>, or null when it can.</summary>
    public static string? Unsupported(EventInfo ev)
    {
        var type = ev.EventHandlerType;
        if (ev.AddMethod is not { IsPublic: true } || ev.RemoveMethod is not { IsPublic: true }) return "it cannot be both added to and removed from";
        if (type?.GetMethod("Invoke") is not { } invoke || !LuaMemberCompiler.IsBindable(invoke)) return $"its handler type {type?.Name} cannot be made from a Lua function";
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef)) return $"its handler type {type.Name} has ref or out parameters, which a Lua function cannot fill";
        return null;
    }

    /// <summary>Records a handler added from a script of <paramref name="host"/> (other delegates are the caller's to manage).</summary>
    public static void Added(LuaHost host, EventInfo ev, object? target, Delegate handler)
    {
        if (LuaDelegates.FunctionOf(handler) is not { } fn || !ReferenceEquals(fn.host, host)) return;
        host.Subscriptions.Add(new Subscription(ev, target is null ? null : new WeakReference<object>(target), handler));
    }

    /// <summary>Forgets one record of the handler, as the event itself removes one.</summary>
    public static void Removed(LuaHost host, EventInfo ev, object? target, Delegate handler)
    {
        var list = host.Subscriptions;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (s.Event != ev || !s.Handler.Equals(handler)) continue;
            var sameTarget = s.Target is null ? target is null : s.Target.TryGetTarget(out var t) && ReferenceEquals(t, target);
            if (!sameTarget) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Removes every handler the host's scripts left on events, newest first.</summary>
    public static void RemoveAll(LuaHost host)
    {
        var list = host.Subscriptions;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            object? target = null;
            if (s.Target is not null && !s.Target.TryGetTarget(out target)) continue;
            try
            {
                s.Event.RemoveEventHandler(target, s.Handler);
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
                Log.Warning($"Lua: could not remove a script's handler from {s.Event.DeclaringType?.Name}.{s.Event.Name}: {inner.Message}");
            }
        }
        list.Clear();
    }
}
