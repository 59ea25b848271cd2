/*
 * Measures what one call across the Lua boundary costs by driving equivalent small loops through a
 * raw KeraLua state, an NLua state, a Brigade host and two minimal bindings. Setup has to run
 * first: it builds the states, loads the loop scripts and caches the functions that the benchmark
 * methods then invoke. Each benchmark method performs Calls crossings, so times and bytes are
 * divided by that number. Rows groups the same methods by row and column for the interleaved
 * runner and for the allocation report. Cleanup ends the life of the states, and no column can run
 * after it.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brigade.Platform;
using KeraLuaState = KeraLua.Lua;
using NLuaState = NLua.Lua;
using Vector3 = Brigade.Platform.Math.Vector3;

namespace Brigade.Bench;

/// <summary>The object the scripts call in every column.</summary>
public sealed class LuaInteropTarget
{
    /// <summary>
    /// Receives the argument of F in the NLua and Brigade states, so both add to one total. It is
    /// never reset here.
    /// </summary>
    public static double StaticSum;

    /// <summary>
    /// Scripts read and write this as o.field, so the name is part of the script text in Loops.
    /// After a full set_loop it holds the last index, 2000.
    /// </summary>
    public double field;
    public double sum;
    /// <summary>
    /// Read by scripts as o.position and through GetPosition, and overwritten by SetPosition. The
    /// loops only write back V, which has the same 1, 2, 3, so the value stays stable between rows.
    /// </summary>
    public Vector3 position = new(1, 2, 3);
    public string? lastTag;

    public static void Static(double x) => StaticSum += x;

    public void Method(double x) => sum += x;

    public Vector3 GetPosition() => position;

    public void SetPosition(Vector3 p) => position = p;

    public void Tag(string tag) => lastTag = tag;
}

/// <summary>
/// The object Brigade's method rows call (<c>O</c>): the same methods as <see cref="LuaInteropTarget"/> and, like the
/// minimal binding's <c>O</c>, nothing else a script can read. Objects that also expose fields are the
/// "instance method call, type with fields" row (<c>OF:Method</c>).
/// </summary>
public sealed class LuaInteropMethods
{
    /// <summary>
    /// The three fields are private so that only the methods are public; a public field would turn
    /// this into the "type with fields" case that LuaInteropTarget covers.
    /// </summary>
    private double _sum;
    private Vector3 _position = new(1, 2, 3);
    private string? _lastTag;

    public void Method(double x) => _sum += x;

    public Vector3 GetPosition() => _position;

    public void SetPosition(Vector3 p) => _position = p;

    public void Tag(string tag) => _lastTag = tag;

    /// <summary>What the calls left (not public, so no binding shows it to scripts).</summary>
    internal (double Sum, Vector3 Position, string? LastTag) State => (_sum, _position, _lastTag);
}

/// <summary>
/// The signature Setup requests when it fetches callback and callback_local from the Brigade host.
/// The parameter is a double, so an int loop counter is converted before it crosses.
/// </summary>
public delegate void LuaNumberCallback(double x);

/// <summary>
/// Calls across the Lua boundary, five columns per row (the BenchmarkDotNet rows have four: the second minimal column is interleaved only): the minimal binding (<see cref="LuaMinimalBinding"/>, the
/// baseline: function pointers, no GC transition, the same argument shape and userdata-to-object step), raw KeraLua
/// C functions (marshalled delegates, <c>Lua.FromIntPtr</c>), NLua, and the Brigade binding. Method rows call
/// <c>O</c>, field rows <c>OF</c> (the same object for NLua and Brigade; for the minimal binding <c>O</c> finds
/// methods through a plain table and <c>OF</c> fields through a C function). The minimal binding,
/// NLua and Brigade run the very same Lua loops; the KeraLua rows call global functions of the same argument shape.
/// Lua→C# rows run a Lua loop of <see cref="Calls"/> calls; the C#→Lua row calls a Lua function that many times
/// from C#. Results are per call. <see cref="InterleavedInterop"/> runs the same columns alternately in one process.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class LuaInteropBenchmarks
{
    /// <summary>
    /// The loop length and also the divisor of every result: an invoke that takes 100,000 ns is
    /// reported as 50 ns per call. It must stay a constant, because the Benchmark attributes use
    /// it, and the loops must make exactly this many crossings.
    /// </summary>
    public const int Calls = 2000;

    /// <summary>
    /// The row names serve as benchmark categories and as the names Rows returns, which the --rows
    /// option matches against. Some contain others: MethodRow is the beginning of
    /// FieldTypeMethodRow, which is why the interleaved runner tries an exact match before a
    /// substring match.
    /// </summary>
    public const string StaticRow = "Lua->C# static call, one number";
    public const string MethodRow = "Lua->C# instance method call";
    public const string FieldTypeMethodRow = "Lua->C# instance method call, type with fields";
    public const string GetRow = "Lua->C# field get";
    public const string SetRow = "Lua->C# field set";
    public const string CallbackRow = "C#->Lua call, one number";
    public const string LocalCallbackRow = "C#->Lua call, one number, no global";
    public const string StructReturnRow = "Lua->C# struct return (Vector3)";
    public const string StructArgumentRow = "Lua->C# struct argument (Vector3)";
    public const string StructFieldRow = "Lua->C# struct field get (Vector3)";
    public const string StructMemberRow = "Lua->C# member of a struct (v.x)";
    public const string StringRow = "Lua->C# short string argument";

    private KeraLuaState _raw = null!;
    private NLuaState _nlua = null!;
    private LuaHost _host = null!;
    private LuaMinimalBinding _minimal = null!;
    /// <summary>
    /// Built from the same target and loops as _minimal, but asked to find methods through a
    /// function. MinimalFnFor routes the second minimal column here.
    /// </summary>
    private LuaMinimalBinding _minimalFn = null!;
    private readonly LuaInteropTarget _target = new();
    private readonly LuaInteropMethods _methods = new();
    /// <summary>
    /// The raw C functions are static and receive only a state pointer, so the values they work on
    /// live in static fields instead of in an object passed from Lua.
    /// </summary>
    private static double _rawSum;
    private static double _rawField;
    private static string? _rawTag;
    private static Vector3 _rawPosition = new(1, 2, 3);
    /// <summary>
    /// Lua stores only the native function pointer of a marshalled delegate, which the garbage
    /// collector cannot see. These static fields keep the delegates alive; a delegate created on
    /// the spot in Setup could be collected while Lua still calls it.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawStatic = RawStaticCall;
    private static readonly KeraLua.LuaFunction RawGet = RawGetCall;
    private static readonly KeraLua.LuaFunction RawSet = RawSetCall;
    private static readonly KeraLua.LuaFunction RawGetPosition = RawGetPositionCall;
    private static readonly KeraLua.LuaFunction RawSetPosition = RawSetPositionCall;
    private static readonly KeraLua.LuaFunction RawVectorIndex = RawVectorIndexCall;
    private static readonly KeraLua.LuaFunction RawTag = RawTagCall;
    /// <summary>
    /// Integer keys into the Lua registry, under which Setup stores the two callback functions.
    /// They let the raw callback rows fetch the function without looking up a global name.
    /// </summary>
    private int _rawCallbackRef;
    private int _rawLocalCallbackRef;

    /// <summary>
    /// Filled once in Setup, so a benchmark pays one dictionary lookup per invoke, spread over 2000
    /// calls, instead of a lookup in the Lua globals.
    /// </summary>
    private readonly Dictionary<string, NLua.LuaFunction> _nluaLoops = [];
    private readonly Dictionary<string, Action<int>> _loops = [];
    private NLua.LuaFunction _nluaCallback = null!;
    private NLua.LuaFunction _nluaLocalCallback = null!;
    private LuaNumberCallback _callback = null!;
    private LuaNumberCallback _localCallback = null!;

    /// <summary>The loops the minimal binding, NLua and Brigade run (the same text for all three).</summary>
    public const string Loops = """
        function static_loop(n) local f = F for i = 1, n do f(i) end end
        function method_loop(n) local o = O for i = 1, n do o:Method(i) end end
        function fmethod_loop(n) local o = OF for i = 1, n do o:Method(i) end end
        function get_loop(n) local o, v = OF for i = 1, n do v = o.field end return v end
        function set_loop(n) local o = OF for i = 1, n do o.field = i end end
        function sret_loop(n) local o, v = O for i = 1, n do v = o:GetPosition() end return v end
        function sarg_loop(n) local o, v = O, V for i = 1, n do o:SetPosition(v) end end
        function sfield_loop(n) local o, v = OF for i = 1, n do v = o.position end return v end
        function smember_loop(n) local v, x = V for i = 1, n do x = v.x end return x end
        function string_loop(n) local o = O for i = 1, n do o:Tag("enemy") end end
        function callback(x) last = x end
        do local sink function callback_local(x) sink = x end end
        """;

    /// <summary>
    /// These must match the function names in Loops, since Setup fetches each one from NLua and
    /// Brigade by name. The two callback functions are absent because they are called from C# once
    /// per crossing and are cached in fields of their own.
    /// </summary>
    private static readonly string[] LoopNames =
        ["static_loop", "method_loop", "fmethod_loop", "get_loop", "set_loop", "sret_loop", "sarg_loop", "sfield_loop", "smember_loop", "string_loop"];

    private static int RawStaticCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        // The number is argument 1 in both raw loops that use F: static_loop calls f(i) and
        // method_loop calls f(i, o), where the table o only adds the cost of a second argument.
        _rawSum += l.ToNumber(1);
        return 0;
    }

    private static int RawGetCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        // Takes no argument and returns whatever SetRaw wrote last, or 0 if the set row has not
        // run yet.
        l.PushNumber(_rawField);
        return 1;
    }

    private static int RawSetCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        // set_loop calls f(o, i), so the value is argument 2 and the table standing in for the
        // object is argument 1.
        _rawField = l.ToNumber(2);
        return 0;
    }

    /// <summary>
    /// Leaves one new userdata on the Lua stack, holding a copy of the vector, so a caller can
    /// return 1 straight away.
    /// </summary>
    private static unsafe void RawPushVector3(KeraLuaState l, Vector3 v)
    {
        // The vector starts at byte 16 of the block. RawSetPositionCall and RawVectorIndexCall
        // read at the same offset, so the three have to change together.
        var p = (byte*)l.NewUserData(16 + sizeof(Vector3));
        *(Vector3*)(p + 16) = v;
        // Looks up by name the metatable that Setup registers, and attaches it to the userdata on
        // top of the stack. Without it v.x would not reach RawVectorIndexCall.
        l.SetMetaTable("Vector3");
    }

    private static int RawGetPositionCall(IntPtr p)
    {
        RawPushVector3(KeraLuaState.FromIntPtr(p), _rawPosition);
        return 1;
    }

    private static unsafe int RawSetPositionCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        var v = (byte*)l.ToUserData(2);
        // ToUserData gives null when argument 2 is not a userdata, and the stored position is then
        // left as it was. Only null is checked, not the metatable, so callers must pass a block
        // laid out by RawPushVector3.
        if (v != null) _rawPosition = *(Vector3*)(v + 16);
        return 0;
    }

    /// <summary>
    /// The __index function of the raw vector: argument 1 is the userdata, argument 2 the key, and
    /// upvalue 1 the table that maps x, y and z to 0, 1 and 2.
    /// </summary>
    private static unsafe int RawVectorIndexCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        var v = (byte*)l.ToUserData(1);
        // RawGet replaces the key on top of the stack with the value it finds, so it is given a
        // copy and argument 2 stays intact.
        l.PushCopy(2);
        l.RawGet(KeraLua.Lua.UpValueIndex(1));
        var id = l.ToInteger(-1);
        l.Pop(1);
        // The unsigned cast folds both range ends into one test: -1 becomes a huge number and is
        // rejected along with 3 and above. Returning 0 means no results, which the script sees as
        // nil.
        if (v == null || (ulong)id > 2) return 0;
        // Treats the vector as consecutive floats, so id 1 (y) reads the four bytes at offset 20.
        // This relies on Vector3 storing x, y and z in that order as floats.
        l.PushNumber(((float*)(v + 16))[id]);
        return 1;
    }

    private static int RawTagCall(IntPtr p)
    {
        // Turns argument 2 into a managed string, which is the work this row measures on the raw
        // side.
        _rawTag = KeraLuaState.FromIntPtr(p).ToString(2);
        return 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLuaState();
        _raw.Register("F", RawStatic);
        _raw.Register("RAWGET", RawGet);
        _raw.Register("RAWSET", RawSet);
        _raw.Register("GETPOS", RawGetPosition);
        _raw.Register("SETPOS", RawSetPosition);
        _raw.Register("TAG", RawTag);
        // NewMetaTable leaves the metatable on the stack. The table built next goes on top of it,
        // so the SetField calls at -2 first fill that table and finally the metatable.
        _raw.NewMetaTable("Vector3");
        _raw.NewTable();
        _raw.PushInteger(0);
        _raw.SetField(-2, "x");
        _raw.PushInteger(1);
        _raw.SetField(-2, "y");
        _raw.PushInteger(2);
        _raw.SetField(-2, "z");
        // Takes the name table off the stack as the closure's single upvalue, leaving the closure
        // above the metatable, ready to be stored as __index.
        _raw.PushCClosure(RawVectorIndex, 1);
        _raw.SetField(-2, "__index");
        _raw.Pop(1);
        // Calls the C function once from here to create the vector, then stores its one result as
        // the global V. The metatable must already be registered, because RawPushVector3 attaches
        // it.
        _raw.PushCFunction(RawGetPosition);
        _raw.Call(0, 1);
        _raw.SetGlobal("V");
        // The raw rows call the same shapes: one number (or value) in; nothing or one value out.
        _raw.DoString("""
            function static_loop(n) local f = F for i = 1, n do f(i) end end
            function method_loop(n) local f, o = F, {} for i = 1, n do f(i, o) end end
            function get_loop(n) local f, v = RAWGET for i = 1, n do v = f() end return v end
            function set_loop(n) local f, o = RAWSET, {} for i = 1, n do f(o, i) end end
            function sret_loop(n) local f, o, v = GETPOS, {} for i = 1, n do v = f(o) end return v end
            function sarg_loop(n) local f, o, v = SETPOS, {}, V for i = 1, n do f(o, v) end end
            function sfield_loop(n) local f, o, v = GETPOS, {} for i = 1, n do v = f(o) end return v end
            function smember_loop(n) local v, x = V for i = 1, n do x = v.x end return x end
            function string_loop(n) local f, o = TAG, {} for i = 1, n do f(o, "enemy") end end
            function callback(x) last = x end
            do local sink function callback_local(x) sink = x end end
            """);
        _raw.GetGlobal("callback");
        // Ref pops the function and returns its registry key, so the stack is balanced again after
        // each pair of lines.
        _rawCallbackRef = _raw.Ref(KeraLua.LuaRegistry.Index);
        _raw.GetGlobal("callback_local");
        _rawLocalCallbackRef = _raw.Ref(KeraLua.LuaRegistry.Index);

        _nlua = new NLuaState();
        // NLua keeps the object with fields for O too: with the methods-only type its calls measured several times
        // slower, which would flatter the NLua / Brigade ratio.
        _nlua["O"] = _target;
        _nlua["OF"] = _target;
        // The same components as in the other states, so each binding passes and reads equal data.
        _nlua["V"] = new Vector3(1, 2, 3);
        _nlua.RegisterFunction("F", typeof(LuaInteropTarget).GetMethod(nameof(LuaInteropTarget.Static)));
        _nlua.DoString(Loops);
        // The functions exist only once the chunk in Loops has run, so the lookup has to follow
        // DoString.
        foreach (var name in LoopNames) _nluaLoops[name] = _nlua.GetFunction(name);
        _nluaCallback = _nlua.GetFunction("callback");
        _nluaLocalCallback = _nlua.GetFunction("callback_local");

        LuaPublication.Register(typeof(LuaInteropTarget));
        LuaPublication.Register(typeof(LuaInteropMethods));
        _host = new LuaHost();
        // O and OF are objects of two types here, whereas NLua uses one object for both. So
        // method_loop meets a type without public fields and fmethod_loop one that has them.
        _host.SetGlobal("O", _methods);
        _host.SetGlobal("OF", _target);
        _host.SetGlobal("V", new Vector3(1, 2, 3));
        // This assignment is evaluated at once and gives static_loop its F, so LuaInteropTarget
        // has to be published before it.
        _host.DoString("F = CS.LuaInteropTarget.Static");
        _host.DoString(Loops);
        // Each loop is fetched as a typed delegate taking the iteration count. Any value a loop
        // returns, such as v in get_loop, is dropped by the void signature.
        foreach (var name in LoopNames) _loops[name] = _host.GetGlobal<Action<int>>(name)!;
        _callback = _host.GetGlobal<LuaNumberCallback>("callback")!;
        _localCallback = _host.GetGlobal<LuaNumberCallback>("callback_local")!;

        _minimal = new LuaMinimalBinding(_target, Loops);
        _minimalFn = new LuaMinimalBinding(_target, Loops, methodsThroughFunction: true);

        // Kept last because the report runs every column and so needs all bindings ready. It runs
        // unless the variable is exactly "1"; the interleaved launch sets that, since its standard
        // output carries result lines for the parent process.
        if (Environment.GetEnvironmentVariable("BRIGADE_BENCH_QUIET") != "1") ReportAllocations();
    }

    /// <summary>Every row: its name, and per column what runs <see cref="Calls"/> calls.</summary>
    public IReadOnlyList<(string Row, (string Column, Action Run)[] Columns)> Rows() =>
    [
        (StaticRow, Columns(StaticMinimal, StaticRaw, StaticNLua, StaticBrigade)),
        (MethodRow, Columns(MethodMinimal, MethodRaw, MethodNLua, MethodBrigade)),
        (FieldTypeMethodRow, Columns(FieldTypeMethodMinimal, MethodRaw, FieldTypeMethodNLua, FieldTypeMethodBrigade)),
        (GetRow, Columns(GetMinimal, GetRaw, GetNLua, GetBrigade)),
        (SetRow, Columns(SetMinimal, SetRaw, SetNLua, SetBrigade)),
        (CallbackRow, Columns(CallbackMinimal, CallbackRaw, CallbackNLua, CallbackBrigade)),
        (LocalCallbackRow, Columns(LocalCallbackMinimal, LocalCallbackRaw, LocalCallbackNLua, LocalCallbackBrigade)),
        (StructReturnRow, Columns(StructReturnMinimal, StructReturnRaw, StructReturnNLua, StructReturnBrigade)),
        (StructArgumentRow, Columns(StructArgumentMinimal, StructArgumentRaw, StructArgumentNLua, StructArgumentBrigade)),
        (StructFieldRow, Columns(StructFieldMinimal, StructFieldRaw, StructFieldNLua, StructFieldBrigade)),
        (StructMemberRow, Columns(StructMemberMinimal, StructMemberRaw, StructMemberNLua, StructMemberBrigade)),
        (StringRow, Columns(StringMinimal, StringRaw, StringNLua, StringBrigade)),
    ];

    /// <summary>
    /// The order matters: Columns fills these by position, and the interleaved runner takes the
    /// first column as the base of its ratios and index 1 for the second minimal column. It also
    /// looks up "KeraLua", "NLua" and "Brigade" by literal text, so a rename has to be made there
    /// too.
    /// </summary>
    public static readonly string[] ColumnNames = ["minimal", "minimal, methods by function", "KeraLua", "NLua", "Brigade"];

    /// <summary>
    /// Expands the four actions of a row to five columns by deriving the second minimal column from
    /// the first.
    /// </summary>
    private (string, Action)[] Columns(Action minimal, Action raw, Action nlua, Action brigade) =>
    [
        (ColumnNames[0], minimal), (ColumnNames[1], MinimalFnFor(minimal)), (ColumnNames[2], raw), (ColumnNames[3], nlua),
        (ColumnNames[4], brigade),
    ];

    /// <summary>The minimal column's work on the binding whose methods are found through the __index function.</summary>
    private Action MinimalFnFor(Action minimal)
    {
        // Chooses by the name of the method behind the delegate, so Rows must pass the method
        // itself; a lambda would match no name. The default arm serves StringMinimal, so a new row
        // needs its own arm here or it would run string_loop.
        return minimal.Method.Name switch
        {
            nameof(StaticMinimal) => () => _minimalFn.Loop("static_loop", Calls),
            nameof(MethodMinimal) => () => _minimalFn.Loop("method_loop", Calls),
            nameof(FieldTypeMethodMinimal) => () => _minimalFn.Loop("fmethod_loop", Calls),
            nameof(GetMinimal) => () => _minimalFn.Loop("get_loop", Calls),
            nameof(SetMinimal) => () => _minimalFn.Loop("set_loop", Calls),
            nameof(CallbackMinimal) => () => _minimalFn.Callbacks(Calls),
            nameof(LocalCallbackMinimal) => () => _minimalFn.Callbacks(Calls, local: true),
            nameof(StructReturnMinimal) => () => _minimalFn.Loop("sret_loop", Calls),
            nameof(StructArgumentMinimal) => () => _minimalFn.Loop("sarg_loop", Calls),
            nameof(StructFieldMinimal) => () => _minimalFn.Loop("sfield_loop", Calls),
            nameof(StructMemberMinimal) => () => _minimalFn.Loop("smember_loop", Calls),
            _ => () => _minimalFn.Loop("string_loop", Calls),
        };
    }

    /// <summary>Managed bytes allocated per call on every column's path (Brigade expected: 0).</summary>
    private void ReportAllocations()
    {
        foreach (var (row, columns) in Rows())
        {
            foreach (var (column, run) in columns)
            {
                // The leading slashes mark the line as a comment in the benchmark log, apart from
                // measured results.
                Console.WriteLine($"// allocation check: {row} / {column}: {ManagedBytesPerCall(run):0.###} bytes per call");
            }
        }
    }

    /// <summary>Managed bytes per call of one column, after a warm-up run.</summary>
    public static double ManagedBytesPerCall(Action run, int repeats = 50)
    {
        // Takes one-time allocations, such as those of first use, out of the count before the
        // counter is read.
        run();
        // The counter covers the current thread only, so the action has to do its work on the
        // calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < repeats; i++) run();
        // With the default 50 repeats this divides by 100,000 calls: 2,400,000 bytes give 24 per
        // call. A cost paid once per invoke therefore shows up as a small fraction.
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / ((double)repeats * Calls);
    }

    /// <summary>
    /// Lua heap bytes per call of the Brigade column (the collector stopped meanwhile, so every allocation counts):
    /// what a call leaves for Lua's collector.
    /// </summary>
    public double BrigadeLuaBytesPerCall(Action run)
    {
        // Lets tables and caches that grow on first use reach their size before the measured run.
        // The action must be a Brigade one, because only the heap of _host is read.
        run();
        _host.DoString("collectgarbage('stop')");
        // Read after the stop statement has run, so what that chunk allocated is not counted.
        var before = _host.heapBytes;
        run();
        // Taken before the collector restarts, since a collection in between would lower the
        // figure. One run of 2000 calls is measured, so 80,000 bytes mean 40 per call.
        var bytes = _host.heapBytes - before;
        _host.DoString("collectgarbage('restart')");
        return (double)bytes / Calls;
    }

    /// <summary>
    /// The cached loops and callbacks belong to these states and are unusable afterwards, so this
    /// comes after the last measurement. The interleaved launch calls it itself, as no benchmark
    /// runner does it there.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
        _minimal.Dispose();
        _minimalFn.Dispose();
    }

    /// <summary>
    /// Runs a loop function of the raw state by name. The global lookup happens once per invoke,
    /// not once per crossing.
    /// </summary>
    private void RawLoop(string name)
    {
        _raw.GetGlobal(name);
        _raw.PushInteger(Calls);
        // One argument, no results and no message handler: asking for zero results discards what
        // loops like get_loop return, so nothing piles up on the stack between invokes.
        _raw.PCall(1, 0, 0);
    }

    // ---- static call ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(StaticRow)]
    public void StaticMinimal() => _minimal.Loop("static_loop", Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(StaticRow)]
    public void StaticRaw() => RawLoop("static_loop");

    /// <summary>
    /// Call takes its arguments as objects, so the count is boxed. That happens once per invoke
    /// and, shared by 2000 calls, hardly affects the result.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(StaticRow)]
    public void StaticNLua() => _nluaLoops["static_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(StaticRow)]
    public void StaticBrigade() => _loops["static_loop"](Calls);

    // ---- instance method ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(MethodRow)]
    public void MethodMinimal() => _minimal.Loop("method_loop", Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(MethodRow)]
    public void MethodRaw() => RawLoop("method_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(MethodRow)]
    public void MethodNLua() => _nluaLoops["method_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(MethodRow)]
    public void MethodBrigade() => _loops["method_loop"](Calls);

    // ---- instance method of a type with fields: found through __index as a function in every binding ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(FieldTypeMethodRow)]
    public void FieldTypeMethodMinimal() => _minimal.Loop("fmethod_loop", Calls);

    /// <summary>
    /// The raw state has no fmethod_loop, because its method is a plain global function either way.
    /// Rows reuses MethodRaw for this row for the same reason.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(FieldTypeMethodRow)]
    public void FieldTypeMethodRaw() => RawLoop("method_loop");

    /// <summary>
    /// O and OF are the same object in the NLua state, so this does the same work as MethodNLua.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(FieldTypeMethodRow)]
    public void FieldTypeMethodNLua() => _nluaLoops["fmethod_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(FieldTypeMethodRow)]
    public void FieldTypeMethodBrigade() => _loops["fmethod_loop"](Calls);

    // ---- field get ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(GetRow)]
    public void GetMinimal() => _minimal.Loop("get_loop", Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(GetRow)]
    public void GetRaw() => RawLoop("get_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(GetRow)]
    public void GetNLua() => _nluaLoops["get_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(GetRow)]
    public void GetBrigade() => _loops["get_loop"](Calls);

    // ---- field set ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(SetRow)]
    public void SetMinimal() => _minimal.Loop("set_loop", Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(SetRow)]
    public void SetRaw() => RawLoop("set_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(SetRow)]
    public void SetNLua() => _nluaLoops["set_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(SetRow)]
    public void SetBrigade() => _loops["set_loop"](Calls);

    // ---- C# -> Lua ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(CallbackRow)]
    public void CallbackMinimal() => _minimal.Callbacks(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(CallbackRow)]
    public void CallbackRaw()
    {
        var l = _raw;
        for (var i = 0; i < Calls; i++)
        {
            // Pushes the function again on every pass, because PCall removes it together with its
            // argument.
            l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawCallbackRef);
            l.PushNumber(i);
            l.PCall(1, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(CallbackRow)]
    public void CallbackNLua()
    {
        var callback = _nluaCallback;
        // The cast decides what gets boxed: without it the object would hold an int, while the
        // other columns pass a double. The boxing recurs on every call here, so it counts in the
        // bytes per call.
        for (var i = 0; i < Calls; i++) callback.Call((double)i);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(CallbackRow)]
    public void CallbackBrigade()
    {
        var callback = _callback;
        for (var i = 0; i < Calls; i++) callback(i);
    }

    // ---- C# -> Lua, a function that writes no global ----
    // Writing a global looks the name up in the state's global table, whose layout depends on the state's random
    // string hash seed: the same work costs each state a different time (up to a quarter apart in one process).
    // This row leaves that out, so it shows the call's own cost.

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(LocalCallbackRow)]
    public void LocalCallbackMinimal() => _minimal.Callbacks(Calls, local: true);

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(LocalCallbackRow)]
    public void LocalCallbackRaw()
    {
        var l = _raw;
        for (var i = 0; i < Calls; i++)
        {
            // The same sequence as CallbackRaw, with the function that assigns to a captured local
            // instead of a global.
            l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawLocalCallbackRef);
            l.PushNumber(i);
            l.PCall(1, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(LocalCallbackRow)]
    public void LocalCallbackNLua()
    {
        var callback = _nluaLocalCallback;
        for (var i = 0; i < Calls; i++) callback.Call((double)i);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(LocalCallbackRow)]
    public void LocalCallbackBrigade()
    {
        var callback = _localCallback;
        for (var i = 0; i < Calls; i++) callback(i);
    }

    // ---- struct return ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(StructReturnRow)]
    public void StructReturnMinimal() => _minimal.Loop("sret_loop", Calls);

    /// <summary>
    /// GETPOS creates a fresh userdata on every call, so this includes Lua allocation and the
    /// metatable lookup by name.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(StructReturnRow)]
    public void StructReturnRaw() => RawLoop("sret_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(StructReturnRow)]
    public void StructReturnNLua() => _nluaLoops["sret_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(StructReturnRow)]
    public void StructReturnBrigade() => _loops["sret_loop"](Calls);

    // ---- struct argument ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(StructArgumentRow)]
    public void StructArgumentMinimal() => _minimal.Loop("sarg_loop", Calls);

    /// <summary>
    /// V is created once in Setup, so only reading the argument and copying the vector are
    /// measured, with no allocation for the struct.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(StructArgumentRow)]
    public void StructArgumentRaw() => RawLoop("sarg_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(StructArgumentRow)]
    public void StructArgumentNLua() => _nluaLoops["sarg_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(StructArgumentRow)]
    public void StructArgumentBrigade() => _loops["sarg_loop"](Calls);

    // ---- struct field ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(StructFieldRow)]
    public void StructFieldMinimal() => _minimal.Loop("sfield_loop", Calls);

    /// <summary>
    /// The raw loop for this row also calls GETPOS, so it does the same work as StructReturnRaw.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(StructFieldRow)]
    public void StructFieldRaw() => RawLoop("sfield_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(StructFieldRow)]
    public void StructFieldNLua() => _nluaLoops["sfield_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(StructFieldRow)]
    public void StructFieldBrigade() => _loops["sfield_loop"](Calls);

    // ---- member of a struct ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(StructMemberRow)]
    public void StructMemberMinimal() => _minimal.Loop("smember_loop", Calls);

    /// <summary>
    /// Reading v.x on a userdata goes through the metatable, so each pass calls RawVectorIndexCall.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(StructMemberRow)]
    public void StructMemberRaw() => RawLoop("smember_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(StructMemberRow)]
    public void StructMemberNLua() => _nluaLoops["smember_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(StructMemberRow)]
    public void StructMemberBrigade() => _loops["smember_loop"](Calls);

    // ---- short string ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "minimal")]
    [BenchmarkCategory(StringRow)]
    public void StringMinimal() => _minimal.Loop("string_loop", Calls);

    /// <summary>
    /// The literal "enemy" is a constant of the loaded chunk, so Lua creates no new string per
    /// pass; the managed string is made on the C# side in RawTagCall.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory(StringRow)]
    public void StringRaw() => RawLoop("string_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory(StringRow)]
    public void StringNLua() => _nluaLoops["string_loop"].Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory(StringRow)]
    public void StringBrigade() => _loops["string_loop"](Calls);
}
