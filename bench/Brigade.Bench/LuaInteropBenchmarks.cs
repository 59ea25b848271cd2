/*
 * Compares three ways of crossing between C# and Lua by running like-shaped loops on three
 * separate Lua states. Setup builds the states, defines the loop functions in each, keeps handles
 * to them and prints an allocation check; the benchmark methods then only start a loop or call the
 * Lua callback through those handles. The NLua and Brigade states share one LuaInteropTarget,
 * while the raw state works on static fields through hand-written C functions. Cleanup disposes
 * the three states at the end.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brigade.Platform;
using KeraLuaState = KeraLua.Lua;
using NLuaState = NLua.Lua;

namespace Brigade.Bench;

/// <summary>The object the scripts call in every column.</summary>
public sealed class LuaInteropTarget
{
    /// <summary>
    /// Running total that gives the call something to do. Nothing here resets it: one loop of 2000
    /// calls adds 1 + 2 + … + 2000 = 2,001,000.
    /// </summary>
    public static double StaticSum;

    /// <summary>
    /// The Lua loops reach this by its exact name, as o.field, so a rename must be made in the
    /// script text too; the compiler will not catch it.
    /// </summary>
    public double field;
    public double sum;

    public static void Static(double x) => StaticSum += x;

    public void Method(double x) => sum += x;
}

/// <summary>
/// Typed shape for the Lua function callback, so CallbackBrigade passes a plain double with no
/// object array or boxing at the call site.
/// </summary>
public delegate void LuaNumberCallback(double x);

/// <summary>
/// Calls across the Lua boundary, three columns per row: a raw KeraLua C function (the baseline), NLua, and the
/// Brigade binding. Lua→C# rows run a Lua loop of <see cref="Calls"/> calls; the C#→Lua row calls a Lua function
/// that many times from C#. Results are per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class LuaInteropBenchmarks
{
    /// <summary>
    /// Serves both as the loop count and as OperationsPerInvoke, and the two must agree:
    /// BenchmarkDotNet divides the time of an invocation by it, so a loop of 100 µs is reported as
    /// 50 ns per call.
    /// </summary>
    private const int Calls = 2000;

    private KeraLuaState _raw = null!;
    private NLuaState _nlua = null!;
    private LuaHost _host = null!;
    private readonly LuaInteropTarget _target = new();
    private static double _rawSum;
    private static double _rawField;
    /// <summary>
    /// Lua holds only a native pointer to each of these delegates, which the garbage collector
    /// cannot see. The static fields keep them alive for as long as Lua may call them.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawStatic = RawStaticCall;
    private static readonly KeraLua.LuaFunction RawGet = RawGetCall;
    private static readonly KeraLua.LuaFunction RawSet = RawSetCall;
    private int _rawCallbackRef;

    private NLua.LuaFunction _nluaStaticLoop = null!, _nluaMethodLoop = null!, _nluaGetLoop = null!, _nluaSetLoop = null!, _nluaCallback = null!;
    private Action<int> _staticLoop = null!, _methodLoop = null!, _getLoop = null!, _setLoop = null!;
    private LuaNumberCallback _callback = null!;

    /// <summary>
    /// F and O are read when a loop function runs, not when the text is loaded, and are copied to a
    /// local first so the global lookup happens once per loop. The member lookups o:Method and
    /// o.field stay inside the loop and are part of what is measured.
    /// </summary>
    private const string Loops = """
        function static_loop(n) local f = F for i = 1, n do f(i) end end
        function method_loop(n) local o = O for i = 1, n do o:Method(i) end end
        function get_loop(n) local o, v = O for i = 1, n do v = o.field end return v end
        function set_loop(n) local o = O for i = 1, n do o.field = i end end
        function callback(x) last = x end
        """;

    /// <summary>
    /// Argument 1 is the number in both raw loops that use this function: method_loop calls f(i, o)
    /// with the table second, so the extra argument is passed but not read. The return value tells
    /// Lua how many results were left on the stack.
    /// </summary>
    private static int RawStaticCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        _rawSum += l.ToNumber(1);
        return 0;
    }

    private static int RawGetCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        l.PushNumber(_rawField);
        return 1;
    }

    /// <summary>
    /// The value is argument 2 because the raw set_loop calls f(o, i); argument 1 is the table
    /// passed as the object.
    /// </summary>
    private static int RawSetCall(IntPtr p)
    {
        var l = KeraLuaState.FromIntPtr(p);
        _rawField = l.ToNumber(2);
        return 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLuaState();
        _raw.Register("F", RawStatic);
        _raw.Register("RAWGET", RawGet);
        _raw.Register("RAWSET", RawSet);
        // The raw rows call the same shapes: one number in; nothing or one number out.
        _raw.DoString("""
            function static_loop(n) local f = F for i = 1, n do f(i) end end
            function method_loop(n) local f, o = F, {} for i = 1, n do f(i, o) end end
            function get_loop(n) local f, v = RAWGET for i = 1, n do v = f() end return v end
            function set_loop(n) local f, o = RAWSET, {} for i = 1, n do f(o, i) end end
            function callback(x) last = x end
            """);
        _raw.GetGlobal("callback");
        // Ref pops the function off the stack and stores it in the registry under an integer key,
        // so CallbackRaw can fetch it without looking up a global name.
        _rawCallbackRef = _raw.Ref(KeraLua.LuaRegistry.Index);

        _nlua = new NLuaState();
        _nlua["O"] = _target;
        _nlua.RegisterFunction("F", typeof(LuaInteropTarget).GetMethod(nameof(LuaInteropTarget.Static)));
        _nlua.DoString(Loops);
        _nluaStaticLoop = _nlua.GetFunction("static_loop");
        _nluaMethodLoop = _nlua.GetFunction("method_loop");
        _nluaGetLoop = _nlua.GetFunction("get_loop");
        _nluaSetLoop = _nlua.GetFunction("set_loop");
        _nluaCallback = _nlua.GetFunction("callback");

        // The type is registered before the script names it as CS.LuaInteropTarget. Putting the
        // method in the global F lets the same Loops text run here and under NLua.
        LuaPublication.Register(typeof(LuaInteropTarget));
        _host = new LuaHost();
        _host.SetGlobal("O", _target);
        _host.DoString("F = CS.LuaInteropTarget.Static");
        _host.DoString(Loops);
        _staticLoop = _host.GetGlobal<Action<int>>("static_loop")!;
        _methodLoop = _host.GetGlobal<Action<int>>("method_loop")!;
        // get_loop returns its last value, which Action<int> has no place for; the raw row
        // likewise asks PCall for no results.
        _getLoop = _host.GetGlobal<Action<int>>("get_loop")!;
        _setLoop = _host.GetGlobal<Action<int>>("set_loop")!;
        _callback = _host.GetGlobal<LuaNumberCallback>("callback")!;

        // Comes last because it calls the loops and the callback fetched above.
        ReportAllocations();
    }

    /// <summary>Managed bytes allocated per call on the binding's paths (expected: 0 for primitives).</summary>
    private void ReportAllocations()
    {
        const int n = 100_000;
        foreach (var (name, run) in new (string, Action)[]
                 {
                     ("Lua->C# static", () => _staticLoop(n)),
                     ("Lua->C# instance method", () => _methodLoop(n)),
                     ("Lua->C# field get", () => _getLoop(n)),
                     ("Lua->C# field set", () => _setLoop(n)),
                     ("C#->Lua delegate", () => { for (var i = 0; i < n; i++) _callback(i); }),
                 })
        {
            // This first run is left out of the count, so one-time work such as JIT compilation is
            // not charged to the calls.
            run();
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            // Covers the current thread only and is read before the message is formatted. The
            // total is printed too because the average is rounded: 40 bytes over 100,000 calls is
            // 0.0004 and shows as 0.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"// allocation check: {name}: {(double)bytes / n:0.###} bytes per call ({bytes} bytes over {n} calls)");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
    }

    /// <summary>
    /// Pushes the function and then its argument, the order PCall expects: it takes 1 argument and
    /// the function beneath it off the stack, keeps 0 results and uses no message handler.
    /// </summary>
    private void RawLoop(string name)
    {
        _raw.GetGlobal(name);
        _raw.PushInteger(Calls);
        _raw.PCall(1, 0, 0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory("Lua->C# static call, one number")]
    public void StaticRaw() => RawLoop("static_loop");

    /// <summary>
    /// Call takes object arguments, so the count is boxed, but only once for a loop of 2000 calls.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory("Lua->C# static call, one number")]
    public void StaticNLua() => _nluaStaticLoop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory("Lua->C# static call, one number")]
    public void StaticBrigade() => _staticLoop(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory("Lua->C# instance method call")]
    public void MethodRaw() => RawLoop("method_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory("Lua->C# instance method call")]
    public void MethodNLua() => _nluaMethodLoop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory("Lua->C# instance method call")]
    public void MethodBrigade() => _methodLoop(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory("Lua->C# field get")]
    public void GetRaw() => RawLoop("get_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory("Lua->C# field get")]
    public void GetNLua() => _nluaGetLoop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory("Lua->C# field get")]
    public void GetBrigade() => _getLoop(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory("Lua->C# field set")]
    public void SetRaw() => RawLoop("set_loop");

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory("Lua->C# field set")]
    public void SetNLua() => _nluaSetLoop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory("Lua->C# field set")]
    public void SetBrigade() => _setLoop(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua")]
    [BenchmarkCategory("C#->Lua call, one number")]
    public void CallbackRaw()
    {
        var l = _raw;
        for (var i = 0; i < Calls; i++)
        {
            // PCall consumes the function together with its argument, so the function has to be
            // pushed anew for each call.
            l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawCallbackRef);
            l.PushNumber(i);
            l.PCall(1, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua")]
    [BenchmarkCategory("C#->Lua call, one number")]
    public void CallbackNLua()
    {
        // The cast makes the boxed argument a double rather than an int, matching the number type
        // the other two rows pass.
        for (var i = 0; i < Calls; i++) _nluaCallback.Call((double)i);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Brigade")]
    [BenchmarkCategory("C#->Lua call, one number")]
    public void CallbackBrigade()
    {
        for (var i = 0; i < Calls; i++) _callback(i);
    }
}
