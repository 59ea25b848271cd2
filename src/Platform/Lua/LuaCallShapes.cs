/*
 * Turns a Lua function reference into a typed delegate without compiling an expression tree, for
 * signatures of up to three arguments. LuaDelegates asks FactoryFor once per delegate type and
 * compiles a body of its own when the answer is null. The factory creates one shape object per Lua
 * function, and calling the delegate runs that object's Invoke. Each Invoke follows the same
 * order: Enter, push the arguments, Call, read the result if there is one, Leave.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brigade.Platform.Lua;

/// <summary>
/// Ready-made bodies for delegates over Lua functions with up to three arguments: an instance of one of these
/// classes, closed over the function, becomes the delegate's target and its <c>Invoke</c> the delegate's method
/// (any delegate type of that signature binds to it). Primitive arguments are pushed inline; others through their
/// typed pusher.
/// </summary>
internal static class LuaCallShapes
{
    /// <summary>A factory of <typeparamref name="T"/> over a Lua function, or null when no shape fits its signature.</summary>
    public static Func<LuaFunctionRef, T>? FactoryFor<T>(MethodInfo invoke) where T : Delegate
    {
        var parameters = invoke.GetParameters();
        if (parameters.Length > 3) return null;
        var types = parameters.Select(p => p.ParameterType).ToList();
        var returns = invoke.ReturnType != typeof(void);
        // The return type goes last because the LuaFunc shapes declare TR after their argument
        // types: Func<int, string, bool> gives [int, string, bool] and so LuaFunc2<int, string,
        // bool>.
        if (returns) types.Add(invoke.ReturnType);
        // Types such as pointers and ref structs cannot be generic arguments here, so
        // MakeGenericType would throw; null sends the caller to its compiled body instead.
        if (types.Any(t => t.IsByRef || t.IsPointer || t.IsByRefLike || t.IsFunctionPointer || t.ContainsGenericParameters || t == typeof(void))) return null;
        // The last arm only ever receives (true, 3), since longer signatures have already
        // returned.
        var open = (returns, parameters.Length) switch
        {
            (false, 0) => typeof(LuaAction0),
            (false, 1) => typeof(LuaAction1<>),
            (false, 2) => typeof(LuaAction2<,>),
            (false, 3) => typeof(LuaAction3<,,>),
            (true, 0) => typeof(LuaFunc0<>),
            (true, 1) => typeof(LuaFunc1<,>),
            (true, 2) => typeof(LuaFunc2<,,>),
            _ => typeof(LuaFunc3<,,,>),
        };
        // LuaAction0 is the one shape without type parameters, and MakeGenericType throws on a
        // non-generic type.
        var shape = open.IsGenericTypeDefinition ? open.MakeGenericType([.. types]) : open;
        var method = shape.GetMethod("Invoke")!;
        var ctor = shape.GetConstructor([typeof(LuaFunctionRef)])!;
        // The reflection lookups above run once per factory; each call only constructs a shape
        // over fn and binds its Invoke.
        return fn => (T)method.CreateDelegate(typeof(T), ctor.Invoke([fn]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaHost host, IntPtr L, T value)
    {
        // Unsafe.As reinterprets the value without boxing, which is valid only because the test
        // before it proved T to be exactly that type. An enum or a short matches no test and goes
        // to LuaPusher. A float is widened, so 0.1f reaches Lua as about 0.100000001490116.
        if (typeof(T) == typeof(double)) LuaNative.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaNative.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) LuaNative.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaNative.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) LuaNative.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else LuaPusher<T>.Push(host, L, value);
    }
}

internal sealed class LuaAction0(LuaFunctionRef fn)
{
    public void Invoke()
    {
        var host = fn.host;
        // Enter stays outside the try because Leave needs the top and L that it yields.
        var top = fn.Enter(out var L);
        try
        {
            host.Call(L, top, 0, 0);
        }
        finally
        {
            // Runs also when a push or the call throws, so the host gets the same top back on
            // every path.
            host.Leave(L, top);
        }
    }
}

internal sealed class LuaAction1<T1>(LuaFunctionRef fn)
{
    public void Invoke(T1 a)
    {
        var host = fn.host;
        var top = fn.Enter(out var L);
        try
        {
            LuaCallShapes.Push(host, L, a);
            host.Call(L, top, 1, 0);
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}

internal sealed class LuaAction2<T1, T2>(LuaFunctionRef fn)
{
    public void Invoke(T1 a, T2 b)
    {
        var host = fn.host;
        var top = fn.Enter(out var L);
        try
        {
            LuaCallShapes.Push(host, L, a);
            LuaCallShapes.Push(host, L, b);
            // The count must equal the number of pushes above, and the push order is the order in
            // which Lua sees the arguments.
            host.Call(L, top, 2, 0);
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}

internal sealed class LuaAction3<T1, T2, T3>(LuaFunctionRef fn)
{
    public void Invoke(T1 a, T2 b, T3 c)
    {
        var host = fn.host;
        var top = fn.Enter(out var L);
        try
        {
            LuaCallShapes.Push(host, L, a);
            LuaCallShapes.Push(host, L, b);
            LuaCallShapes.Push(host, L, c);
            host.Call(L, top, 3, 0);
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}

internal sealed class LuaFunc0<TR>(LuaFunctionRef fn)
{
    public TR? Invoke()
    {
        var host = fn.host;
        var top = fn.Enter(out var L);
        try
        {
            host.Call(L, top, 0, 1);
            // The result is read before the finally block runs Leave. Nil gives default, so 0 for
            // an int, and a value that does not convert throws InvalidCastException.
            return LuaDelegates.Result<TR>(host, L, top + 2, "result");
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}

internal sealed class LuaFunc1<T1, TR>(LuaFunctionRef fn)
{
    public TR? Invoke(T1 a)
    {
        var host = fn.host;
        var top = fn.Enter(out var L);
        try
        {
            LuaCallShapes.Push(host, L, a);
            host.Call(L, top, 1, 1);
            // The slot is top + 2 whatever the argument count, as in the body LuaDelegates
            // compiles.
            return LuaDelegates.Result<TR>(host, L, top + 2, "result");
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}

internal sealed class LuaFunc2<T1, T2, TR>(LuaFunctionRef fn)
{
    public TR? Invoke(T1 a, T2 b)
    {
        var host = fn.host;
        var top = fn.Enter(out var L);
        try
        {
            LuaCallShapes.Push(host, L, a);
            LuaCallShapes.Push(host, L, b);
            host.Call(L, top, 2, 1);
            return LuaDelegates.Result<TR>(host, L, top + 2, "result");
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}

internal sealed class LuaFunc3<T1, T2, T3, TR>(LuaFunctionRef fn)
{
    public TR? Invoke(T1 a, T2 b, T3 c)
    {
        var host = fn.host;
        var top = fn.Enter(out var L);
        try
        {
            LuaCallShapes.Push(host, L, a);
            LuaCallShapes.Push(host, L, b);
            LuaCallShapes.Push(host, L, c);
            host.Call(L, top, 3, 1);
            return LuaDelegates.Result<TR>(host, L, top + 2, "result");
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}
