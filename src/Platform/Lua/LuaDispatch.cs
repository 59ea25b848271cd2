using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brigade.Platform;

/// <summary>A C# entry point callable from Lua: reads its arguments from the stack, pushes its results, returns their count.</summary>
internal delegate int LuaInvoker(LuaHost host, IntPtr L);

/// <summary>
/// The one native entry point through which Lua calls C#. Every published member is a C closure over this
/// function with the member's invoker number as its upvalue. A failing invoker never raises a Lua error from here
/// (that would longjmp over managed frames): it returns the error marker and the message, and the small Lua
/// wrapper around the closure raises the error once this frame has returned.
/// </summary>
internal static unsafe class LuaDispatch
{
    private static readonly object Gate = new();
    private static LuaInvoker[] _invokers = new LuaInvoker[256];
    private static int _count;

    /// <summary>The error marker: a light userdata no script can make.</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x4C7545; // "LuE"

    public static int Register(LuaInvoker invoker)
    {
        lock (Gate)
        {
            if (_count == _invokers.Length)
            {
                var grown = new LuaInvoker[_invokers.Length * 2];
                Array.Copy(_invokers, grown, _count);
                Volatile.Write(ref _invokers, grown);
            }
            _invokers[_count] = invoker;
            return _count++;
        }
    }

    /// <summary>Pushes a C closure that runs invoker <paramref name="id"/>.</summary>
    public static void PushFunction(IntPtr L, int id)
    {
        LuaNative.lua_pushinteger(L, id);
        LuaNative.lua_pushcclosure(L, &Dispatch, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        var host = LuaHost.FromState(L);
        if (host is null)
        {
            return 0;
        }
        var id = (int)LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), null);
        var previous = host.CurrentState;
        host.CurrentState = L;
        try
        {
            return _invokers[id](host, L);
        }
        catch (Exception ex)
        {
            return ReturnError(L, ErrorText(ex));
        }
        finally
        {
            host.CurrentState = previous;
        }
    }

    internal static string ErrorText(Exception ex) => ex switch
    {
        LuaBindingException b => b.Message,
        LuaException l => l.Message,
        _ => ex.GetType().Name + ": " + ex.Message,
    };

    /// <summary>Leaves the error marker and <paramref name="message"/> as the two results of the current call.</summary>
    internal static int ReturnError(IntPtr L, string message)
    {
        LuaNative.lua_pushlightuserdata(L, ErrorMarker);
        LuaNative.PushString(L, message);
        return 2;
    }
}
