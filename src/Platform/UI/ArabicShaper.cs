using System.Buffers;

namespace Brigade.Platform.UI;

/// <summary>
/// Turns Arabic-script text in logical order into what a left-to-right text layout can draw: every letter in
/// its contextual presentation form (isolated, final, initial, medial; lam followed by alef as one ligature),
/// and each line reordered into left-to-right display order, right-to-left runs reversed and left-to-right
/// runs (Latin words, numbers) kept as they read. Lines ("\n") are shaped one by one and stay in their order.
/// Joining follows Unicode's joining types (see <see cref="ArabicShapingTable"/>); the reordering is the
/// bidirectional algorithm's resolution of weak and neutral characters for one paragraph per line, without
/// explicit embeddings. Letters that stand alone keep their base code (they look the same), so text that
/// nothing joins comes out as it went in, apart from the order.
/// </summary>
public static class ArabicShaper
{
    private const char Lam = '\u0644';
    private const char AlefMadda = '\u0622';
    private const char ZeroWidthJoiner = '\u200D';
    private const int StackLevels = 512;

    // Dense tables over U+0600…U+06FF and U+0750…U+077F, built once from the generated data.
    private static readonly char[] FormTable = BuildForms();

    private static char[] BuildForms()
    {
        var table = new char[0x180 * 4];
        var data = ArabicShapingTable.Forms;
        for (var i = 0; i + 4 < data.Length; i += 5)
        {
            var slot = Slot((char)data[i]);
            if (slot < 0) continue;
            for (var k = 0; k < 4; k++) table[slot * 4 + k] = (char)data[i + 1 + k];
        }
        return table;
    }

    private static int Slot(char c) => c switch
    {
        >= '\u0600' and <= '\u06FF' => c - 0x0600,
        >= '\u0750' and <= '\u077F' => 0x100 + (c - 0x0750),
        _ => -1,
    };

    private enum Joining : byte { NonJoining, Right, Dual, Causing, Left, Transparent }

    private static Joining JoiningOf(char c)
    {
        if (c < 0x300) return Joining.NonJoining; // Latin, digits, spaces, punctuation
        char t;
        if (c >= '\u0600' && c <= '\u06FF') t = ArabicShapingTable.JoiningTypes0600[c - 0x0600];
        else if (c >= '\u0750' && c <= '\u077F') t = ArabicShapingTable.JoiningTypes0750[c - 0x0750];
        else if (c == ZeroWidthJoiner) return Joining.Causing;
        else if (c == '\u200C') return Joining.NonJoining;
        else
        {
            var cat = char.GetUnicodeCategory(c);
            return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark
                ? Joining.Transparent : Joining.NonJoining;
        }
        return t switch
        {
            'R' => Joining.Right,
            'D' => Joining.Dual,
            'C' => Joining.Causing,
            'L' => Joining.Left,
            'T' => Joining.Transparent,
            _ => Joining.NonJoining,
        };
    }

    private static bool JoinsForward(Joining j) => j is Joining.Dual or Joining.Left or Joining.Causing;

