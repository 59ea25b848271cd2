/*
 * Picks, for one Lua call, the C# overload to run, and raises a LuaBindingException listing what
 * was given and what is accepted when none fits. The constructor turns the methods into
 * candidates, in declared order, without building their invokers. Invoke then has Score rate each
 * candidate against the values on the Lua stack, and Score adds up the ratings Fit gives to single
 * arguments. The winner's invoker is built on first use and kept, so later calls pay only for the
 * scoring.
 */
using System.Reflection;
using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// Chooses among the overloads of one name by the number and the Lua types of the arguments given. Each
/// argument scores how well it fits its parameter; the best total wins, the first declared on a tie. Choosing needs
/// only the parameter types: each overload's invoker is compiled the first time it is chosen.
/// </summary>
internal sealed class LuaOverloads
{
    private readonly Candidate[] _candidates;
    /// <summary>
    /// Stack index of the first argument scored: with 2 here and a stack top of 3, two arguments
    /// are given, at 2 and 3.
    /// </summary>
    private readonly int _argBase;
    private readonly LuaMemberContext _ctx;

    private sealed class Candidate(Func<LuaInvoker> build, Type[] types, int required, bool hasParams, string signature)
    {
        private LuaInvoker? _invoker;
        public readonly Type[] Types = types;
        public readonly int Required = required;
        public readonly bool HasParams = hasParams;
        public readonly string Signature = signature;

        /// <summary>
        /// The volatile read lets calls after the first skip the lock. If building throws, the
        /// field stays null and the next call tries again.
        /// </summary>
        public LuaInvoker Invoker => Volatile.Read(ref _invoker) ?? Build();

        private LuaInvoker Build()
        {
            lock (this)
            {
                // Checked again under the lock, since another thread may have built the invoker
                // while this one waited.
                if (_invoker is null) Volatile.Write(ref _invoker, build());
                return _invoker!;
            }
        }
    }

    public LuaOverloads(IReadOnlyList<(MethodBase Method, Func<LuaInvoker> Build)> overloads, int argBase, LuaMemberContext ctx)
    {
        _argBase = argBase;
        _ctx = ctx;
        _candidates = overloads.Select(o =>
        {
            var ps = LuaMemberCompiler.LuaParameters(o.Method);
            // A by-ref parameter is matched by the type it refers to, because Fit compares against
            // plain types.
            var types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            var hasParams = ps.Length > 0 && LuaMemberCompiler.IsParams(ps[^1]);
            // For (int a, int b = 0, params string[] c) this gives 1: neither optional nor params
            // parameters must be supplied.
            var required = ps.Count(p => !p.IsOptional && !LuaMemberCompiler.IsParams(p));
            var signature = "(" + string.Join(", ", types.Select(LuaTypeNames.Of)) + ")";
            return new Candidate(o.Build, types, required, hasParams, signature);
        }).ToArray();
    }

    public int Invoke(LuaHost host, IntPtr L)
    {
        var given = lua_gettop(L) - _argBase + 1;
        Candidate? best = null;
        // Below every score of a fitting candidate, which is at least 1, so best stays null only
        // when all were rejected.
        var bestScore = -1;
        foreach (var c in _candidates)
        {
            var score = Score(host, L, c, given);
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is null)
        {
            var got = new List<string>();
            for (var i = 0; i < given; i++) got.Add(LuaMarshal.DescribeValue(host, L, _argBase + i));
            throw new LuaBindingException(
                $"no overload of '{_ctx.Name}' takes ({string.Join(", ", got)}); it takes {string.Join(" or ", _candidates.Select(c => c.Signature))}");
        }
        return best.Invoker(host, L);
    }

