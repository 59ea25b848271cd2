/*
 * Runs short Lua chunks against C# types and objects and checks three things: the values that come
 * back, the text of errors, and what changed on the C# side. The constructor sets one Sample as
 * the global obj, so a script and its test work on the same instance, while classes are reached
 * through the CS table. Tests that need other objects set further globals before they run their
 * chunk. The small types at the end exist to show how a type becomes visible: by attribute, under
 * another name, or by a later registration.
 */
namespace Brigade.Platform.Tests.Lua;

public sealed class LuaPublicationTests : LuaTestBase
{
    /// <summary>
    /// The same instance scripts see as obj, so a test can set a field here and read it from Lua,
    /// or check here what a script wrote.
    /// </summary>
    private readonly Sample _sample = new();

    /// <summary>
    /// xUnit builds the class anew for each case, so a case that writes obj.count or obj.kind does
    /// not affect the next one.
    /// </summary>
    public LuaPublicationTests() => Host.SetGlobal("obj", _sample);

    /// <summary>
    /// Expected values are boxed, so 42.0 and 42L also tell a Lua float from an integer. The static
    /// field calls is set to 4 before Count() returns 5, which keeps that case independent of
    /// earlier calls. obj:Add(1) gives 11 because the omitted argument counts as 10, and a nil in
    /// the middle of Concat's arguments takes the default "-" too, giving "a-a-". A single table
    /// can fill a params array: { 4, 5 } sums to 9.
    /// </summary>
    [Theory]
    // static members with a dot
    [InlineData("return CS.SampleStatics.Twice(21)", 42.0)]
    [InlineData("return CS.SampleStatics.Greeting", "hello")]
    [InlineData("CS.SampleStatics.Greeting = 'hi' return CS.SampleStatics.Greeting", "hi")]
    [InlineData("return CS.SampleStatics.Answer", 42L)]
    [InlineData("CS.SampleStatics.calls = 4 return CS.SampleStatics.Count()", 5L)]
    // instance methods with a colon, fields and properties
    [InlineData("return obj:Add(1, 2)", 3L)]
    [InlineData("obj.count = 9 return obj.Count", 9L)]
    [InlineData("obj.Count = 11 return obj.count", 11L)]
    [InlineData("obj.label = 'x' return obj.ReadOnlyText", "ro:x")]
    [InlineData("return obj.ratio", 0.5)]
    [InlineData("return obj.fixedValue", 7L)]
    // defaults
    [InlineData("return obj:Add(1)", 11L)]
    [InlineData("return CS.SampleStatics.Concat('a')", "a-")]
    [InlineData("return CS.SampleStatics.Concat('a', '+', 3)", "a+a+a+")]
    [InlineData("return CS.SampleStatics.Concat('a', nil, 2)", "a-a-")]
    // params arrays
    [InlineData("return obj:Sum()", 0L)]
    [InlineData("return obj:Sum(1, 2, 3)", 6L)]
    [InlineData("return obj:Sum({ 4, 5 })", 9L)]
    [InlineData("return obj:Join(',', 1, 'b', nil, true)", "1,b,nil,True")]
    // enums
    [InlineData("return CS.SampleKind.Customer", 5L)]
    [InlineData("return obj.kind", 2L)]
    [InlineData("return obj:NextKind(CS.SampleKind.Chef)", 5L)]
    [InlineData("obj.kind = 5 return obj.kind == CS.SampleKind.Customer", true)]
    // tostring
    [InlineData("return tostring(CS.SampleVec(1, 2))", "(1, 2)")]
    [InlineData("return tostring(obj:NodeOf('a'))", "node a")]
    public void Member_kinds_are_reachable_from_Lua(string code, object expected)
    {
        Assert.Equal(expected, Eval(code));
        // A value left on the Lua stack would not change the result above, so the balance is
        // checked separately.
        Assert.Equal(0, StackTop);
    }

