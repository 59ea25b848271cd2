using System.Runtime.CompilerServices;
using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// The .NET strings made from short Lua strings, so that names, keys and tags a script passes every frame do not
/// make a new string per call. Lua keeps one copy of each short string (they are interned), so the bytes' address
/// and length find the entry. Each entry holds its Lua string in a slot of an anchor table in the registry, so the
/// collector cannot free it and give its address to other text while the entry names that address; an entry and
/// its slot are replaced together. Bounded: a fixed number of entries, each holding the last string that mapped to
/// it; long strings are not cached.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    /// <summary>Lua's own limit for interned (short) strings.</summary>
    public const int MaxLength = 40;

    private const int Size = 512;

    private struct Entry
    {
        public IntPtr Address;
        public int Length;
        public string? Value;
    }

    private readonly Entry[] _entries = new Entry[Size];

    /// <summary>The registry reference of the anchor table; 0 until <see cref="Attach"/>.</summary>
    private int _anchor;

    /// <summary>Strings found in the cache and strings made, since the host started.</summary>
    public long hits, misses;

    /// <summary>
    /// Makes the anchor table in the state of <paramref name="L"/>: its array part has one slot per entry from the
    /// start, so replacing an entry's string never allocates (it cannot fail, nor raise a Lua error).
    /// </summary>
    public void Attach(IntPtr L)
    {
        lua_createtable(L, Size, 0);
        _anchor = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The string for the Lua string at <paramref name="idx"/>, whose <paramref name="length"/> bytes are at <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string Get(IntPtr L, int idx, byte* p, int length)
    {
        if (length == 0) return string.Empty;
        if (length > MaxLength) return System.Text.Encoding.UTF8.GetString(p, length);
        var address = (IntPtr)p;
        var slot = (int)((((ulong)address >> 4) ^ ((ulong)address >> 13) ^ (uint)length) & (Size - 1));
        ref var e = ref _entries[slot];
        if (e.Address == address && e.Length == length)
        {
            hits++;
            return e.Value!;
        }
        return Miss(ref e, slot, L, idx, p, length);
    }

    private string Miss(ref Entry e, int slot, IntPtr L, int idx, byte* p, int length)
    {
        misses++;
        var value = System.Text.Encoding.UTF8.GetString(p, length);
        if (_anchor == 0 || lua_checkstack(L, 2) == 0)
        {
            // Nowhere to hold the Lua string: the entry is not kept (an address alone would not prove the text).
            e = default;
            return value;
        }
        var at = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _anchor);
        lua_pushvalue(L, at);
        lua_rawseti(L, -2, slot + 1);
        lua_settop(L, -2);
        e.Address = (IntPtr)p;
        e.Length = length;
        e.Value = value;
        return value;
    }
}
