/*
 * Turns the marshalling method that LuaMarshal picks for a type into a typed delegate, one class
 * for reading and one for pushing, so generic code such as LuaTableRef's setter repeats no lookup
 * per value. The delegates are shared by all hosts, so host and state are passed on each call.
 */
using System.Linq.Expressions;

namespace Brigade.Platform.Lua;

/// <summary>The reader for values of <typeparamref name="T"/>, built once per type.</summary>
internal static class LuaReader<T>
{
    public delegate T ReadFn(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo);

    /// <summary>
    /// If Build throws, the runtime keeps the failure: every later use of this T gets a
    /// TypeInitializationException.
    /// </summary>
    public static readonly ReadFn Read = Build();

    private static ReadFn Build()
    {
        var method = LuaMarshal.ReaderFor(typeof(T));
        // An exact return type binds directly; any other needs the conversion compiled below.
        if (method.ReturnType == typeof(T)) return method.CreateDelegate<ReadFn>();
        var host = Expression.Parameter(typeof(LuaHost));
        var L = Expression.Parameter(typeof(IntPtr));
        var idx = Expression.Parameter(typeof(int));
        var ctx = Expression.Parameter(typeof(LuaMemberContext));
        var argNo = Expression.Parameter(typeof(int));
        Expression body = Expression.Call(method, host, L, idx, ctx, argNo);
        body = Expression.Convert(body, typeof(T));
        return Expression.Lambda<ReadFn>(body, host, L, idx, ctx, argNo).Compile();
    }
}

/// <summary>The pusher for values of <typeparamref name="T"/>, built once per type.</summary>
internal static class LuaPusher<T>
{
    public delegate void PushFn(LuaHost host, IntPtr L, T value);

    public static readonly PushFn Push = Build();

    private static PushFn Build()
    {
        var (method, takes) = LuaMarshal.PusherFor(typeof(T));
        var host = Expression.Parameter(typeof(LuaHost));
        var L = Expression.Parameter(typeof(IntPtr));
        var value = Expression.Parameter(typeof(T));
        // Expression.Call does not box implicitly, so a struct going to an object parameter needs
        // this Convert.
        Expression arg = typeof(T) == takes ? value : Expression.Convert(value, takes);
        return Expression.Lambda<PushFn>(Expression.Call(method, host, L, arg), host, L, value).Compile();
    }
}
