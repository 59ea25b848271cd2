/*
 * Drives a benchmark run from command-line options and turns its exported JSON into a Markdown
 * table. Run picks the classes and the BenchmarkDotNet configuration, and after the run passes
 * each fresh export to Read, which pairs every measured method with its baseline as a Row. Write
 * then renders the rows, the run's facts and the notes to one string, which goes both to a file
 * and to the console. The steps share no mutable fields; their link is the artifacts folder, so
 * the export must be finished before Read is called.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Exporters.Json;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Perfolizer.Horology;

namespace Brigade.Bench;

/// <summary>
/// <c>report [--quick] [--launches N] [--out FILE] [--filter TEXT]</c>: runs every benchmark of this assembly
/// (each in several launches of its own process), reads the results from BenchmarkDotNet's full JSON export and
/// writes one Markdown table: each row beside its anchor (the benchmark marked as the baseline of its class,
/// category and parameters), the ratio, and the spread of the per-launch medians, under the machine's facts.
/// The quick mode is a smoke run: one warm-up, three short iterations, two launches. The full mode keeps each
/// class's own warm-up and iteration counts but runs 250 ms iterations (about 30 minutes on a quiet machine for
/// three launches of every benchmark). The report states the load average at its start and end and its wall time.
/// </summary>
internal static class BenchReport
{
    /// <summary>Figures measured outside BenchmarkDotNet, said under the table so nobody looks for them in it.</summary>
    private static readonly string[] Missing =
    [
        "start-up to the first drawn frame against bench/MinimalWindow: measured by bench/startup.sh, whose table bench/run.sh appends below",
    ];

    /// <summary>
    /// Left out of the run when DISPLAY is unset or empty, since CharacterWindowBench, for one,
    /// opens a real window; their names then appear in the notes under the table.
    /// </summary>
    private static readonly Type[] NeedDisplay = [typeof(RenderSpritesBench), typeof(CharacterWindowBench)];

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        // An explicit count beats the mode's default, so --quick --launches 5 runs five launches.
        // Text that is no integer throws here, before anything is measured.
        var launches = Option(args, "--launches") is { } l ? int.Parse(l, CultureInfo.InvariantCulture) : quick ? 2 : 3;
        var output = Option(args, "--out") ?? Path.Combine("build", quick ? "bench-report-quick.md" : "bench-report.md");
        var filter = Option(args, "--filter");
        // The artifacts folder sits beside the report: build/bench-report.md gives
        // build/bench-artifacts.
        var artifacts = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, "bench-artifacts"));

        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // GetMethods returns public methods only, so a class qualifies by having at least one
        // public benchmark method. The filter is a case-insensitive part of the class name; method
        // names are not searched.
        var types = typeof(BenchReport).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsPublic: true } && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() != null))
            .Where(t => filter == null || t.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            .Where(t => display || !NeedDisplay.Contains(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();
        var skipped = display ? [] : NeedDisplay.Select(t => t.Name + " — skipped: no display (run under Xvfb: bench/run.sh does)").ToArray();

        // A mutator changes every job, the classes' own short jobs included, so each row gets the same launches.
        var mutator = Job.Default.WithLaunchCount(launches);
        // Each With call returns a new job, hence the reassignment. The full mode leaves the
        // warm-up and iteration counts unset, and a mutator overrides only what it sets, so the
        // classes' own counts survive.
        mutator = quick
            ? mutator.WithWarmupCount(1).WithIterationCount(3).WithIterationTime(TimeInterval.FromMilliseconds(100))
            : mutator.WithIterationTime(TimeInterval.FromMilliseconds(250));
        // An empty config has no columns, loggers or exporters, so each must be added; Read
        // depends on the full JSON exporter. The job marked as default serves only classes that
        // declare none, such as FrameLoopBench, which thus gets 3 warm-ups and 10 iterations.
        var config = ManualConfig.CreateEmpty()
            .AddColumnProvider(BenchmarkDotNet.Columns.DefaultColumnProviders.Instance)
            .AddLogger(BenchmarkDotNet.Loggers.ConsoleLogger.Default)
            .AddExporter(JsonExporter.Full)
            .AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10).AsDefault())
            .AddJob(mutator.AsMutator())
            .WithArtifactsPath(artifacts)
            .WithOptions(ConfigOptions.DisableLogFile);
        Directory.CreateDirectory(artifacts);
        // Taken before the run because it is also the cut-off that separates this run's exports
        // from older ones.
        var started = DateTime.UtcNow;
        var loadAtStart = LoadAverage();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var summaries = BenchmarkRunner.Run(types, config);
        var run = new RunFacts(started, clock.Elapsed, loadAtStart, LoadAverage());

        var rows = new List<Row>();
        foreach (var file in Directory.GetFiles(Path.Combine(artifacts, "results"), "*-report-full.json"))
        {
            // The folder keeps exports of earlier runs. Without this test a filtered run would
            // also list classes measured some other day.
            if (File.GetLastWriteTimeUtc(file) < started) continue;
            rows.AddRange(Read(file));
        }
        var markdown = Write(rows, quick, launches, run, skipped.Concat(Missing).ToArray(), summaries.Any(s => s.HasCriticalValidationErrors));
        // The full path is needed for a bare file name such as report.md, whose own directory part
        // is empty and would make CreateDirectory throw.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, markdown);
        Console.WriteLine(markdown);
        Console.WriteLine("wrote " + output);
        return 0;
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name, or null when the name is absent
    /// or comes last, so callers fall back to their defaults.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// LaunchMedians holds nanoseconds per operation, one entry per launch, and has at least one
    /// entry because Read drops benchmarks without results.
    /// </summary>
    private sealed record Measured(string Type, string Method, string Title, string Parameters, string Category, bool Baseline, double[] LaunchMedians);

    /// <summary>
    /// A null Anchor means there is nothing to compare with; Write then prints dashes for anchor
    /// and ratio.
    /// </summary>
    private sealed record Row(string Group, Measured Ours, Measured? Anchor);

    /// <summary>The per-launch medians of one exported run (nanoseconds per operation), grouped with their anchors.</summary>
    private static IEnumerable<Row> Read(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var measured = new List<Measured>();
        foreach (var b in json.RootElement.GetProperty("Benchmarks").EnumerateArray())
        {
            var typeName = b.GetProperty("Type").GetString()!;
            var methodName = b.GetProperty("Method").GetString()!;
            // The export carries only names, so title, category and baseline mark are looked up by
            // reflection. If the lookup fails, the row stays, with the method name as title, no
            // category and no baseline mark.
            var type = typeof(BenchReport).Assembly.GetTypes().FirstOrDefault(t => t.Name == typeName);
            var method = type?.GetMethod(methodName);
            var attribute = method?.GetCustomAttribute<BenchmarkAttribute>();
            var category = string.Join(", ", method?.GetCustomAttributes<BenchmarkCategoryAttribute>().SelectMany(c => c.Categories) ?? []);
            // Only final workload results count, not warm-up or overhead iterations. Each
            // iteration's total time is divided by its operations: 250,000,000 ns over 1,000,000
            // operations is 250 ns. A launch with 10, 12 and 11 ns then contributes 11.
            var perLaunch = b.GetProperty("Measurements").EnumerateArray()
                .Where(m => m.GetProperty("IterationMode").GetString() == "Workload" && m.GetProperty("IterationStage").GetString() == "Result")
                .GroupBy(m => m.GetProperty("LaunchIndex").GetInt32())
                .Select(g => Median(g.Select(m => m.GetProperty("Nanoseconds").GetDouble() / m.GetProperty("Operations").GetDouble())))
                .ToArray();
            if (perLaunch.Length == 0) continue;
            measured.Add(new Measured(typeName, methodName, attribute?.Description ?? methodName,
                b.GetProperty("Parameters").GetString() ?? "", category, attribute?.Baseline ?? false, perLaunch));
        }
        // HotUpdateBench has no categories or parameters, so its three methods form one group:
        // Curl is the anchor, and the two checks become two rows.
        foreach (var group in measured.GroupBy(m => (m.Type, m.Category, m.Parameters)))
        {
            var anchor = group.FirstOrDefault(m => m.Baseline);
            var name = group.Key.Type + (group.Key.Category.Length > 0 ? " · " + group.Key.Category : "") + (group.Key.Parameters.Length > 0 ? " (" + group.Key.Parameters + ")" : "");
            foreach (var ours in group.Where(m => !m.Baseline)) yield return new Row(name, ours, anchor);
            // A group holding nothing but baselines would yield no row above, so its anchor is
            // listed as a figure of its own.
            if (anchor != null && group.All(m => m.Baseline)) yield return new Row(name, anchor, null);
        }
    }

    private sealed record RunFacts(DateTime Started, TimeSpan Wall, string LoadAtStart, string LoadAtEnd);

    /// <summary>The 1-, 5- and 15-minute load averages, from the system's own file.</summary>
    private static string LoadAverage()
    {
        try
        {
            // The file holds further fields after the three averages. A missing file raises a
            // subclass of IOException, so systems without /proc report "unknown".
            return string.Join(" / ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static string Write(List<Row> rows, bool quick, int launches, RunFacts run, string[] notes, bool invalid)
    {
        var text = new StringBuilder();
        text.AppendLine(quick ? "# Benchmark report (quick smoke run: not for comparison)" : "# Benchmark report");
        text.AppendLine();
        text.AppendLine($"Machine: {Machine()}. Run {run.Started:yyyy-MM-dd HH:mm} UTC, .NET {Environment.Version}, {launches} launches per benchmark.");
        text.AppendLine();
        // TotalMinutes is cut to whole minutes and not wrapped at the hour: 1 h 5 min 30 s prints
        // as 65 min 30 s.
        text.AppendLine($"Wall time {(int)run.Wall.TotalMinutes} min {run.Wall.Seconds:00} s. Load average (1 / 5 / 15 min) at the start {run.LoadAtStart}, at the end {run.LoadAtEnd}.");
        text.AppendLine();
        text.AppendLine("Times are per operation, the median of each launch's iterations; the figure is the median over launches and");
        text.AppendLine("min–max is the spread of the launch medians. The ratio is this project ÷ anchor (below 1: faster than the anchor).");
        text.AppendLine();
        text.AppendLine("| figure | this project | anchor | ratio | min–max (this project) |");
        text.AppendLine("|---|---|---|---|---|");
        // OrderBy is stable, so rows of one group keep the order in which Read gave them.
        foreach (var row in rows.OrderBy(r => r.Group, StringComparer.Ordinal))
        {
            var ours = Median(row.Ours.LaunchMedians);
            string anchor = "—", ratio = "—";
            if (row.Anchor != null)
            {
                var a = Median(row.Anchor.LaunchMedians);
                anchor = row.Anchor.Title + ": " + Time(a);
                // The ratio per launch pair, then its median: launches of one row share the machine's state.
                var pairs = row.Ours.LaunchMedians.Zip(row.Anchor.LaunchMedians, (o, x) => o / x).ToArray();
                // This can differ from dividing the two printed figures. Launches of 10, 12, 14
                // against 5, 4, 10 give ratios 2, 3 and 1.4, printed as 2.00 (1.40–3.00), while
                // the medians 12 and 5 would give 2.40. Zip stops at the shorter list, so unpaired
                // launches do not count.
                ratio = Median(pairs).ToString("0.00", CultureInfo.InvariantCulture) + (pairs.Length > 1
                    ? $" ({pairs.Min().ToString("0.00", CultureInfo.InvariantCulture)}–{pairs.Max().ToString("0.00", CultureInfo.InvariantCulture)})" : "");
            }
            text.AppendLine($"| {row.Group}: {row.Ours.Title} | {Time(ours)} | {anchor} | {ratio} | {Time(row.Ours.LaunchMedians.Min())}–{Time(row.Ours.LaunchMedians.Max())} |");
        }
        text.AppendLine();
        if (invalid) text.AppendLine("Some benchmarks failed validation; see the console output.");
        foreach (var note in notes) text.AppendLine("- " + note);
        return text.ToString();
    }

    /// <summary>
    /// Sorts a copy and leaves the input as it was. An even count averages the middle two, so 1, 3,
    /// 5, 9 gives 4; an empty input gives NaN instead of throwing.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Picks the unit by size: 1,500 ns prints as 1.50 µs and 2,500,000 ns as 2.50 ms.
    /// </summary>
    private static string Time(double ns) => ns switch
    {
        < 1e3 => ns.ToString("0.0", CultureInfo.InvariantCulture) + " ns",
        < 1e6 => (ns / 1e3).ToString("0.00", CultureInfo.InvariantCulture) + " µs",
        < 1e9 => (ns / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " ms",
        _ => (ns / 1e9).ToString("0.00", CultureInfo.InvariantCulture) + " s",
    };

    /// <summary>Cores, memory and CPU model, from the system's own files.</summary>
    internal static string Machine()
    {
        // These defaults stay in place when a file can't be read; a failure on the memory file
        // still keeps the CPU model already found.
        var model = "unknown CPU";
        var memory = "unknown memory";
        try
        {
            // Splitting into at most two parts keeps any further colon inside the model name.
            model = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? model;
            // The number is padded with several spaces, so empty parts must go for index 1 to be
            // the figure. It is in kB: 16384000 becomes 15.6 GiB.
            var kb = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
            memory = (long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0 / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " GiB";
        }
        catch (IOException)
        {
        }
        return $"{Environment.ProcessorCount} cores, {memory}, {model}";
    }
}
