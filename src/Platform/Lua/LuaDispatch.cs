using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brigade.Platform.Lua;

/// <summary>A C# entry point callable from Lua: reads its arguments from the stack, pushes its results, returns their count.</summary>
internal delegate int LuaInvoker(LuaHost host, IntPtr L);

/// <summary>
/// The managed side of the one way Lua calls C#. Every published member is a C closure over an entry of the native
/// glue library (<see cref="LuaGlue"/>) with the member's invoker number as its first upvalue. The entry calls
/// <see cref="DispatchNative"/>; a failing invoker never raises a Lua error from a managed frame (that would longjmp
/// over it): the dispatcher returns -1 with the message on top, and the native entry raises it once the managed
/// frame has returned.
/// </summary>
internal static unsafe class LuaDispatch
{
    private static readonly object Gate = new();
    private static LuaInvoker[] _invokers = new LuaInvoker[256];
    private static int _count;

    /// <summary>The dispatcher the native entries call; it returns -1 with the message on top for an error.</summary>
    internal static IntPtr NativeEntry => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&DispatchNative;

    /// <summary>The dispatcher behind native <c>__index</c> / <c>__newindex</c>: runs the accessor found for the key.</summary>
    internal static IntPtr AccessorEntry => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DispatchAccessor;

    /// <summary>Registers an invoker and returns its number.</summary>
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

    /// <summary>
    /// Registers a member whose invoker is built on its first call: until then its slot holds a stub that builds
    /// the invoker (once, whichever thread calls first), puts it in the slot and runs it, so later calls go straight
    /// to the built invoker. A type's members thus cost nothing until a script uses them.
    /// </summary>
    public static int RegisterLazy(Func<LuaInvoker> build)
    {
        var pending = new Pending(build);
        lock (Gate)
        {
            var id = Register(pending.Run);
            pending.id = id;
            return id;
        }
    }

    /// <summary>Whether invoker <paramref name="id"/> has been built (members registered lazily are not until their first call).</summary>
    internal static bool IsBuilt(int id) => Volatile.Read(ref _invokers)[id].Target is not Pending;

    /// <summary>The stub in the slot of a member not yet built.</summary>
    private sealed class Pending(Func<LuaInvoker> build)
    {
        public int id = -1;
        private Func<LuaInvoker>? _build = build;
        private LuaInvoker? _built;

        public int Run(LuaHost host, IntPtr L) => (Volatile.Read(ref _built) ?? Build())(host, L);

        private LuaInvoker Build()
        {
            lock (this)
            {
                if (_built is not null) return _built;
                var invoker = _build!();
                _build = null;
                Volatile.Write(ref _built, invoker);
                // Under the registry's lock: a slot written while the array grows would be lost in the copy.
                lock (Gate) _invokers[id] = invoker;
                return invoker;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Invoke(int id, LuaHost host, IntPtr L) => _invokers[id](host, L);

    /// <summary>Pushes a C closure that runs invoker <paramref name="id"/>; <paramref name="extra"/>, when given, is its second upvalue.</summary>
    public static void PushFunction(LuaHost host, IntPtr L, int id, int? extra = null)
    {
        LuaNative.lua_pushinteger(L, id);
        if (extra is { } e) LuaNative.lua_pushinteger(L, e);
        LuaNative.lua_pushcclosure(L, LuaGlue.EntryFor(id), extra is null ? 1 : 2);
    }

    /// <summary>Called by the native entries with the invoker number (compiled into the entry or read from upvalue 1).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchNative(IntPtr L, int id)
    {
        var host = LuaHost.FromState(L);
        if (host is null) return 0;
        var previous = host.CurrentState;
        host.CurrentState = L;
        // The host's own work is never refused memory half-way; the cap holds again once the member returns.
        var heap = host.Heap;
        var capped = heap->Capped;
        heap->Capped = 0;
        int result;
        try
        {
            result = _invokers[id](host, L);
        }
        catch (Exception ex)
        {
            result = RaiseAfterReturn(L, ErrorText(ex));
        }
        heap->Capped = capped;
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
        // An invoker number, or a struct field's descriptor carrying one (what the native entry did not serve).
        var id = LuaStructFields.InvokerOf(LuaNative.lua_tointegerx(L, -1, &ok));
        var previous = host.CurrentState;
        host.CurrentState = L;
        var heap = host.Heap;
        var capped = heap->Capped;
        heap->Capped = 0;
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
        heap->Capped = capped;
        host.CurrentState = previous;
        return result;
    }

    // Scripts see the exception's own message, exactly as the member wrote it (several messages are part of
    // the contract with scripts); the type name stands in only when there is no message.
    internal static string ErrorText(Exception ex) =>
        string.IsNullOrEmpty(ex.Message) ? ex.GetType().Name : ex.Message;

    /// <summary>
    /// Leaves the message, prefixed with the calling script's position as <c>error(msg, 2)</c> would, for the
    /// native entry to raise.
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
