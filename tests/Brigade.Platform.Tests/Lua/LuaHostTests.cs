/*
 * Checks the basic services of LuaHost: running chunks, reading and writing globals, loading
 * modules, reporting errors and closing down. Tests share the Host of LuaTestBase, and some of
 * them use it again after a failure to show that the state has survived. Loaders added with
 * AddLoader get a module name and return its source as bytes, or null to pass. Once a host is
 * disposed, its tables, functions and delegates must throw ObjectDisposedException when used. A
 * dispose asked for during a call takes effect when that call has ended.
 */
using System.Text;

namespace Brigade.Platform.Tests.Lua;

public sealed class LuaHostTests : LuaTestBase
{
    [Fact]
    public void Runs_a_chunk_and_returns_its_results()
    {
        var r = Host.DoString("return 1, 2.5, 'x', true, nil", "=test");
        // Whole numbers come back as long and others as double, and the trailing nil keeps its
        // place as null.
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, r);
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void Chunk_name_is_used_in_error_positions()
    {
        // The leading "=" tells Lua to use the rest of the name as it stands. The fault is on the
        // second line of the chunk, hence "mychunk:2:".
        var ex = Assert.Throws<LuaException>(() => Host.DoString("local x = nil\nreturn x.y", "=mychunk"));
        Assert.StartsWith("mychunk:2:", ex.Message);
        Assert.NotNull(ex.luaTraceback);
        Assert.StartsWith("stack traceback:", ex.luaTraceback);
    }

    [Fact]
    public void Globals_are_read_and_written_as_typed_values()
    {
        Host.SetGlobal("n", 3);
        Host.SetGlobal("f", 1.5f);
        Host.SetGlobal("s", "text");
        Host.SetGlobal("b", true);
        Host.DoString("n2 = n * 2; f2 = f * 2; s2 = s .. '!'; b2 = not b; t = { 1, 2 }");
        Assert.Equal(6, Host.GetGlobal<int>("n2"));
        Assert.Equal(3.0f, Host.GetGlobal<float>("f2"));
        Assert.Equal("text!", Host.GetGlobal<string>("s2"));
        Assert.False(Host.GetGlobal<bool>("b2"));
        Assert.Equal(2, Host.GetGlobal<LuaTableRef>("t")!.length);
        // A missing global gives the default of the requested type, null or 0. A value that is
        // present but cannot convert, such as "text" read as an int, throws instead of turning
        // into a default.
        Assert.Null(Host.GetGlobal<string>("missing"));
        Assert.Equal(0, Host.GetGlobal<int>("missing"));
        Assert.Throws<InvalidCastException>(() => Host.GetGlobal<int>("s"));
    }

    [Fact]
    public void Loader_module_is_found_with_its_name_unchanged_and_named_in_tracebacks()
    {
        var asked = new List<string>();
        Host.AddLoader(name =>
        {
            asked.Add(name);
            // In a loaded module, ... holds the name that require passed, so n checks that the
            // dots were not turned into a path.
            return name == "game.menu.Main" ? Encoding.UTF8.GetBytes("return { where = debug.traceback('here', 1), n = ... }") : null;
        });
        Host.DoString("m = require 'game.menu.Main'");
        // Comparing the full list also shows that the loader was asked just once.
        Assert.Equal(["game.menu.Main"], asked);
        var m = Host.GetGlobal<LuaTableRef>("m")!;
        Assert.StartsWith("here\nstack traceback:\n\tgame.menu.Main:1:", m.Get<string>("where"));
        Assert.Equal("game.menu.Main", m.Get<string>("n"));
    }

    /// <summary>
    /// The second loader answers any name, so 'a' proves that the first one wins and 'b' that a
    /// null passes the request on. Even so, require 'string' must not reach it.
    /// </summary>
    [Fact]
    public void Loaders_are_tried_in_order_before_the_standard_searchers()
    {
        Host.AddLoader(name => name == "a" ? Encoding.UTF8.GetBytes("return 'first'") : null);
        Host.AddLoader(name => Encoding.UTF8.GetBytes("return 'second:" + name + "'"));
        Assert.Equal("first", Eval("return require 'a'"));
        Assert.Equal("second:b", Eval("return require 'b'"));
        // A standard module still comes from package.loaded.
        Assert.Equal("table", Eval("return type(require 'string')"));
    }

