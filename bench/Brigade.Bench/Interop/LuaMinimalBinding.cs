using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vector3 = Brigade.Platform.Math.Vector3;

namespace Brigade.Bench;

/// <summary>
/// The smallest binding that does the work of each interop row, built the way the Brigade binding is built:
/// unmanaged function pointers as Lua C functions, P/Invokes that skip the GC transition where the call cannot
/// collect, the object behind a userdata found by a slot number in the userdata's block (the same
/// userdata-to-object step), members found by a raw lookup of the key in a table, structs in the userdata's own
/// memory. No error reporting, no type checks beyond the userdata's size, no sandbox: the anchor of the binding's
/// own cost.
/// </summary>
public sealed unsafe class LuaMinimalBinding : IDisposable
{
    private const string Lib = "lua54";
    private const int RegistryIndex = -1000000 - 1000;

    [DllImport(Lib)] private static extern IntPtr luaL_newstate();
    [DllImport(Lib)] private static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] private static extern void lua_close(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] private static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] private static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] private static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] private static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] private static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] private static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] private static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] private static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] private static extern int lua_rawgeti(IntPtr L, int idx, long n);
    // A raw lookup of a string key in a table neither allocates nor runs metamethods.
    [DllImport(Lib), SuppressGCTransition] private static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] private static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] private static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] private static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] private static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] private static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] private static extern void lua_setfield(IntPtr L, int idx, string k);
    [DllImport(Lib)] private static extern int lua_getglobal(IntPtr L, string name);
    [DllImport(Lib)] private static extern void lua_setglobal(IntPtr L, string name);
    [DllImport(Lib)] private static extern int luaL_loadstring(IntPtr L, string s);
    [DllImport(Lib)] private static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] private static extern int luaL_ref(IntPtr L, int t);

    private struct Block
    {
        public ulong Magic;
        public int Slot;
        public int Host;
    }

    private const int HeaderSize = 16;

    private static readonly object?[] Slots = new object?[4];
    private static int _vector3Metatable;

    public static double StaticSum;
    private static string? _lastString;
    private static IntPtr _lastStringAddress;

    private readonly int _callbackRef;
    private readonly int _localCallbackRef;

    public IntPtr L { get; }

    /// <param name="methodsThroughFunction">
    /// When set, <c>O</c> finds its methods as <c>OF</c> finds its fields, through the <c>__index</c> C function (a
    /// function found by the raw lookup is the result): what a binding exposing fields and methods on one object does.
    /// </param>
    public LuaMinimalBinding(LuaInteropTarget target, string loops, bool methodsThroughFunction = false)
    {
        L = luaL_newstate();
        luaL_openlibs(L);
        Slots[1] = target;

        lua_pushcclosure(L, &Static, 0);
        lua_setglobal(L, "F");

        // Vector3 values: a block header and the value; fields by a raw lookup of the key.
        lua_createtable(L, 0, 2);
        lua_createtable(L, 0, 3);
        lua_pushinteger(L, 0);
        lua_setfield(L, -2, "x");
        lua_pushinteger(L, 1);
        lua_setfield(L, -2, "y");
        lua_pushinteger(L, 2);
        lua_setfield(L, -2, "z");
        lua_pushcclosure(L, &Vector3Index, 1);
        lua_setfield(L, -2, "__index");
        // Every instance is built the same way, so the reference has the same number in each state.
        var metatable = luaL_ref(L, RegistryIndex);
        if (_vector3Metatable != 0 && metatable != _vector3Metatable) throw new InvalidOperationException("the Vector3 metatable reference differs between states");
        _vector3Metatable = metatable;

        // The target object as the method rows see it: __index is the methods table itself, so Lua finds a method
        // without calling any C function (the least a binding can do).
        NewTargetUserdata(L);
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 6);
        lua_pushcclosure(L, &Method, 0);
        lua_setfield(L, -2, "Method");
        lua_pushcclosure(L, &GetPosition, 0);
        lua_setfield(L, -2, "GetPosition");
        lua_pushcclosure(L, &SetPosition, 0);
        lua_setfield(L, -2, "SetPosition");
        lua_pushcclosure(L, &Tag, 0);
        lua_setfield(L, -2, "Tag");
        if (methodsThroughFunction)
        {
            lua_pushinteger(L, 0);
            lua_setfield(L, -2, "field");
            lua_pushinteger(L, 1);
            lua_setfield(L, -2, "position");
            lua_pushcclosure(L, &Index, 1);
        }
        lua_setfield(L, -2, "__index");
        lua_setmetatable(L, -2);
        lua_setglobal(L, "O");

        // The target object as the field rows see it: __index / __newindex are C functions that find the field's
        // number by a raw lookup of the key. Its one method is found by the same lookup (a function is the result):
        // an object with fields cannot have its methods found in a plain table, since Lua would then hand a
        // field's lookup that table instead of the object.
        NewTargetUserdata(L);
        lua_createtable(L, 0, 2);
        lua_createtable(L, 0, 3);
        lua_pushinteger(L, 0);
        lua_setfield(L, -2, "field");
        lua_pushinteger(L, 1);
        lua_setfield(L, -2, "position");
        lua_pushcclosure(L, &Method, 0);
        lua_setfield(L, -2, "Method");
        lua_pushvalue(L, -1);
        lua_pushcclosure(L, &Index, 1);
        lua_setfield(L, -3, "__index");
        lua_pushcclosure(L, &NewIndex, 1);
        lua_setfield(L, -2, "__newindex");
        lua_setmetatable(L, -2);
        lua_setglobal(L, "OF");

        PushVector3(L, new Vector3(1, 2, 3));
        lua_setglobal(L, "V");

        if (luaL_loadstring(L, loops) != 0 || lua_pcallk(L, 0, 0, 0, 0, 0) != 0) throw new InvalidOperationException("the loops did not load");
        lua_getglobal(L, "callback");
        _callbackRef = luaL_ref(L, RegistryIndex);
        lua_getglobal(L, "callback_local");
        _localCallbackRef = luaL_ref(L, RegistryIndex);
    }

    private static void NewTargetUserdata(IntPtr L)
    {
        var block = (Block*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        block->Magic = 1;
        block->Slot = 1;
        block->Host = 1;
    }

    /// <summary>Runs the Lua function <paramref name="name"/> with <paramref name="n"/>.</summary>
    public void Loop(string name, int n)
    {
        lua_getglobal(L, name);
        lua_pushinteger(L, n);
        lua_pcallk(L, 1, 0, 0, 0, 0);
    }

    /// <summary>Calls the Lua function <c>callback</c> (or <c>callback_local</c>) with one number, <paramref name="n"/> times.</summary>
    public void Callbacks(int n, bool local = false)
    {
        var l = L;
        var callbackRef = local ? _localCallbackRef : _callbackRef;
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(l, RegistryIndex, callbackRef);
            lua_pushnumber(l, i);
            lua_pcallk(l, 1, 0, 0, 0, 0);
        }
    }

    public void Dispose() => lua_close(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaInteropTarget? Self(IntPtr L)
    {
        var p = (Block*)lua_touserdata(L, 1);
        if (p == null || lua_rawlen(L, 1) != (ulong)sizeof(Block)) return null;
        return Slots[p->Slot] as LuaInteropTarget;
    }

    private static void PushVector3(IntPtr L, Vector3 v)
    {
        var p = (byte*)lua_newuserdatauv(L, (nuint)(HeaderSize + sizeof(Vector3)), 0);
        *(ulong*)p = 2;
        *(Vector3*)(p + HeaderSize) = v;
        lua_rawgeti(L, RegistryIndex, _vector3Metatable);
        lua_setmetatable(L, -2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Static(IntPtr L)
    {
        StaticSum += lua_tonumberx(L, 1, null);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Method(IntPtr L)
    {
        Self(L)?.Method(lua_tonumberx(L, 2, null));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPosition(IntPtr L)
    {
        if (Self(L) is not { } self) return 0;
        PushVector3(L, self.GetPosition());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPosition(IntPtr L)
    {
        var v = (byte*)lua_touserdata(L, 2);
        if (Self(L) is not { } self || v == null || lua_rawlen(L, 2) != (ulong)(HeaderSize + sizeof(Vector3))) return 0;
        self.SetPosition(*(Vector3*)(v + HeaderSize));
        return 0;
    }

    /// <summary>A string argument through a one-entry cache (address, length, bytes), the least that avoids a new string.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Tag(IntPtr L)
    {
        nuint len;
        var p = lua_tolstring(L, 2, &len);
        if (Self(L) is not { } self || p == null) return 0;
        var s = _lastString;
        if ((IntPtr)p != _lastStringAddress || s is null || s.Length != (int)len || !Ascii.Equals(new ReadOnlySpan<byte>(p, (int)len), s))
        {
            s = _lastString = System.Text.Encoding.UTF8.GetString(p, (int)len);
            _lastStringAddress = (IntPtr)p;
        }
        self.Tag(s);
        return 0;
    }

    /// <summary>__index as a C function: a method found by the raw lookup is the result, a field's number picks the field.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, RegistryIndex - 1) == 6) return 1;
        var id = lua_tointegerx(L, -1, null);
        lua_settop(L, -2);
        if (Self(L) is not { } self) return 0;
        switch (id)
        {
            case 0:
                lua_pushnumber(L, self.field);
                return 1;
            case 1:
                PushVector3(L, self.position);
                return 1;
            default:
                return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(IntPtr L)
    {
        lua_pushvalue(L, 2);
        lua_rawget(L, RegistryIndex - 1);
        var id = lua_tointegerx(L, -1, null);
        lua_settop(L, -2);
        if (id == 0 && Self(L) is { } self) self.field = lua_tonumberx(L, 3, null);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Vector3Index(IntPtr L)
    {
        var p = (byte*)lua_touserdata(L, 1);
        lua_pushvalue(L, 2);
        lua_rawget(L, RegistryIndex - 1);
        var id = lua_tointegerx(L, -1, null);
        lua_settop(L, -2);
        if (p == null || (ulong)id > 2) return 0;
        lua_pushnumber(L, ((float*)(p + HeaderSize))[id]);
        return 1;
    }
}
