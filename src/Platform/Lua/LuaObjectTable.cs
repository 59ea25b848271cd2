using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// The C# objects a host's scripts hold. Each object lives in a slot while a Lua userdata refers to it; the
/// userdata's <c>__gc</c> frees the slot, after which .NET may collect the object. A reference object always
/// arrives in Lua as the same userdata while Lua holds it (a weak table maps slots to their userdata), so identity
/// and table keys work. Structs without references live in the userdata's own memory (<see cref="LuaInlineStruct"/>):
/// no slot, no box, no finaliser; other structs arrive as a fresh boxed copy each time.
/// </summary>
internal sealed unsafe class LuaObjectTable
{
    /// <summary>Marks a userdata block as one of ours (files and other library userdata never carry it).</summary>
    private const ulong Magic = 0x42726967_6164654C;

    /// <summary>Marks a userdata holding a struct value inline (header, then the value's bytes).</summary>
    private const ulong StructMagic = 0x42726967_53747275;

    private struct StructHeader
    {
        public ulong Magic;
        public int TypeId;
        public int Host;
    }

    private struct Block
    {
        public ulong Magic;
        public int Slot;
        public int Host;
    }

    private readonly LuaHost _host;
    /// <summary>The host's number, kept here: every call with self compares a block's host against it.</summary>
    private readonly int _hostId;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metatables = [];
    /// <summary>Registry references of the inline struct types' metatables by type number; 0: not made yet.</summary>
    private int[] _inlineMetatables = new int[16];
    private readonly Dictionary<Type, int> _classes = [];
    private readonly Dictionary<IntPtr, Type> _classTypes = [];
    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private int _cacheRef = LUA_NOREF;

    public LuaObjectTable(LuaHost host)
    {
        _host = host;
        _hostId = host.Id;
    }

    /// <summary>Objects currently held by Lua.</summary>
    public int Count { get; private set; }

