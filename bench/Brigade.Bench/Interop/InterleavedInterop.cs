using System.Diagnostics;
using System.Globalization;

namespace Brigade.Bench;

/// <summary>
/// The interop rows measured interleaved: in one process every column of a row runs alternately, batch after batch
/// (the order rotating each round), so load that comes and goes on a shared machine falls on all columns alike.
/// Several launches (fresh processes); per launch each column's median over its batches, then over launches the
/// median and the range of each column and of each ratio to the minimal binding. Ratios are taken round by round
/// (a column's batch against the minimal binding's batch of the same round) before the medians.
/// <code>
/// dotnet bench/Brigade.Bench/bin/Release/net10.0/Brigade.Bench.dll lua-interleaved [--launches 5] [--rounds 60] [--rows text]
/// </code>
/// </summary>
public static class InterleavedInterop
{
    private const string ChildMode = "lua-interleaved-launch";

    public static int Run(string[] args)
    {
        var launches = Option(args, "--launches", 5);
        var rounds = Option(args, "--rounds", 60);
        var rows = OptionText(args, "--rows");
        var invariant = CultureInfo.InvariantCulture;
        // (row, column) -> per launch median ns per call; (row, column) -> bytes per call
        var ns = new Dictionary<(string Row, string Column), List<double>>();
        var bytes = new Dictionary<(string Row, string Column), double>();
        // (row, column) -> per launch median of the round-by-round ratio to the minimal binding
        var paired = new Dictionary<(string Row, string Column), List<double>>();
        var luaBytes = new Dictionary<string, string>();
        var order = new List<string>();
        for (var launch = 1; launch <= launches; launch++)
        {
            Console.Error.WriteLine($"launch {launch} of {launches} ...");
            foreach (var line in RunChild(rounds, rows))
            {
                var f = line.Split('\t');
                if (f.Length == 3 && f[0] == "L") luaBytes[f[1]] = f[2];
                if (f.Length != 4 || f[0] != "R") continue;
                var key = (f[1], f[2]);
                var parts = f[3].Split(' ');
                if (!ns.TryGetValue(key, out var list)) ns[key] = list = [];
                list.Add(double.Parse(parts[0], invariant));
                bytes[key] = double.Parse(parts[1], invariant);
                if (!paired.TryGetValue(key, out var ratios)) paired[key] = ratios = [];
                ratios.Add(double.Parse(parts[2], invariant));
                if (!order.Contains(f[1])) order.Add(f[1]);
            }
        }

        Console.WriteLine($"Lua interop, interleaved mode: {launches} launches x {rounds} rounds, batches of about 1 ms; ns per call (median over launches of each launch's median; range in brackets); ratios to the minimal binding round by round, then medians");
        Console.WriteLine($"machine load at the end: {LoadAverage()}");
        Console.WriteLine();
        var columns = LuaInteropBenchmarks.ColumnNames;
        Console.WriteLine("| row | " + string.Join(" | ", columns) + " | Brigade / minimal | Brigade / minimal, methods by function | KeraLua / minimal | NLua / Brigade | Brigade bytes/call |");
        Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", columns.Length + 5)));
        foreach (var row in order)
        {
            var cells = columns.Select(c => ns.TryGetValue((row, c), out var v) ? $"{Median(v):0.0} ({v.Min():0.0}–{v.Max():0.0})" : "-");
            // Ratios to the minimal binding: round by round within a launch (see RunLaunch), then over launches.
            string Ratio(string a)
            {
                if (!paired.TryGetValue((row, a), out var r)) return "-";
                return $"{Median(r):0.00} ({r.Min():0.00}–{r.Max():0.00})";
            }
            string Over(string a, string b)
            {
                if (!paired.TryGetValue((row, a), out var x) || !paired.TryGetValue((row, b), out var y)) return "-";
                var r = x.Zip(y, (p, q) => p / q).ToList();
                return $"{Median(r):0.0} ({r.Min():0.0}–{r.Max():0.0})";
            }
            string Over2(string a, string c)
            {
                if (!paired.TryGetValue((row, a), out var x) || !paired.TryGetValue((row, c), out var y)) return "-";
                var r = x.Zip(y, (p, q) => p / q).ToList();
                return $"{Median(r):0.00} ({r.Min():0.00}–{r.Max():0.00})";
            }
            var b = bytes.TryGetValue((row, "Brigade"), out var bb) ? bb.ToString("0.###", invariant) : "-";
            Console.WriteLine($"| {row} | {string.Join(" | ", cells)} | {Ratio("Brigade")} | {Over2("Brigade", LuaInteropBenchmarks.ColumnNames[1])} | {Ratio("KeraLua")} | {Over("NLua", "Brigade")} | {b} |");
        }
        Console.WriteLine();
        Console.WriteLine("managed bytes per call, every column (last launch):");
        foreach (var row in order)
            Console.WriteLine($"  {row}: " + string.Join(", ", columns.Select(c => $"{c} {(bytes.TryGetValue((row, c), out var v) ? v.ToString("0.###", invariant) : "-")}"))
                + $"; Brigade Lua heap bytes per call {luaBytes.GetValueOrDefault(row, "-")}");
        return 0;
    }

    /// <summary>One launch: set up every column, warm up, then rounds of one batch per column.</summary>
    public static int RunLaunch(string[] args)
    {
        var rounds = Option(args, "--rounds", 60);
        var only = OptionText(args, "--rows");
        Environment.SetEnvironmentVariable("BRIGADE_BENCH_QUIET", "1");
        var bench = new LuaInteropBenchmarks();
        bench.Setup();
        var onlyColumn = OptionText(args, "--column");
        // A row's full name picks that row alone; other text, every row whose name contains it.
        var exact = bench.Rows().Any(r => r.Row == only);
        var rows = bench.Rows()
            .Where(r => only is null || (exact ? r.Row == only : r.Row.Contains(only, StringComparison.OrdinalIgnoreCase)))
            .Select(r => (r.Row, Columns: r.Columns.Where(c => onlyColumn is null || c.Column == onlyColumn).ToArray()))
            .ToList();
        var invariant = CultureInfo.InvariantCulture;
        foreach (var (row, columns) in rows)
        {
            // Warm-up: every column until the JIT has settled (tiered compilation reaches its final code).
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 300)
                foreach (var (_, run) in columns) run();
            // A batch repeats the column's invoke until it takes about 1 ms (the same count for every round).
            var repeats = columns.Select(c => Repeats(c.Run)).ToArray();
            var samples = columns.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var k = 0; k < columns.Length; k++)
                {
                    var i = (k + round) % columns.Length;
                    var run = columns[i].Run;
                    var n = repeats[i];
                    var sw = Stopwatch.StartNew();
                    for (var r = 0; r < n; r++) run();
                    sw.Stop();
                    samples[i].Add(sw.Elapsed.TotalNanoseconds / ((double)n * LuaInteropBenchmarks.Calls));
                }
            }
            for (var i = 0; i < columns.Length; i++)
            {
                var b = LuaInteropBenchmarks.ManagedBytesPerCall(columns[i].Run, 20);
                // The ratio to the first column (the minimal binding) round by round: the two batches ran moments
                // apart, so a load swing between rounds cancels out of it.
                var paired = samples[i].Zip(samples[0], (x, m) => x / m).ToList();
                if (columns[i].Column == "Brigade")
                    Console.WriteLine($"L\t{row}\t{bench.BrigadeLuaBytesPerCall(columns[i].Run).ToString("0.#", invariant)}");
                Console.WriteLine($"R\t{row}\t{columns[i].Column}\t{Median(samples[i]).ToString("0.###", invariant)} {b.ToString("0.###", invariant)} {Median(paired).ToString("0.####", invariant)}");
            }
        }
        bench.Cleanup();
        return 0;
    }

    private static int Repeats(Action run)
    {
        var n = 1;
        while (true)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++) run();
            if (sw.Elapsed.TotalMilliseconds >= 1 || n >= 1 << 16) return n;
            n *= 2;
        }
    }

    private static IEnumerable<string> RunChild(int rounds, string? rows)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(InterleavedInterop).Assembly.Location);
        start.FileName = self;
        start.ArgumentList.Add(ChildMode);
        start.ArgumentList.Add("--rounds");
        start.ArgumentList.Add(rounds.ToString(CultureInfo.InvariantCulture));
        if (rows is not null)
        {
            start.ArgumentList.Add("--rows");
            start.ArgumentList.Add(rows);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"a launch failed with exit code {p.ExitCode}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static bool IsChild(string[] args) => args is [ChildMode, ..];

    internal static double Median(IReadOnlyList<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    internal static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
