using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// The <c>__index</c> and <c>__newindex</c> of a type. Each is a native
/// closure over a lookup table: member name → method closure (found without entering C#) or the invoker number of
/// a field or property accessor, which <see cref="LuaDispatch"/>'s accessor dispatcher then runs (for the plain
/// fields of inline structs a descriptor the native entry serves itself, see <see cref="LuaStructFields"/>).
/// The instances of a type with methods but no readable field, property or element access get a plain table of
/// their methods as <c>__index</c> instead: Lua finds a method there without calling any function (a function
/// would receive only that table, not the instance, which is why types with fields cannot). A key the table does
/// not hold falls to the table's own <c>__index</c>, the same native closure over an empty lookup table, so unknown
/// members fail with the same message.
/// </summary>
internal static unsafe class LuaTypeIndex
{
    // Markers in the closures' first upvalue; the accessor dispatcher runs what the lookup found.
    public static readonly int IndexId = LuaDispatch.Register(Unreachable);
    public static readonly int NewIndexId = LuaDispatch.Register(Unreachable);

    private static int Unreachable(LuaHost host, IntPtr L) => throw new InvalidOperationException("accessor closures run through the accessor dispatcher");

    /// <summary>Pushes the <c>__index</c> and <c>__newindex</c> closures of the instance or class side, in that order.</summary>
    public static void Push(LuaHost host, IntPtr L, LuaTypeBinding binding, bool classSide)
    {
        host.TypeIndexes.Add(new LuaHost.TypeLookup(binding, classSide));
        var slot = host.TypeIndexes.Count - 1;

        var getters = classSide ? binding.StaticGetters : binding.InstanceGetters;
        lua_createtable(L, 0, Roomy(getters.Count + (classSide ? 0 : binding.InstanceMethods.Count)));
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
        if (UsesMethodTable(binding, classSide))
        {
            // The methods table stays the result; its fallback is the native lookup over no members.
            lua_createtable(L, 0, 1);
            LuaNative.PushString(L, "__index");
            lua_createtable(L, 0, 0);
            PushClosure(host, L, binding, classSide, IndexId, slot);
            lua_rawset(L, -3);
            lua_setmetatable(L, gets);
        }
        else
        {
            foreach (var a in getters)
            {
                // A method of the same name wins.
                if (!classSide && binding.InstanceMethods.Any(m => m.Name == a.Name)) continue;
                LuaNative.PushString(L, a.Name);
                lua_pushinteger(L, classSide ? a.InvokerId : LuaStructFields.LookupValue(binding, a, write: false));
                lua_rawset(L, gets);
            }
            PushClosure(host, L, binding, classSide, IndexId, slot);
        }

        var setters = classSide ? binding.StaticSetters : binding.InstanceSetters;
        lua_createtable(L, 0, Roomy(setters.Count));
        var sets = lua_gettop(L);
        foreach (var a in setters)
        {
            LuaNative.PushString(L, a.Name);
            lua_pushinteger(L, classSide ? a.InvokerId : LuaStructFields.LookupValue(binding, a, write: true));
            lua_rawset(L, sets);
        }
        PushClosure(host, L, binding, classSide, NewIndexId, slot);
    }

    /// <summary>
    /// The hash size to ask for a lookup table of <paramref name="entries"/> keys: twice as many slots, so that at most
    /// half are taken. Every member access walks the chain of its key's slot, and in a full table keys share slots
    /// (which ones depends on the state's random string hash seed), so a member's lookup would cost more in some
    /// states than in others.
    /// </summary>
    internal static int Roomy(int entries) => entries * 2;

    /// <summary>
    /// Whether the instances' <c>__index</c> is the plain table of their methods: nothing to read needs the instance
    /// itself (no field, no property, no element access).
    /// </summary>
    internal static bool UsesMethodTable(LuaTypeBinding binding, bool classSide) =>
        !classSide && binding.InstanceGetters.Count == 0 && binding.IndexerGetId < 0;

    /// <summary>
    /// Replaces the lookup table on top with the native closure over it; for the instances of an inline struct the
    /// closure also holds the shape its plain fields are read and written in place by (<see cref="LuaStructFields"/>).
    /// </summary>
    private static void PushClosure(LuaHost host, IntPtr L, LuaTypeBinding binding, bool classSide, int invoker, int slot)
    {
        lua_pushinteger(L, invoker);
        lua_pushinteger(L, slot);
        lua_rotate(L, -3, -1);
        if (!classSide && LuaStructFields.PushShape(host, L, binding))
        {
            lua_pushcclosure(L, LuaGlue.Native.StructIndexEntry, 4);
            return;
        }
        lua_pushcclosure(L, LuaGlue.Native.IndexEntry, 3);
    }

    /// <summary>
    /// A key that names no member: the type's element access when it has one (the key stays at index 2, the
    /// value at 3), or an error naming the member.
    /// </summary>
    public static int NotAMember(LuaHost host, IntPtr L)
    {
        var (binding, classSide) = host.TypeIndexes[(int)lua_tointegerx(L, UpvalueIndex(2), null)];
        var writing = (int)lua_tointegerx(L, UpvalueIndex(1), null) == NewIndexId;
        // Member names a script cannot use as such (events, generic methods) explain why, before element access.
        var unavailable = classSide ? binding.StaticUnavailable : binding.InstanceUnavailable;
        if (unavailable.Count > 0 && lua_type(L, 2) == LUA_TSTRING && unavailable.TryGetValue(LuaNative.ToString(L, 2)!, out var why))
        {
            throw new LuaBindingException(why);
        }
        // Element access is for instances only (list[0], dict["k"]); class tables have none.
        var element = classSide ? -1 : writing ? binding.IndexerSetId : binding.IndexerGetId;
        if (element >= 0 && (binding.IndexerTakesStrings || lua_type(L, 2) != LUA_TSTRING))
        {
            lua_settop(L, -2);
            return LuaDispatch.Invoke(element, host, L);
        }
        throw new LuaBindingException(writing
            ? $"'{KeyText(L)}' is not a writable member of {binding.LuaName}"
            : $"'{KeyText(L)}' is not a member of {binding.LuaName}");
    }

    private static string KeyText(IntPtr L) =>
        lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? LuaNative.ToString(L, 2) ?? "?" : LuaTypeNames.OfLuaType(lua_type(L, 2));
}
