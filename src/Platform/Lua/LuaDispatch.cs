using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brigade.Platform.Lua;

/// <summary>A C# entry point callable from Lua: reads its arguments from the stack, pushes its results, returns their count.</summary>
internal delegate int LuaInvoker(LuaHost host, IntPtr L);

/// <summary>
/// The native entry points through which Lua calls C#. Every published member is a C closure over one of them with
/// the member's invoker number as its first upvalue. A failing invoker never raises a Lua error from a managed
/// frame (that would longjmp over it). Either the native trampoline raises it once the dispatcher has returned
/// (<see cref="LuaErrorTrampoline"/>), or, where there is none, the dispatcher returns the error marker and the
/// message and a small Lua wrapper around the closure raises the error.
/// </summary>
internal static unsafe class LuaDispatch
{
    private static readonly object Gate = new();
    private static LuaInvoker[] _invokers = new LuaInvoker[256];
    private static bool[] _checkedByLua = new bool[256];
    private static int _count;

    /// <summary>The error marker: a light userdata no script can make.</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x4C7545;

    /// <summary>The dispatcher the native trampoline calls; it returns -1 with the message on top for an error.</summary>
    internal static IntPtr NativeEntry => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&DispatchNative;

    /// <summary>The dispatcher behind native <c>__index</c> / <c>__newindex</c>: runs the accessor found for the key.</summary>
    internal static IntPtr AccessorEntry => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DispatchAccessor;

    /// <summary>
    /// Registers an invoker. <paramref name="checkedByLua"/>: it is only ever called from the host's own Lua code,
    /// which checks for the error marker itself (its errors carry no script position).
    /// </summary>
    public static int Register(LuaInvoker invoker, bool checkedByLua = false)
    {
        lock (Gate)
        {
            if (_count == _invokers.Length)
            {
                var grown = new LuaInvoker[_invokers.Length * 2];
                Array.Copy(_invokers, grown, _count);
                var grownFlags = new bool[grown.Length];
                Array.Copy(_checkedByLua, grownFlags, _count);
                Volatile.Write(ref _checkedByLua, grownFlags);
                Volatile.Write(ref _invokers, grown);
            }
            _invokers[_count] = invoker;
            _checkedByLua[_count] = checkedByLua;
            return _count++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Invoke(int id, LuaHost host, IntPtr L) => _invokers[id](host, L);

    /// <summary>
    /// Pushes a C closure that runs invoker <paramref name="id"/>; <paramref name="extra"/>, when given, is its
    /// second upvalue. Hosts without the trampoline need <see cref="NeedsLuaWrapper"/> closures wrapped.
    /// </summary>
    public static void PushFunction(LuaHost host, IntPtr L, int id, int? extra = null)
    {
        LuaNative.lua_pushinteger(L, id);
        if (extra is { } e) LuaNative.lua_pushinteger(L, e);
        var n = extra is null ? 1 : 2;
        if (host.NativeErrors && !_checkedByLua[id]) LuaNative.lua_pushcclosure(L, LuaErrorTrampoline.EntryFor(id), n);
        else LuaNative.lua_pushcclosure(L, &Dispatch, n);
    }

    /// <summary>Whether a closure pushed for this host must be wrapped by Lua code that raises its errors.</summary>
    public static bool NeedsLuaWrapper(LuaHost host) => !host.NativeErrors;

    // Dispatch and DispatchNative are deliberate copies: they differ only in how a failure leaves (results for a
    // Lua wrapper, or -1 for the trampoline), and a shared helper would cost every call from Lua an extra frame.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        var host = LuaHost.FromState(L);
        if (host is null) return 0;
        var id = (int)LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), null);
        var previous = host.CurrentState;
        host.CurrentState = L;
        int result;
        try
        {
            result = _invokers[id](host, L);
        }
        catch (Exception ex)
        {
            result = ReturnError(L, ErrorText(ex));
        }
        host.CurrentState = previous;
        return result;
    }

    /// <summary>Called by the trampoline with the invoker number, which its stub or its call entry has read.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchNative(IntPtr L, int id)
    {
        var host = LuaHost.FromState(L);
        if (host is null) return 0;
        var previous = host.CurrentState;
        host.CurrentState = L;
        int result;
        try
        {
            result = _invokers[id](host, L);
        }
        catch (Exception ex)
        {
            result = RaiseAfterReturn(L, ErrorText(ex));
        }
        host.CurrentState = previous;
        return result;
    }

    /// <summary>
    /// Stack: self, key, (value,) and on top what the native lookup found: an accessor's invoker number, or nil
    /// for an unknown member (then the closure's first upvalue tells reading from writing).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchAccessor(IntPtr L)
    {
        var host = LuaHost.FromState(L);
        if (host is null) return 0;
        int ok;
        var id = (int)LuaNative.lua_tointegerx(L, -1, &ok);
        var previous = host.CurrentState;
        host.CurrentState = L;
        int result;
        try
        {
            if (ok == 0)
            {
                result = LuaTypeIndex.NotAMember(host, L);
            }
            else
            {
                // Getters push their value on top; keyed setters read the value at index 3.
                result = _invokers[id](host, L);
            }
        }
        catch (Exception ex)
        {
            result = RaiseAfterReturn(L, ErrorText(ex));
        }
        host.CurrentState = previous;
        return result;
    }

    // Scripts see the exception's own message, exactly as the member wrote it (several messages are part of
    // the contract with scripts); the type name stands in only when there is no message.
    internal static string ErrorText(Exception ex) =>
        string.IsNullOrEmpty(ex.Message) ? ex.GetType().Name : ex.Message;

    /// <summary>Leaves the error marker and <paramref name="message"/> as the two results of the current call.</summary>
    internal static int ReturnError(IntPtr L, string message)
    {
        LuaNative.lua_pushlightuserdata(L, ErrorMarker);
        LuaNative.PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Leaves the message, prefixed with the calling script's position as <c>error(msg, 2)</c> would, for the
    /// trampoline to raise.
    /// </summary>
    private static int RaiseAfterReturn(IntPtr L, string message)
    {
        LuaNative.luaL_where(L, 1);
        var where = LuaNative.ToString(L, -1);
        LuaNative.lua_settop(L, -2);
        LuaNative.PushString(L, string.IsNullOrEmpty(where) ? message : where + message);
        return -1;
    }
}
