/*
 * Checks that the types listed in LuaEngineTypes.all can be reached from scripts under CS, and
 * that their operators, fields and static methods give the right values there. The first test is
 * driven by the list itself, so a type added to it is covered without a change here. The others
 * run small chunks and compare the returned values.
 */
namespace Brigade.Platform.Tests.Lua;

public sealed class LuaEngineTypeTests : LuaTestBase
{
    /// <summary>
    /// Rows carry the name, not the Type, and the test looks the type up again with Single, so two
    /// listed types with the same name would fail.
    /// </summary>
    public static TheoryData<string> EngineTypes => new(LuaEngineTypes.all.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(EngineTypes))]
    public void Every_engine_type_is_published_with_its_members(string name)
    {
        var type = LuaEngineTypes.all.Single(t => t.Name == name);
        Assert.Equal("table", Eval($"return type(CS.{name})"));
        // Enums are left out of the default value check. For other structs, calling the type with
        // no arguments must match what Activator creates.
        if (type.IsValueType && !type.IsEnum)
        {
            // A default value can be made and shown.
            Assert.Equal(Activator.CreateInstance(type)!.ToString(), Eval($"return tostring(CS.{name}())"));
        }
    }

    /// <summary>
    /// Covers a number on either side of an operator: 2 * (1, 2, 3) / 4 gives (0.5, 1, 1.5). A
    /// colour made from three parts gets alpha 1. Clamp gives the integer 3 for integer arguments
    /// but 0.5 when one has a fraction.
    /// </summary>
    [Theory]
    [InlineData("local v = CS.Vector3(1, 2, 3) + CS.Vector3(1, 1, 1) return v.x, v.y, v.z", new object[] { 2.0, 3.0, 4.0 })]
    [InlineData("local v = CS.Vector3(1, 2, 3) * 2 return v.x, v.y, v.z", new object[] { 2.0, 4.0, 6.0 })]
    [InlineData("local v = 2 * CS.Vector3(1, 2, 3) / 4 return v.x, v.y, v.z", new object[] { 0.5, 1.0, 1.5 })]
    [InlineData("local v = -CS.Vector2(1, -2) return v.x, v.y", new object[] { -1.0, 2.0 })]
    [InlineData("return CS.Vector3(1, 2, 3) == CS.Vector3(1, 2, 3), CS.Vector3(1, 2, 3) == CS.Vector3(3, 2, 1)", new object[] { true, false })]
    [InlineData("local c = CS.Color(1, 0.5, 0) return c.r, c.g, c.a", new object[] { 1.0, 0.5, 1.0 })]
    [InlineData("local q = CS.Quaternion.identity return q.w", new object[] { 1.0 })]
    [InlineData("return CS.Mathf.Clamp(5, 0, 3), CS.Mathf.Clamp(0.5, 0, 1)", new object[] { 3L, 0.5 })]
    public void Engine_values_work_from_Lua(string code, object[] expected)
    {
        Assert.Equal(expected, Host.DoString(code));
    }

    /// <summary>
    /// The missing z becomes 0, so (0, 0, 0) + (1, 2) gives (1, 2, 0).
    /// </summary>
    [Fact]
    public void A_Vector2_is_accepted_where_a_Vector3_is_expected()
    {
        Assert.Equal(new object[] { 1.0, 2.0, 0.0 }, Host.DoString("local v = CS.Vector3.zero + CS.Vector2(1, 2) return v.x, v.y, v.z"));
    }
}