    public void Push(IntPtr L, object obj)
    {
        // A type reaches scripts only as its token.
        if (obj is Type t) obj = LuaTypeToken.For(t);
        var type = obj.GetType();
        if (type.IsValueType && LuaInlineStruct.For(type) is { } inline)
        {
            var payload = NewInline(L, type, inline.Id, inline.Size);
            inline.Write(obj, payload);
            return;
        }
        if (!type.IsValueType && _slotOf.TryGetValue(obj, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef(L));
            if (lua_rawgeti(L, -1, existing) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        // Build the metatable first: it may run Lua code, which must not see a half-made userdata.
        var metatable = Metatable(L, type);
        var slot = Allocate(obj);
        if (!type.IsValueType) _slotOf[obj] = slot;
        var block = (Block*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        block->Magic = Magic;
        block->Slot = slot;
        block->Host = _host.Id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
        if (!type.IsValueType)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef(L));
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>Pushes a struct value kept inline: one Lua allocation, no managed one.</summary>
    public void PushInline<T>(IntPtr L, T value) where T : struct
    {
        var payload = NewInline(L, typeof(T), LuaInlineStruct<T>.TypeId, LuaInlineStruct<T>.ValueSize);
        System.Runtime.CompilerServices.Unsafe.WriteUnaligned(payload, value);
    }

    /// <summary>A new userdata for an inline struct with its metatable set; returns where the value goes.</summary>
    private byte* NewInline(IntPtr L, Type type, int typeId, int size)
    {
        // Build the metatable first: it may run Lua code, which must not see a half-made userdata. Inline types
        // find theirs by type number (no dictionary lookup per value pushed).
        var known = _inlineMetatables;
        var metatable = (uint)typeId < (uint)known.Length ? known[typeId] : 0;
        if (metatable == 0) metatable = InlineMetatable(L, type, typeId);
        var p = (StructHeader*)lua_newuserdatauv(L, (nuint)(LuaInlineStruct.HeaderSize + size), 0);
        *p = HeaderOf(typeId);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
        return (byte*)p + LuaInlineStruct.HeaderSize;
    }

    /// <summary>The header every value of inline type <paramref name="typeId"/> made by this host starts with.</summary>
    private StructHeader HeaderOf(int typeId) => new() { Magic = StructMagic, TypeId = typeId, Host = _host.Id };

    /// <summary>
    /// Pushes the shape of <paramref name="inline"/>'s values in this host, as the glue's struct index entry checks
    /// self against it: their header, then the userdata's length (mirror of <c>luaglue_struct_shape</c>).
    /// </summary>
    public void PushInlineShape(IntPtr L, LuaInlineStruct inline)
    {
        var shape = (InlineShape*)lua_newuserdatauv(L, (nuint)sizeof(InlineShape), 0);
        shape->Header = HeaderOf(inline.Id);
        shape->Length = (ulong)(LuaInlineStruct.HeaderSize + inline.Size);
    }

    private struct InlineShape
    {
        public StructHeader Header;
        public ulong Length;
    }

    /// <summary>
    /// Where the value of the inline <typeparamref name="T"/> at <paramref name="idx"/> is, or null when the value
    /// there is not one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public byte* InlineAt<T>(IntPtr L, int idx) where T : struct
    {
        var p = (StructHeader*)lua_touserdata(L, idx);
        if (p == null || lua_rawlen(L, idx) != (ulong)(LuaInlineStruct.HeaderSize + LuaInlineStruct<T>.ValueSize)
            || p->Magic != StructMagic || p->TypeId != LuaInlineStruct<T>.TypeId || p->Host != _hostId) return null;
        return (byte*)p + LuaInlineStruct.HeaderSize;
    }

    /// <summary>
    /// The C# object behind the userdata at <paramref name="idx"/>, or null when it is not one of ours. An inline
    /// struct comes back boxed (the dynamic paths); typed paths use <see cref="InlineAt{T}"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public object? Get(IntPtr L, int idx)
    {
        var p = (Block*)lua_touserdata(L, idx);
        if (p == null) return null;
        var len = lua_rawlen(L, idx);
        if (len != (ulong)sizeof(Block)) return len > (ulong)LuaInlineStruct.HeaderSize ? GetInline(p, len) : null;
        if (p->Magic != Magic || p->Host != _hostId) return null;
        var slot = p->Slot;
        var slots = _slots;
        return (uint)slot < (uint)slots.Length ? slots[slot] : null;
    }

    /// <summary>The type of the inline struct at <paramref name="idx"/>, or null when the value there is not one.</summary>
    public Type? InlineTypeAt(IntPtr L, int idx)
    {
        var p = (StructHeader*)lua_touserdata(L, idx);
        if (p == null) return null;
        var len = lua_rawlen(L, idx);
        if (len <= (ulong)LuaInlineStruct.HeaderSize || p->Magic != StructMagic || p->Host != _host.Id
            || LuaInlineStruct.ById(p->TypeId) is not { } inline || len != (ulong)(LuaInlineStruct.HeaderSize + inline.Size)) return null;
        return inline.Type;
    }

    private object? GetInline(void* block, ulong len)
    {
        var p = (StructHeader*)block;
        if (p->Magic != StructMagic || p->Host != _host.Id || LuaInlineStruct.ById(p->TypeId) is not { } inline
            || len != (ulong)(LuaInlineStruct.HeaderSize + inline.Size)) return null;
        return inline.Box((byte*)p + LuaInlineStruct.HeaderSize);
    }

    /// <summary>Called by the userdata's <c>__gc</c>.</summary>
    public void Release(IntPtr L, int idx)
    {
        var p = (Block*)lua_touserdata(L, idx);
        if (p == null || lua_rawlen(L, idx) != (ulong)sizeof(Block) || p->Magic != Magic) return;
        var slot = p->Slot;
        p->Magic = 0;
        if ((uint)slot >= (uint)_slots.Length || _slots[slot] is not { } obj) return;
        if (_slotOf.TryGetValue(obj, out var current) && current == slot) _slotOf.Remove(obj);
        _slots[slot] = null;
        Count--;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    /// <summary>Pushes the class table of <paramref name="type"/> (static members, constructor, nested types).</summary>
    public void PushClass(IntPtr L, Type type)
    {
        if (!_classes.TryGetValue(type, out var r))
        {
            LuaTypeBinding.For(type).BuildClassTable(_host, L);
            _classTypes[lua_topointer(L, -1)] = type;
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            _classes[type] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>The type whose class table is at <paramref name="idx"/>, or null.</summary>
    public Type? ClassAt(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE && _classTypes.TryGetValue(lua_topointer(L, idx), out var t) ? t : null;

    public void Clear()
    {
        Array.Clear(_slots);
        _slotOf.Clear();
        _metatables.Clear();
        Array.Clear(_inlineMetatables);
        _classes.Clear();
        _classTypes.Clear();
        Count = 0;
    }

    private int InlineMetatable(IntPtr L, Type type, int typeId)
    {
        var metatable = Metatable(L, type);
        if (typeId >= _inlineMetatables.Length) Array.Resize(ref _inlineMetatables, System.Math.Max(typeId + 1, _inlineMetatables.Length * 2));
        _inlineMetatables[typeId] = metatable;
        return metatable;
    }

    private int Metatable(IntPtr L, Type type)
    {
        if (_metatables.TryGetValue(type, out var r)) return r;
        LuaTypeBinding.For(type).BuildMetatable(_host, L);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _metatables[type] = r;
        return r;
    }

    private int CacheRef(IntPtr L)
    {
        if (_cacheRef != LUA_NOREF) return _cacheRef;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaNative.PushString(L, "__mode");
        LuaNative.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return _cacheRef;
    }

    private int Allocate(object obj)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_next == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _next++;
        }
        _slots[slot] = obj;
        Count++;
        return slot;
    }
}
