/*
 * Exercises LuaExtension from the Lua side: converting tables to a Hashtable and calling the
 * helpers from scripts under CS. Every test gets a LuaHost of its own, and Table runs a piece of
 * Lua in it to obtain a live table reference. The reference belongs to that host, so it must be
 * used before Dispose closes the host. Dispose also resets the log.
 */
using System.Collections;
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

public sealed class LuaExtensionFromLuaTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        Log.Reset();
    }

    private LuaTableRef Table(string constructor) => (LuaTableRef)_lua.DoString("return " + constructor)[0]!;

    [Fact]
    public void Every_key_arrives_with_its_value()
    {
        var hash = LuaExtension.LuaTableToHashTable(Table("{ 'a', 'b', name = 'chef', [2.5] = true, [false] = 7 }"));
        Assert.Equal(5, hash.Count);
        // Lua integers arrive as long, so the key must be written 1L: a boxed int 1 is not equal
        // to a boxed long 1 and would find nothing. Fractions arrive as double, and false is a
        // valid key.
        Assert.Equal("a", hash[1L]);
        Assert.Equal("b", hash[2L]);
        Assert.Equal("chef", hash["name"]);
        Assert.Equal(true, hash[2.5]);
        Assert.Equal(7L, hash[false]);
    }

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{ x = 1, y = 2 }", 2)]
    [InlineData("{ 10, 20, 30, extra = 'e' }", 4)]
    public void Counts_match_the_table(string constructor, int count)
    {
        Assert.Equal(count, LuaExtension.LuaTableToHashTable(Table(constructor)).Count);
    }

    /// <summary>
    /// Alternates between hosts: the first, then another, then the first again. A walker kept from
    /// the wrong host would fail at the second or third conversion.
    /// </summary>
    [Fact]
    public void Tables_of_the_same_host_share_one_walker_and_each_host_gets_its_own()
    {
        Assert.Single(LuaExtension.LuaTableToHashTable(Table("{ k = 'v' }")));
        using var other = new LuaHost();
        var hash = LuaExtension.LuaTableToHashTable((LuaTableRef)other.DoString("return { 'only' }")[0]!);
        Assert.Equal("only", hash[1L]);
        Assert.Equal(2, LuaExtension.LuaTableToHashTable(Table("{ 1, 2 }")).Count);
    }

    [Fact]
    public void Is_callable_from_Lua_through_the_published_class()
    {
        // Publishes the class before the chunk runs, since the script reaches it by name through
        // CS.
        LuaPublication.Register(typeof(LuaExtension));
        var count = _lua.DoString("local h = CS.LuaExtension.LuaTableToHashTable({ 1, 2, three = 3 }) return h.Count")[0];
        Assert.Equal(3L, Convert.ToInt64(count));
    }

    /// <summary>
    /// Expected integers are long because that is how Lua integers come back. For the version, 2 *
    /// 1000000 + 10 * 1000 + 0 gives 2010000.
    /// </summary>
    [Theory]
    [InlineData("return CS.LuaExtension.ParseIdentifier('2.10.0')", 2010000L)]
    [InlineData("return CS.LuaExtension.SubUtfString('abc', 5)", "")]
    [InlineData("return CS.LuaExtension.SubUtfString('abc', 2)", "ab")]
    [InlineData("return CS.LuaExtension.QuereyAPPInfo('SupportUnLoadAB')", "YES")]
    [InlineData("return CS.LuaExtension.CreateArrayInstance(CS.typeof(CS.Vector3), 3).Length", 3L)]
    [InlineData("return CS.LuaExtension.Atan2(0, 1) > 1.5707", true)]
    public void Scripts_reach_the_helpers_under_CS(string chunk, object expected)
    {
        Assert.Equal(expected, _lua.DoString(chunk)[0]);
    }

    [Theory]
    [InlineData("1.2")]
    [InlineData("1.a.3")]
    public void Input_a_helper_cannot_parse_is_an_error_the_script_can_catch(string version)
    {
        // Passes the function itself to pcall, so the .NET exception is raised inside the
        // protected call and becomes false plus a message that quotes the input.
        var results = _lua.DoString($"return pcall(CS.LuaExtension.ParseIdentifier, '{version}')");
        Assert.Equal(false, results[0]);
        Assert.Contains(version, (string)results[1]!);
    }
}
