using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// <see cref="PersianFixerExtension.FixPersian"/> over a 1,000-character Persian paragraph (words, spaces,
/// digits, three lines), against the cheapest thing a Persian text path could do instead: a chain of
/// <see cref="string.Replace(char, char)"/> calls over the same text, one per character the fixer swaps.
/// Times are per character (OperationsPerInvoke), so characters per second = 1 / Mean; Allocated shows what
/// each character costs beyond the result (2 bytes per character plus the string header means nothing else).
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class FixPersianBench
{
    public const int Length = 1000;

    private const string Words =
        "\u0628\u0647 \u0631\u0633\u062A\u0648\u0631\u0627\u0646 \u0628\u0631\u06CC\u06AF\u0627\u062F \u062E\u0648\u0634 " +
        "\u0622\u0645\u062F\u06CC\u062F \u06A9\u062A\u0627\u0628 \u0633\u0644\u0627\u0645 \u067E\u062F\u0631 \u06AF\u0644 120 ";

    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new System.Text.StringBuilder();
        while (sb.Length < Length) sb.Append(Words);
        sb.Length = Length;
        sb[Length / 3] = '\n';
        sb[2 * Length / 3] = '\n';
        _text = sb.ToString();
        // Warm the shared buffer pool so a measured call only allocates its result.
        PersianFixerExtension.FixPersian(_text, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Length, Description = "string.Replace chain (per char)")]
    public string ReplaceChain() =>
        _text.Replace('\u06CC', '\u064A').Replace('\u06A9', '\u0643').Replace('\uFE83', '\u0622')
            .Replace('\uFEDA', '\uFB8F').Replace('\uFEF2', '\uFBFD');

    [Benchmark(OperationsPerInvoke = Length, Description = "FixPersian (per char)")]
    public string FixPersian() => PersianFixerExtension.FixPersian(_text, true)!;
}
