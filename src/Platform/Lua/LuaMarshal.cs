using System.Reflection;
using System.Runtime.CompilerServices;
using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// Conversions between Lua values and C# values. Compiled members call the typed readers and pushers directly
/// (no boxing for primitives); the dynamic forms serve <c>object</c> parameters and untyped results.
/// <c>byte[]</c> crosses as a Lua string of exactly its bytes, both ways (binary data is a string to scripts).
/// Readers share one shape: (host, state, stack index, member, argument number) → value.
/// </summary>
internal static unsafe class LuaMarshal
{
    // ---- typed readers ---------------------------------------------------------------------------------------

    public static double ReadDouble(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        int ok;
        var d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw ctx.ArgError(host, L, idx, argNo, "number");
        return d;
    }

    public static float ReadSingle(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) =>
        (float)ReadDouble(host, L, idx, ctx, argNo);

    /// <summary>Integers; a number with a fraction is truncated toward zero, as scripts doing arithmetic expect.</summary>
    public static long ReadInt64(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        var d = lua_tonumberx(L, idx, &ok);
        if (ok == 0 || double.IsNaN(d)) throw ctx.ArgError(host, L, idx, argNo, "integer");
        return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
    }

    public static int ReadInt32(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        return ok != 0 ? unchecked((int)v) : unchecked((int)ReadInt64(host, L, idx, ctx, argNo));
    }

