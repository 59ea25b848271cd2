namespace Brigade.Platform.Tests.Lua;

/// <summary>A published type with methods, an event and a generic method, but nothing a script reads as a value.</summary>
public sealed class SampleCounter
{
    private int _total;

    public event Action<int>? Changed;

    public void Add(int n)
    {
        _total += n;
        Changed?.Invoke(_total);
    }

    public void Add(int a, int b) => Add(a + b);

    public int Total() => _total;

    public T Echo<T>(T value) => value;

    /// <summary>Written only: a setter without a getter keeps the instances' method table.</summary>
    public int start
    {
        set => _total = value;
    }
}

/// <summary>
/// Instances of a type with no readable field or property find their methods in a plain table; everything a script
/// sees (results, errors and their positions, the hidden metatable) is as for any other type.
/// </summary>
public sealed class LuaMethodTableTests : LuaTestBase
{
    public LuaMethodTableTests()
    {
        LuaPublication.Register(typeof(SampleCounter));
        Host.SetGlobal("c", new SampleCounter());
        Host.SetGlobal("obj", new Sample());
    }

    [Fact]
    public void Methods_overloads_events_and_write_only_members_work()
    {
        var r = Host.DoString("""
            local seen = {}
            c:add_Changed(function(total) seen[#seen + 1] = total end)
            c.start = 10
            c:Add(2)
            c:Add(3, 4)
            return c:Total(), #seen, seen[2], c.Add == c.Add, getmetatable(c)
            """, "=test");
        Assert.Equal([19L, 2L, 19L, true, false], r);
    }

    [Theory]
    [InlineData("return c.nope", "test:1: 'nope' is not a member of SampleCounter")]
    [InlineData("return c[1]", "test:1: '1' is not a member of SampleCounter")]
    [InlineData("return c[{}]", "test:1: 'table' is not a member of SampleCounter")]
    [InlineData("c.nope = 1", "test:1: 'nope' is not a writable member of SampleCounter")]
    [InlineData("c.Add = 1", "test:1: 'Add' is not a writable member of SampleCounter")]
    [InlineData("\nreturn c.Echo", "test:2: 'Echo' is a generic method of SampleCounter, which scripts cannot call (Lua has no type arguments)")]
    [InlineData("return c.Changed", "test:1: 'Changed' is an event of SampleCounter: subscribe with obj:add_Changed(fn), unsubscribe with obj:remove_Changed(fn)")]
    [InlineData("return c.Add(1, 2)", "test:1: bad self to 'SampleCounter:Add' (SampleCounter expected, got integer; call instance members with ':')")]
    [InlineData("return c.Total(obj)", "test:1: bad self to 'SampleCounter:Total' (SampleCounter expected, got Sample; call instance members with ':')")]
    public void Unknown_members_and_misuse_fail_as_on_other_types(string code, string expected)
    {
        Assert.Equal(expected, LuaError(code));
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void A_type_with_fields_still_finds_members_through_its_lookup()
    {
        // The same misuse on a type with fields gives the same texts, so scripts cannot tell the two apart.
        Assert.Equal("test:1: 'nope' is not a member of Sample", LuaError("return obj.nope"));
        Assert.Equal(3L, Host.DoString("local o = obj o.count = 3 return o.count", "=test")[0]);
    }
}