    private static bool JoinsBackward(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    // Arabic marks dropped when diacritics are not shown (harakat, Quranic marks); other marks always stay.
    private static bool IsArabicMark(char c) =>
        (c >= '\u064B' && c <= '\u065F') || c == '\u0670' || (c >= '\u0610' && c <= '\u061A') ||
        (c >= '\u06D6' && c <= '\u06DC') || (c >= '\u06DF' && c <= '\u06E4') || c == '\u06E7' || c == '\u06E8' ||
        (c >= '\u06EA' && c <= '\u06ED');

    private static char LamAlefLigature(char alef, bool final)
    {
        var data = ArabicShapingTable.LamAlef;
        for (var i = 0; i + 2 < data.Length; i += 3)
        {
            if (data[i] == alef) return (char)data[final ? i + 2 : i + 1];
        }
        return '\0';
    }

    /// <summary>
    /// Shapes <paramref name="text"/> (see the class). <paramref name="easternDigits"/> writes the digits 0–9
    /// as Eastern Arabic (Persian) digits U+06F0–U+06F9. <paramref name="isolatedAlefMaddaAsHamzaForm"/>
    /// writes an alef with madda that stands alone as U+FE83, for callers that expect that code and map it
    /// back themselves.
    /// </summary>
    public static string Shape(string? text, bool showDiacritics = false, bool easternDigits = false, bool isolatedAlefMaddaAsHamzaForm = false)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var buffer = ArrayPool<char>.Shared.Rent(text.Length);
        try
        {
            var length = Shape(text, buffer, showDiacritics, easternDigits, isolatedAlefMaddaAsHamzaForm);
            return new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Shapes <paramref name="input"/> into <paramref name="output"/>, which must be at least as long (the
    /// result is never longer than the input), and returns the result's length. Allocates nothing.
    /// </summary>
    public static int Shape(ReadOnlySpan<char> input, Span<char> output, bool showDiacritics, bool easternDigits, bool isolatedAlefMaddaAsHamzaForm = false)
    {
        if (output.Length < input.Length) throw new ArgumentException("the output must be at least as long as the input", nameof(output));
        var written = 0;
        var start = 0;
        while (start <= input.Length)
        {
            var end = input[start..].IndexOf('\n');
            end = end < 0 ? input.Length : start + end;
            var lineStart = written;
            written += ShapeLine(input[start..end], output[written..], showDiacritics, easternDigits, isolatedAlefMaddaAsHamzaForm);
            Reorder(output[lineStart..written]);
            if (end >= input.Length) break;
            output[written++] = '\n';
            start = end + 1;
        }
        return written;
    }

    private static int ShapeLine(ReadOnlySpan<char> line, Span<char> output, bool showDiacritics, bool easternDigits, bool alefMaddaQuirk)
    {
        var o = 0;
        var prev = Joining.NonJoining; // joining type of the last non-transparent character
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            var j = JoiningOf(c);
            if (j == Joining.Transparent)
            {
                if (showDiacritics || !IsArabicMark(c)) output[o++] = c;
                continue;
            }
            if (c >= '0' && c <= '9')
            {
                output[o++] = easternDigits ? (char)('\u06F0' + (c - '0')) : c;
                prev = Joining.NonJoining;
                continue;
            }
            var slot = Slot(c);
            if (slot < 0 || j is Joining.NonJoining or Joining.Causing)
            {
                output[o++] = c;
                prev = j;
                continue;
            }
            var joinsPrev = JoinsForward(prev) && JoinsBackward(j);
            var nextIndex = NextNonTransparent(line, i + 1, out var next);

            if (c == Lam && nextIndex < line.Length && LamAlefLigature(line[nextIndex], false) != '\0')
            {
                output[o++] = LamAlefLigature(line[nextIndex], joinsPrev);
                // Marks between the lam and the alef follow the ligature.
                for (var k = i + 1; k < nextIndex; k++)
                {
                    if (showDiacritics || !IsArabicMark(line[k])) output[o++] = line[k];
                }
                i = nextIndex;
                prev = Joining.Right; // the ligature ends in an alef: nothing joins to it
                continue;
            }

            var joinsNext = JoinsForward(j) && JoinsBackward(next);
            var form = (joinsPrev, joinsNext) switch
            {
                (true, true) => FormTable[slot * 4 + 3],
                (true, false) => FormTable[slot * 4 + 1],
                (false, true) => FormTable[slot * 4 + 2],
                _ => '\0',
            };
            // A missing contextual form falls back to the letter that shows on one side only, then to the base.
            if (form == '\0' && joinsPrev) form = FormTable[slot * 4 + 1];
            if (form == '\0' && alefMaddaQuirk && c == AlefMadda) form = '\uFE83';
            output[o++] = form != '\0' ? form : c;
            prev = j;
        }
        return o;
    }

    private static int NextNonTransparent(ReadOnlySpan<char> line, int from, out Joining joining)
    {
        joining = Joining.NonJoining;
        for (; from < line.Length; from++)
        {
            var j = JoiningOf(line[from]);
            if (j == Joining.Transparent) continue;
            joining = j;
            break;
        }
        return from;
    }

    // ----- display order -----------------------------------------------------------------------------

    private enum Bidi : byte { Left, Right, Number, Separator, Terminator, Space, Neutral }

    private static readonly Bidi[] AsciiBidi = BuildAscii();

    private static Bidi[] BuildAscii()
    {
        var table = new Bidi[0x80];
        for (var c = 0; c < 0x80; c++) table[c] = BidiOfSlow((char)c);
        return table;
    }

    private static Bidi BidiOf(char c)
    {
        if (c < 0x80) return AsciiBidi[c];
        // Arabic letters and presentation forms, the bulk of a Persian text.
        if ((c >= '\u0621' && c <= '\u064A') || (c >= '\uFE70' && c <= '\uFEFC')) return Bidi.Right;
        return BidiOfSlow(c);
    }

    private static Bidi BidiOfSlow(char c)
    {
        if (c is (>= '0' and <= '9') or (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9')) return Bidi.Number;
        if (c is (>= '\u0590' and <= '\u08FF') or (>= '\uFB1D' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFE'))
        {
            return char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark ? Bidi.Neutral : Bidi.Right;
        }
        if (c is ' ' or '\t' or '\r' or '\u3000') return Bidi.Space;
        if (c is '.' or ',' or ':' or '/' or '+' or '-' or '\u066B' or '\u066C' or '\u060C') return Bidi.Separator;
        if (c is '%' or '$' or '#' or '\u066A' or '\u00B0' or '\u20AC' or '\u00A3') return Bidi.Terminator;
        if (char.IsLetter(c) || char.IsSurrogate(c)) return Bidi.Left;
        return Bidi.Neutral;
    }

    /// <summary>Reorders one shaped line from logical into left-to-right display order, in place.</summary>
    private static void Reorder(Span<char> line)
    {
        if (line.IsEmpty) return;
        var n = line.Length;
        byte[]? rented = null;
        var scratch = 2 * n <= StackLevels ? stackalloc byte[2 * n] : (rented = ArrayPool<byte>.Shared.Rent(2 * n)).AsSpan(0, 2 * n);
        try
        {
            var classes = scratch[..n];
            var levels = scratch[n..];
            if (ResolveLevels(line, classes, levels)) ReverseRuns(line, levels);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // Directions while resolving: left, right, number, number that follows left (reads as left), unresolved.
    private const byte DirL = (byte)'L', DirR = (byte)'R', DirN = (byte)'N', DirNL = (byte)'n', DirOpen = (byte)'?';

    // Levels: 0 left to right, 1 right to left, 2 left to right inside right to left. False when the line has
    // nothing right to left, so it stays as it is.
    private static bool ResolveLevels(ReadOnlySpan<char> line, Span<byte> classes, Span<byte> levels)
    {
        var n = line.Length;
        var anyRight = false;
        var firstStrong = Bidi.Neutral;
        for (var i = 0; i < n; i++)
        {
            var b = BidiOf(line[i]);
            classes[i] = (byte)b;
            if (b == Bidi.Right) anyRight = true;
            if (firstStrong == Bidi.Neutral && b is Bidi.Left or Bidi.Right) firstStrong = b;
        }
        if (!anyRight) return false;
        // The paragraph's direction is that of its first strong character.
        var rtl = firstStrong == Bidi.Right;
        var dir = levels; // directions first, levels after
        var lastStrong = rtl ? DirR : DirL;
        for (var i = 0; i < n; i++)
        {
            switch ((Bidi)classes[i])
            {
                case Bidi.Left: dir[i] = DirL; lastStrong = DirL; break;
                case Bidi.Right: dir[i] = DirR; lastStrong = DirR; break;
                case Bidi.Number: dir[i] = lastStrong == DirL ? DirNL : DirN; break;
                default: dir[i] = DirOpen; break;
            }
        }
        // A separator between two numbers, and terminators next to a number, belong to the number.
        for (var i = 1; i + 1 < n; i++)
        {
            if (dir[i] == DirOpen && (Bidi)classes[i] == Bidi.Separator && IsNumber(dir[i - 1]) && (Bidi)classes[i + 1] == Bidi.Number)
                dir[i] = dir[i - 1];
        }
        for (var i = 0; i < n; i++)
        {
            if (dir[i] != DirOpen || (Bidi)classes[i] != Bidi.Terminator) continue;
            var k = i;
            while (k < n && dir[k] == DirOpen && (Bidi)classes[k] == Bidi.Terminator) k++;
            var number = k < n && IsNumber(dir[k]) ? dir[k] : i > 0 && IsNumber(dir[i - 1]) ? dir[i - 1] : (byte)0;
            if (number != 0) dir[i..k].Fill(number);
            i = k - 1;
        }
        // Neutrals take the direction around them when both sides agree, else the paragraph's.
        var embedding = rtl ? DirR : DirL;
        for (var i = 0; i < n; i++)
        {
            if (dir[i] != DirOpen) continue;
            var k = i;
            while (k < n && dir[k] == DirOpen) k++;
            var before = i > 0 ? Side(dir[i - 1]) : embedding;
            var after = k < n ? Side(dir[k]) : embedding;
            dir[i..k].Fill(before == after ? before : embedding);
            i = k - 1;
        }
        var strongLevel = rtl ? (byte)2 : (byte)0;
        for (var i = 0; i < n; i++)
        {
            levels[i] = dir[i] switch
            {
                DirR => 1,
                DirN => 2,
                _ => strongLevel,
            };
        }
        // Spaces at the end of the line go to the paragraph's level.
        for (var i = n - 1; i >= 0 && (Bidi)classes[i] == Bidi.Space; i--) levels[i] = rtl ? (byte)1 : (byte)0;
        return true;
    }

    private static bool IsNumber(byte d) => d is DirN or DirNL;

    // Numbers count as right to left for the neutrals around them, unless they read as left to right.
    private static byte Side(byte d) => d switch
    {
        DirN => DirR,
        DirNL => DirL,
        _ => d,
    };

    private static void ReverseRuns(Span<char> line, Span<byte> levels)
    {
        byte max = 0;
        foreach (var l in levels) max = System.Math.Max(max, l);
        // Mirrored pairs face the other way inside right-to-left runs.
        for (var i = 0; i < line.Length; i++)
        {
            if ((levels[i] & 1) == 1) line[i] = Mirror(line[i]);
        }
        for (int level = max; level >= 1; level--)
        {
            var i = 0;
            while (i < line.Length)
            {
                if (levels[i] < level) { i++; continue; }
                var k = i;
                while (k < line.Length && levels[k] >= level) k++;
                line[i..k].Reverse();
                levels[i..k].Reverse();
                i = k;
            }
        }
        // Marks reversed with a right-to-left run now stand before their letter: put them back after it, where
        // a left-to-right layout draws a mark (over the glyph before it).
        for (var i = 0; i < line.Length; i++)
        {
            if ((levels[i] & 1) == 0 || !IsMark(line[i])) continue;
            var k = i;
            while (k < line.Length && (levels[k] & 1) == 1 && IsMark(line[k])) k++;
            if (k < line.Length && (levels[k] & 1) == 1)
            {
                var letter = line[k];
                line[i..k].CopyTo(line[(i + 1)..(k + 1)]);
                line[i] = letter;
            }
            i = k;
        }
        // Surrogate pairs reversed with their run are put back in order.
        for (var i = 0; i + 1 < line.Length; i++)
        {
            if (char.IsLowSurrogate(line[i]) && char.IsHighSurrogate(line[i + 1]))
            {
                (line[i], line[i + 1]) = (line[i + 1], line[i]);
                i++;
            }
        }
    }

    private static bool IsMark(char c) =>
        c >= '\u0300' && char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        _ => c,
    };
}
