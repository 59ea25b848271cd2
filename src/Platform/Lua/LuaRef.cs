namespace Brigade.Platform.Lua;

/// <summary>
/// A C# handle on a Lua value kept alive in the registry. Dropping or disposing a handle never touches Lua from
/// the thread that drops it: the reference is queued and released by <see cref="LuaHost.Tick"/> on the main thread.
/// A handle whose host has been disposed is inert: using it throws <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    private protected LuaRef(LuaHost host, int reference, IntPtr identity)
    {
        this.host = host;
        _ref = reference;
        Identity = identity;
    }

    public LuaHost host { get; }

    /// <summary>Address of the referenced Lua object; stable while the handle keeps it alive.</summary>
    internal IntPtr Identity { get; }

    internal int Reference
    {
        get
        {
            if (_ref == LuaNative.LUA_NOREF) throw new ObjectDisposedException(GetType().Name, "this Lua handle has been released");
            host.ThrowIfClosed();
            return _ref;
        }
    }

    /// <summary>
    /// Stores <paramref name="value"/> in a component's handle field, releasing the handle it replaces (not when the
    /// same handle is stored again): a handler usually holds the component's own object, and a replaced one kept
    /// alive would keep both for as long as the Lua side lives.
    /// </summary>
    internal static void Replace<T>(ref T? slot, T? value) where T : LuaRef
    {
        if (!ReferenceEquals(slot, value)) slot?.Dispose();
        slot = value;
    }

    /// <summary>Releases the handle in a component's field and empties the field (the component is destroyed).</summary>
    internal static void Release<T>(ref T? slot) where T : LuaRef
    {
        slot?.Dispose();
        slot = null;
    }

    /// <summary>True while the handle can be used (not released, host not disposed).</summary>
    public bool isAlive => _ref != LuaNative.LUA_NOREF && !host.IsClosed;

    /// <summary>Pushes the referenced value onto <paramref name="L"/> (a thread of the same host).</summary>
    internal void Push(IntPtr L)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, Reference);
    }

    /// <summary>
    /// Starts a protected call on this value (throws when the handle or its host is gone): pushes the traceback
    /// handler, then the value, and returns the stack top to hand back to <see cref="LuaHost.Leave"/>. The handler
    /// sits at top + 1, the value at top + 2; a call's results start at top + 2.
    /// </summary>
    internal int Enter(out IntPtr L)
    {
        var reference = Reference;
        L = host.CurrentState;
        var top = host.Enter(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, reference);
        return top;
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) host.QueueUnref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        var r = Interlocked.Exchange(ref _ref, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) host.QueueUnref(r);
    }

    public override bool Equals(object? obj) =>
        obj is LuaRef other && other.GetType() == GetType() && ReferenceEquals(other.host, host) && other.Identity == Identity;

    public override int GetHashCode() => Identity.GetHashCode();
}
