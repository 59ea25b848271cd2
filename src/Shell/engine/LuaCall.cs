namespace Brigade.Shell;

/// <summary>
/// Calls into the scripts the way the shell always does: a Lua error ends that call, the host has logged it with
/// its traceback, and the shell goes on (the event is lost, the frame's remaining steps are skipped, the text is
/// empty). Menus and other shell code that call a Lua function use it too:
/// <code>
/// LuaCall.Run(onClose);                                       // an Action from Lua
/// LuaCall.Run((handler, x, y), static s => s.handler(s.x, s.y));  // per-frame calls without a closure
/// var title = LuaCall.Run(() => getTitle(id), fallback: "");
/// </code>
/// </summary>
public static class LuaCall
{
    /// <summary>Runs <paramref name="call"/>; false when a Lua error ended it.</summary>
    public static bool Run(Action call) => Run(call, out _);

    /// <summary>Runs <paramref name="call"/>; false with the error when a Lua error ended it.</summary>
    public static bool Run(Action call, out LuaException? error)
    {
        ArgumentNullException.ThrowIfNull(call);
        try
        {
            call();
            error = null;
            return true;
        }
        catch (LuaException ex)
        {
            // The host logged it with its traceback when it was raised.
            error = ex;
            return false;
        }
    }

    /// <summary>Runs <paramref name="call"/> with <paramref name="state"/>; false when a Lua error ended it.</summary>
    public static bool Run<TState>(TState state, Action<TState> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        try
        {
            call(state);
            return true;
        }
        catch (LuaException)
        {
            return false;
        }
    }

    /// <summary>What <paramref name="call"/> gives, or <paramref name="fallback"/> when a Lua error ended it.</summary>
    public static T Run<T>(Func<T> call, T fallback)
    {
        ArgumentNullException.ThrowIfNull(call);
        try
        {
            return call();
        }
        catch (LuaException)
        {
            return fallback;
        }
    }
}
