using System.Runtime.InteropServices;

namespace Brigade.Platform.Lua;

/// <summary>
/// The native glue library "luaglue" (native/luaglue): the error trampoline in front of the managed dispatchers,
/// the capped allocator, the instruction budget hook and the message handler of protected calls. It resolves the
/// Lua API from the Lua library KeraLua has loaded, so both always use the same Lua.
/// Found like the connection library: the application folder first, then the folder named by BRIGADE_LUAGLUE_DIR
/// (where the build puts it). Without it no Lua host can start; the error names the library and where it looked.
/// </summary>
internal static unsafe class LuaGlue
{
    public const string LibraryName = "luaglue";
    public const string EnvironmentVariable = "BRIGADE_LUAGLUE_DIR";

    /// <summary>Mirror of <c>luaglue_heap</c> in luaglue.h.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Heap
    {
        public nuint Used;
        public nuint Limit;
        public int Capped;
        public int BudgetFired;
        public long Budget;
        public long BudgetLeft;
        public int BudgetStep;
        public int Reserved;
    }

    private static readonly Lazy<Api> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    internal sealed class Api
    {
        public IntPtr CallEntry;
        public IntPtr IndexEntry;
        public IntPtr StructIndexEntry;
        public IntPtr MessageHandler;
        public IntPtr Alloc;
        public IntPtr Panic;
        public int Numbered;
        public delegate* unmanaged[Cdecl]<int, IntPtr> EntryFor;
        public delegate* unmanaged[Cdecl]<nuint, Heap*> HeapNew;
        public delegate* unmanaged[Cdecl]<Heap*, void> HeapFree;
        public delegate* unmanaged[Cdecl]<IntPtr, Heap*, void> BudgetStart;
        public IntPtr[] Entries = [];
    }

    /// <summary>The bound library; throws <see cref="InvalidOperationException"/> naming it when it cannot be loaded.</summary>
    public static Api Native => Loaded.Value;

    public static string FileName =>
        OperatingSystem.IsWindows() ? LibraryName + ".dll"
        : OperatingSystem.IsMacOS() ? "lib" + LibraryName + ".dylib"
        : "lib" + LibraryName + ".so";

    /// <summary>The folders searched, in order.</summary>
    internal static IReadOnlyList<string> SearchFolders()
    {
        var folders = new List<string> { AppContext.BaseDirectory };
        var fromBuild = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromBuild)) folders.Add(fromBuild);
        return folders;
    }

    /// <summary>Loads the library from the first of <paramref name="folders"/> that has it, or says where it looked.</summary>
    internal static IntPtr Find(IReadOnlyList<string> folders, out string? error)
    {
        foreach (var dir in folders)
        {
            var path = Path.Combine(dir, FileName);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle))
            {
                error = null;
                return handle;
            }
        }
        error = $"the Lua glue library '{FileName}' was not found (looked in: {string.Join(", ", folders)}); "
            + $"build it with scripts/common.sh build_native (./run.sh and ./test.sh do) or set {EnvironmentVariable} to its folder";
        return IntPtr.Zero;
    }

    private static Api Load()
    {
        var lib = Find(SearchFolders(), out var error);
        if (lib == IntPtr.Zero) throw new InvalidOperationException(error);
        var lua = NativeLibrary.Load("lua54", typeof(LuaNative).Assembly, null);
        var bind = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)NativeLibrary.GetExport(lib, "luaglue_bind");
        if (bind(NativeLibrary.GetExport(lua, "lua_gettop"), LuaDispatch.NativeEntry, LuaDispatch.AccessorEntry) != 0)
        {
            var why = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)NativeLibrary.GetExport(lib, "luaglue_bind_error"))());
            throw new InvalidOperationException($"the Lua glue library '{FileName}' could not bind to Lua: {why}");
        }
        IntPtr Entry(string name) => ((delegate* unmanaged[Cdecl]<IntPtr>)NativeLibrary.GetExport(lib, name))();
        var api = new Api
        {
            CallEntry = Entry("luaglue_call_entry"),
            IndexEntry = Entry("luaglue_index_entry"),
            StructIndexEntry = Entry("luaglue_struct_index_entry"),
            MessageHandler = Entry("luaglue_message_handler"),
            Alloc = NativeLibrary.GetExport(lib, "luaglue_alloc"),
            Panic = NativeLibrary.GetExport(lib, "luaglue_panic"),
            Numbered = ((delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "luaglue_numbered_entries"))(),
            EntryFor = (delegate* unmanaged[Cdecl]<int, IntPtr>)NativeLibrary.GetExport(lib, "luaglue_entry_for"),
            HeapNew = (delegate* unmanaged[Cdecl]<nuint, Heap*>)NativeLibrary.GetExport(lib, "luaglue_heap_new"),
            HeapFree = (delegate* unmanaged[Cdecl]<Heap*, void>)NativeLibrary.GetExport(lib, "luaglue_heap_free"),
            BudgetStart = (delegate* unmanaged[Cdecl]<IntPtr, Heap*, void>)NativeLibrary.GetExport(lib, "luaglue_budget_start"),
        };
        api.Entries = new IntPtr[api.Numbered];
        for (var i = 0; i < api.Entries.Length; i++) api.Entries[i] = api.EntryFor(i);
        return api;
    }

    /// <summary>
    /// The entry for a closure of invoker <paramref name="id"/>: its own numbered entry (the number compiled in), or
    /// the shared entry that reads the number from the closure's first upvalue.
    /// </summary>
    public static IntPtr EntryFor(int id)
    {
        var api = Native;
        return (uint)id < (uint)api.Entries.Length ? api.Entries[id] : api.CallEntry;
    }
}
