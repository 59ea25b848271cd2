/*
 * Checks how scripts subscribe Lua functions to C# events, and what they are told when they name
 * something they cannot use. Subscribing goes through add_ and remove_ members, called with a
 * colon on an instance and with a dot on a type under CS. Raise and Announce return a number that
 * the tests compare with the handlers expected to be attached. Several tests open a LuaHost of
 * their own, so that it can be closed in the middle of a test while the events live on. The last
 * test checks that the generated stubs describe the same members.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// C# events from scripts: add_/remove_ with Lua functions, undone when the host closes; events and generic
/// methods named directly are clear errors. Native and Lua-wrapped lookups alike.
/// </summary>
public sealed class LuaEventTests : LuaTestBase
{
    public LuaEventTests() => LuaPublication.Register(typeof(SampleEvents));

    /// <summary>
    /// The Announced event is static and outlives a test, so it is cleared here; otherwise handlers
    /// could carry over into the next one.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        SampleEvents.Reset();
    }

    [Fact]
    public void Lua_functions_are_added_to_and_removed_from_instance_events()
    {
        using var host = new LuaHost();
        var obj = new SampleEvents();
        host.SetGlobal("obj", obj);
        // Raise(3) reaches both handlers and logs 3 and -3. After h is removed, Raise(4) reaches
        // the unnamed one alone and logs -4, so the counts are 2 and 1. Removal works only if h
        // leads to the same C# delegate as when it was added.
        var r = host.DoString("""
            log = {}
            local function h(v) log[#log + 1] = v end
            obj:add_Changed(h)
            obj:add_Changed(function(v) log[#log + 1] = -v end)
            local n1 = obj:Raise(3)
            obj:remove_Changed(h)
            local n2 = obj:Raise(4)
            obj:remove_Changed(h) -- no longer there: nothing happens, as in C#
            return n1, n2, table.concat(log, ' ')
            """, "=case");
        Assert.Equal(new object?[] { 2L, 1L, "3 -3 -4" }, r);
        // The unnamed handler is still attached after the chunk has ended, so raising from C#
        // finds one.
        Assert.Equal(1, obj.Raise(5));
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }

    [Fact]
    public void Lua_functions_are_added_to_and_removed_from_static_events()
    {
        using var host = new LuaHost();
        // listen is global so that the second chunk can pass the same function to
        // remove_Announced. The text "closed" must then not reach the heard table.
        host.DoString("""
            heard = {}
            function listen(text) heard[#heard + 1] = text end
            CS.SampleEvents.add_Announced(listen)
            """, "=case");
        Assert.Equal(1, SampleEvents.Announce("open"));
        host.DoString("CS.SampleEvents.remove_Announced(listen)", "=case");
        Assert.Equal(0, SampleEvents.Announce("closed"));
        Assert.Equal(new object?[] { 1L, "open" }, host.DoString("return #heard, heard[1]"));
    }

    [Fact]
    public void Closing_the_host_removes_the_handlers_its_scripts_left()
    {
        var obj = new SampleEvents();
        var kept = 0;
        // Kept in a variable because the same delegate is needed to unsubscribe at the end.
        Action<string> csharp = _ => kept++;
        SampleEvents.Announced += csharp;
        obj.Changed += _ => kept++;
        var host = new LuaHost();
        host.SetGlobal("obj", obj);
        host.DoString("""
            local f = function() end
            CS.SampleEvents.add_Announced(f)
            CS.SampleEvents.add_Announced(f)
            obj:add_Changed(function() end)
            """);
        // One C# handler plus f, which was added twice, makes three. Closing must therefore undo
        // both additions, not just one per function.
        Assert.Equal(3, SampleEvents.Announce("x"));

        host.Dispose();

        // Only the C# handlers are left; raising the events no longer reaches the closed host.
        Assert.Equal(1, SampleEvents.Announce("y"));
        Assert.Equal(1, obj.Raise(1));
        // The C# handlers ran for "x", for "y" and for Raise(1), which makes 3, so closing the
        // host did not touch them.
        Assert.Equal(3, kept);
        SampleEvents.Announced -= csharp;
    }

    /// <summary>
    /// The hint in the message follows the kind of event: obj:add_ for instance events and
    /// CS.SampleEvents.add_ for static ones. Adjusting gets no hint, as its handler has ref or out
    /// parameters. The argument number leaves out self, so fn is #1 in both call styles.
    /// </summary>
    [Theory]
    [InlineData("local x = obj.Changed", "case:1: 'Changed' is an event of SampleEvents: subscribe with obj:add_Changed(fn), unsubscribe with obj:remove_Changed(fn)")]
    [InlineData("obj.Changed = function() end", "case:1: 'Changed' is an event of SampleEvents: subscribe with obj:add_Changed(fn), unsubscribe with obj:remove_Changed(fn)")]
    [InlineData("local x = CS.SampleEvents.Announced", "case:1: 'Announced' is an event of SampleEvents: subscribe with CS.SampleEvents.add_Announced(fn), unsubscribe with CS.SampleEvents.remove_Announced(fn)")]
    [InlineData("local x = obj.Adjusting", "case:1: 'Adjusting' is an event of SampleEvents that scripts cannot subscribe to: its handler type SampleRefHandler has ref or out parameters, which a Lua function cannot fill")]
    [InlineData("obj:add_Changed(nil)", "case:1: bad argument #1 to 'SampleEvents:add_Changed' (function expected, got nil)")]
    [InlineData("CS.SampleEvents.add_Announced({})", "case:1: bad argument #1 to 'SampleEvents.add_Announced' (function expected, got table)")]
    [InlineData("obj:Pick(1)", "case:1: 'Pick' is a generic method of SampleEvents, which scripts cannot call (Lua has no type arguments)")]
    [InlineData("CS.SampleEvents.Make()", "case:1: 'Make' is a generic method of SampleEvents, which scripts cannot call (Lua has no type arguments)")]
    public void Events_and_generic_methods_named_directly_are_explained(string code, string expected)
    {
        using var host = new LuaHost();
        host.SetGlobal("obj", new SampleEvents());
        Assert.Equal(expected, Assert.Throws<LuaException>(() => host.DoString(code, "=case")).Message);
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }

    /// <summary>
    /// The answer "int 4" shows that the call reached a usable overload instead of the generic
    /// method error.
    /// </summary>
    [Fact]
    public void A_name_with_a_callable_overload_keeps_it()
    {
        Host.SetGlobal("obj", new SampleEvents());
        Assert.Equal("int 4", Eval("return obj:Mixed(4)"));
    }

    [Fact]
    public void Stubs_offer_add_and_remove_and_leave_out_what_scripts_cannot_call()
    {
        // Carriage returns are removed so that the expected texts, which contain a line feed,
        // match on any platform.
        var stubs = LuaStubWriter.Write([new("SampleEvents", typeof(SampleEvents))]).Replace("\r", "");
        Assert.Contains("---@param value fun(obj: integer)\nfunction c_CS_SampleEvents:add_Changed(value) end", stubs);
        Assert.Contains("function c_CS_SampleEvents:remove_Changed(value) end", stubs);
        Assert.Contains("---@param value fun(obj: string)\nfunction c_CS_SampleEvents.add_Announced(value) end", stubs);
        Assert.Contains("function c_CS_SampleEvents:Mixed(n) end", stubs);
        foreach (var absent in (string[])["Pick", "Make", "Adjusting", "@field Changed", "@field Announced"]) Assert.DoesNotContain(absent, stubs);
        // Running the stubs proves that they are valid Lua, which the text checks above cannot
        // show.
        Host.DoString(stubs, "=stubs");
    }
}
