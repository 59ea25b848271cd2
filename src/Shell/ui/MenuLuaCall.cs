using Brigade.Platform;
using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Shell;

/// <summary>
/// Calls a function stored in a field of a Lua table as a method (the table first), with typed arguments pushed
/// without boxing. The field is read at every call, so a script may replace the function at any time. A Lua error
/// inside the function is logged by the host with its traceback and the caller goes on.
/// </summary>
internal static class MenuLuaCall
{
    public enum Outcome
    {
        Called,
        NoFunction,
        Failed,
    }

    public static Outcome Call(LuaTableRef table, string name)
    {
        if (!Begin(table, name, out var L, out var top, out var outcome)) return outcome;
        return Finish(table.host, L, top, 1);
    }

    public static Outcome Call<T1>(LuaTableRef table, string name, T1 a1)
    {
        if (!Begin(table, name, out var L, out var top, out var outcome)) return outcome;
        var host = table.host;
        try
        {
            LuaPusher<T1>.Push(host, L, a1);
        }
        catch (Exception ex) when (ex is LuaBindingException or InvalidCastException)
        {
            return Abort(host, L, top, name, ex);
        }
        return Finish(host, L, top, 2);
    }

    public static Outcome Call<T1, T2>(LuaTableRef table, string name, T1 a1, T2 a2)
    {
        if (!Begin(table, name, out var L, out var top, out var outcome)) return outcome;
        var host = table.host;
        try
        {
            LuaPusher<T1>.Push(host, L, a1);
            LuaPusher<T2>.Push(host, L, a2);
        }
        catch (Exception ex) when (ex is LuaBindingException or InvalidCastException)
        {
            return Abort(host, L, top, name, ex);
        }
        return Finish(host, L, top, 3);
    }

    public static Outcome Call<T1, T2, T3>(LuaTableRef table, string name, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(table, name, out var L, out var top, out var outcome)) return outcome;
        var host = table.host;
        try
        {
            LuaPusher<T1>.Push(host, L, a1);
            LuaPusher<T2>.Push(host, L, a2);
            LuaPusher<T3>.Push(host, L, a3);
        }
        catch (Exception ex) when (ex is LuaBindingException or InvalidCastException)
        {
            return Abort(host, L, top, name, ex);
        }
        return Finish(host, L, top, 4);
    }

    /// <summary>Calls a Lua function with one value; its results are ignored.</summary>
    public static Outcome CallFunction<T1>(LuaFunctionRef function, T1 a1)
    {
        if (!function.isAlive) return Outcome.NoFunction;
        var host = function.host;
        var top = function.Enter(out var L);
        try
        {
            LuaPusher<T1>.Push(host, L, a1);
        }
        catch (Exception ex) when (ex is LuaBindingException or InvalidCastException)
        {
            return Abort(host, L, top, "callback", ex);
        }
        return Finish(host, L, top, 1);
    }

    /// <summary>Calls a Lua function with two values; its results are ignored.</summary>
    public static Outcome CallFunction<T1, T2>(LuaFunctionRef function, T1 a1, T2 a2)
    {
        if (!function.isAlive) return Outcome.NoFunction;
        var host = function.host;
        var top = function.Enter(out var L);
        try
        {
            LuaPusher<T1>.Push(host, L, a1);
            LuaPusher<T2>.Push(host, L, a2);
        }
        catch (Exception ex) when (ex is LuaBindingException or InvalidCastException)
        {
            return Abort(host, L, top, "handler", ex);
        }
        return Finish(host, L, top, 2);
    }

    /// <summary>
    /// Opens a protected call and pushes the field's function and the table (its first argument). False, with the
    /// call already closed, when the field holds no function or could not be read.
    /// </summary>
    private static bool Begin(LuaTableRef table, string name, out IntPtr L, out int top, out Outcome outcome)
    {
        var host = table.host;
        top = table.Enter(out L);
        try
        {
            // Above the saved top: the traceback handler, the table, then the key.
            LuaNative.PushString(L, name);
            if (lua_getmetatable(L, top + 2) == 0)
            {
                lua_rawget(L, top + 2);
            }
            else
            {
                lua_pop(L, 1);
                host.ProtectedGet(L, top, top + 2, top + 3);
            }

            if (lua_type(L, -1) != LUA_TFUNCTION)
            {
                host.Leave(L, top);
                outcome = Outcome.NoFunction;
                return false;
            }

            lua_checkstack(L, 8);
            lua_pushvalue(L, top + 2);
            outcome = Outcome.Called;
            return true;
        }
        catch (LuaException)
        {
            // An __index that failed; the host has logged it.
            host.Leave(L, top);
            outcome = Outcome.Failed;
            return false;
        }
    }

    private static Outcome Finish(LuaHost host, IntPtr L, int top, int nargs)
    {
        try
        {
            // The traceback handler sits at top + 1; the function and its arguments are the topmost values.
            host.Call(L, top, nargs, 0);
            return Outcome.Called;
        }
        catch (LuaException)
        {
            // Logged with its traceback by the host; the caller carries on.
            return Outcome.Failed;
        }
        finally
        {
            host.Leave(L, top);
        }
    }

    private static Outcome Abort(LuaHost host, IntPtr L, int top, string name, Exception ex)
    {
        host.Leave(L, top);
        Log.Error("Lua function " + name + ": an argument cannot be given to Lua (" + ex.Message + ")");
        return Outcome.Failed;
    }
}
