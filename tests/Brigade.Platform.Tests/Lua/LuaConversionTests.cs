/*
 * Checks how values cross between C# and Lua in both directions. A test puts values in place on
 * one side, as a global or through a chunk given to DoString, then reads them on the other through
 * a LuaTableRef, a LuaFunctionRef or a typed delegate. Conversion is chosen by the type argument
 * of Get or GetGlobal, so one Lua value can be read as several C# types. Tests that end by
 * comparing StackTop with zero also check that the calls before it, failed ones included, left
 * nothing on the Lua stack.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// The cases and the tests share the Host that LuaTestBase supplies, so a global set by a test is
/// visible to its later chunks.
/// </summary>
public sealed class LuaConversionTests : LuaTestBase
{
    /// <summary>C# value → Lua: the Lua type and the value as Lua shows it.</summary>
    public static TheoryData<string, object, string, string> ToLua => new()
    {
        { "int", 42, "number", "42" },
        { "long", -7L, "number", "-7" },
        { "float", 1.5f, "number", "1.5" },
        { "double", 0.25, "number", "0.25" },
        { "bool", true, "boolean", "true" },
        { "string", "héllo", "string", "héllo" },
        { "enum", SampleKind.Customer, "number", "5" },
        { "object", new SampleNode("n"), "userdata", "node n" },
        { "struct", new SampleVec(1, 2), "userdata", "(1, 2)" },
    };

    /// <summary>
    /// The row names the C# value, the expected result of Lua's type() and the expected tostring()
    /// text. For example SampleKind.Customer must arrive as a plain number that prints as 5, while
    /// a class instance or struct arrives as userdata.
    /// </summary>
    [Theory]
    [MemberData(nameof(ToLua))]
    public void CSharp_values_arrive_in_Lua_as_the_matching_Lua_type(string kind, object value, string luaType, string shown)
    {
        Host.global.Set("v", value);
        Assert.Equal(new object?[] { luaType, shown }, Host.DoString("return type(v), tostring(v)"));
        // and back, as the same C# value
        var back = typeof(LuaTableRef).GetMethod(nameof(LuaTableRef.Get), [typeof(string)])!.MakeGenericMethod(value.GetType());
        // The type is known only at run time, so Get is closed over value.GetType() by reflection.
        // Reading with the exact source type is what makes the comparison strict: a long must come
        // back as a long, not merely as an equal number.
        Assert.Equal(value, back.Invoke(Host.global, ["v"]));
        Assert.NotEmpty(kind);
    }

    [Fact]
    public void Table_fields_round_trip_through_both_sides()
    {
        var node = new SampleNode("n");
        Host.SetGlobal("n", node);
        // One table holds a field of many kinds, plus the array entries 1 and 2. CS.SampleVec(3,
        // 4) builds the struct from the script side, while n is the C# object set just above.
        Host.DoString("""
            t = {
              i = 42, f = 1.5, s = 'héllo', b = true, e = 5, frac = 2.75,
              node = n, vec = CS.SampleVec(3, 4), sub = { 1, 2, 3 }, fn = function(k) return 'text:' .. k end,
              [1] = 'first', [2] = 'second',
            }
            """);
        var t = Host.GetGlobal<LuaTableRef>("t")!;
        Assert.Equal(42, t.Get<int>("i"));
        Assert.Equal(42L, t.Get<long>("i"));
        Assert.Equal(1.5f, t.Get<float>("f"));
        // A fraction is dropped, not rounded, when a number is read as an int: 2.75 gives 2.
        Assert.Equal(2, t.Get<int>("frac"));
        Assert.Equal("héllo", t.Get<string>("s"));
        // A number may be read as a string, as Lua itself allows, but a boolean may not; the cast
        // error test below covers that.
        Assert.Equal("42", t.Get<string>("i"));
        Assert.True(t.Get<bool>("b"));
        Assert.Equal(SampleKind.Customer, t.Get<SampleKind>("e"));
        // Same, not Equal: the object must come back as the identical reference, not as a copy.
        Assert.Same(node, t.Get<SampleNode>("node"));
        Assert.Equal(new SampleVec(3, 4), t.Get<SampleVec>("vec"));
        Assert.Equal(3, t.Get<LuaTableRef>("sub")!.length);
        Assert.Equal("text:k", t.Get<SampleGetText>("fn")!("k"));
        Assert.Equal("text:j", t.Get<LuaFunctionRef>("fn")!.Call<string>("j"));
        Assert.Equal("second", t.Get<string>(2));
        // Length counts the array part, entries 1 and 2, while Keys returns both kinds of key: ten
        // named fields and two integers make 12. Integer keys come back as long, hence 1L below.
        Assert.Equal(2, t.length);
        Assert.Equal(12, t.Keys().Count);
        Assert.Contains("node", t.Keys());
        Assert.Contains(1L, t.Keys());

        // Written from C#, read back in Lua.
        t.Set("fromCs", 7);
        t.Set("fromCsText", "x");
        t.Set("fromCsNode", node);
        t.Set("fromCsTable", t.Get<LuaTableRef>("sub"));
        t.Set("fromCsFn", new Func<int, int>(x => x + 1));
        t.Set(3, "third");
        // The function adds one, so fromCsFn(10) gives 11. Writing index 3 extends the array, so
        // #t grows from 2 to 3.
        Assert.Equal(
            new object?[] { 7L, "x", true, 3L, 11L, "third", 3L },
            Host.DoString("return t.fromCs, t.fromCsText, t.fromCsNode == n, #t.fromCsTable, t.fromCsFn(10), t[3], #t"));
        Assert.Equal(0, StackTop);
    }

    /// <summary>
    /// Pairs a field with a type it cannot become. The last row asks for a delegate from a table,
    /// which has no function to call.
    /// </summary>
    [Theory]
    [InlineData("s", typeof(int))]
    [InlineData("b", typeof(string))]
    [InlineData("i", typeof(LuaTableRef))]
    [InlineData("i", typeof(SampleNode))]
    [InlineData("sub", typeof(SampleGetText))]
    public void Reading_a_field_as_the_wrong_type_is_a_clear_cast_error(string key, Type type)
    {
        Host.DoString("t = { s = 'text', b = true, i = 1, sub = {} }");
        var t = Host.GetGlobal<LuaTableRef>("t")!;
        var get = typeof(LuaTableRef).GetMethod(nameof(LuaTableRef.Get), [typeof(string)])!.MakeGenericMethod(type);
        // Invoking through reflection wraps what Get throws in a TargetInvocationException, so the
        // real cast error is its inner exception.
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => get.Invoke(t, [key]));
        var cast = Assert.IsType<InvalidCastException>(ex.InnerException);
        Assert.Contains("expected, got", cast.Message);
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void Tables_with_metatables_are_read_and_written_through_them()
    {
        // t is empty itself: greet is found through __index, a new key goes through __newindex,
        // which logs it and stores it with rawset to avoid calling itself again, and __len answers
        // 99 whatever the table holds. A raw read or write from C# would miss these effects.
        Host.DoString("""
            log = {}
            base = { greet = function() return 'hi' end }
            t = setmetatable({}, {
              __index = base,
              __newindex = function(t, k, v) log[#log + 1] = k rawset(t, k, v) end,
              __len = function() return 99 end,
            })
            bad = setmetatable({}, { __index = function(t, k) error('no ' .. k) end })
            """);
        var t = Host.GetGlobal<LuaTableRef>("t")!;
        Assert.Equal("hi", t.Get<LuaFunctionRef>("greet")!.Call<string>());
        t.Set("x", 1);
        Assert.Equal(99, t.length);
        Assert.Equal("x", Host.GetGlobal<LuaTableRef>("log")!.Get<string>(1));
        // An error raised inside a metamethod must surface as a LuaException in C#, with the key
        // in its text.
        var ex = Assert.Throws<LuaException>(() => Host.GetGlobal<LuaTableRef>("bad")!.Get<int>("k"));
        Assert.Contains("no k", ex.Message);
        Assert.Equal(0, StackTop);
    }

    /// <summary>
    /// Separate lookups of a and b must compare equal and hash alike, so a handle can serve as a
    /// dictionary key. c is just as empty as a but is another table, so identity decides, not
    /// content.
    /// </summary>
    [Fact]
    public void Handles_are_equal_when_they_refer_to_the_same_table()
    {
        Host.DoString("a = {} b = a c = {}");
        var a = Host.GetGlobal<LuaTableRef>("a")!;
        Assert.Equal(a, Host.GetGlobal<LuaTableRef>("b"));
        Assert.Equal(a.GetHashCode(), Host.GetGlobal<LuaTableRef>("b")!.GetHashCode());
        Assert.NotEqual(a, Host.GetGlobal<LuaTableRef>("c"));
    }

    [Fact]
    public void Typed_delegates_of_the_shell_signatures_call_Lua()
    {
        Host.DoString("""
            calls = {}
            function update(dt) calls[#calls + 1] = 'update ' .. dt end
            function GetText(key) return 'T(' .. key .. ')' end
            function OnTouchPress(x, y, z, hited) calls[#calls + 1] = x .. ',' .. y .. ',' .. z .. ',' .. tostring(hited) end
            """);
        // 0.5 has an exact float form, so Lua prints it as 0.5 with no rounding tail.
        Host.GetGlobal<SampleUpdate>("update")!(0.5f);
        Assert.Equal("T(k)", Host.GetGlobal<SampleGetText>("GetText")!("k"));
        var touch = Host.GetGlobal<SampleTouch>("OnTouchPress")!;
        touch(1, 2, 3, new SampleNode("chef"));
        touch(4, 5, 6, null);
        // A global that does not exist gives a null delegate rather than an error, so a caller can
        // test whether a script defines an optional callback.
        Assert.Null(Host.GetGlobal<SampleUpdate>("OnBackKey"));
        var calls = Host.GetGlobal<LuaTableRef>("calls")!;
        // The coordinates arrive as Lua floats, which is why 1 prints as 1.0. A null object
        // arrives as nil.
        Assert.Equal(["update 0.5", "1.0,2.0,3.0,node chef", "4.0,5.0,6.0,nil"],
            Enumerable.Range(1, 3).Select(i => calls.Get<string>(i)));
        Assert.Equal(0, StackTop);
    }
}