    private int Score(LuaHost host, IntPtr L, Candidate c, int given)
    {
        var fixedCount = c.HasParams ? c.Types.Length - 1 : c.Types.Length;
        if (given < c.Required || (!c.HasParams && given > fixedCount)) return -1;
        // Starting at 1 keeps a call without arguments above the rejection score of -1.
        var total = 1;
        for (var i = 0; i < given; i++)
        {
            Type type;
            if (i < fixedCount) type = c.Types[i];
            else
            {
                // Only candidates with params get here, as the count check above rejects surplus
                // arguments for the others. The last type is therefore the params array.
                var arrayType = c.Types[^1];
                // A table given in the params position may be the whole array.
                if (i == fixedCount && given == fixedCount + 1 && lua_type(L, _argBase + i) == LUA_TTABLE && arrayType.GetElementType() != typeof(object))
                {
                    // Fit would reject a table for an int element, so the array form is scored
                    // here: ("a", {1, 2}) for (string, params int[]) totals 1 + 4 + 1 = 6.
                    total += 1;
                    continue;
                }
                // So may a string for params byte[].
                if (i == fixedCount && given == fixedCount + 1 && lua_type(L, _argBase + i) == LUA_TSTRING && arrayType == typeof(byte[]))
                {
                    total += 1;
                    continue;
                }
                type = arrayType.GetElementType()!;
            }
            var s = Fit(host, L, _argBase + i, type);
            if (s < 0) return -1;
            total += s;
        }
        return total;
    }

    /// <summary>How well the Lua value at <paramref name="idx"/> fits a parameter of <paramref name="type"/> (-1: not at all).</summary>
    public static int Fit(LuaHost host, IntPtr L, int idx, Type type)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return !type.IsValueType || nullable is not null ? 2 : type == typeof(bool) ? 1 : -1;
            case LUA_TNUMBER:
                {
                    var t = nullable ?? type;
                    // Tells Lua's number subtypes apart, not whole values: 5 rates int 4 and
                    // double 3, while 5.0 rates int 1 and double 4.
                    var isInteger = lua_isinteger(L, idx) != 0;
                    if (LuaMarshal.IsIntegerLike(t)) return isInteger ? 4 : 1;
                    if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return isInteger ? 3 : 4;
                    if (t.IsEnum) return 2;
                    if (t == typeof(object)) return 1;
                    // Zero still accepts the number but adds nothing, so for 7 an object overload
                    // beats a string one.
                    if (t == typeof(string)) return 0;
                    return -1;
                }
            case LUA_TSTRING:
                // Text first: of Foo(string) and Foo(byte[]) a Lua string picks the string one.
                return type == typeof(string) ? 4 : type == typeof(byte[]) ? 3 : type == typeof(object) ? 1 : -1;
            case LUA_TBOOLEAN:
                return (nullable ?? type) == typeof(bool) ? 4 : type == typeof(object) ? 1 : -1;
            case LUA_TTABLE:
                if (type == typeof(LuaTableRef)) return 4;
                if (type == typeof(Type) && host.Objects.ClassAt(L, idx) is not null) return 4;
                if (type == typeof(object)) return 1;
                return -1;
            case LUA_TFUNCTION:
                if (type == typeof(LuaFunctionRef)) return 4;
                if (typeof(Delegate).IsAssignableFrom(type)) return 3;
                if (type == typeof(object)) return 1;
                return -1;
            case LUA_TUSERDATA:
                {
                    var t = nullable ?? type;
                    // An inline struct is judged by its type alone (no box made to look at it).
                    var valueType = host.Objects.InlineTypeAt(L, idx);
                    if (valueType is null)
                    {
                        var o = host.Objects.Get(L, idx);
                        // Userdata that yields no object of this host can only go to an object
                        // parameter.
                        if (o is null) return type == typeof(object) ? 1 : -1;
                        if (o is LuaTypeToken && t == typeof(Type)) return 4;
                        valueType = o.GetType();
                    }
                    if (valueType == t) return 4;
                    // A base class or interface rates below the exact type and above an implicit
                    // conversion; object comes last.
                    if (t.IsAssignableFrom(valueType)) return t == typeof(object) ? 1 : 3;
                    return LuaImplicitConversions.Exists(valueType, t) ? 2 : -1;
                }
            default:
                return type == typeof(object) ? 1 : -1;
        }
    }
}
