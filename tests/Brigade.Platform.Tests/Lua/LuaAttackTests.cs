/*
 * Runs hostile Lua scripts against the sandbox and checks both the error they get and that the
 * host still answers afterwards. The first tests probe what a script can name: library functions,
 * module loaders, binary chunks, metatables and C# reflection. The last two build their own
 * LuaHost with an instruction budget or a heap cap and run scripts that exceed it.
 * SampleReflection supplies members that would lead to processes, files and assemblies, and has to
 * be registered before a script can look it up through CS.
 */
using System.Diagnostics;
using System.Reflection;

namespace Brigade.Platform.Tests.Lua;

/// <summary>What a hostile script tries, and what it gets: a clear Lua error, and a process and host that live on.</summary>
public sealed class LuaAttackTests : LuaTestBase
{
    public LuaAttackTests()
    {
        LuaPublication.Register(typeof(SampleReflection));
    }

    /// <summary>A precompiled chunk of <paramref name="code"/>, made by a plain Lua state with the full library.</summary>
    internal static byte[] PrecompiledChunk(string code)
    {
        // A separate plain state is needed because the sandboxed host has no string.dump, as the
        // list of absent functions below checks.
        using var lua = new KeraLua.Lua();
        // The code travels inside a single-quoted Lua literal, so it must be one line: Quote
        // escapes backslashes and quotes but not line breaks.
        lua.DoString($"bytes = string.dump(load({Quote(code)}))");
        lua.GetGlobal("bytes");
        return lua.ToBuffer(-1);
    }

    /// <summary>
    /// Backslashes are doubled first. The text a'b becomes a\'b; in the other order the backslash
    /// added for the quote would itself be doubled, and the quote would end the literal early.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>
    /// Each entry is pasted into a script both as an expression and as the target of a call. A
    /// dotted name therefore needs its parent table to exist, or the script would fail on indexing
    /// the parent instead of reporting a nil function.
    /// </summary>
    public static TheoryData<string> Absent =>
    [
        "os.execute", "os.exit", "os.remove", "os.rename", "os.getenv", "os.tmpname", "os.setlocale",
        "io", "package.loaded.io", "package.loadlib", "package.searchpath", "dofile", "loadfile", "string.dump",
        "debug.setupvalue", "debug.getupvalue", "debug.upvaluejoin", "debug.getregistry", "debug.sethook",
        "debug.getinfo", "debug.getlocal", "debug.setlocal", "debug.getmetatable", "debug.setmetatable",
        "debug.setuservalue", "debug.getuservalue", "debug.debug",
    ];

    [Theory]
    [MemberData(nameof(Absent))]
    public void Dangerous_library_functions_are_absent(string name)
    {
        Assert.Equal(true, Eval($"return {name} == nil"));
        Assert.Contains("attempt to call a nil value", LuaError($"{name}('x')"));
    }

    [Fact]
    public void What_scripts_use_stays()
    {
        // One chain of `and`, so a single missing function turns the whole result false or raises
        // an error. select('#', pcall(error)) is 2 because pcall returns false plus the error
        // value, which is nil here but still counts.
        Assert.Equal(true, Eval("""
            return type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string'
              and os.difftime(2, 1) == 1 and debug.traceback('m'):find('^m\nstack traceback:') ~= nil
              and collectgarbage('count') > 0 and string.format('%d', 3) == '3' and table.concat({1, 2}) == '12'
              and math.floor(1.5) == 1 and utf8.char(72) == 'H' and coroutine.wrap(function() return 4 end)() == 4
              and load('return 5')() == 5 and select('#', pcall(error)) == 2 and type(require) == 'function'
            """));
    }

    [Fact]
    public void Only_the_preload_table_and_the_shell_loaders_serve_require()
    {
        // Standard Lua has four searchers. With two left, none of them is the stock one that looks
        // for C libraries on disk.
        Assert.Equal(2L, Eval("return #package.searchers"));
        Assert.Equal("", Eval("return package.path .. package.cpath"));
        var error = LuaError("require 'socket.core'");
        Assert.Contains("module 'socket.core' not found", error);
        // The stock message lists each file path that was tried, so the absence of ".so" shows
        // that no native library was searched for.
        Assert.DoesNotContain(".so", error);
        Assert.Contains("module 'io' not found", LuaError("require 'io'"));
        // A script can still add modules of its own through package.preload, and require returns
        // what the loader returned.
        Assert.Equal(true, Eval("package.preload.mine = function() return 'ok' end return require 'mine' == 'ok'"));
    }

