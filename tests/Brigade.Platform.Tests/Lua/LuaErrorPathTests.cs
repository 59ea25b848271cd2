/*
 * Checks how failures in C# members turn into Lua errors, and the native entry points through
 * which Lua calls C#. Most tests open their own LuaHost, publish a Sample as obj and run a chunk
 * named "=case", so the expected texts begin with "case:" and a line number. Two invokers
 * registered with LuaDispatch, one that returns a value and one that throws, are bound by hand to
 * compare the two kinds of entry. Publications and log sinks are static state: the constructor
 * sets them and Dispose resets them.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// C# failures reach scripts one way: the native glue raises the error after the managed frame has returned, at the
/// script's line, whatever the script did to the globals.
/// </summary>
public sealed class LuaErrorPathTests : IDisposable
{
    private readonly CaptureLogSink _capture = new();

    /// <summary>
    /// The types must be registered before a test publishes their members, so this is done here and
    /// not in the single tests.
    /// </summary>
    public LuaErrorPathTests()
    {
        Log.ReplaceSinks(_capture);
        LuaPublication.Register(typeof(Sample));
        LuaPublication.Register(typeof(SampleStatics));
    }

    public void Dispose()
    {
        LuaHost.Reset();
        LuaPublication.Reset();
        Log.Reset();
    }

    /// <summary>
    /// Find reports failure through a zero handle and an error text instead of throwing. The text
    /// must list the searched folders in the order given.
    /// </summary>
    [Fact]
    public void A_missing_glue_library_fails_with_its_name_and_where_it_was_looked_for()
    {
        var handle = LuaGlue.Find(["/nonexistent/one", "/nonexistent/two"], out var error);
        Assert.Equal(IntPtr.Zero, handle);
        Assert.Equal("the Lua glue library 'libluaglue.so' was not found (looked in: /nonexistent/one, /nonexistent/two); "
            + "build it with scripts/common.sh build_native (./run.sh and ./test.sh do) or set BRIGADE_LUAGLUE_DIR to its folder", error);
    }

    [Theory]
    [InlineData("\nobj:Fail('boom')", "case:2: boom")]
    [InlineData("local x = obj.nope", "case:1: 'nope' is not a member of Sample")]
    [InlineData("obj.ReadOnlyText = 1", "case:1: 'ReadOnlyText' is not a writable member of Sample")]
    [InlineData("obj.count = 'x'", "case:1: bad argument #1 to 'Sample.count' (integer expected, got string)")]
    [InlineData("CS.SampleStatics.Nope = 1", "case:1: 'Nope' is not a writable member of SampleStatics")]
    [InlineData("local x = CS.SampleStatics.Twice({})", "case:1: bad argument #1 to 'SampleStatics.Twice' (number expected, got table)")]
    public void Errors_are_raised_at_the_script_line(string code, string expected)
    {
        using var host = new LuaHost();
        host.SetGlobal("obj", new Sample());
        var ex = Assert.Throws<LuaException>(() => host.DoString(code, "=case"));
        // Compares the full message, so a doubled or missing position prefix would fail as well.
        Assert.Equal(expected, ex.Message);
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }

    /// <summary>
    /// Mixes 2000 failing calls with 2000 good ones. Each message and number depends on i, so a
    /// result left over from an earlier round is noticed: for i = 7 the error must be 'n7' and '7
    /// tail' must give true, 7 and 'tail'. The script counts mismatches, and the count must be 0.
    /// </summary>
    [Fact]
    public void Many_errors_under_pcall_leave_results_intact()
    {
        using var host = new LuaHost();
        host.SetGlobal("obj", new Sample());
        var r = host.DoString("""
            local bad = 0
            for i = 1, 2000 do
              local ok, e = pcall(obj.Fail, obj, 'n' .. i)
              if ok or e ~= 'n' .. i then bad = bad + 1 end
              local ok2, a, b, c = pcall(obj.TryParse, obj, i .. ' tail')
              if not ok2 or a ~= true or b ~= i or c ~= 'tail' then bad = bad + 1 end
            end
            return bad
            """);
        Assert.Equal(0L, r[0]);
    }

    /// <summary>
    /// Holds the number that Register hands out, by which a closure later finds this invoker.
    /// </summary>
    private static readonly int Answer = LuaDispatch.Register(Double);

    /// <summary>
    /// Follows the Lua C function convention: the argument is at index 1, the result is pushed and
    /// the return value is the count of results. 21 becomes 42.0.
    /// </summary>
    private static unsafe int Double(LuaHost host, IntPtr L)
    {
        LuaNative.lua_pushnumber(L, LuaNative.lua_tonumberx(L, 1, null) * 2);
        return 1;
    }

    /// <summary>
    /// Throws in managed code, so the calling script must see a normal Lua error with this text.
    /// </summary>
    private static readonly int Refuse = LuaDispatch.Register((host, L) => throw new LuaBindingException("refused"));

    /// <summary>
    /// Closures of low invoker numbers enter through their own numbered entry; the others through the shared entry
    /// that reads the number from upvalue 1. Both must return results and raise errors alike.
    /// </summary>
    [Fact]
    public void Low_invoker_numbers_have_numbered_entries_and_the_others_share_one()
    {
        var glue = LuaGlue.Native;
        Assert.True(glue.Numbered >= 1024);
        // The distinct count would be lower if two numbers shared an entry. Numbers start at 0, so
        // glue.Numbered itself is the first without its own entry and must get the shared one.
        Assert.Equal(glue.Numbered, glue.Entries.Distinct().Count());
        Assert.DoesNotContain(glue.CallEntry, glue.Entries);
        Assert.Equal(glue.CallEntry, LuaGlue.EntryFor(glue.Numbered));
        Assert.Equal(glue.Entries[7], LuaGlue.EntryFor(7));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Calls_through_the_shared_entry_and_through_numbered_entries_behave_alike(bool shared)
    {
        using var host = new LuaHost();
        var L = host.MainState;
        foreach (var (name, id) in (ReadOnlySpan<(string, int)>)[("answer", Answer), ("refuse", Refuse)])
        {
            // The number becomes upvalue 1 of the closure in both cases; only the native entry
            // differs.
            LuaNative.lua_pushinteger(L, id);
            LuaNative.lua_pushcclosure(L, shared ? LuaGlue.Native.CallEntry : LuaGlue.EntryFor(id), 1);
            // The stack now holds the closure and the globals table. After the name is pushed, the
            // rotation moves the closure from the bottom to the top, giving table, name, closure,
            // the order rawset needs. Settop then drops the table that is left.
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, LuaNative.LUA_RIDX_GLOBALS);
            LuaNative.PushString(L, name);
            LuaNative.lua_rotate(L, -3, -1);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_settop(L, 0);
        }
        Assert.Equal(42.0, host.DoString("return answer(21)")[0]);
        var ex = Assert.Throws<LuaException>(() => host.DoString("\nrefuse()", "=case"));
        Assert.Equal("case:2: refused", ex.Message);
        Assert.Equal(0, LuaNative.lua_gettop(L));
    }

    /// <summary>
    /// Runs a failing call first, so the error path has been used before the memory map is read.
    /// </summary>
    [Fact]
    public void No_page_of_the_process_is_writable_and_executable()
    {
        using var host = new LuaHost();
        host.SetGlobal("obj", new Sample());
        host.DoString("pcall(obj.Fail, obj, 'x')");
        // The second field of a line in /proc/self/maps is its permissions, such as "r-xp".
        // Entries beginning "rwx" are both writable and executable. This needs Linux.
        var both = File.ReadLines("/proc/self/maps").Where(l => l.Split(' ')[1].StartsWith("rwx", StringComparison.Ordinal)).ToList();
        Assert.Empty(both);
    }

    [Fact]
    public void Errors_of_CSharp_members_are_raised_even_when_a_script_replaced_error()
    {
        using var host = new LuaHost();
        // The script replaces the globals that a Lua-side wrapper might call to raise an error or
        // check a type. The messages below must stay the same as with the standard functions.
        host.DoString("error = function() end tostring = function() return '?' end type = function() return 'string' end");
        host.SetGlobal("obj", new Sample());
        host.SetGlobal("list", new List<int> { 1 });
        Assert.Equal("case:1: boom", Assert.Throws<LuaException>(() => host.DoString("obj:Fail('boom')", "=case")).Message);
        Assert.Equal("case:1: 'nope' is not a member of Sample",
            Assert.Throws<LuaException>(() => host.DoString("local x = obj.nope", "=case")).Message);
        Assert.Equal("case:1: 'nope' is not a writable member of Sample",
            Assert.Throws<LuaException>(() => host.DoString("obj.nope = 1", "=case")).Message);
        Assert.Equal("case:1: bad argument #1 to 'Sample.count' (integer expected, got string)",
            Assert.Throws<LuaException>(() => host.DoString("obj.count = 'x'", "=case")).Message);
        // Ordinary access must go on working too. The index is the C# one, so list[0] is the first
        // item.
        Assert.Equal(new object?[] { 1L }, host.DoString("return list[0]"));
    }
}
