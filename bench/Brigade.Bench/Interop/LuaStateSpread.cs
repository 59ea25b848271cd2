using System.Diagnostics;
using System.Globalization;
using Brigade.Platform;

namespace Brigade.Bench;

/// <summary>
/// How much one Lua loop's cost differs between Lua states of one process: several Brigade hosts and several minimal
/// bindings, all in one process (so they share the very same compiled code), each running the same loop, batch after
/// batch, the order rotating each round. A spread between states of one kind comes from the state itself (its
/// random string hash seed, where its heap landed), not from the compiled code or the machine.
/// <code>
/// dotnet bench/Brigade.Bench/bin/Release/net10.0/Brigade.Bench.dll lua-states [--states 6] [--rounds 40] [--loop method_loop | callback | callback_local]
/// </code>
/// </summary>
public static class LuaStateSpread
{
    public static int Run(string[] args)
    {
        var states = InterleavedInterop.Option(args, "--states", 6);
        var rounds = InterleavedInterop.Option(args, "--rounds", 40);
        var loop = InterleavedInterop.OptionText(args, "--loop") ?? "method_loop";
        LuaPublication.Register(typeof(LuaInteropTarget));
        LuaPublication.Register(typeof(LuaInteropMethods));
        var target = new LuaInteropTarget();
        var methods = new LuaInteropMethods();
        var hosts = new List<LuaHost>();
        var minimals = new List<LuaMinimalBinding>();
        var columns = new List<(string Name, Action Run)>();
        for (var i = 0; i < states; i++)
        {
            var host = new LuaHost();
            host.SetGlobal("O", methods);
            host.SetGlobal("OF", target);
            host.SetGlobal("V", new Brigade.Platform.Math.Vector3(1, 2, 3));
            host.DoString("F = CS.LuaInteropTarget.Static");
            host.DoString(LuaInteropBenchmarks.Loops);
            hosts.Add(host);
            var minimal = new LuaMinimalBinding(target, LuaInteropBenchmarks.Loops);
            minimals.Add(minimal);
            if (loop is "callback" or "callback_local")
            {
                // C#->Lua: the function called Calls times from C#.
                var callback = host.GetGlobal<LuaNumberCallback>(loop)!;
                columns.Add(($"Brigade {i + 1}", () =>
                {
                    for (var n = 0; n < LuaInteropBenchmarks.Calls; n++) callback(n);
                }
                ));
                var local = loop == "callback_local";
                columns.Add(($"minimal {i + 1}", () => minimal.Callbacks(LuaInteropBenchmarks.Calls, local)));
                continue;
            }
            var run = host.GetGlobal<Action<int>>(loop) ?? throw new InvalidOperationException($"no loop '{loop}'");
            columns.Add(($"Brigade {i + 1}", () => run(LuaInteropBenchmarks.Calls)));
            columns.Add(($"minimal {i + 1}", () => minimal.Loop(loop, LuaInteropBenchmarks.Calls)));
        }
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300)
            foreach (var (_, run) in columns) run();
        const int repeats = 16;
        var samples = columns.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < columns.Count; k++)
            {
                var i = (k + round) % columns.Count;
                var sw = Stopwatch.StartNew();
                for (var r = 0; r < repeats; r++) columns[i].Run();
                samples[i].Add(sw.Elapsed.TotalNanoseconds / (repeats * (double)LuaInteropBenchmarks.Calls));
            }
        }
        var invariant = CultureInfo.InvariantCulture;
        Console.WriteLine($"{loop}: ns per call, median over {rounds} rounds, {states} states of each kind in one process");
        for (var i = 0; i < columns.Count; i++)
            Console.WriteLine($"  {columns[i].Name,-12} {InterleavedInterop.Median(samples[i]).ToString("0.0", invariant)}");
        foreach (var kind in new[] { "Brigade", "minimal" })
        {
            var m = columns.Select((c, i) => (c.Name, M: InterleavedInterop.Median(samples[i]))).Where(c => c.Name.StartsWith(kind, StringComparison.Ordinal)).Select(c => c.M).ToList();
            Console.WriteLine($"  {kind}: slowest / fastest state {(m.Max() / m.Min()).ToString("0.00", invariant)}");
        }
        foreach (var h in hosts) h.Dispose();
        foreach (var m in minimals) m.Dispose();
        return 0;
    }
}
