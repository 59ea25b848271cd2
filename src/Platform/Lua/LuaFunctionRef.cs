namespace Brigade.Platform.Lua;

/// <summary>
/// A handle on a Lua function. <see cref="Call(object?[])"/> converts the arguments to Lua values and returns the
/// results (a <c>byte[]</c> argument arrives as a Lua string of its bytes); <see cref="ToDelegate{T}"/> gives a
/// typed delegate of any signature (for example <c>delegate void LuaUpdate(float dt)</c>) whose calls convert
/// without boxing. A Lua error in the function is logged with its traceback by the host and thrown to the caller
/// as a <see cref="LuaException"/>.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaHost host, int reference, IntPtr identity)
        : base(host, reference, identity)
    {
    }

    /// <summary>Calls the function; every result comes back converted by its Lua type.</summary>
    public object?[] Call(params object?[]? args) =>
        Invoke(args, LuaNative.LUA_MULTRET, static (host, L, first) => LuaMarshal.ReadResults(host, L, first));

    /// <summary>Calls the function and converts its first result to <typeparamref name="TResult"/> (default when nil).</summary>
    public TResult? Call<TResult>(params object?[]? args) =>
        Invoke(args, 1, static (host, L, first) => LuaDelegates.Result<TResult>(host, L, first, "result"));

    /// <summary>A protected call with <paramref name="args"/>; <paramref name="read"/> converts the results from the first one on.</summary>
    private TOut Invoke<TOut>(object?[]? args, int nresults, Func<LuaHost, IntPtr, int, TOut> read)
    {
        var top = Enter(out var L);
        var host = base.host;
        try
        {
            var n = PushArgs(host, L, args);
            host.Call(L, top, n, nresults);
            // Above the saved top sit the traceback handler, then the results.
            return read(host, L, top + 2);
        }
        finally
        {
            host.Leave(L, top);
        }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => LuaDelegates.Create<T>(this);

    public override string ToString() => $"function: 0x{Identity:x}";

    private static int PushArgs(LuaHost host, IntPtr L, object?[]? args)
    {
        if (args is null) return 0;
        LuaNative.lua_checkstack(L, args.Length + 4);
        foreach (var a in args) LuaMarshal.PushAny(host, L, a);
        return args.Length;
    }
}
