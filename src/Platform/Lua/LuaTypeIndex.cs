using System.Text;
using static Brigade.Platform.LuaNative;

namespace Brigade.Platform;

/// <summary>
/// The member lookup behind a type's <c>__index</c> and <c>__newindex</c> C closures in one host. Member names
/// are Lua short strings, which Lua interns, so a key is found by the address of its characters; the names are
/// anchored in the registry so those addresses stay valid. Longer names fall back to a lookup by text.
/// </summary>
internal sealed unsafe class LuaTypeIndex
{
    private const int MaxShortString = 40;

    public static readonly int IndexId = LuaDispatch.Register(Index);
    public static readonly int NewIndexId = LuaDispatch.Register(NewIndex);

    private readonly Dictionary<IntPtr, Entry> _gets = [];
    private readonly Dictionary<IntPtr, Entry> _sets = [];
    private readonly Dictionary<string, Entry> _getsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _setsByName = new(StringComparer.Ordinal);
    private readonly string _typeName;

    /// <summary>A method closure (registry reference) or an accessor invoker.</summary>
    private readonly record struct Entry(bool IsMethod, int Value);

    private LuaTypeIndex(string typeName) => _typeName = typeName;

    /// <summary>
    /// Builds the lookup for <paramref name="binding"/> (instance or class side) and pushes the
    /// <c>__index</c> and <c>__newindex</c> closures, in that order.
    /// </summary>
    public static void Push(LuaHost host, IntPtr L, LuaTypeBinding binding, bool classSide)
    {
        var index = new LuaTypeIndex(binding.LuaName);
        lua_createtable(L, 0, 0);
        var anchor = lua_gettop(L);
        var n = 1;
        if (!classSide)
        {
            foreach (var g in binding.InstanceMethods)
            {
                LuaTypeBinding.PushCallable(host, L, g);
                index.Add(L, anchor, ref n, g.Name, new Entry(true, luaL_ref(L, LUA_REGISTRYINDEX)), setter: false);
            }
        }
        foreach (var a in classSide ? binding.StaticGetters : binding.InstanceGetters) index.Add(L, anchor, ref n, a.Name, new Entry(false, a.InvokerId), setter: false);
        foreach (var a in classSide ? binding.StaticSetters : binding.InstanceSetters) index.Add(L, anchor, ref n, a.Name, new Entry(false, a.InvokerId), setter: true);
        // The anchor lives as long as the state: the registry holds it.
        luaL_ref(L, LUA_REGISTRYINDEX);

        host.TypeIndexes.Add(index);
        var slot = host.TypeIndexes.Count - 1;
        LuaDispatch.PushFunction(host, L, IndexId, slot);
        LuaDispatch.PushFunction(host, L, NewIndexId, slot);
    }

    private void Add(IntPtr L, int anchor, ref int n, string name, Entry entry, bool setter)
    {
        LuaNative.PushString(L, name);
        nuint len;
        var p = (IntPtr)lua_tolstring_string(L, -1, &len);
        lua_rawseti(L, anchor, n++);
        (setter ? _sets : _gets)[p] = entry;
        (setter ? _setsByName : _getsByName)[name] = entry;
    }

    private bool TryFind(IntPtr L, int idx, bool setter, out Entry entry)
    {
        entry = default;
        if (lua_type(L, idx) != LUA_TSTRING) return false;
        nuint len;
        var p = lua_tolstring_string(L, idx, &len);
        if ((setter ? _sets : _gets).TryGetValue((IntPtr)p, out entry)) return true;
        if (len <= MaxShortString) return false;
        return (setter ? _setsByName : _getsByName).TryGetValue(Encoding.UTF8.GetString(p, (int)len), out entry);
    }

    private static LuaTypeIndex Of(LuaHost host, IntPtr L) => host.TypeIndexes[(int)lua_tointegerx(L, UpvalueIndex(2), null)];

    /// <summary><c>__index(self, key)</c>: a method, or the value of a field or property.</summary>
    private static int Index(LuaHost host, IntPtr L)
    {
        var index = Of(host, L);
        if (index.TryFind(L, 2, setter: false, out var e))
        {
            if (!e.IsMethod) return LuaDispatch.Invoke(e.Value, host, L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, e.Value);
            return 1;
        }
        throw new LuaBindingException($"'{KeyText(L)}' is not a member of {index._typeName}");
    }

    /// <summary><c>__newindex(self, key, value)</c>: a writable field or property.</summary>
    private static int NewIndex(LuaHost host, IntPtr L)
    {
        var index = Of(host, L);
        if (index.TryFind(L, 2, setter: true, out var e))
        {
            // Setters take (self, value).
            LuaNative.lua_remove(L, 2);
            return LuaDispatch.Invoke(e.Value, host, L);
        }
        throw new LuaBindingException($"'{KeyText(L)}' is not a writable member of {index._typeName}");
    }

    private static string KeyText(IntPtr L) =>
        lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? LuaNative.ToString(L, 2) ?? "?" : LuaTypeNames.OfLuaType(lua_type(L, 2));
}
