namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// Used only by <see cref="LuaLazyBindingTests"/>, each member by one case, so that every case is that member's
/// first use in the process.
/// </summary>
public sealed class LazyProbe
{
    public static int made;

    public LazyProbe() => made++;

    public LazyProbe(int start) : this() => total = start;

    public int total;

    public string Label { get; set; } = "probe";

    public static string Mode { get; set; } = "idle";

    public static int Version => 3;

    public int Plus(int n) => total + n;

    public string Join(int n) => "one " + n;

    public string Join(int a, int b) => "pair " + (a + b);

    public string Choose(int n) => "int " + n;

    public string Choose(string s) => "string " + s;

    public void Notify(int n) => Raise(n);

    public string Describe(int n) => "int " + n;

    public string Describe(string s) => "string " + s;

    public string Describe(int a, int b) => "pair " + (a + b);

    public static int Scale(int n, int by = 10) => n * by;

    public static string Pick(double x) => "double";

    public static string Pick(bool b) => "bool";

    public int this[int i] => total + i;

    public event Action<int>? Changed;

    public void Raise(int n) => Changed?.Invoke(n);
}

/// <summary>
/// Members are compiled on their first call or access, not when their type is first reached: a type's member table
/// is built without any of them, and each works from its first use as if it had been compiled up front.
/// </summary>
public sealed class LuaLazyBindingTests : LuaTestBase
{
    public LuaLazyBindingTests()
    {
        LuaPublication.Register(typeof(LazyProbe));
        Host.DoString("P = CS.LazyProbe(5)", "=setup");
    }

    private static LuaTypeBinding Binding => LuaTypeBinding.For(typeof(LazyProbe));

    /// <summary>The invoker numbers behind a member name, on the instance or the class side.</summary>
    private static int[] InvokersOf(string name)
    {
        var b = Binding;
        return b.InstanceMethods.Concat(b.StaticMethods).Where(g => g.Name == name).Select(g => g.InvokerId)
            .Concat(b.InstanceGetters.Concat(b.InstanceSetters).Concat(b.StaticGetters).Concat(b.StaticSetters)
                .Where(a => a.Name == name).Select(a => a.InvokerId))
            .ToArray();
    }

    [Theory]
    [InlineData("instance method", "Plus", "return P:Plus(2)", "7")]
    [InlineData("overload chosen by type on the first call", "Describe", "return P:Describe('x')", "string x")]
    [InlineData("overload chosen by count on the first call", "Join", "return P:Join(1, 2) .. ' / ' .. P:Join(4)", "pair 3 / one 4")]
    [InlineData("field read", "total", "return P.total", "5")]
    [InlineData("property written then read", "Label", "P.Label = 'renamed' return P.Label", "renamed")]
    [InlineData("static method with a default", "Scale", "return CS.LazyProbe.Scale(4) + CS.LazyProbe.Scale(1, 2)", "42")]
    [InlineData("static overloads", "Pick", "return CS.LazyProbe.Pick(true) .. CS.LazyProbe.Pick(1.5)", "booldouble")]
    [InlineData("static property written then read", "Mode", "CS.LazyProbe.Mode = 'busy' return CS.LazyProbe.Mode", "busy")]
    [InlineData("static read-only property", "Version", "return CS.LazyProbe.Version", "3")]
    [InlineData("event accessors", "add_Changed", "local got P:add_Changed(function(n) got = n end) P:Raise(9) return got", "9")]
    public void A_member_first_used_from_Lua_works_and_is_compiled_only_then(string what, string member, string code, string expected)
    {
        var ids = InvokersOf(member);
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.False(LuaDispatch.IsBuilt(id), $"{what}: {member} was compiled before its first use"));

        Assert.Equal(expected, Convert.ToString(Eval(code), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(ids, LuaDispatch.IsBuilt);
        // Once built, the same call runs the built invoker and gives the same answer.
        Assert.Equal(expected, Convert.ToString(Eval(code), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Constructors_and_element_access_are_compiled_on_first_use()
    {
        Assert.Equal(1L, Eval("return CS.LazyProbe().total + 1"));
        Assert.Equal(8L, Eval("return P[3]"));
        Assert.True(LuaDispatch.IsBuilt(Binding.IndexerGetId));
    }

    // Each failing first call is followed by a good call of the same member: a failure leaves it usable.
    [Theory]
    [InlineData("return P.Nope", "test:1: 'Nope' is not a member of LazyProbe", "return P.Label", "probe")]
    [InlineData("CS.LazyProbe.Version = 1", "test:1: 'Version' is not a writable member of LazyProbe", "return CS.LazyProbe.Version", "3")]
    [InlineData("return P:Choose(true)", "test:1: no overload of 'LazyProbe:Choose' takes (boolean); it takes (integer) or (string)", "return P:Choose(2)", "int 2")]
    [InlineData("return P:Notify('loud')", "test:1: bad argument #1 to 'LazyProbe:Notify'", "P:Notify(1) return 'ok'", "ok")]
    [InlineData("return P.Changed", "test:1: 'Changed' is an event of LazyProbe: subscribe with obj:add_Changed(fn), unsubscribe with obj:remove_Changed(fn)", "return P.total", "5")]
    public void Errors_on_a_first_use_read_as_they_always_did(string code, string message, string then, string expected)
    {
        Assert.StartsWith(message, LuaError(code));
        Assert.Equal(expected, Convert.ToString(Eval(then), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_member_first_used_by_two_hosts_at_once_is_built_once_and_works_in_both()
    {
        // Fresh names on a type of their own, so both threads race for the first call.
        LuaPublication.Register(typeof(LazyRace));
        var ids = LuaTypeBinding.For(typeof(LazyRace)).StaticMethods.Where(g => g.Name == "Mix").Select(g => g.InvokerId).ToArray();
        Assert.All(ids, id => Assert.False(LuaDispatch.IsBuilt(id)));
        using var start = new Barrier(2);
        int Run(int seed)
        {
            using var host = new LuaHost();
            host.DoString("R = CS.LazyRace", "=race");
            start.SignalAndWait();
            var results = host.DoString($"local s = 0 for i = 1, 200 do s = s + R.Mix({seed}, i) + R.Mix({seed}) end return s", "=race");
            return Convert.ToInt32(results[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        var a = Task.Run(() => Run(1));
        var b = Task.Run(() => Run(2));
        var results = await Task.WhenAll(a, b).WaitAsync(TimeSpan.FromSeconds(30));
        // sum over i of (seed * 1000 + i) plus 200 * seed
        Assert.Equal((1 * 1000 * 200) + 20100 + 200, results[0]);
        Assert.Equal((2 * 1000 * 200) + 20100 + 400, results[1]);
        Assert.All(ids, id => Assert.True(LuaDispatch.IsBuilt(id)));
    }

    [Fact]
    public void Stubs_list_members_that_were_never_called()
    {
        var stubs = LuaStubWriter.Write([new("LazyStubbed", typeof(LazyStubbed))]);
        Assert.Contains("function c_CS_LazyStubbed:Never(n) end", stubs);
        Assert.Contains("---@field neverRead integer", stubs);
        Assert.All(LuaTypeBinding.For(typeof(LazyStubbed)).InstanceMethods, g => Assert.False(LuaDispatch.IsBuilt(g.InvokerId)));
    }
}

public static class LazyRace
{
    public static int Mix(int seed, int i) => (seed * 1000) + i;

    public static int Mix(int seed) => seed;
}

public sealed class LazyStubbed
{
    public int neverRead;

    public void Never(int n) => neverRead = n;
}
