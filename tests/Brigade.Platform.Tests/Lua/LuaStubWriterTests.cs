/*
 * Checks the text that LuaStubWriter generates from C# types. The theory looks for expected
 * fragments in one text, built once from the sample types and shared by its rows. The two facts
 * generate their own smaller texts to check what must be left out, and one of them also runs the
 * shared text as Lua on the host from LuaTestBase.
 */
namespace Brigade.Platform.Tests.Lua;

public sealed class LuaStubWriterTests : LuaTestBase
{
    private static readonly string Stubs = LuaStubWriter.Write(
    [
        new("Sample", typeof(Sample)),
        new("SampleStatics", typeof(SampleStatics)),
        new("SampleVec", typeof(SampleVec)),
        new("SampleKind", typeof(SampleKind)),
        new("SampleNode", typeof(SampleNode)),
        new("SampleBytes", typeof(SampleBytes)),
    ]);

    /// <summary>
    /// Rows holding several lines tie annotations to the function right below them, so they also
    /// fix the order: a bool method with two out parameters returns the boolean first, then the out
    /// values.
    /// </summary>
    [Theory]
    [InlineData("---@field Sample CS.Sample")]
    [InlineData("---@class CS.Sample")]
    [InlineData("---@field count integer")]
    [InlineData("---@field ReadOnlyText string read-only")]
    [InlineData("---@field node CS.SampleNode")]
    [InlineData("---@field onChanged fun(obj: integer)")]
    [InlineData("---@param b? integer default: 10")]
    [InlineData("function c_CS_Sample:Add(a, b) end")]
    [InlineData("---@overload fun(self, s: string): string")]
    [InlineData("---@return boolean\n---@return integer\n---@return string\nfunction c_CS_Sample:TryParse(text) end")]
    [InlineData("---@param ... integer\n---@return integer\nfunction c_CS_Sample:Sum(...) end")]
    [InlineData("function c_CS_SampleStatics.Twice(x) end")]
    [InlineData("---@field Greeting string")]
    [InlineData("---@enum CS.SampleKind")]
    [InlineData("    Customer = 5,")]
    [InlineData("---@overload fun(x: number, y: number): CS.SampleVec")]
    [InlineData("---@operator add(CS.SampleVec): CS.SampleVec")]
    [InlineData("---@operator mul(number): CS.SampleVec")]
    [InlineData("---@field Body string")]
    [InlineData("---@field data string")]
    [InlineData("---@param b string\n---@return string\nfunction c_CS_SampleBytes.Echo(b) end")]
    [InlineData("---@overload fun(self, b: string): string")]
    public void Stubs_describe_what_the_binding_exposes(string expected)
    {
        // Carriage returns are dropped on both sides so that multi-line fragments match whatever
        // line ending the writer or the checkout uses.
        Assert.Contains(expected.Replace("\r", ""), Stubs.Replace("\r", ""));
    }

    [Fact]
    public void Stubs_are_valid_Lua_and_leave_hidden_members_out()
    {
        Host.DoString(Stubs, "=stubs");
        var marked = LuaStubWriter.Write([new("MarkedSample", typeof(MarkedSample))]);
        // The visible member is looked for first, because empty output would pass the absence
        // check below.
        Assert.Contains("Three", marked);
        Assert.DoesNotContain("Hidden", marked);
    }

    [Fact]
    public void Stubs_show_types_as_tokens_and_leave_the_unpublished_surface_out()
    {
        var stubs = LuaStubWriter.Write([new("SampleReflection", typeof(SampleReflection))]).Replace("\r", "");
        Assert.Contains("---@field kind CS.Type read-only", stubs);
        Assert.Contains("---@param type CS.Type\n---@return string\nfunction c_CS_SampleReflection:NameOf(type) end", stubs);
        Assert.Contains("---@field name string read-only", stubs);
        // A name could appear as an instance method, a static function or a field, hence three
        // checks. The closing parenthesis or space keeps a longer name with the same start from
        // matching.
        foreach (var absent in (string[])["method", "home", "Load", "Start", "Open", "GetType"])
        {
            Assert.DoesNotContain($"SampleReflection:{absent}(", stubs);
            Assert.DoesNotContain($"SampleReflection.{absent}(", stubs);
            Assert.DoesNotContain($"---@field {absent} ", stubs);
        }
    }
}
