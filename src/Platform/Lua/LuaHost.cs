using System.Collections.Concurrent;
using System.Text;
using Brigade.Platform.Core;

namespace Brigade.Platform.Lua;

/// <summary>
/// One Lua 5.4 state with the sandboxed standard library (see <see cref="LuaBuiltins.Bootstrap"/>), the published
/// C# classes under the global <c>CS</c>, custom <c>require</c> loaders and the handles C# keeps on Lua values.
/// Main thread only.
/// Every call into Lua is a protected call with a traceback handler: a Lua error is logged once with its
/// traceback and surfaces to the C# caller as a <see cref="LuaException"/>; the host stays usable.
/// The Lua heap is capped (<see cref="LuaHostOptions.heapLimitBytes"/>): a script that takes more gets Lua's "not
/// enough memory" error. An optional instruction budget stops any one call from the shell that runs too long.
/// </summary>
public sealed unsafe class LuaHost : IDisposable
{
    private static readonly object HostsGate = new();
    private static LuaHost?[] _hosts = new LuaHost?[8];

    private readonly List<Func<string, byte[]?>> _loaders = [];
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly IntPtr _messageHandler;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _lenRef;
    private readonly LuaHostOptions _options;
    private int _depth;
    private bool _closePending;

    public LuaHost()
        : this(new LuaHostOptions())
    {
    }

