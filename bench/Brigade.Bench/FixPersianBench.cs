using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// <see cref="PersianFixerExtension.FixPersian"/> over a 1,000-character Persian paragraph (words, spaces,
/// digits, three lines), against the same shaping written the plain way (<see cref="PlainPersian"/>): per line,
/// a table lookup of each letter's joining type, its final, initial or medial form chosen from its neighbours in
/// a table that already holds the Persian forms, the lam-alef ligatures and Eastern digits, then the line turned
/// into display order (reversed, digit runs kept left to right). The set-up checks that both give the very same
/// string. Times are per character (OperationsPerInvoke), so characters per second = 1 / Mean; Allocated shows what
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
    private readonly PlainPersian _plain = new();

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
        var ours = PersianFixerExtension.FixPersian(_text, true)!;
        var plain = _plain.Shape(_text);
        if (plain != ours)
        {
            var at = 0;
            while (at < System.Math.Min(plain.Length, ours.Length) && plain[at] == ours[at]) at++;
            throw new InvalidOperationException($"the plain shaper differs from FixPersian at {at} of {ours.Length} (lengths {plain.Length}, {ours.Length})");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Length, Description = "plain table-lookup shaper (per char)")]
    public string PlainShaper() => _plain.Shape(_text);

    [Benchmark(OperationsPerInvoke = Length, Description = "FixPersian (per char)")]
    public string FixPersian() => PersianFixerExtension.FixPersian(_text, true)!;

    /// <summary>
    /// A plain Persian shaper for letters, spaces, digits and line breaks: one table of joining types, one of the
    /// final, initial and medial forms (Persian yeh and keheh in their own), the four lam-alef ligatures.
    /// </summary>
    private sealed class PlainPersian
    {
        // Per character of U+0600…U+06FF: whether it joins to the next letter, to the previous one.
        private readonly bool[] _joinsNext = new bool[0x100], _joinsPrevious = new bool[0x100];
        private readonly char[] _final = new char[0x100], _initial = new char[0x100], _medial = new char[0x100];
        private readonly char[] _lamAlef = new char[0x100], _lamAlefFinal = new char[0x100];
        private char[] _buffer = new char[64];

        public PlainPersian()
        {
            for (var c = 0; c < 0x100; c++)
            {
                var t = Brigade.Platform.UI.ArabicShapingTable.JoiningTypes0600[c];
                _joinsNext[c] = t is 'D' or 'L' or 'C';
                _joinsPrevious[c] = t is 'D' or 'R' or 'C';
            }
            var forms = Brigade.Platform.UI.ArabicShapingTable.Forms;
            for (var i = 0; i + 4 < forms.Length; i += 5)
            {
                if (forms[i] is < 0x0600 or > 0x06FF) continue;
                var c = forms[i] - 0x0600;
                (_final[c], _initial[c], _medial[c]) = ((char)forms[i + 2], (char)forms[i + 3], (char)forms[i + 4]);
            }
            // Persian yeh: no dots when final; keheh: its own final, the kaf's joined forms.
            (_final[0xCC], _initial[0xCC], _medial[0xCC]) = ('\uFBFD', '\uFEF3', '\uFEF4');
            (_final[0xA9], _initial[0xA9], _medial[0xA9]) = ('\uFB8F', '\uFEDB', '\uFEDC');
            var lamAlef = Brigade.Platform.UI.ArabicShapingTable.LamAlef;
            for (var i = 0; i + 2 < lamAlef.Length; i += 3)
                (_lamAlef[lamAlef[i] - 0x0600], _lamAlefFinal[lamAlef[i] - 0x0600]) = ((char)lamAlef[i + 1], (char)lamAlef[i + 2]);
        }

        private bool JoinsNext(char c) => c is >= '\u0600' and <= '\u06FF' && _joinsNext[c - 0x0600];

        private bool JoinsPrevious(char c) => c is >= '\u0600' and <= '\u06FF' && _joinsPrevious[c - 0x0600];

        public string Shape(string text)
        {
            if (_buffer.Length < text.Length) _buffer = new char[text.Length * 2];
            var o = 0;
            var start = 0;
            while (start <= text.Length)
            {
                var end = text.IndexOf('\n', start);
                if (end < 0) end = text.Length;
                var lineStart = o;
                for (var i = start; i < end; i++)
                {
                    var c = text[i];
                    if (c is >= '0' and <= '9')
                    {
                        _buffer[o++] = (char)('\u06F0' + (c - '0'));
                        continue;
                    }
                    if (c is < '\u0600' or > '\u06FF')
                    {
                        _buffer[o++] = c;
                        continue;
                    }
                    var before = i > start && JoinsNext(text[i - 1]);
                    var next = i + 1 < end ? text[i + 1] : ' ';
                    if (c == '\u0644' && next is >= '\u0600' and <= '\u06FF' && _lamAlef[next - 0x0600] != 0)
                    {
                        _buffer[o++] = before ? _lamAlefFinal[next - 0x0600] : _lamAlef[next - 0x0600];
                        i++;
                        continue;
                    }
                    var j = c - 0x0600;
                    var joinsBefore = before && _joinsPrevious[j];
                    var joinsAfter = _joinsNext[j] && JoinsPrevious(next);
                    var form = joinsBefore ? (joinsAfter ? _medial[j] : _final[j]) : joinsAfter ? _initial[j] : '\0';
                    if (form == '\0' && joinsBefore) form = _final[j];
                    _buffer[o++] = form != '\0' ? form : c;
                }
                // Display order: the line reversed, each run of digits back in reading order.
                Array.Reverse(_buffer, lineStart, o - lineStart);
                for (var k = lineStart; k < o; k++)
                {
                    if (_buffer[k] is < '\u06F0' or > '\u06F9') continue;
                    var e = k;
                    while (e + 1 < o && _buffer[e + 1] is >= '\u06F0' and <= '\u06F9') e++;
                    Array.Reverse(_buffer, k, e - k + 1);
                    k = e;
                }
                if (end >= text.Length) break;
                _buffer[o++] = '\n';
                start = end + 1;
            }
            return new string(_buffer, 0, o);
        }
    }
}
