using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brigade.Platform.Lua;

/// <summary>
/// Typed delegates over Lua functions. For each delegate type one factory is compiled once: the delegate pushes
/// its arguments with the typed pushers, makes a protected call and reads its result, without boxing.
/// </summary>
internal static class LuaDelegates
{
    private static readonly ConditionalWeakTable<Delegate, LuaFunctionRef> Functions = new();

    /// <summary>The Lua function behind a delegate made here, or null.</summary>
    public static LuaFunctionRef? FunctionOf(Delegate d) => Functions.TryGetValue(d, out var fn) ? fn : null;

    public static T Create<T>(LuaFunctionRef fn) where T : Delegate
    {
        var d = Factory<T>.Make(fn);
        Functions.AddOrUpdate(d, fn);
        return d;
    }

    /// <summary>
    /// The delegate for the Lua function at <paramref name="idx"/>; the same function gives the same delegate while
    /// it lives, so a listener added from Lua can be removed with the same function.
    /// </summary>
    public static T ForFunction<T>(LuaHost host, IntPtr L, int idx) where T : Delegate
    {
        var key = (LuaNative.lua_topointer(L, idx), typeof(T));
        if (host.DelegateCache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached)) return (T)cached;
        var fn = (LuaFunctionRef)LuaMarshal.MakeRef(host, L, idx);
        var d = Create<T>(fn);
        host.DelegateCache[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>Reads a result or field value as <typeparamref name="T"/>; nil gives the default.</summary>
    public static T? Result<T>(LuaHost host, IntPtr L, int idx, string what)
    {
        if (LuaNative.lua_type(L, idx) <= LuaNative.LUA_TNIL) return default;
        try
        {
            return LuaReader<T>.Read(host, L, idx, LuaMemberContext.Value, 1);
        }
        catch (LuaBindingException)
        {
            throw new InvalidCastException(
                $"Lua {what}: {LuaTypeNames.Of(typeof(T))} expected, got {LuaMarshal.DescribeValue(host, L, idx)}");
        }
    }

    private static class Factory<T> where T : Delegate
    {
        public static readonly Func<LuaFunctionRef, T> Make = Build();

        private static Func<LuaFunctionRef, T> Build()
        {
            var invoke = typeof(T).GetMethod("Invoke") ?? throw new ArgumentException($"{typeof(T)} is not a delegate type");
            var parameters = invoke.GetParameters();
            if (parameters.Any(p => p.ParameterType.IsByRef))
            {
                throw new NotSupportedException($"delegate {typeof(T).Name} has ref or out parameters, which Lua functions cannot fill");
            }
            // Up to three arguments: a ready-made body bound as the delegate's method.
            if (LuaCallShapes.FactoryFor<T>(invoke) is { } shaped) return shaped;
            var fn = Expression.Parameter(typeof(LuaFunctionRef), "fn");
            var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            var host = Expression.Variable(typeof(LuaHost), "host");
            var L = Expression.Variable(typeof(IntPtr), "L");
            var top = Expression.Variable(typeof(int), "top");

            var body = new List<Expression>();
            foreach (var a in args)
            {
                var (pusher, takes) = LuaMarshal.PusherFor(a.Type);
                body.Add(Expression.Call(pusher, host, L, a.Type == takes ? a : Expression.Convert(a, takes)));
            }
            var returns = invoke.ReturnType != typeof(void);
            body.Add(Expression.Call(host, typeof(LuaHost).GetMethod(nameof(LuaHost.Call), BindingFlags.NonPublic | BindingFlags.Instance)!,
                L, top, Expression.Constant(args.Length), Expression.Constant(returns ? 1 : 0)));
            if (returns)
            {
                var result = typeof(LuaDelegates).GetMethod(nameof(Result))!.MakeGenericMethod(invoke.ReturnType);
                body.Add(Expression.Call(result, host, L, Expression.Add(top, Expression.Constant(2)), Expression.Constant("result")));
            }
            var leave = Expression.Call(host, typeof(LuaHost).GetMethod(nameof(LuaHost.Leave), BindingFlags.NonPublic | BindingFlags.Instance)!, L, top);
            var call = Expression.Block(
                invoke.ReturnType,
                [host, L, top],
                Expression.Assign(host, Expression.Property(fn, nameof(LuaRef.host))),
                Expression.Assign(top, Expression.Call(fn, typeof(LuaRef).GetMethod(nameof(LuaRef.Enter), BindingFlags.NonPublic | BindingFlags.Instance)!, L)),
                Expression.TryFinally(Expression.Block(invoke.ReturnType, body), leave));
            var inner = Expression.Lambda<T>(call, args);
            return Expression.Lambda<Func<LuaFunctionRef, T>>(inner, fn).Compile();
        }
    }
}