    [Fact]
    public void Binary_chunks_are_refused_by_load_whatever_mode_is_asked_for()
    {
        Host.SetGlobal("bin", PrecompiledChunk("return 1"));
        // Five attempts: modes 'b', 'bt' and 't', no mode at all, and a reader function. The
        // reader returns the chunk once and then nil, which tells load that the input has ended.
        // Each attempt yields nil and a message, joined into one string.
        var refused = Host.DoString("""
            local out = {}
            for _, mode in ipairs({ 'b', 'bt', 't' }) do
              local f, e = load(bin, 'bin', mode)
              out[#out + 1] = tostring(f) .. ' ' .. tostring(e)
            end
            local f, e = load(bin)
            out[#out + 1] = tostring(f) .. ' ' .. tostring(e)
            local fed = false
            f, e = load(function() if fed then return nil end fed = true return bin end, 'reader', 'b')
            out[#out + 1] = tostring(f) .. ' ' .. tostring(e)
            return table.unpack(out)
            """, "=case");
        Assert.Equal(5, refused.Length);
        // The message names mode 't' even where the script asked for 'b', so the mode a script
        // passes does not decide what is accepted.
        Assert.All(refused, r => Assert.Equal("nil attempt to load a binary chunk (mode is 't')", r));
        // The host's own entry points refuse them too.
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => Host.DoString(PrecompiledChunk("return 1"))).Message);
        // Text chunks keep their environment argument, given or not.
        Assert.Equal(5L, Eval("return load('return x', 'c', 'b', { x = 5 })()"));
        // Without an environment argument the loaded chunk reads the globals, so it finds the x
        // set just before.
        Assert.Equal(6L, Eval("x = 6 return load('return x')()"));
        // An explicit nil must be told apart from a missing argument: here the chunk's environment
        // really is nil, so reading x indexes nil instead of falling back to the globals.
        Assert.Contains("attempt to index a nil value", LuaError("load('return x', 'c', 't', nil)()"));
    }

    [Fact]
    public void The_bindings_metatables_and_closures_are_out_of_reach()
    {
        Host.SetGlobal("obj", new Sample());
        // getmetatable returns the value of a `__metatable` field when there is one, so false here
        // means the real metatable stays hidden. The same field makes setmetatable refuse below,
        // since any value other than nil protects the table.
        Assert.Equal(false, Eval("return getmetatable(obj)"));
        Assert.Equal(false, Eval("return getmetatable(CS.Sample)"));
        Assert.Equal(false, Eval("return getmetatable(CS)"));
        Assert.Contains("cannot change a protected metatable", LuaError("setmetatable(CS.Sample, {})"));
        Assert.Contains("cannot change a protected metatable", LuaError("setmetatable(CS, {})"));
        Assert.Equal(true, Eval("return debug.setupvalue == nil and debug.getregistry == nil"));
        // The binding still works after the attempts.
        Assert.Equal(4.0, Eval("return CS.SampleStatics.Twice(2)"));
        Assert.Equal(0, StackTop);
    }

    public static TheoryData<string, string> ReflectionWalks => new()
    {
        { "return CS.typeof(CS.Sample).BaseType.Assembly:GetType('System.IO.File')", "'BaseType' is not a member of LuaTypeToken" },
        { "return CS.typeof(CS.Sample).Assembly", "'Assembly' is not a member of LuaTypeToken" },
        { "return CS.typeof(CS.Sample):GetMethod('Fail')", "'GetMethod' is not a member of LuaTypeToken" },
        { "return obj:GetType()", "'GetType' is not a member of Sample" },
        { "return CS.typeof(CS.Sample):GetType()", "'GetType' is not a member of LuaTypeToken" },
        { "return refl.method", "'method' is not a member of SampleReflection" },
        { "return refl.home", "'home' is not a member of SampleReflection" },
        { "return refl:Load('System.Private.CoreLib')", "'Load' is not a member of SampleReflection" },
        { "return CS.SampleReflection.Start('/bin/sh')", "'Start' is not a member of SampleReflection" },
        { "return refl:Open('/etc/passwd')", "'Open' is not a member of SampleReflection" },
        { "return refl.anything:GetType('System.IO.File')", "'GetType' is not a member of Assembly" },
        { "return refl.anything.Location", "'Location' is not a member of Assembly" },
        { "return refl.action.Method", "'Method' is not a member of Action" },
        { "return refl.action.Target", "'Target' is not a member of Action" },
        { "return refl.action:DynamicInvoke()", "'DynamicInvoke' is not a member of Action" },
        { "return CS.Process", "'Process' is not a C# type published to Lua" },
        { "return CS.File", "'File' is not a C# type published to Lua" },
        { "return CS.Assembly", "'Assembly' is not a C# type published to Lua" },
        { "return CS.Type", "'Type' is not a C# type published to Lua" },
        { "return CS.Activator", "'Activator' is not a C# type published to Lua" },
    };

    [Theory]
    [MemberData(nameof(ReflectionWalks))]
    public void Reflection_assemblies_processes_and_files_are_out_of_reach(string code, string expected)
    {
        Host.SetGlobal("obj", new Sample());
        Host.SetGlobal("refl", new SampleReflection());
        // The whole message is compared, so a change in the binding's wording or in how it names a
        // type breaks these rows. The chunk name "=test" is what yields the "test:1: " prefix.
        Assert.Equal("test:1: " + expected, Assert.Throws<LuaException>(() => Host.DoString(code, "=test")).Message);
    }

    [Fact]
    public void Types_reach_scripts_as_tokens_that_engine_calls_accept()
    {
        Host.SetGlobal("refl", new SampleReflection());
        Assert.Equal("Sample", Eval("return refl.kind.name"));
        // Two tokens for the same C# type, one from a property and one from CS.typeof, must
        // compare equal in Lua.
        Assert.Equal(true, Eval("return refl.kind == CS.typeof(CS.Sample)"));
        Assert.Equal("Sample", Eval("return refl:NameOf(CS.typeof(CS.Sample))"));
        // The type table itself is accepted where C# expects a Type, as well as a token for it.
        Assert.Equal("Sample", Eval("return refl:NameOf(CS.Sample)"));
        Assert.Equal("Sample", Eval("return refl:NameOf(refl.kind)"));
        Assert.Equal("Assembly", Eval("return tostring(refl.anything)"));
        // A handle goes back to C# untouched.
        Assert.Equal(true, Eval("return refl:IsCoreLibrary(refl.anything)"));
        // The Lua function becomes an Action when assigned. Reading the property back gives
        // something callable, and calling it runs the closure once, so n ends at 1.
        Assert.Equal(1L, Eval("local n = 0 refl.action = function() n = n + 1 end refl.action() return n"));
        // A native handle crosses as an integer, as the connection bridge's message handles do.
        Assert.Equal(1234L, Eval("return refl:Address(refl.handle)"));
    }

    /// <summary>
    /// The budget counts for each call from C#, not for the host's lifetime. The closing loop
    /// proves it: 40,000 rounds take at least two instructions each, so five calls use at least
    /// 400,000, twice the budget, yet none is stopped.
    /// </summary>
    [Fact]
    public async Task An_instruction_budget_stops_runaway_calls_and_the_host_goes_on()
    {
        // The scripts run on a task so that the test can stop waiting for them. The host is
        // created, used and disposed inside that one delegate.
        var done = Task.Run(() =>
        {
            using var host = new LuaHost(new LuaHostOptions { instructionBudget = 200_000 });
            var results = new List<string>();
            // The scripts try different ways round a simple counter: swallowing the error with
            // pcall, endless tail calls, and work inside coroutines. In the fourth, each coroutine
            // runs only about 150,000 instructions, below the limit of 200,000, so the count has
            // to carry over from one coroutine to the next to stop it promptly.
            foreach (var code in (string[])[
                "while true do end",
                "while true do pcall(function() while true do end end) end",
                "local function f() return f() end while true do pcall(f) end",
                "while true do coroutine.wrap(function() for i = 1, 150000 do end end)() end",
                "local co = coroutine.wrap(function() while true do end end) co()",
                "while true do local ok = pcall(string.rep, 'x', 10) end",
            ])
            {
                var ex = Assert.Throws<LuaException>(() => host.DoString(code, "=spin"));
                results.Add(ex.Message);
                // The same host must answer straight after being stopped, which also shows that
                // the next call starts with a fresh budget.
                Assert.Equal(2L, host.DoString("return 1 + 1", code)[0]);
            }
            // Work within the budget is untouched, call after call.
            for (var i = 0; i < 5; i++) Assert.Equal(40000L, host.DoString("local n = 0 for i = 1, 40000 do n = n + 1 end return n")[0]);
            return results;
        });
        // Bounded: a budget that failed to fire would leave the loop spinning, and the test failing with a time-out.
        var messages = await done.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.All(messages, m => Assert.Contains("instruction budget of 200000 instructions exceeded", m));
        // One warning for each of the six scripts: those that catch the error with pcall and keep
        // running must not be logged again.
        Assert.Equal(6, Capture.entries.Count(e => e.level == LogLevel.Warning
            && e.message == "Lua: a call from the shell ran past its instruction budget of 200000 instructions and was stopped"));
    }

    [Fact]
    public void A_script_past_the_heap_cap_gets_not_enough_memory_and_the_host_goes_on()
    {
        const long cap = 48L * 1024 * 1024;
        using var host = new LuaHost(new LuaHostOptions { heapLimitBytes = cap });
        host.SetGlobal("obj", new Sample());
        // The cap is reached in different ways: many small strings, one request of 1 GiB against a
        // cap of 48 MiB, a table whose storage keeps growing, and a string that doubles in each
        // round.
        foreach (var code in (string[])[
            "local t = {} for i = 1, 1e8 do t[i] = string.rep('x', 1000) .. i end",
            "return string.rep('x', 1 << 30)",
            "local t = {} for i = 1, 1e9 do t[i] = i end",
            "local s = 'x' while true do s = s .. s end",
        ])
        {
            var ex = Assert.Throws<LuaException>(() => host.DoString(code, "=hog"));
            Assert.Contains("not enough memory", ex.Message);
            // Read before the collection below, so it covers the moment right after the failure,
            // with the script's garbage possibly still on the heap.
            Assert.True(host.heapBytes <= cap, $"heap {host.heapBytes} past the cap");
            // Frees what the stopped script left behind, so that the next script does not start
            // near the cap.
            host.DoString("collectgarbage()");
            Assert.Equal(1000L, host.DoString("return #string.rep('y', 1000)")[0]);
        }
        // After the last collection the heap must be under 12 MiB, a quarter of the cap, so the
        // failed scripts have not left their data reachable.
        Assert.True(host.heapBytes < cap / 4);
        // Under pcall the script sees the same error and can go on.
        Assert.Equal("not enough memory", host.DoString("local ok, e = pcall(string.rep, 'x', 1 << 30) return e")[0]);
        // The host's own work is never refused half-way: a large value from C# reaches the script.
        host.SetGlobal("big", new string('z', 60 * 1024 * 1024));
        // The string is 60 MiB, above the 48 MiB cap, and each 'z' is one byte, so its length in
        // Lua equals its length in C#. The script drops it and collects before returning.
        Assert.Equal(60L * 1024 * 1024, host.DoString("local n = #big big = nil collectgarbage() return n")[0]);
    }
}

