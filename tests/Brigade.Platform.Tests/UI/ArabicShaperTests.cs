namespace Brigade.Platform.Tests.UI;

public sealed class ArabicShaperTests
{
    // Non-ASCII characters as <XXXX>, so expectations read as code points.
    private static string Codes(string s) => string.Concat(s.Select(c => c < 128 ? c.ToString() : "<" + ((int)c).ToString("X4") + ">"));

    // Logical input, expected display-order output (code points, base letters where a letter stands alone).
    [Theory]
    [InlineData("\u0628", "<0628>")]                                  // beh alone keeps its base code
    [InlineData("\u0628\u0628", "<FE90><FE91>")]                       // initial + final, shown right to left
    [InlineData("\u0628\u0646\u062A", "<FE96><FEE8><FE91>")]            // initial, medial, final
    [InlineData("\u0628\u062F\u0646", "<0646><FEAA><FE91>")]            // dal joins only backwards: the noon after it stands alone
    [InlineData("\u062F\u0648", "<0648><062F>")]                       // two right-joining letters never join
    [InlineData("\u0644\u0627", "<FEFB>")]                            // lam-alef ligature
    [InlineData("\u0628\u0644\u0627", "<FEFC><FE91>")]                 // lam-alef joined to the letter before it
    [InlineData("\u0633\u0644\u0627\u0645", "<0645><FEFC><FEB3>")]      // salam: nothing joins to the ligature's alef
    [InlineData("\u0628\u064E\u0628", "<FE90><FE91>")]                 // a fatha neither shows nor breaks the join
    [InlineData("\u0628\u0640\u0628", "<FE90><0640><FE91>")]            // tatweel joins both sides
    [InlineData("\u0628\u200C\u0628", "<0628><200C><0628>")]            // zero-width non-joiner breaks the join
    [InlineData("\u067E\u062F\u0631", "<0631><FEAA><FB58>")]            // Persian pe from the Forms-A block
    [InlineData("\u06AF\u0644", "<FEDE><FB94>")]                       // gaf
    public void Letters_take_their_contextual_forms(string input, string expected)
    {
        Assert.Equal(expected, Codes(ArabicShaper.Shape(input)));
    }

    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645 World", "World <0645><FEFC><FEB3>")]
    [InlineData("Hi \u0633\u0644\u0627\u0645", "Hi <0645><FEFC><FEB3>")]
    [InlineData("\u0639\u062F\u062F 123", "123 <062F><FEAA><FECB>")]
    [InlineData("(\u0628\u0628)", "(<FE90><FE91>)")]
    [InlineData("\u0628\u0628 12.5%", "12.5% <FE90><FE91>")]
    [InlineData("plain text, no change", "plain text, no change")]
    public void Each_line_comes_out_in_left_to_right_display_order(string input, string expected)
    {
        Assert.Equal(expected, Codes(ArabicShaper.Shape(input)));
    }

    [Fact]
    public void Lines_are_shaped_one_by_one_and_keep_their_order()
    {
        Assert.Equal("<FE90><FE91>\n<0648><062F>\n\nabc", Codes(ArabicShaper.Shape("\u0628\u0628\n\u062F\u0648\n\nabc")));
    }

    [Fact]
    public void Digits_become_Eastern_Arabic_when_asked_and_keep_their_order()
    {
        Assert.Equal("<06F1><06F2><06F3> <062F><FEAA><FECB>", Codes(ArabicShaper.Shape("\u0639\u062F\u062F 123", easternDigits: true)));
        Assert.Equal("2024", ArabicShaper.Shape("2024"));
    }

    [Fact]
    public void Diacritics_are_kept_when_asked()
    {
        // Each mark follows its letter in display order, where a left-to-right layout draws it over the letter.
        Assert.Equal("<FE90><064F><FE91><064E>", Codes(ArabicShaper.Shape("\u0628\u064E\u0628\u064F", showDiacritics: true)));
    }

    [Theory]
    [InlineData(false, "<0622>")]
    [InlineData(true, "<FE83>")]
    public void An_alef_with_madda_on_its_own_is_the_base_letter_or_the_code_a_caller_asked_for(bool asHamzaForm, string expected)
    {
        Assert.Equal(expected, Codes(ArabicShaper.Shape("\u0622", isolatedAlefMaddaAsHamzaForm: asHamzaForm)));
        // Alef with hamza alone stays itself either way.
        Assert.Equal("<0623>", Codes(ArabicShaper.Shape("\u0623", isolatedAlefMaddaAsHamzaForm: asHamzaForm)));
    }

    [Fact]
    public void The_span_form_writes_no_more_than_the_input_and_long_lines_work()
    {
        var input = string.Concat(Enumerable.Repeat("\u0633\u0644\u0627\u0645 ", 300));
        var output = new char[input.Length];
        var n = ArabicShaper.Shape(input, output, false, false);
        Assert.True(n < input.Length);
        Assert.Equal(ArabicShaper.Shape(input), new string(output, 0, n));
        Assert.Throws<ArgumentException>(() => ArabicShaper.Shape("abc", new char[2], false, false));
    }
}
