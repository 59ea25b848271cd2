using System.Linq.Expressions;
using System.Reflection;

namespace Brigade.Platform.Lua;

/// <summary>
/// The implicit conversions the C# types declare (a Vector2 where a Vector3 is expected), applied to arguments
/// from Lua as C# would apply them. Each pair of types is looked up and compiled once.
/// </summary>
internal static class LuaImplicitConversions
{
    private static readonly Dictionary<(Type, Type), Func<object, object>?> Cache = [];

    public static bool Exists(Type from, Type to) => Get(from, to) is not null;

    public static bool TryConvert(object value, Type to, out object? result)
    {
        var convert = Get(value.GetType(), to);
        result = convert?.Invoke(value);
        return convert is not null;
    }

    private static Func<object, object>? Get(Type from, Type to)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((from, to), out var f)) return f;
            var op = Find(from, to);
            if (op is not null)
            {
                var p = Expression.Parameter(typeof(object));
                var body = Expression.Convert(Expression.Call(op, Expression.Convert(p, from)), typeof(object));
                f = Expression.Lambda<Func<object, object>>(body, p).Compile();
            }
            Cache[(from, to)] = f;
            return f;
        }
    }

    private static MethodInfo? Find(Type from, Type to) =>
        from.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Concat(to.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .FirstOrDefault(m => m.Name == "op_Implicit" && m.ReturnType == to
                                 && m.GetParameters() is [var p] && p.ParameterType == from);
}