    /// <summary>
    /// 3 and 2.5 are both Lua numbers, so the integer or float subtype decides between the int and
    /// double overloads. Describe(1, 2) is settled by its argument count and adds the two to 3.
    /// </summary>
    [Theory]
    [InlineData("return obj:Describe(3)", "int 3")]
    [InlineData("return obj:Describe(2.5)", "double 2.5")]
    [InlineData("return obj:Describe('s')", "string s")]
    [InlineData("return obj:Describe(false)", "bool false")]
    [InlineData("return obj:Describe(obj:NodeOf('n'))", "node n")]
    [InlineData("return obj:Describe(1, 2)", "two 3")]
    public void Overloads_are_chosen_by_count_and_Lua_type(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Out_and_ref_arguments_come_back_as_extra_results()
    {
        // The return value comes first, then the out values in order. The script passes only the
        // text, not places for the out values, and a failed parse still gives all three results,
        // here false, 0 and an empty string.
        Assert.Equal(new object?[] { true, 12L, "rest of it" }, Host.DoString("return obj:TryParse('12 rest of it')"));
        Assert.Equal(new object?[] { false, 0L, "" }, Host.DoString("return obj:TryParse('x')"));
        Assert.Equal(new object?[] { 2L, 1L }, Host.DoString("return obj:Swap(1, 2)"));
    }

    [Fact]
    public void Struct_constructors_fields_methods_and_operators()
    {
        // With a = (3, 4) and b = (1, 0), sum is (4, 4), diff.x is 2 and a.Length is 5. 2 * a
        // covers the operator with the number on the left. a equals a separately built vector, so
        // equality goes by content, and c:Scale(10) must change c itself for c.x to read 30.
        var r = Host.DoString("""
            local a = CS.SampleVec(3, 4)
            local b = CS.SampleVec()
            b.x = 1
            local sum = a + b
            local diff = a - b
            local neg = -a
            local scaled = a * 2
            local scaled2 = 2 * a
            local c = CS.SampleVec(3, 4)
            c:Scale(10)
            return sum.x, sum.y, diff.x, neg.y, scaled.x, scaled2.y, a.Length, a == CS.SampleVec(3, 4), a == b, c.x, CS.SampleVec.zero.x
            """);
        Assert.Equal(new object?[] { 4.0, 4.0, 2.0, -4.0, 6.0, 8.0, 5.0, true, false, 30.0, 0.0 }, r);
    }

    [Fact]
    public void Struct_values_cross_both_ways_as_copies()
    {
        _sample.position = new SampleVec(1, 2);
        // p is a copy, so writing p.x must leave the position in _sample at 1. It is stored in the
        // global copy so that C# can fetch the changed value, (100, 2), afterwards.
        Host.DoString("local p = obj.position p.x = 100 copy = p");
        Assert.Equal(1, _sample.position.x);
        Host.DoString("obj.position = CS.SampleVec(7, 8)");
        Assert.Equal(new SampleVec(7, 8), _sample.position);
        Assert.Equal(new SampleVec(100, 2), Host.GetGlobal<SampleVec>("copy"));
    }

    [Fact]
    public void The_same_object_is_the_same_Lua_value_also_as_table_key()
    {
        var node = new SampleNode("n");
        _sample.node = node;
        Host.SetGlobal("n1", node);
        // rawequal bypasses any __eq metamethod, and table lookup compares keys the same raw way.
        // Both succeed only if the node reaches Lua as one and the same value by either route.
        var r = Host.DoString("""
            local t = {}
            t[obj.node] = 'found'
            return rawequal(obj.node, n1), t[n1], obj:NodeOf('other') == n1
            """);
        Assert.Equal(new object?[] { true, "found", true }, r);
        Assert.Same(node, Host.GetGlobal<SampleNode>("n1"));
    }

    [Fact]
    public void Destroyed_objects_can_be_tested_from_Lua()
    {
        var node = new SampleNode("n");
        Host.SetGlobal("n", node);
        Assert.Equal(false, Eval("return n.IsDestroyed"));
        // Destroyed from C# while Lua still holds n, so the second read must fetch the current
        // state through the same global.
        node.Destroy();
        Assert.Equal(true, Eval("return n.IsDestroyed"));
    }

    /// <summary>
    /// Argument numbers leave out self: in obj:Add(1, 'x') the string is #2. With a dot instead of
    /// a colon, obj.Add(1, 2) passes 1 as self, hence the separate message. Assigning to a field
    /// reports the value as argument #1, and names join with ':' for instance methods but '.' for
    /// static methods and fields.
    /// </summary>
    [Theory]
    [InlineData("return obj:Add('x')", "bad argument #1 to 'Sample:Add' (integer expected, got string)")]
    [InlineData("return CS.SampleStatics.Twice({})", "bad argument #1 to 'SampleStatics.Twice' (number expected, got table)")]
    [InlineData("return obj.nothing", "'nothing' is not a member of Sample")]
    [InlineData("obj.ReadOnlyText = 'x'", "'ReadOnlyText' is not a writable member of Sample")]
    [InlineData("return CS.SampleStatics.Nope", "'Nope' is not a member of SampleStatics")]
    [InlineData("return CS.NoSuchType", "'NoSuchType' is not a C# type published to Lua")]
    [InlineData("return obj.Add(1, 2)", "bad self to 'Sample:Add' (Sample expected, got integer; call instance members with ':')")]
    [InlineData("return obj:Describe({})", "no overload of 'Sample:Describe' takes (table)")]
    [InlineData("obj.node = CS.SampleVec()", "bad argument #1 to 'Sample.node' (SampleNode expected, got SampleVec)")]
    [InlineData("return obj:Add(1, 'x')", "bad argument #2 to 'Sample:Add' (integer expected, got string)")]
    [InlineData("return obj:Sum(1, 'x')", "bad argument #2 to 'Sample:Sum' (integer expected, got string)")]
    [InlineData("return obj:NextKind('Chef')", "bad argument #1 to 'Sample:NextKind' (integer expected, got string)")]
    [InlineData("return obj:CallBack(5, 1)", "bad argument #1 to 'Sample:CallBack' (function expected, got integer)")]
    [InlineData("return CS.SampleVec(1, 2, 3)", "no overload of 'SampleVec' takes (integer, integer, integer)")]
    public void Wrong_arguments_and_unknown_members_name_type_member_and_expectation(string code, string expected)
    {
        Assert.Contains(expected, LuaError(code));
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void Errors_point_at_the_script_line_that_made_the_call()
    {
        var error = LuaError("\n\nobj:Fail('boom')");
        Assert.Equal("test:3: boom", error);
        Assert.StartsWith("test:2:", LuaError("\nreturn obj.missing"));
    }

    [Fact]
    public void Lua_functions_are_accepted_as_delegates_and_handles()
    {
        Assert.Equal(14L, Eval("return obj:CallBack(function(v) return v * 2 end, 7)"));
        // The function outlives the chunk that assigned it: both Fire calls come later from C#.
        // Lua tables start at 1, so the second value, 4, is at index 2.
        Host.DoString("seen = {} obj.onChanged = function(v) seen[#seen + 1] = v end");
        _sample.Fire(3);
        _sample.Fire(4);
        Assert.Equal(2, Host.GetGlobal<LuaTableRef>("seen")!.length);
        Assert.Equal(4, Host.GetGlobal<LuaTableRef>("seen")!.Get<int>(2));
        // The delegate made for a Lua function goes back to Lua as that function.
        Assert.Equal(true, Eval("local f = function() end obj.onChanged = f return obj.onChanged == f"));
        Host.DoString("obj.handler = function(x) return 'got ' .. tostring(x) end");
        Assert.Equal("got 5", _sample.CallHandler(5L));
    }

    [Fact]
    public void Tables_are_accepted_as_table_handles_and_shared_both_ways()
    {
        Host.DoString("t = { a = 1 } obj.table = t");
        var t = _sample.table!;
        Assert.Equal(1, t.Get<int>("a"));
        t.Set("b", "from C#");
        // An integer key set from C# must be the one Lua finds as t[1], beside the string key b.
        t.Set(1, 10.5);
        Assert.Equal(new object?[] { "from C#", 10.5, true }, Host.DoString("return t.b, t[1], obj.table == t"));
        // Two handles obtained separately, one from a field and one from a global, compare equal
        // because they refer to the same table.
        Assert.Equal(t, Host.GetGlobal<LuaTableRef>("t"));
    }

    [Fact]
    public void Arrays_and_lists_are_reached_through_their_methods()
    {
        var array = new[] { 1, 2, 3 };
        var list = new List<string> { "a" };
        Host.SetGlobal("arr", array);
        Host.SetGlobal("list", list);
        // Indexes are zero-based here, so Set(2, 30) changes the last element. The asserts below
        // read the original array and list, which shows that scripts work on them directly and not
        // on copies.
        Assert.Equal(new object?[] { 3L, 1L, 1L }, Host.DoString("arr:Set(2, 30) list:Add('b') return arr.Length, arr:Get(0), list:IndexOf('b')"));
        Assert.Equal(30, array[2]);
        Assert.Equal(["a", "b"], list);
    }

    [Theory]
    [InlineData("return arr[0], arr[2]", new object[] { 1L, 3L })]
    [InlineData("arr[1] = 20 return arr[1]", new object[] { 20L })]
    [InlineData("return list[1], list.Count", new object[] { "b", 2L })]
    [InlineData("list[0] = 'z' return list[0]", new object[] { "z" })]
    [InlineData("return dict['one'], dict.Count", new object[] { 1L, 1L })]
    [InlineData("dict['two'] = 2 return dict['two']", new object[] { 2L })]
    public void Elements_are_indexed_with_zero_based_keys_and_names(string code, object[] expected)
    {
        // Filled again for each case, since some cases write to them. dict.Count still reads the
        // property although this dictionary has string keys.
        Host.SetGlobal("arr", new[] { 1, 2, 3 });
        Host.SetGlobal("list", new List<string> { "a", "b" });
        Host.SetGlobal("dict", new Dictionary<string, int> { ["one"] = 1 });
        Assert.Equal(expected, Host.DoString(code));
    }

    [Theory]
    [InlineData("return list.nothing", "'nothing' is not a member of List")]
    [InlineData("return list[5]", "Index was out of range")]
    [InlineData("return arr[{}]", "bad argument #1 to 'element of Int32[]' (integer expected, got table)")]
    [InlineData("return obj[1]", "'1' is not a member of Sample")]
    public void Bad_element_access_is_a_clear_error(string code, string expected)
    {
        // With an empty list, list[5] reaches .NET's own range error. Sample takes no element
        // keys, so obj[1] is reported as an unknown member instead.
        Host.SetGlobal("arr", new[] { 1 });
        Host.SetGlobal("list", new List<string>());
        Assert.Contains(expected, LuaError(code));
    }

    [Fact]
    public void Typeof_gives_a_token_named_for_the_type()
    {
        Assert.Equal("Sample", Eval("return CS.typeof(CS.Sample).name"));
        Assert.Equal("Sample", Eval("return tostring(CS.typeof(CS.Sample))"));
        // Two separate typeof calls must give equal tokens, so scripts can compare types with ==.
        Assert.Equal(true, Eval("return CS.typeof(CS.Sample) == CS.typeof(CS.Sample)"));
        Assert.Contains("C# class expected", LuaError("return CS.typeof(1)"));
    }

    [Fact]
    public void Types_marked_with_the_attribute_are_found_without_registration()
    {
        Assert.Equal(3L, Eval("return CS.MarkedSample.Three()"));
        Assert.Equal(4L, Eval("return CS.Renamed.Four()"));
        Assert.Contains("not a member", LuaError("return CS.MarkedSample.Hidden()"));
    }

    [Fact]
    public void Types_published_after_the_host_started_are_visible()
    {
        // The lookup has to fail before the registration below; the later success then also shows
        // that a failed lookup is not remembered.
        Assert.Contains("not a C# type", LuaError("return CS.LateSample"));
        LuaPublication.Register(typeof(LateType), "LateSample");
        Assert.Equal("late", Eval("return CS.LateSample.Name()"));
    }
}

/// <summary>
/// Reached through its attribute alone; registering it explicitly would leave the test of attribute
/// discovery proving nothing.
/// </summary>
[LuaCallable]
public static class MarkedSample
{
    public static int Three() => 3;

    /// <summary>
    /// Public, so only this attribute keeps it from scripts, which get the same error as for a
    /// missing member.
    /// </summary>
    [LuaHidden]
    public static int Hidden() => 0;
}

/// <summary>
/// Scripts find this type under the attribute's name, not the class name.
/// </summary>
[LuaCallable("Renamed")]
public static class MarkedRenamed
{
    public static int Four() => 4;
}

/// <summary>
/// Carries no attribute, so it stays unknown to scripts until a test registers it under a name.
/// </summary>
public static class LateType
{
    public static string Name() => "late";
}
