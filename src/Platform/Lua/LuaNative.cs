/*
 * Exposes the Lua C API to the binding as P/Invoke declarations, with the constants those calls
 * take or return and a few managed helpers for what C code gets from macros. Data passes through
 * the stack of the state `L`: pushes add a value on top, reads take an index, and callers must
 * leave the stack balanced and have free slots before pushing. `PushString` and `ToString` carry
 * text across as UTF-8, and `Load` turns source into a function that `lua_pcallk` can then run.
 * `LuaMemberCompiler` builds calls to `lua_type` and `lua_settop` into its delegates by looking
 * them up by name, so these names must stay unique.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brigade.Platform.Lua;

/// <summary>
/// Direct entry points of the native Lua 5.4 library that KeraLua ships ("lua54"). The binding calls the C API
/// itself so that hot paths can use function pointers and skip the GC transition.
/// Only functions that neither allocate nor run metamethods carry <see cref="SuppressGCTransitionAttribute"/>:
/// anything that may start a collection can run a <c>__gc</c> finaliser, which re-enters managed code.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    /// <summary>
    /// As `nresults` of `lua_pcallk` it keeps every result, so the caller has to compare
    /// `lua_gettop` before and after to learn how many there are.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Evaluates to -1001000, a pseudo-index that names the registry table and not a stack slot. It
    /// must match the value built into the native library.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    /// <summary>
    /// Integer key of the globals table inside the registry: `lua_rawgeti` with `LUA_REGISTRYINDEX`
    /// and this key pushes it.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;

    /// <summary>
    /// Type of an index above the top, meaning no argument was passed. `LuaMemberCompiler.ReadArg`
    /// tests `lua_type &lt;= LUA_TNIL` to catch a missing (-1) and a nil (0) argument together, so
    /// the order of these two values matters.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCCOUNT = 3;

    /// <summary>
    /// `luaL_ref` never returns this value, so it can mark a reference that was not taken; for a
    /// nil it returns `LUA_REFNIL`. `luaL_unref` ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index: upvalue 1 is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // --- state ---
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newstate(IntPtr allocator, IntPtr ud);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panic);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_gc(IntPtr L, int what, int arg);

    // --- stack (no allocation) ---
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Growing the stack fills the new slots with nil, and a negative index counts from the top.
    /// Unary members compiled by `LuaMemberCompiler.Compile` start with a settop to 1, which drops
    /// the extra operand Lua passes to unary metamethods.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);

    // --- access (no allocation) ---
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the value is not convertible, so only `isnum` tells that apart from a real 0.
    /// Numeric strings convert too.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    /// <summary>Only for values already known to be strings: then it neither converts nor allocates.</summary>
    [DllImport(Lib, ExactSpelling = true, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tolstring_string(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_where(IntPtr L, int level);
    /// <summary>
    /// Pops `n` upvalues into the new closure. That allocates, so the GC transition stays, unlike
    /// in `lua_pushcclosure_light`, which binds the same native function.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    // Converts numbers in place (allocates), so it keeps the transition.
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);

    // --- push ---
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    /// <summary>A C function without upvalues: a light value, so pushing it allocates nothing.</summary>
    [DllImport(Lib, ExactSpelling = true, EntryPoint = "lua_pushcclosure"), SuppressGCTransition] private static extern void lua_pushcclosure_light(IntPtr L, IntPtr fn, int n);

    /// <summary>
    /// The count of 0 is what keeps the value light; with upvalues the call would allocate and
    /// could not skip the transition. `fn` must stay callable for as long as Lua can reach the
    /// value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure_light(L, fn, 0);
    [DllImport(Lib, ExactSpelling = true)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    // --- raw table access (never runs metamethods) ---
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>
    /// Replaces the key on top of the stack with the value found, so the stack height does not
    /// change.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and its value; at the end it returns 0 and pushes
    /// nothing. Leave the key on the stack between calls.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_next(IntPtr L, int idx);

    // --- calls ---
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    // --- references ---
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the slot for reuse by a later `luaL_ref`, so a reference must not be used or released
    /// again afterwards.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// For `n` = 1 this is settop(-2), which makes the second value from the top the new top; for
    /// `n` = 0 it is settop(-1), which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        // Rotating by -1 brings the value at `idx` to the top, where the settop drops it: with
        // `idx` 1, a b c becomes b c a, then b c. Pseudo-indices cannot be rotated.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Moves the top value down to `idx` and shifts the others up: with `idx` 1, a b c becomes c a
    /// b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// Pushes exactly one value, nil for null, so callers can count on one slot being used.
    /// </summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        // Short strings go through the stack; long ones through a pooled-free heap buffer.
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        // The worst case for UTF-8 is (length + 1) * 3 bytes, so up to 169 characters (510) use
        // the stack buffer and 170 (513) go to the heap.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = System.Text.Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            // Lua copies the bytes during the call, so the buffer may vanish when this method
            // returns. The explicit length keeps embedded zeros.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="idx"/> (numbers converted as Lua does), or null for other types.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        // A number is turned into a string in its own stack slot, so calling this on a key during
        // a `lua_next` traversal would confuse the next step. The bytes belong to Lua and are
        // decoded here while the value is still on the stack.
        var p = lua_tolstring(L, idx, out var len);
        if (p == null) return null;
        return len == 0 ? string.Empty : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Compiles without running. It pushes one value either way: the chunk as a function when the
    /// result is `LUA_OK`, otherwise the error message.
    /// </summary>
    public static int Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        // Lua reads the name as a C string, and `GetBytes` adds no terminator, so the zero is
        // appended here.
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = nameBytes)
        {
            // "t": text only; precompiled chunks are refused because they can crash the VM.
            byte* mode = stackalloc byte[] { (byte)'t', 0 };
            // Pinning an empty span yields null; the address 1 stands in for it and is not read,
            // because the length passed is 0.
            return luaL_loadbufferx(L, c == null ? (byte*)1 : c, (nuint)code.Length, n, mode);
        }
    }
}
