namespace Brigade.Shell.Tests.RtlText;

public sealed class PersianFixerTests
{
    private static string Codes(string? s) => s == null ? "null" : string.Concat(s.Select(c => c < 128 ? c.ToString() : "<" + ((int)c).ToString("X4") + ">"));

    // Logical Persian in, what is drawn out (left to right), as code points.
    [Theory]
    [InlineData("\u06A9\u062A\u0627\u0628", "<0628><FE8E><FE98><FEDB>")]      // ketab: initial keheh stays the shaper's kaf form
    [InlineData("\u06A9", "<06A9>")]                                           // keheh alone: keheh again
    [InlineData("\u06CC", "<06CC>")]                                           // Persian yeh alone: Persian yeh again
    [InlineData("\u06CC\u06A9", "<FB8F><FEF3>")]                               // yek: final kaf becomes keheh's final form
    [InlineData("\u062E\u0648\u0628\u06CC", "<FBFD><FE91><FEEE><FEA7>")]      // khubi: final yeh without the Arabic dots
    [InlineData("\u0645\u06CC\u0632", "<FEB0><FEF4><FEE3>")]                   // miz: medial yeh stays
    [InlineData("\u0622\u0628", "<0628><0622>")]                               // ab: alef with madda alone
    [InlineData("\u0628\u0622", "<FE82><FE91>")]                               // alef with madda joined
    [InlineData("\u0633\u0644\u0627\u0645", "<0645><FEFC><FEB3>")]            // salam: lam-alef
    [InlineData("\u0628\u062F\u0646", "<0646><FEAA><FE91>")]                   // a non-joining dal breaks the word
    [InlineData("\u067E\u062F\u0631", "<0631><FEAA><FB58>")]                   // pe
    [InlineData("\u06AF\u0644", "<FEDE><FB94>")]                               // gaf
    [InlineData("\u0647\u0645\u0647", "<FEEA><FEE4><FEEB>")]                   // heh: initial, medial, final
    [InlineData("\u0633\u0644\u0627\u0645 World", "World <0645><FEFC><FEB3>")]
    [InlineData("\u0633\u06A9\u0647 5", "<06F5> <FEEA><FEDC><FEB3>")]
    [InlineData("\u0633\u0644\u0627\u0645\n\u062F\u0648", "<0645><FEFC><FEB3>\n<0648><062F>")]
    public void Known_words_shape_as_Persian_writes_them(string input, string expected)
    {
        Assert.Equal(expected, Codes(PersianFixerExtension.FixPersian(input, true)));
    }

    [Theory]
    [InlineData(true, "<06F1><06F2><06F3> <062F><FEAA><FECB>")]
    [InlineData(false, "123 <062F><FEAA><FECB>")]
    public void Digits_turn_Eastern_only_when_asked(bool transNum, string expected)
    {
        Assert.Equal(expected, Codes(PersianFixerExtension.FixPersian("\u0639\u062F\u062F 123", transNum)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nothing_is_returned_unchanged(string? input)
    {
        Assert.Same(input, PersianFixerExtension.FixPersian(input, true));
    }

    [Fact]
    public void Scripts_call_it_through_CS()
    {
        using var lua = new LuaHost();
        var shaped = (string)lua.DoString("return CS.PersianFixerExtension.FixPersian('\u06CC\u06A9', false)")[0]!;
        Assert.Equal("<FB8F><FEF3>", Codes(shaped));
    }
}
