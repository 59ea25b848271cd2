/*
 * Tests the LuaExtension helpers that depend on their arguments alone, so no host or app is set up
 * and the tests can run in any order. They fix the choices a caller could easily get wrong: how
 * version parts are weighted, which unit a string length counts, the argument order of Atan2 and
 * the exact type of a created array.
 */
using Brigade.Shell;

namespace Brigade.Shell.Tests.Engine;

public class LuaExtensionPureTests
{
    /// <summary>
    /// Each part has room for three digits: 1.12.3 gives 1 * 1000000 + 12 * 1000 + 3 = 1012003. A
    /// fourth part is ignored, and 2147.483.647 lands exactly on the largest int.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1002003)]
    [InlineData("1.12.3", 1012003)]
    [InlineData("2.0.10", 2000010)]
    [InlineData("2.10.0", 2010000)]
    [InlineData("1.2.3.4", 1002003)]
    [InlineData("0.0.0", 0)]
    [InlineData("2147.483.647", 2147483647)]
    public void ParseIdentifier_combines_the_first_three_numbers(string version, int expected)
    {
        Assert.Equal(expected, LuaExtension.ParseIdentifier(version));
    }

    [Theory]
    [InlineData("1.2")]
    [InlineData("3")]
    [InlineData("")]
    [InlineData("1.x.3")]
    [InlineData("1..3")]
    [InlineData("1.2.3beta")]
    [InlineData("2148.0.0")]
    public void ParseIdentifier_refuses_what_is_not_a_dotted_version(string version)
    {
        var ex = Assert.Throws<FormatException>(() => LuaExtension.ParseIdentifier(version));
        Assert.Contains(version, ex.Message);
    }

    /// <summary>
    /// A string shorter than the requested length gives an empty result, not the whole string:
    /// "abc" with 5 gives nothing, with 3 gives "abc".
    /// </summary>
    [Theory]
    [InlineData("abc", 5, "")]
    [InlineData("abc", 3, "abc")]
    [InlineData("abc", 0, "")]
    [InlineData("abcdef", 2, "ab")]
    [InlineData("", 0, "")]
    [InlineData("héllo", 2, "hé")]
    // A character outside the basic plane is two code units; the length counts units, not characters.
    [InlineData("😀x", 2, "😀")]
    [InlineData("😀", 2, "😀")]
    [InlineData("😀", 3, "")]
    public void SubUtfString_counts_code_units_and_gives_nothing_when_too_short(string s, int length, string expected)
    {
        Assert.Equal(expected, LuaExtension.SubUtfString(s, length));
    }

    [Theory]
    [InlineData(0f, 1f, 1.5707963705062866)]   // π/2 after single-precision rounding
    [InlineData(-1f, 0f, 3.1415927410125732)]  // π, not −π
    [InlineData(1f, 0f, 0.0)]
    [InlineData(0f, -1f, -1.5707963705062866)]
    [InlineData(1f, 1f, 0.78539818525314331)]
    public void Atan2_takes_x_first_and_answers_in_single_precision(float x, float y, double expected)
    {
        // Math.Atan2 takes y first, here x comes first, so (0, 1) is a quarter turn. Twelve
        // decimals are enough to tell a float result from a double one, as the two values of π/2
        // already differ in the eighth.
        Assert.Equal(expected, LuaExtension.Atan2(x, y), 12);
    }

    [Fact]
    public void CreateArrayInstance_makes_default_elements_of_the_type()
    {
        // IsType demands the exact type, so an object[] filled with zeros would not pass.
        var ints = Assert.IsType<int[]>(LuaExtension.CreateArrayInstance(typeof(int), 3));
        Assert.Equal(new[] { 0, 0, 0 }, ints);
        var strings = Assert.IsType<string[]>(LuaExtension.CreateArrayInstance(typeof(string), 2));
        Assert.All(strings, Assert.Null);
    }
}
