namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// C# failures reach scripts by one of two paths: the native trampoline raises the error after the managed frame
/// has returned, or (where it is not available) a Lua wrapper raises it. Both must behave the same.
/// </summary>
public sealed class LuaErrorPathTests : IDisposable
{
    private readonly CaptureLogSink _capture = new();

    public LuaErrorPathTests()
    {
        Log.ReplaceSinks(_capture);
        LuaPublication.Register(typeof(Sample));
        LuaPublication.Register(typeof(SampleStatics));
    }

    public void Dispose()
    {
        LuaHost.Reset();
        LuaErrorTrampoline.Reset();
        LuaPublication.Reset();
        Log.Reset();
    }

    [Fact]
    public void The_native_trampoline_is_used_on_this_platform()
    {
        Assert.Equal(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64
                     && Environment.GetEnvironmentVariable("BRIGADE_LUA_WRAPPERS") != "1",
            new LuaHost().NativeErrors);
    }

    [Theory]
    [InlineData(true, "\nobj:Fail('boom')", "case:2: boom")]
    [InlineData(false, "\nobj:Fail('boom')", "case:2: boom")]
    [InlineData(true, "local x = obj.nope", "case:1: 'nope' is not a member of Sample")]
    [InlineData(false, "local x = obj.nope", "case:1: 'nope' is not a member of Sample")]
    [InlineData(true, "obj.ReadOnlyText = 1", "case:1: 'ReadOnlyText' is not a writable member of Sample")]
    [InlineData(false, "obj.ReadOnlyText = 1", "case:1: 'ReadOnlyText' is not a writable member of Sample")]
    [InlineData(true, "obj.count = 'x'", "case:1: bad argument #1 to 'Sample.count' (integer expected, got string)")]
    [InlineData(false, "obj.count = 'x'", "case:1: bad argument #1 to 'Sample.count' (integer expected, got string)")]
    [InlineData(true, "CS.SampleStatics.Nope = 1", "case:1: 'Nope' is not a writable member of SampleStatics")]
    [InlineData(false, "CS.SampleStatics.Nope = 1", "case:1: 'Nope' is not a writable member of SampleStatics")]
    [InlineData(true, "local x = CS.SampleStatics.Twice({})", "case:1: bad argument #1 to 'SampleStatics.Twice' (number expected, got table)")]
    [InlineData(false, "local x = CS.SampleStatics.Twice({})", "case:1: bad argument #1 to 'SampleStatics.Twice' (number expected, got table)")]
    public void Both_paths_raise_the_same_error_at_the_script_line(bool native, string code, string expected)
    {
        using var host = new LuaHost(native);
        host.SetGlobal("obj", new Sample());
        var ex = Assert.Throws<LuaException>(() => host.DoString(code, "=case"));
        Assert.Equal(expected, ex.Message);
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_paths_survive_many_errors_under_pcall_and_keep_results_intact(bool native)
    {
        using var host = new LuaHost(native);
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

    private static readonly int Answer = LuaDispatch.Register(Double);

    private static unsafe int Double(LuaHost host, IntPtr L)
    {
        LuaNative.lua_pushnumber(L, LuaNative.lua_tonumberx(L, 1, null) * 2);
        return 1;
    }

    private static readonly int Refuse = LuaDispatch.Register((host, L) => throw new LuaBindingException("refused"));

    /// <summary>
    /// Closures normally enter through their invoker's own stub; the shared entry reads the invoker from upvalue 1
    /// (used when stubs cannot be made). Both must return results and raise errors alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Calls_through_the_shared_entry_and_through_stubs_behave_alike(bool shared)
    {
        if (!LuaErrorTrampoline.Available) return;
        using var host = new LuaHost();
        var L = host.MainState;
        foreach (var (name, id) in (ReadOnlySpan<(string, int)>)[("answer", Answer), ("refuse", Refuse)])
        {
            LuaNative.lua_pushinteger(L, id);
            LuaNative.lua_pushcclosure(L, shared ? LuaErrorTrampoline.Pointer : LuaErrorTrampoline.EntryFor(id), 1);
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

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1000)]
    public void The_trampoline_and_call_stub_pages_are_executable_but_never_writable(int invoker)
    {
        if (!LuaErrorTrampoline.Available) return;
        var at = (ulong)(invoker < 0 ? LuaErrorTrampoline.Pointer : LuaErrorTrampoline.EntryFor(invoker));
        var line = File.ReadLines("/proc/self/maps").Single(l =>
        {
            var range = l.Split(' ')[0].Split('-');
            return Convert.ToUInt64(range[0], 16) <= at && at < Convert.ToUInt64(range[1], 16);
        });
        Assert.Equal("r-x", line.Split(' ')[1][..3]);
    }

    [Theory]
    [InlineData("map")]
    [InlineData("protect")]
    public void A_trampoline_that_cannot_be_mapped_leaves_new_hosts_on_the_Lua_wrappers(string failingStep)
    {
        if (!LuaErrorTrampoline.Wanted) return;
        var real = LuaErrorTrampoline.Anonymous;
        var unmapped = 0;
        var mapper = failingStep == "map"
            ? real with { Map = _ => -1 }
            : real with
            {
                MakeExecutable = (_, _) => false,
                Unmap = (page, length) =>
                {
                    unmapped++;
                    real.Unmap(page, length);
                },
            };

        LuaErrorTrampoline.Rebuild(mapper);

        Assert.False(LuaErrorTrampoline.Available);
        Assert.Equal(failingStep == "protect" ? 1 : 0, unmapped);
        var warning = Assert.Single(_capture.entries);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains("using Lua wrappers", warning.message);

        using var host = new LuaHost();
        Assert.False(host.NativeErrors);
        host.SetGlobal("obj", new Sample());
        var ex = Assert.Throws<LuaException>(() => host.DoString("\nobj:Fail('boom')", "=case"));
        Assert.Equal("case:2: boom", ex.Message);
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Errors_of_CSharp_members_are_raised_even_when_a_script_replaced_error(bool native)
    {
        using var host = new LuaHost(native);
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
        Assert.Equal(new object?[] { 1L }, host.DoString("return list[0]"));
    }
}