    public static bool ReadBoolean(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t <= LUA_TNIL) return false;
        throw ctx.ArgError(host, L, idx, argNo, "boolean");
    }

    public static string? ReadString(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING) return CachedString(host, L, idx);
        if (t == LUA_TNUMBER) return LuaNative.ToString(L, idx);
        if (t <= LUA_TNIL) return null;
        throw ctx.ArgError(host, L, idx, argNo, "string");
    }

    /// <summary>The Lua string at <paramref name="idx"/> (known to be a string) as a .NET string; short ones come from the host's cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string CachedString(LuaHost host, IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring_string(L, idx, &len);
        return host.Strings.Get(L, idx, p, checked((int)len));
    }

    /// <summary>
    /// A Lua string as its exact bytes (Lua strings are byte strings: embedded zeros and invalid UTF-8 kept); nil is
    /// null. Numbers are refused: a script passing one where bytes are expected has most likely mixed up arguments.
    /// </summary>
    public static byte[]? ReadBytes(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            var p = lua_tolstring_string(L, idx, &len);
            return len == 0 ? [] : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        if (t <= LUA_TNIL) return null;
        throw ctx.ArgError(host, L, idx, argNo, "string");
    }

    public static LuaTableRef? ReadTable(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TTABLE) return (LuaTableRef)MakeRef(host, L, idx);
        if (t <= LUA_TNIL) return null;
        throw ctx.ArgError(host, L, idx, argNo, "table");
    }

    public static LuaFunctionRef? ReadFunction(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return (LuaFunctionRef)MakeRef(host, L, idx);
        if (t <= LUA_TNIL) return null;
        throw ctx.ArgError(host, L, idx, argNo, "function");
    }

    /// <summary>A Lua function becomes a delegate of <typeparamref name="T"/>; a delegate already of that type passes through.</summary>
    public static T? ReadDelegate<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) where T : Delegate
    {
        var t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return LuaDelegates.ForFunction<T>(host, L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && host.Objects.Get(L, idx) is T d) return d;
        throw ctx.ArgError(host, L, idx, argNo, "function");
    }

    /// <summary>A published C# object (or boxed struct) of type <typeparamref name="T"/>; nil is null.</summary>
    public static T? ReadObject<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) where T : class
    {
        var o = host.Objects.Get(L, idx);
        if (o is T value) return value;
        if (o is null && lua_type(L, idx) <= LUA_TNIL) return null;
        if (o is not null && LuaImplicitConversions.TryConvert(o, typeof(T), out var converted)) return (T?)converted;
        // A class table stands for its type (go:GetComponent(CS.Text)).
        if (o is null && typeof(T).IsAssignableFrom(typeof(Type)) && host.Objects.ClassAt(L, idx) is T type) return type;
        // So does a type token (go:GetComponent(CS.typeof(CS.Text))).
        if (o is LuaTypeToken token && token.Type is T tokenType) return tokenType;
        throw ctx.ArgError(host, L, idx, argNo, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// Refuses the self of an instance member: nil or another type. Compiled members fetch and type-test self inline
    /// (an exact, non-shared type test) and come here only when that fails.
    /// </summary>
    public static T BadSelf<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx) where T : class =>
        throw new LuaBindingException(
            $"bad self to '{ctx.Name}' ({LuaTypeNames.Of(typeof(T))} expected, got {DescribeValue(host, L, idx)}; call instance members with ':')");

    public static T ReadStruct<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) where T : struct
    {
        if (LuaInlineStruct<T>.TypeId >= 0)
        {
            var payload = host.Objects.InlineAt<T>(L, idx);
            if (payload != null) return Unsafe.ReadUnaligned<T>(payload);
        }
        var o = host.Objects.Get(L, idx);
        if (o is T value) return value;
        if (o is not null && LuaImplicitConversions.TryConvert(o, typeof(T), out var converted)) return (T)converted!;
        throw ctx.ArgError(host, L, idx, argNo, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>The boxed struct behind a userdata, so that instance members work on it in place.</summary>
    public static object ReadStructBox<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) where T : struct
    {
        var o = host.Objects.Get(L, idx);
        if (o is T) return o;
        throw ctx.ArgError(host, L, idx, argNo, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>Self of an instance member of an inline struct: a copy of the value, written back by <see cref="StoreSelf{T}"/>.</summary>
    public static T ReadSelfStruct<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) where T : struct
    {
        var payload = host.Objects.InlineAt<T>(L, idx);
        if (payload == null) throw ctx.ArgError(host, L, idx, argNo, LuaTypeNames.Of(typeof(T)));
        return Unsafe.ReadUnaligned<T>(payload);
    }

    /// <summary>Writes an inline struct's self back into its userdata, so that members changing it change the script's value.</summary>
    public static void StoreSelf<T>(LuaHost host, IntPtr L, int idx, T value) where T : struct
    {
        var payload = host.Objects.InlineAt<T>(L, idx);
        if (payload != null) Unsafe.WriteUnaligned(payload, value);
    }

    public static T? ReadNullable<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo) where T : struct
    {
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        return LuaReader<T>.Read(host, L, idx, ctx, argNo);
    }

    /// <summary>Any Lua value as a C# value: nil→null, boolean, integer→long, number→double, string, table, function, object.</summary>
    public static object? ReadAny(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return CachedString(host, L, idx);
            case LUA_TTABLE:
            case LUA_TFUNCTION:
                return MakeRef(host, L, idx);
            case LUA_TUSERDATA:
                return host.Objects.Get(L, idx);
            default:
                return null;
        }
    }

    /// <summary>The remaining arguments from <paramref name="idx"/> on, as the elements of a <c>params</c> array.</summary>
    public static T[] ReadParams<T>(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        var top = lua_gettop(L);
        if (top < idx) return [];
        // A single table argument is taken as the array itself.
        if (top == idx && lua_type(L, idx) == LUA_TTABLE && typeof(T) != typeof(LuaTableRef) && typeof(T) != typeof(object))
        {
            var n = (int)lua_rawlen(L, idx);
            var fromTable = new T[n];
            for (var i = 0; i < n; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                fromTable[i] = LuaReader<T>.Read(host, L, lua_gettop(L), ctx, argNo)!;
                lua_pop(L, 1);
            }
            return fromTable;
        }
        var items = new T[top - idx + 1];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = LuaReader<T>.Read(host, L, idx + i, ctx, argNo + i)!;
        }
        return items;
    }

    /// <summary>A <c>params byte[]</c>: one Lua string gives its bytes; otherwise each argument is one byte.</summary>
    public static byte[] ReadByteParams(LuaHost host, IntPtr L, int idx, LuaMemberContext ctx, int argNo)
    {
        if (lua_gettop(L) == idx && lua_type(L, idx) == LUA_TSTRING) return ReadBytes(host, L, idx, ctx, argNo)!;
        return ReadParams<byte>(host, L, idx, ctx, argNo);
    }

    // ---- pushers ---------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(LuaHost host, IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(LuaHost host, IntPtr L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(LuaHost host, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(LuaHost host, IntPtr L, string? v) => LuaNative.PushString(L, v);

    /// <summary>Bytes as a Lua string of exactly those bytes; null is nil.</summary>
    public static void PushBytes(LuaHost host, IntPtr L, byte[]? v)
    {
        if (v is null)
        {
            lua_pushnil(L);
            return;
        }
        // An empty array pins as a null pointer, which Lua accepts for a zero length.
        fixed (byte* b = v) lua_pushlstring(L, b, (nuint)v.Length);
    }

    public static void PushRef(LuaHost host, IntPtr L, LuaRef? r)
    {
        if (r is null)
        {
            lua_pushnil(L);
            return;
        }
        if (!ReferenceEquals(r.host, host)) throw new LuaBindingException("a Lua handle of another Lua host cannot be passed here");
        r.Push(L);
    }

    /// <summary>Any C# value as a Lua value (the inverse of <see cref="ReadAny"/>).</summary>
    public static void PushAny(LuaHost host, IntPtr L, object? v)
    {
        switch (v)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                LuaNative.PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case LuaRef r:
                PushRef(host, L, r);
                return;
            case byte[] bytes:
                PushBytes(host, L, bytes);
                return;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case short or byte or sbyte or ushort or uint:
                lua_pushinteger(L, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
            case char c:
                LuaNative.PushString(L, c.ToString());
                return;
            case Delegate del when LuaDelegates.FunctionOf(del) is { } fn && ReferenceEquals(fn.host, host):
                fn.Push(L);
                return;
            default:
                host.Objects.Push(L, v);
                return;
        }
    }

    /// <summary>A struct kept inline: one Lua userdata holding the value's bytes, nothing managed.</summary>
    public static void PushStruct<T>(LuaHost host, IntPtr L, T v) where T : struct => host.Objects.PushInline(L, v);

    public static void PushObject(LuaHost host, IntPtr L, object? v)
    {
        if (v is null) lua_pushnil(L);
        else host.Objects.Push(L, v);
    }

    // ---- handles and results ---------------------------------------------------------------------------------

    /// <summary>A new handle on the table or function at <paramref name="idx"/>.</summary>
    public static LuaRef MakeRef(LuaHost host, IntPtr L, int idx)
    {
        var type = lua_type(L, idx);
        var identity = lua_topointer(L, idx);
        lua_pushvalue(L, idx);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        return type == LUA_TTABLE ? new LuaTableRef(host, reference, identity) : new LuaFunctionRef(host, reference, identity);
    }

    public static object?[] ReadResults(LuaHost host, IntPtr L, int first)
    {
        var top = lua_gettop(L);
        if (top < first) return [];
        var results = new object?[top - first + 1];
        for (var i = 0; i < results.Length; i++) results[i] = ReadAny(host, L, first + i, LuaMemberContext.Value, i + 1);
        return results;
    }

    // ---- descriptions ----------------------------------------------------------------------------------------

    public static string DescribeValue(LuaHost host, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNONE) return "no value";
        if (t == LUA_TUSERDATA && host.Objects.Get(L, idx) is { } o) return LuaTypeNames.Of(o.GetType());
        if (t == LUA_TNUMBER) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return LuaTypeNames.OfLuaType(t);
    }

    // ---- reflection handles for the member compiler ----------------------------------------------------------

    private static MethodInfo M(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaMarshal), name);

    /// <summary>The reader for a parameter of <paramref name="type"/>, and whether it gives exactly that type.</summary>
    public static MethodInfo ReaderFor(Type type)
    {
        if (type == typeof(double)) return M(nameof(ReadDouble));
        if (type == typeof(float)) return M(nameof(ReadSingle));
        if (type == typeof(int)) return M(nameof(ReadInt32));
        if (type == typeof(long)) return M(nameof(ReadInt64));
        if (type == typeof(bool)) return M(nameof(ReadBoolean));
        if (type == typeof(string)) return M(nameof(ReadString));
        if (type == typeof(byte[])) return M(nameof(ReadBytes));
        if (type == typeof(LuaTableRef)) return M(nameof(ReadTable));
        if (type == typeof(LuaFunctionRef)) return M(nameof(ReadFunction));
        if (type == typeof(object)) return M(nameof(ReadAny));
        if (IsIntegerLike(type) || type.IsEnum) return M(nameof(ReadInt64));
        if (type == typeof(decimal)) return M(nameof(ReadDouble));
        if (Nullable.GetUnderlyingType(type) is { } inner) return M(nameof(ReadNullable)).MakeGenericMethod(inner);
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return M(nameof(ReadDelegate)).MakeGenericMethod(type);
        if (type.IsValueType) return M(nameof(ReadStruct)).MakeGenericMethod(type);
        return M(nameof(ReadObject)).MakeGenericMethod(type);
    }

    public static MethodInfo ParamsReaderFor(Type elementType) =>
        elementType == typeof(byte) ? M(nameof(ReadByteParams)) : M(nameof(ReadParams)).MakeGenericMethod(elementType);

    public static MethodInfo StructBoxReaderFor(Type type) => M(nameof(ReadStructBox)).MakeGenericMethod(type);

    public static MethodInfo StructSelfReaderFor(Type type) => M(nameof(ReadSelfStruct)).MakeGenericMethod(type);

    public static MethodInfo StructSelfStoreFor(Type type) => M(nameof(StoreSelf)).MakeGenericMethod(type);

    /// <summary>The pusher for a value of <paramref name="type"/> and the type it takes.</summary>
    public static (MethodInfo Method, Type Takes) PusherFor(Type type)
    {
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return (M(nameof(PushDouble)), typeof(double));
        if (type == typeof(bool)) return (M(nameof(PushBoolean)), typeof(bool));
        if (IsIntegerLike(type) || type.IsEnum) return (M(nameof(PushInt64)), typeof(long));
        if (type == typeof(string)) return (M(nameof(PushString)), typeof(string));
        if (type == typeof(byte[])) return (M(nameof(PushBytes)), typeof(byte[]));
        if (typeof(LuaRef).IsAssignableFrom(type)) return (M(nameof(PushRef)), typeof(LuaRef));
        if (LuaInlineStruct.For(type) is not null) return (M(nameof(PushStruct)).MakeGenericMethod(type), type);
        if (type.IsValueType || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || !type.IsSealed)
            return (M(nameof(PushAny)), typeof(object));
        return (M(nameof(PushObject)), typeof(object));
    }

    public static bool IsIntegerLike(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte)
        || type == typeof(uint) || type == typeof(ushort) || type == typeof(ulong) || type == typeof(char) || type == typeof(nint);
}