    /// <summary>
    /// The three kinds are a loader that finds nothing, one that throws, and one whose source does
    /// not compile. The second expected text is the detail of the cause, which must not be lost
    /// behind the general message.
    /// </summary>
    [Theory]
    [InlineData("none", "module 'none.such' not found", "no custom loader found 'none.such'")]
    [InlineData("throws", "error loading module 'none.such' from a custom loader", "disk on fire")]
    [InlineData("syntax", "error loading module 'none.such'", "none.such:1:")]
    public void Failed_require_raises_a_Lua_error_naming_the_module(string loaderKind, string expected1, string expected2)
    {
        Host.AddLoader(name => loaderKind switch
        {
            "throws" => throw new InvalidOperationException("disk on fire"),
            "syntax" => Encoding.UTF8.GetBytes("return +"),
            _ => null,
        });
        var error = LuaError("require 'none.such'");
        Assert.Contains(expected1, error);
        Assert.Contains(expected2, error);
        Assert.Equal(0, StackTop);
        // A small chunk run afterwards shows that the failed require left the state usable.
        Assert.Equal(3L, Eval("return 1 + 2"));
    }

    [Fact]
    public void Lua_error_in_a_callback_is_logged_with_traceback_and_caught_by_the_caller()
    {
        Host.DoString("""
            function inner() error('bad thing') end
            function update(dt) inner() end
            """, "@game.lua");
        var update = Host.GetGlobal<SampleUpdate>("update")!;
        // The error passes from inner through update into the C# caller as an exception.
        var ex = Assert.Throws<LuaException>(() => update(0.1f));
        Assert.Equal("game.lua:1: bad thing", ex.Message);
        // Single also guards against the same error being logged twice on its way out.
        var line = Assert.Single(Capture.entries, e => e.level == LogLevel.Error);
        Assert.Contains("game.lua:1: bad thing", line.message);
        Assert.Contains("stack traceback:", line.message);
        Assert.Contains("in function 'inner'", line.message);
        Assert.Equal(0, StackTop);
        // Still usable.
        Host.DoString("function update(dt) last = dt end");
        // 0.25 is exact as a float, so the comparison with a double holds; 0.1 would not be.
        Host.GetGlobal<SampleUpdate>("update")!(0.25f);
        Assert.Equal(0.25, Host.GetGlobal<double>("last"));
    }

    /// <summary>
    /// A bare table has no text of its own, so the message names its type. With a __tostring
    /// metamethod, the text that it returns becomes the message.
    /// </summary>
    [Fact]
    public void Non_string_error_objects_are_described()
    {
        var ex = Assert.Throws<LuaException>(() => Host.DoString("error({ code = 1 })"));
        Assert.Contains("error object is a table value", ex.Message);
        ex = Assert.Throws<LuaException>(() => Host.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", ex.Message);
    }

    /// <summary>
    /// The content is merely "return 1", so the refusal is due to the compiled form and not to what
    /// the chunk does.
    /// </summary>
    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        var bytes = LuaAttackTests.PrecompiledChunk("return 1");
        Assert.Throws<LuaException>(() => Host.DoString(bytes, "=binary"));
    }

    [Fact]
    public void Disposed_host_makes_its_handles_inert()
    {
        var t = Host.NewTable();
        var f = (LuaFunctionRef)Host.DoString("return function() return 1 end")[0]!;
        Host.Dispose();
        Assert.True(Host.isDisposed);
        Assert.False(t.isAlive);
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("x"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => Host.DoString("return 1"));
        // Disposing handles after their host, and ticking a closed host, must do nothing. There is
        // no assertion, as an exception would fail the test.
        t.Dispose();
        f.Dispose();
        Host.Tick();
    }

    [Fact]
    public void Delegates_and_tables_of_a_disposed_host_throw_instead_of_touching_the_closed_state()
    {
        var sample = new Sample();
        Host.SetGlobal("obj", sample);
        // Leaves Lua functions in C# hands in two ways: update is fetched as a delegate, and
        // onChanged is stored in the sample by the script. Calls to either after closing must
        // throw rather than enter the freed state.
        Host.DoString("function update(dt) end obj.onChanged = function(v) end");
        var update = Host.GetGlobal<SampleUpdate>("update")!;
        var global = Host.global;
        Host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => update(1));
        Assert.Throws<ObjectDisposedException>(() => sample.Fire(1));
        Assert.Throws<ObjectDisposedException>(() => global.Keys());
        Assert.Throws<ObjectDisposedException>(() => global.length);
        Assert.Throws<ObjectDisposedException>(() => global.Set("x", 1));
    }

    [Fact]
    public void Disposing_during_a_call_lets_the_call_finish_then_closes()
    {
        var host = Host;
        // The script disposes the host that is running it. The loop afterwards still needs a live
        // Lua state, so the result 100 shows that closing waited for the chunk to end.
        Host.global.Set("dropHost", new Action(host.Dispose));
        var r = Host.DoString("dropHost() local t = {} for i = 1, 100 do t[i] = i end return #t");
        Assert.Equal(100L, r[0]);
        Assert.True(Host.isDisposed);
        Assert.Throws<ObjectDisposedException>(() => Host.DoString("return 1"));
    }
}
