using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// A handle on a Lua table. Fields are read and written by string or integer key as typed values: numbers,
/// integers, strings, byte arrays (Lua strings of exactly those bytes), booleans, engine and other published C#
/// objects, tables (<see cref="LuaTableRef"/>), functions (<see cref="LuaFunctionRef"/> or any delegate type). A missing field reads as the type's default.
/// Tables with a metatable are accessed through their metamethods, in a protected call.
/// Two handles are equal when they refer to the same table.
/// </summary>
public sealed unsafe class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaHost host, int reference, IntPtr identity)
        : base(host, reference, identity)
    {
    }

    public T? Get<T>(string key) => GetCore<T>(key, 0, true);

    public T? Get<T>(long key) => GetCore<T>(null, key, false);

    /// <summary>The field as a C# value chosen by its Lua type (integers as long, numbers as double).</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public void Set<T>(string key, T value) => SetCore(key, 0, true, value);

    public void Set<T>(long key, T value) => SetCore(null, key, false, value);

    /// <summary>Shortcut for a field that holds a function, as a typed delegate (null when the field is nil).</summary>
    public T? GetDelegate<T>(string key) where T : Delegate => Get<T>(key);

    /// <summary>The table's length (<c>#t</c>).</summary>
    public long length
    {
        get
        {
            var host = base.host;
            var top = Enter(out var L);
            try
            {
                if (lua_getmetatable(L, top + 2) == 0)
                {
                    return (long)lua_rawlen(L, top + 2);
                }
                lua_pop(L, 1);
                host.ProtectedLen(L, top, top + 2);
                int ok;
                var n = lua_tointegerx(L, -1, &ok);
                if (ok == 0) throw new InvalidCastException("the table's __len did not give an integer");
                return n;
            }
            finally
            {
                host.Leave(L, top);
            }
        }
    }

    /// <summary>Every key of the table (raw traversal; integers as long, numbers as double).</summary>
    public IReadOnlyList<object> Keys()
    {
        var host = base.host;
        var top = Enter(out var L);
        try
        {
            var keys = new List<object>();
            var t = top + 2;
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                var key = LuaMarshal.ReadAny(host, L, -2, LuaMemberContext.Value, 1);
                if (key is not null) keys.Add(key);
                lua_pop(L, 1);
            }
            return keys;
        }
        finally
        {
            host.Leave(L, top);
        }
    }

    public override string ToString() => $"table: 0x{Identity:x}";

    private void PushKey(IntPtr L, string? s, long i)
    {
        if (s is null) lua_pushinteger(L, i);
        else LuaNative.PushString(L, s);
    }

    private T? GetCore<T>(string? s, long i, bool isString)
    {
        if (isString) ArgumentNullException.ThrowIfNull(s);
        var host = base.host;
        var top = Enter(out var L);
        try
        {
            PushKey(L, s, i);
            if (lua_getmetatable(L, top + 2) == 0)
            {
                lua_rawget(L, top + 2);
            }
            else
            {
                lua_pop(L, 1);
                host.ProtectedGet(L, top, top + 2, top + 3);
            }
            return LuaDelegates.Result<T>(host, L, lua_gettop(L), s ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            host.Leave(L, top);
        }
    }

    private void SetCore<T>(string? s, long i, bool isString, T value)
    {
        if (isString) ArgumentNullException.ThrowIfNull(s);
        var host = base.host;
        var top = Enter(out var L);
        try
        {
            PushKey(L, s, i);
            LuaPusher<T>.Push(host, L, value);
            if (lua_getmetatable(L, top + 2) == 0)
            {
                lua_rawset(L, top + 2);
            }
            else
            {
                lua_pop(L, 1);
                host.ProtectedSet(L, top, top + 2, top + 3, top + 4);
            }
        }
        catch (LuaBindingException ex)
        {
            throw new InvalidCastException(ex.Message, ex);
        }
        finally
        {
            host.Leave(L, top);
        }
    }
}