    /// <summary>A host with the given heap cap and instruction budget.</summary>
    public LuaHost(LuaHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        var glue = LuaGlue.Native;
        Heap = glue.HeapNew(options.heapLimitBytes <= 0 ? 0 : (nuint)options.heapLimitBytes);
        if (Heap == null) throw new InvalidOperationException("the Lua state could not be created (out of memory)");
        Heap->Budget = System.Math.Max(0, options.instructionBudget);
        MainState = LuaNative.lua_newstate(glue.Alloc, (IntPtr)Heap);
        if (MainState == IntPtr.Zero)
        {
            glue.HeapFree(Heap);
            throw new InvalidOperationException("the Lua state could not be created (out of memory)");
        }
        LuaNative.lua_atpanic(MainState, glue.Panic);
        lock (HostsGate)
        {
            var id = Array.IndexOf(_hosts, null, 1);
            if (id < 0)
            {
                id = _hosts.Length;
                Array.Resize(ref _hosts, _hosts.Length * 2);
            }
            _hosts[id] = this;
            Id = id;
        }
        // The host's number sits in the state's extra space, which coroutines inherit.
        *(IntPtr*)((byte*)MainState - IntPtr.Size) = Id;
        CurrentState = MainState;
        Objects = new LuaObjectTable(this);

        var L = MainState;
        Strings.Attach(L);
        LuaNative.luaL_openlibs(L);
        LuaDispatch.PushFunction(this, L, LuaBuiltins.FindModuleId);
        LuaDispatch.PushFunction(this, L, LuaBuiltins.ClassLookupId);
        LuaDispatch.PushFunction(this, L, LuaBuiltins.TypeOfId);
        RunBootstrap(L, 3);
        // The bootstrap returns its helpers in this order.
        _lenRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        _setRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        _getRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        _messageHandler = glue.MessageHandler;
        LuaNative.lua_settop(L, 0);

        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, LuaNative.LUA_RIDX_GLOBALS);
        global = (LuaTableRef)LuaMarshal.MakeRef(this, L, -1);
        LuaNative.lua_settop(L, 0);
    }

    /// <summary>The global table.</summary>
    public LuaTableRef global { get; }

    public bool isDisposed => _closePending || IsClosed;

    internal bool IsClosed { get; private set; }

    /// <summary>The heap cap and instruction budget this host runs with.</summary>
    public LuaHostOptions options => _options;

    /// <summary>The allocator's and the budget hook's state, shared with the native glue.</summary>
    internal LuaGlue.Heap* Heap { get; }

    /// <summary>Bytes the Lua state holds now.</summary>
    public long heapBytes => IsClosed ? 0 : (long)Heap->Used;

    /// <summary>
    /// The type sides whose native <c>__index</c> / <c>__newindex</c> closures this host made (a closure keeps its
    /// position here), for element access and error messages on keys that name no member.
    /// </summary>
    internal List<TypeLookup> TypeIndexes { get; } = [];

    /// <summary>One type side behind a native lookup closure: the class table (static members) or the instances.</summary>
    internal readonly record struct TypeLookup(LuaTypeBinding Binding, bool ClassSide);

    internal int Id { get; }

    internal IntPtr MainState { get; }

    /// <summary>The Lua thread running right now (a coroutine while one calls into C#); calls from C# use its stack.</summary>
    internal IntPtr CurrentState { get; set; }

    internal LuaObjectTable Objects { get; }

    /// <summary>The .NET strings of short Lua strings passed to C# (names, keys, tags), reused across calls.</summary>
    internal LuaStringCache Strings { get; } = new();

    internal IReadOnlyList<Func<string, byte[]?>> Loaders => _loaders;

    /// <summary>Delegates made for Lua functions, so the same function keeps giving the same delegate.</summary>
    internal Dictionary<(IntPtr, Type), WeakReference<Delegate>> DelegateCache { get; } = [];

    /// <summary>Handlers the host's scripts added to C# events; removed when the host closes.</summary>
    internal List<LuaEvents.Subscription> Subscriptions { get; } = [];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static LuaHost? FromState(IntPtr L)
    {
        var id = (int)*(IntPtr*)((byte*)L - IntPtr.Size);
        var hosts = Volatile.Read(ref _hosts);
        return (uint)id < (uint)hosts.Length ? hosts[id] : null;
    }

    /// <summary>
    /// Adds a <c>require</c> loader: a function of the module name (passed unchanged, dots included) that returns
    /// the module's source bytes, or null when it does not have the module. Loaders are tried in the order added,
    /// before the standard searchers; the module's chunk is named "@" + module name.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfClosed();
        _loaders.Add(loader);
    }

    /// <summary>Runs <paramref name="code"/> in the global environment under <paramref name="chunkName"/>; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoString(Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoString(byte[] code, string chunkName = "chunk")
    {
        ThrowIfClosed();
        var L = CurrentState;
        var top = Enter(L);
        try
        {
            if (LuaNative.Load(L, code, chunkName) != LuaNative.LUA_OK)
            {
                var message = LuaNative.ToString(L, -1) ?? "chunk could not be loaded";
                throw Report(message, null);
            }
            Call(L, top, 0, LuaNative.LUA_MULTRET);
            return LuaMarshal.ReadResults(this, L, top + 2);
        }
        finally
        {
            Leave(L, top);
        }
    }

    /// <summary>The global <paramref name="name"/> converted to <typeparamref name="T"/> (default when nil).</summary>
    public T? GetGlobal<T>(string name) => global.Get<T>(name);

    public void SetGlobal<T>(string name, T value) => global.Set(name, value);

    /// <summary>A new empty Lua table.</summary>
    public LuaTableRef NewTable()
    {
        ThrowIfClosed();
        var L = CurrentState;
        LuaNative.lua_createtable(L, 0, 0);
        var table = (LuaTableRef)LuaMarshal.MakeRef(this, L, -1);
        LuaNative.lua_pop(L, 1);
        return table;
    }

    /// <summary>
    /// Periodic clean-up on the main thread: releases the Lua values of handles C# has dropped since the last tick
    /// and lets the Lua collector take a step.
    /// </summary>
    public void Tick()
    {
        if (IsClosed) return;
        // Finalisers of scripts run in the collector's step: they get a budget of their own.
        if (_depth == 0 && Heap->Budget > 0) LuaGlue.Native.BudgetStart(MainState, Heap);
        ReleasePendingRefs();
        foreach (var (key, weak) in DelegateCache)
        {
            if (!weak.TryGetTarget(out _)) DelegateCache.Remove(key);
        }
        LuaNative.lua_gc(MainState, LuaNative.LUA_GCSTEP, 0);
    }

    /// <summary>Number of handle references waiting for the next <see cref="Tick"/>.</summary>
    internal int PendingUnrefCount => _pendingUnrefs.Count;

    /// <summary>
    /// Drops the host. When a call into Lua is still running (a script asked for the restart), that call finishes
    /// normally and the state is closed as soon as it has returned.
    /// </summary>
    public void Dispose()
    {
        if (IsClosed || _closePending) return;
        if (_depth > 0)
        {
            _closePending = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        if (IsClosed) return;
        LuaEvents.RemoveAll(this);
        LuaNative.lua_close(MainState);
        LuaGlue.Native.HeapFree(Heap);
        IsClosed = true;
        _closePending = false;
        Objects.Clear();
        lock (HostsGate)
        {
            _hosts[Id] = null;
        }
    }

    internal void ThrowIfClosed()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaHost), "the Lua host has been disposed");
    }

    internal void QueueUnref(int reference)
    {
        if (!IsClosed) _pendingUnrefs.Enqueue(reference);
    }

    private void ReleasePendingRefs()
    {
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            LuaNative.luaL_unref(MainState, LuaNative.LUA_REGISTRYINDEX, r);
        }
    }

    // ---- protected calls --------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a call from C#: pushes the traceback handler and returns the stack top to restore in
    /// <see cref="Leave"/>. The function and its arguments go on top of the handler.
    /// </summary>
    internal int Enter(IntPtr L)
    {
        var top = LuaNative.lua_gettop(L);
        LuaNative.lua_checkstack(L, 24);
        // The handler is a plain C function: pushing it reads no table and allocates nothing.
        LuaNative.lua_pushcfunction(L, _messageHandler);
        // Each call from the shell (not the calls a script makes back into Lua through C#) gets the whole budget.
        if (_depth++ == 0 && Heap->Budget > 0) LuaGlue.Native.BudgetStart(L, Heap);
        return top;
    }

    /// <summary>Ends a call started by <see cref="Enter"/>; closes the state if the host was dropped meanwhile.</summary>
    internal void Leave(IntPtr L, int top)
    {
        if (!IsClosed) LuaNative.lua_settop(L, top);
        if (--_depth == 0 && _closePending) Close();
    }

    /// <summary>Calls the function above the handler at <paramref name="top"/> + 1 with <paramref name="nargs"/> arguments.</summary>
    internal void Call(IntPtr L, int top, int nargs, int nresults)
    {
        var heap = Heap;
        var capped = heap->Capped;
        heap->Capped = 1;
        var status = LuaNative.lua_pcallk(L, nargs, nresults, top + 1, IntPtr.Zero, IntPtr.Zero);
        heap->Capped = capped;
        if (status != LuaNative.LUA_OK)
        {
            var text = LuaNative.ToString(L, -1) ?? "(error object is not a string)";
            if (heap->BudgetFired != 0 && _depth == 1)
            {
                Log.Warning($"Lua: a call from the shell ran past its instruction budget of {heap->Budget} instructions and was stopped");
                heap->BudgetFired = 0;
            }
            throw Report(text, null);
        }
    }

    /// <summary>Logs a Lua error once, with its traceback, and makes the exception the C# caller receives.</summary>
    internal LuaException Report(string text, Exception? inner)
    {
        const string marker = "\nstack traceback:";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        var message = at < 0 ? text : text[..at];
        var traceback = at < 0 ? null : text[(at + 1)..];
        Log.Error("Lua error: " + text);
        var error = new LuaException(message, traceback, inner);
        try
        {
            ErrorRaised?.Invoke(error);
        }
        catch (Exception ex)
        {
            // A watcher's fault must not replace the script's error.
            Log.Exception(ex);
        }
        return error;
    }

    /// <summary>Raised once for every Lua error a host reports (crash reporting listens).</summary>
    public static event Action<LuaException>? ErrorRaised;

    /// <summary>Protected <c>t[k]</c> for tables with a metatable (their <c>__index</c> may run code).</summary>
    internal void ProtectedGet(IntPtr L, int top, int tableIdx, int keyIdx)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _getRef);
        LuaNative.lua_pushvalue(L, tableIdx);
        LuaNative.lua_pushvalue(L, keyIdx);
        Call(L, top, 2, 1);
    }

    internal void ProtectedSet(IntPtr L, int top, int tableIdx, int keyIdx, int valueIdx)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _setRef);
        LuaNative.lua_pushvalue(L, tableIdx);
        LuaNative.lua_pushvalue(L, keyIdx);
        LuaNative.lua_pushvalue(L, valueIdx);
        Call(L, top, 3, 0);
    }

    internal void ProtectedLen(IntPtr L, int top, int tableIdx)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _lenRef);
        LuaNative.lua_pushvalue(L, tableIdx);
        Call(L, top, 1, 1);
    }

    private static void RunBootstrap(IntPtr L, int nargs)
    {
        var status = LuaNative.Load(L, Encoding.UTF8.GetBytes(LuaBuiltins.Bootstrap), "=bootstrap");
        if (status != LuaNative.LUA_OK) throw new InvalidOperationException("Lua bootstrap failed to compile: " + LuaNative.ToString(L, -1));
        LuaNative.lua_insert(L, -nargs - 1);
        if (LuaNative.lua_pcallk(L, nargs, 3, 0, IntPtr.Zero, IntPtr.Zero) != LuaNative.LUA_OK)
        {
            throw new InvalidOperationException("Lua bootstrap failed: " + LuaNative.ToString(L, -1));
        }
    }

    /// <summary>Closes every host still open (test fixtures).</summary>
    internal static void Reset()
    {
        LuaHost?[] hosts;
        lock (HostsGate) hosts = (LuaHost?[])_hosts.Clone();
        foreach (var host in hosts)
        {
            if (host is null) continue;
            host._depth = 0;
            host.Close();
        }
    }
}