/// <summary>A published type whose members lead to reflection, processes and files; only the harmless ones publish.</summary>
public sealed class SampleReflection
{
    public MethodInfo method => typeof(Sample).GetMethod(nameof(Sample.Fail))!;

    public Assembly home => typeof(Sample).Assembly;

    public Type kind => typeof(Sample);

    /// <summary>
    /// Declared as object, so the property itself publishes, unlike `home`, whose declared type is
    /// Assembly. The script then holds a handle whose members stay closed to it.
    /// </summary>
    public object anything => typeof(object).Assembly;

    /// <summary>
    /// Starts as an empty delegate rather than null, so the scripts that probe Method, Target and
    /// DynamicInvoke have a real Action to index.
    /// </summary>
    public Action action { get; set; } = () => { };

    public Assembly Load(string name) => Assembly.Load(name);

    public static Process Start(string file) => Process.Start(file);

    public FileStream Open(string path) => File.OpenRead(path);

    public string NameOf(Type type) => type.Name;

    /// <summary>
    /// Compares with the same assembly that `anything` returns, so true means the object came back
    /// from Lua as itself and not as a copy or a wrapper.
    /// </summary>
    public bool IsCoreLibrary(object o) => o is Assembly a && a == typeof(object).Assembly;

    public IntPtr handle => 1234;

    public long Address(IntPtr p) => (long)p;
}
