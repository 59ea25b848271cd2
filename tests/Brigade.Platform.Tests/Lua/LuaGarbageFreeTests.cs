/*
 * Measures what it costs to pass structs and short strings between Lua and C#, and checks that the
 * cheap path still gives right values. SampleMover is published as the global M, and the tests
 * reach its fields and methods from scripts. ManagedBytesPerCall builds a Lua loop around a piece
 * of code and reads the allocation counter of the thread around one run. Other tests watch the Lua
 * heap, the copying of structs, the refusal of wrong types and the reuse of strings.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>A scene-object-like holder of values, as the shell passes them every frame.</summary>
public sealed class SampleMover
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.identity;
    public Color tint = Color.white;
    public Rect area;
    /// <summary>
    /// Keeps the last string received, so a test can check which string object arrived and not just
    /// its text.
    /// </summary>
    public string lastTag = "";
    public readonly List<string> tags = [];
    public int tagged;

    public Vector3 GetPosition() => position;

    public void SetPosition(Vector3 p) => position = p;

    public void Tag(string tag)
    {
        lastTag = tag;
        tagged++;
    }

    /// <summary>
    /// Keeps the strings in order of arrival, so a long run can be compared as a whole.
    /// </summary>
    public void Record(string tag) => tags.Add(tag);
}

/// <summary>Value types and short strings cross between Lua and C# without making garbage on either side.</summary>
public sealed class LuaGarbageFreeTests : LuaTestBase
{
    private readonly SampleMover _mover = new();

    public LuaGarbageFreeTests()
    {
        LuaPublication.Register(typeof(SampleMover));
        Host.SetGlobal("M", _mover);
    }

    /// <summary>Managed bytes per call of a Lua loop, after a warm-up run of the same loop.</summary>
    private double ManagedBytesPerCall(string loopBody, int n = 2000)
    {
        // The body can use m, v and i. M is read into a local and v is built before the loop, so
        // neither is part of the cost per call.
        Host.DoString($"function loop(n) local m = M local v = CS.Vector3(1, 2, 3) for i = 1, n do {loopBody} end end");
        var loop = Host.GetGlobal<Action<int>>("loop")!;
        // The runs before the measurement take the one-time costs, such as compiling methods on
        // first use.
        loop(n);
        loop(n);
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop(n);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }

    [Theory]
    [InlineData("struct return", "local p = m:GetPosition()")]
    [InlineData("struct argument", "m:SetPosition(v)")]
    [InlineData("struct field get", "local p = m.position")]
    [InlineData("struct field set", "m.position = v")]
    [InlineData("member of a struct", "local x = v.x + v.magnitude")]
    [InlineData("member set on a struct", "v.x = i")]
    [InlineData("mutating method", "v:Set(i, 2, 3)")]
    [InlineData("operators", "local w = (v + v) * 2 - v / 2")]
    [InlineData("overloaded operator", "local w = 2 * v")]
    [InlineData("quaternion, colour, rectangle", "m.rotation = m.rotation m.tint = m.tint m.area = m.area")]
    [InlineData("static with a struct", "local d = CS.Vector3.Distance(v, m.position)")]
    [InlineData("short string argument", "m:Tag('enemy')")]
    public void Values_cross_without_managed_allocation(string what, string loopBody)
    {
        var bytes = ManagedBytesPerCall(loopBody);
        // Below 1 rather than exactly 0 leaves room for a small fixed cost: with 2000 calls the
        // run may allocate under 2000 bytes. One object per call would fail, since even the
        // smallest takes more than a byte.
        Assert.True(bytes < 1, $"{what}: {bytes} managed bytes per call");
    }

    [Fact]
    public void A_struct_pushed_to_Lua_costs_one_small_userdata()
    {
        // The first ten values fill the table and pass one-time costs before the heap is read.
        Host.DoString("keep = {} for i = 1, 10 do keep[i] = M:GetPosition() end");
        // A second full collection frees userdata whose finalizers ran in the first.
        Host.DoString("collectgarbage() collectgarbage()");
        var before = Host.heapBytes;
        Host.DoString("for i = 1, 1000 do keep[i] = M:GetPosition() end");
        Host.DoString("collectgarbage() collectgarbage()");
        // Slots 1 to 10 are overwritten and their old values collected, so 1000 writes leave 990
        // new values.
        var perValue = (double)(Host.heapBytes - before) / 990;
        // The value (12 bytes), a 16-byte header and Lua's userdata header; the table's growth adds a little.
        Assert.InRange(perValue, 12, 96);
    }

    [Fact]
    public void Structs_keep_value_semantics_and_their_members()
    {
        _mover.position = new Vector3(1, 2, 3);
        // a and b end as (7, 8, 9). The vector (3, 0, 4) has length 5, so it normalizes to 0.6 and
        // 0.8. The holder gets (7, 8, 9) + (1, 1, 1), which is (8, 9, 10). The last result
        // compares two separate userdata, so equality must go by value.
        var results = Host.DoString("""
            local a = M.position
            a.x = 9                          -- a copy: the holder keeps its own value
            local b = a                      -- the same Lua value: both names see the change
            b:Set(7, 8, 9)
            local n = CS.Vector3(3, 0, 4)
            n:Normalize()
            M:SetPosition(a + CS.Vector3(1, 1, 1))
            return M.position.x, a.x, b.y, n.x, n.z, tostring(CS.Vector3(1, 2, 3)), a == b, a == CS.Vector3(7, 8, 9)
            """);
        // 0.6 and 0.8 have no exact float form and widen to doubles with a tail, so the results
        // are rounded to five places first.
        Assert.Equal(new object[] { 8.0, 7.0, 8.0, 0.6, 0.8, new Vector3(1, 2, 3).ToString(), true, true },
            results.Select(r => r is double d ? System.Math.Round(d, 5) : r).ToArray());
        Assert.Equal(new Vector3(8, 9, 10), _mover.position);
    }

    /// <summary>
    /// Here the structs travel as plain objects or typed values, and must come back with their own
    /// type and equal content.
    /// </summary>
    [Fact]
    public void A_struct_reaches_object_parameters_and_comes_back_as_itself()
    {
        _mover.area = new Rect(1, 2, 3, 4);
        Host.SetGlobal("boxed", new Color(1, 0, 0, 1));
        var results = Host.DoString("return M.area.width, boxed.r, boxed == CS.Color(1, 0, 0, 1)");
        Assert.Equal(new object[] { 3.0, 1.0, true }, results);
        Assert.Equal(new Rect(1, 2, 3, 4), Host.DoString("return M.area")[0]);
        Assert.Equal(new Color(1, 0, 0, 1), Host.GetGlobal<Color>("boxed"));
    }

    /// <summary>
    /// The first case passes a SampleMover as self to a Vector3 method, the second a Quaternion
    /// where a Vector3 is due. Both must fail instead of reading the memory of one type as another.
    /// </summary>
    [Fact]
    public void A_wrong_self_or_argument_is_still_refused()
    {
        Assert.Contains("Vector3 expected", LuaError("CS.Vector3(1, 2, 3).Set(M, 1, 2, 3)"));
        Assert.Contains("Vector3 expected", LuaError("M:SetPosition(CS.Quaternion.identity)"));
    }

    /// <summary>
    /// Lua keeps one copy of a short string, so 'ch' .. 'ef' built at run time is the same Lua
    /// string as 'chef'. Same then checks that C# also gives back its existing string object.
    /// </summary>
    [Fact]
    public void A_repeated_short_string_gives_the_same_dotnet_string()
    {
        Host.DoString("M:Tag('chef')");
        var first = _mover.lastTag;
        Host.DoString("M:Tag('ch' .. 'ef')");
        Assert.Equal("chef", _mover.lastTag);
        Assert.Same(first, _mover.lastTag);
    }

    /// <summary>
    /// If a C# string were found by its Lua address alone, a reused address would give stale text.
    /// The run records 20 x 300 = 6000 distinct strings and then three special ones: 80 characters,
    /// which is past Lua's short string limit, an empty one and one outside ASCII.
    /// </summary>
    [Fact]
    public void Strings_stay_right_while_the_collector_frees_and_reuses_their_memory()
    {
        // Many distinct short strings, made, passed, dropped and collected, so addresses are reused for other text.
        Host.DoString("""
            for round = 1, 20 do
              for i = 1, 300 do M:Record("k" .. round .. "_" .. i) end
              collectgarbage()
            end
            M:Record(string.rep("long", 20))
            M:Record("")
            M:Record("Ünïcødé")
            """);
        // Rebuilds the same 6003 strings in the same order, so a wrong, missing or swapped entry
        // fails the comparison.
        var expected = new List<string>();
        for (var round = 1; round <= 20; round++)
            for (var i = 1; i <= 300; i++) expected.Add($"k{round}_{i}");
        expected.Add(string.Concat(Enumerable.Repeat("long", 20)));
        expected.Add("");
        expected.Add("Ünïcødé");
        Assert.Equal(expected, _mover.tags);
    }
}
