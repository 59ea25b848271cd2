using static Brigade.Platform.LuaNative;

namespace Brigade.Platform;

/// <summary>
/// The <c>__index</c> and <c>__newindex</c> of a type in a host that has the native trampoline. Each is a native
/// closure over a lookup table: member name → method closure (found without entering C#) or the invoker number of
/// a field or property accessor, which the managed part below then runs.
/// </summary>
internal static unsafe class LuaTypeIndex
{
    public static readonly int IndexId = LuaDispatch.Register(Index);
    public static readonly int NewIndexId = LuaDispatch.Register(NewIndex);

    /// <summary>Pushes the <c>__index</c> and <c>__newindex</c> closures of the instance or class side, in that order.</summary>
    public static void Push(LuaHost host, IntPtr L, LuaTypeBinding binding, bool classSide)
    {
        host.TypeIndexes.Add(binding.LuaName);
        var slot = host.TypeIndexes.Count - 1;

        var getters = classSide ? binding.StaticGetters : binding.InstanceGetters;
        lua_createtable(L, 0, getters.Count + (classSide ? 0 : binding.InstanceMethods.Count));
        var gets = lua_gettop(L);
        if (!classSide)
        {
            foreach (var g in binding.InstanceMethods)
            {
                LuaNative.PushString(L, g.Name);
                LuaTypeBinding.PushCallable(host, L, g);
                lua_rawset(L, gets);
            }
        }
        foreach (var a in getters)
        {
            // A method of the same name wins, as in the wrapped form.
            if (!classSide && binding.InstanceMethods.Any(m => m.Name == a.Name)) continue;
            LuaNative.PushString(L, a.Name);
            lua_pushinteger(L, a.InvokerId);
            lua_rawset(L, gets);
        }
        PushClosure(L, IndexId, slot);

        var setters = classSide ? binding.StaticSetters : binding.InstanceSetters;
        lua_createtable(L, 0, setters.Count);
        var sets = lua_gettop(L);
        foreach (var a in setters)
        {
            LuaNative.PushString(L, a.Name);
            lua_pushinteger(L, a.InvokerId);
            lua_rawset(L, sets);
        }
        PushClosure(L, NewIndexId, slot);
    }

    /// <summary>Replaces the lookup table on top with the native closure over it.</summary>
    private static void PushClosure(IntPtr L, int invoker, int slot)
    {
        lua_pushinteger(L, invoker);
        lua_pushinteger(L, slot);
        lua_rotate(L, -3, -1);
        lua_pushcclosure(L, LuaErrorTrampoline.IndexPointer, 3);
    }

    /// <summary>The accessor the native part found for the key (on top of the stack), or -1.</summary>
    private static int Found(IntPtr L)
    {
        int ok;
        var id = lua_tointegerx(L, -1, &ok);
        return ok != 0 ? (int)id : -1;
    }

    private static string TypeName(LuaHost host, IntPtr L) => host.TypeIndexes[(int)lua_tointegerx(L, UpvalueIndex(2), null)];

    /// <summary><c>__index(self, key)</c> when the key is not a method: a field or property.</summary>
    private static int Index(LuaHost host, IntPtr L)
    {
        var id = Found(L);
        if (id < 0) throw new LuaBindingException($"'{KeyText(L)}' is not a member of {TypeName(host, L)}");
        lua_settop(L, 2);
        return LuaDispatch.Invoke(id, host, L);
    }

    /// <summary><c>__newindex(self, key, value)</c>: a writable field or property (setters read the value on top).</summary>
    private static int NewIndex(LuaHost host, IntPtr L)
    {
        var id = Found(L);
        if (id < 0) throw new LuaBindingException($"'{KeyText(L)}' is not a writable member of {TypeName(host, L)}");
        lua_settop(L, 3);
        return LuaDispatch.Invoke(id, host, L);
    }

    private static string KeyText(IntPtr L) =>
        lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? LuaNative.ToString(L, 2) ?? "?" : LuaTypeNames.OfLuaType(lua_type(L, 2));
}
