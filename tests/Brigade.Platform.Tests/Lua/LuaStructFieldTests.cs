using System.Globalization;
using System.Runtime.InteropServices;

namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// Every kind of plain field at offsets a naive layout would get wrong (packed, mixed widths), and a field with no
/// fast path (decimal); what scripts write C# must read at the same place, and the other way round.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct PackedFields
{
    public byte flag;
    public double weight;
    public int count;
    public bool on;
    public long big;
    public float ratio;
    public decimal money;

    public static PackedFields Sample() =>
        new() { flag = 200, weight = -2.25, count = -7, on = true, big = 1L << 40, ratio = 0.5f, money = 1.5m };

    public static string Show(PackedFields p) =>
        string.Join(' ', p.flag, p.weight.ToString(CultureInfo.InvariantCulture), p.count, p.on, p.big,
            p.ratio.ToString(CultureInfo.InvariantCulture), p.money.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Used only by the test that tells which accesses the native entry served (nothing else compiles its members).</summary>
public struct ServedFields
{
    public float speed;
    public int lives;
    public bool alive;
    public byte level;
}

/// <summary>
/// The plain fields of structs kept in their userdata (vectors, colours, rectangles, ...) are read and written in
/// place by the native index entry; what it cannot serve as is (a value to convert or refuse) goes to the compiled
/// accessor, so scripts see the same values and the same errors either way.
/// </summary>
public sealed class LuaStructFieldTests : LuaTestBase
{
    public LuaStructFieldTests()
    {
        LuaPublication.Register(typeof(PackedFields));
        LuaPublication.Register(typeof(ServedFields));
    }

    private string Text(string code) => Convert.ToString(Eval(code), CultureInfo.InvariantCulture)!;

    [Fact]
    public void Fields_written_by_scripts_are_where_csharp_reads_them_and_back()
    {
        Assert.Equal("200 -2.25 -7 True 1099511627776 0.5 1.5", Text("""
            local p = CS.PackedFields()
            p.flag = 200 p.weight = -2.25 p.count = -7 p.on = true p.big = 1 << 40 p.ratio = 0.5 p.money = 1.5
            return CS.PackedFields.Show(p)
            """));
        Assert.Equal("200 -2.25 -7 true 1099511627776 0.5 1.5", Text("""
            local p = CS.PackedFields.Sample()
            return table.concat({ p.flag, p.weight, p.count, tostring(p.on), p.big, p.ratio, p.money }, ' ')
            """));
        // Integer fields read as Lua integers, floating ones as floats.
        Assert.Equal("integer float integer integer float", Text("""
            local p = CS.PackedFields.Sample()
            return table.concat({ math.type(p.flag), math.type(p.weight), math.type(p.count), math.type(p.big), math.type(p.ratio) }, ' ')
            """));
        // The maths types scripts use every frame.
        Assert.Equal("1.0 2.0 3.0 0.25 9.0 4.0", Text("""
            local v, c, r = CS.Vector3(1, 2, 0), CS.Color(0, 0, 0, 1), CS.Rect(0, 0, 9, 4)
            v.z = 3 c.r = 0.25
            return table.concat({ v.x, v.y, v.z, c.r, r.width, r.height }, ' ')
            """));
    }

    [Theory]
    [InlineData("p.count = 2.9", "count", "2")]                      // truncated toward zero
    [InlineData("p.count = -2.9", "count", "-2")]
    [InlineData("p.count = '12'", "count", "12")]                     // a numeric string, as any integer argument
    [InlineData("p.count = 2^40 + 5", "count", "5")]                  // the low 32 bits, as before
    [InlineData("p.flag = 257", "flag", "1")]
    [InlineData("p.ratio = '0.75'", "ratio", "0.75")]
    [InlineData("p.weight = 3", "weight", "3.0")]
    [InlineData("p.on = nil", "on", "false")]
    [InlineData("p.big = -1", "big", "-1")]
    public void Values_to_convert_are_converted_as_for_any_argument(string write, string field, string expected)
    {
        Assert.Equal(expected, Text($"local p = CS.PackedFields.Sample() {write} return tostring(p.{field})"));
    }

    [Theory]
    [InlineData("p.ratio = 'fast'", "(number expected, got ")]
    [InlineData("p.count = {}", "(integer expected, got ")]
    [InlineData("p.on = 1", "(boolean expected, got ")]
    [InlineData("p.weight = nil", "(number expected, got ")]
    [InlineData("return p.nope", "'nope' is not a member of PackedFields")]
    [InlineData("p.nope = 1", "'nope' is not a writable member of PackedFields")]
    public void Values_refused_fail_as_for_any_member(string code, string message)
    {
        Assert.Contains(message, LuaError($"local p = CS.PackedFields.Sample() {code}"));
        // The refused write left the value as it was.
        Assert.Equal("200 -2.25 -7 True 1099511627776 0.5 1.5", Text("local p = CS.PackedFields.Sample() pcall(function() " + code + " end) return CS.PackedFields.Show(p)"));
    }

    [Fact]
    public void Plain_reads_and_writes_never_enter_the_compiled_accessors()
    {
        var binding = LuaTypeBinding.For(typeof(ServedFields));
        int Getter(string name) => binding.InstanceGetters.Single(a => a.Name == name).InvokerId;
        int Setter(string name) => binding.InstanceSetters.Single(a => a.Name == name).InvokerId;
        string[] fields = ["speed", "lives", "alive", "level"];

        Assert.Equal("2.5 3 true 4", Text("""
            local s = CS.ServedFields()
            s.speed = 2.5 s.lives = 3 s.alive = true s.level = 4
            return table.concat({ s.speed, s.lives, tostring(s.alive), s.level }, ' ')
            """));
        Assert.All(fields, f => Assert.False(LuaDispatch.IsBuilt(Getter(f)) || LuaDispatch.IsBuilt(Setter(f)), f));

        // A value the fast path cannot take as is goes to the compiled setter.
        Assert.Equal(7L, Eval("local s = CS.ServedFields() s.lives = 7.5 return s.lives"));
        Assert.True(LuaDispatch.IsBuilt(Setter("lives")));
        Assert.False(LuaDispatch.IsBuilt(Getter("lives")));
    }
}
