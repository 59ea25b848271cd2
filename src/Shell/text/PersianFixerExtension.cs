using System.Buffers;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Shapes one Persian (or Arabic) string for drawing: Persian yeh and keheh go to the shaper as their Arabic
/// twins, which it knows, and come back in the forms Persian writes (no dots under a final yeh, keheh for kaf).
/// </summary>
[LuaCallable]
public static class PersianFixerExtension
{
    private const int StackChars = 256;

    /// <summary>
    /// The text with every letter in its joined form and each line in display order; with
    /// <paramref name="transNum"/>, digits as Eastern Arabic digits. Null or empty is returned unchanged.
    /// </summary>
    public static string? FixPersian(this string? str, bool transNum)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var n = str.Length;
        char[]? rented = null;
        var buffer = n <= StackChars ? stackalloc char[2 * n] : (rented = ArrayPool<char>.Shared.Rent(2 * n)).AsSpan(0, 2 * n);
        try
        {
            var input = buffer[..n];
            var output = buffer[n..];
            for (var i = 0; i < n; i++)
            {
                var c = str[i];
                input[i] = c switch
                {
                    '\u06CC' => '\u064A', // Persian yeh → Arabic yeh
                    '\u06A9' => '\u0643', // keheh → Arabic kaf
                    _ => c,
                };
            }
            var length = ArabicShaper.Shape(input, output, showDiacritics: false, easternDigits: transNum, isolatedAlefMaddaAsHamzaForm: true);
            var shaped = output[..length];
            for (var i = 0; i < shaped.Length; i++)
            {
                shaped[i] = shaped[i] switch
                {
                    '\uFE83' => '\u0622', // the shaper's isolated alef with madda
                    '\u0643' => '\u06A9', // kaf in its base form → keheh
                    '\uFEDA' => '\uFB8F', // kaf final → keheh final
                    '\uFEF2' => '\uFBFD', // yeh final → Persian yeh final
                    '\u064A' => '\u06CC', // yeh in its base form → Persian yeh
                    var c => c,
                };
            }
            return new string(shaped);
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }
}
