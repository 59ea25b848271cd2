/*
 * Tests the LuaExtension helpers and the GetP component that work on live scene objects. A
 * HeadlessHost supplies the scene and a LuaHost the tables, both fresh for each test; Dispose
 * closes Lua first, while the scene its values may refer to still exists. Destroying objects and
 * running components take effect through a host step, so those tests call Step before they assert.
 * The collider and text helpers are called directly and checked at once.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

public sealed class LuaExtensionSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaHost _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    private LuaTableRef Table(string constructor) => (LuaTableRef)_lua.DoString("return " + constructor)[0]!;

    [Fact]
    public void ExportChildren_writes_the_direct_children_in_order_and_keeps_other_keys()
    {
        var parent = new SceneObject("Shelf");
        var names = new[] { "Pan", "Pot", "Knife" };
        foreach (var name in names) new SceneObject(name).transform.SetParent(parent.transform, false);
        new SceneObject("Grandchild").transform.SetParent(parent.transform.GetChild(0), false);
        // Moves Knife from last to first, so the expected order is Knife, Pan, Pot. This tells
        // sibling order apart from creation order.
        parent.transform.GetChild(2).SetSiblingIndex(0);

        var table = Table("{ 'old 1', 'old 2', 'old 3', 'old 4', label = 'kept' }");
        LuaExtension.ExportChildren(parent.transform, table);

        Assert.Equal("Knife", table.Get<SceneObject>(1)!.name);
        Assert.Equal("Pan", table.Get<SceneObject>(2)!.name);
        Assert.Equal("Pot", table.Get<SceneObject>(3)!.name);
        Assert.Same(parent.transform.GetChild(0).sceneObject, table.Get<SceneObject>(1));
        // Three children overwrite indices 1 to 3 only; the table is not cleared, so a reused
        // table keeps its older entries beyond the child count.
        Assert.Equal("old 4", table.Get<string>(4));
        Assert.Equal("kept", table.Get<string>("label"));
    }

    [Fact]
    public void ExportChildren_of_a_transform_without_children_leaves_the_table_unchanged()
    {
        var table = Table("{ 'a', x = 1 }");
        LuaExtension.ExportChildren(new SceneObject("Empty").transform, table);
        Assert.Equal(1, table.length);
        Assert.Equal("a", table.Get<string>(1));
        Assert.Equal(2, table.Keys().Count);
    }

    [Fact]
    public void IsEngineObjectNull_is_true_for_nothing_and_for_destroyed_objects()
    {
        var live = new SceneObject("Live");
        var doomed = new SceneObject("Doomed");
        // Any component would do here; it is attached to show that it counts as null once its
        // owner is destroyed.
        var component = doomed.AddComponent<GetP>();
        Assert.True(LuaExtension.IsEngineObjectNull(null));
        Assert.False(LuaExtension.IsEngineObjectNull(live));
        Assert.False(LuaExtension.IsEngineObjectNull(component));

        // The C# variables still hold their references after this, so the checks below depend on
        // the destroyed state and not on the reference being null.
        EngineObject.Destroy(doomed);
        _host.Step();

        Assert.True(LuaExtension.IsEngineObjectNull(doomed));
        Assert.True(LuaExtension.IsEngineObjectNull(component));
        Assert.False(LuaExtension.IsEngineObjectNull(live));
    }

    [Fact]
    public void IsEngineObjectNull_from_Lua_on_a_kept_reference_to_a_destroyed_object()
    {
        var doomed = new SceneObject("Doomed");
        // The global keeps the object reachable from Lua after its destruction; the helper must
        // give the same answer for it as for nil.
        _lua.SetGlobal("kept", doomed);
        EngineObject.Destroy(doomed);
        _host.Step();
        Assert.Equal(true, _lua.DoString("return CS.LuaExtension.IsEngineObjectNull(kept)")[0]);
        Assert.Equal(true, _lua.DoString("return CS.LuaExtension.IsEngineObjectNull(nil)")[0]);
    }

    [Fact]
    public void GetP_logs_the_local_positions_of_children_one_to_four()
    {
        var quad = new SceneObject("Quad");
        // Moves the parent away from the origin so that world positions would show: child 1 would
        // then read 101.5,98 instead of 1.5,-2.
        quad.transform.localPosition = new Vector3(100f, 100f, 0f);
        var points = new[] { (1.5f, -2f), (0f, 0f), (-3.25f, 4f), (10f, 20.5f) };
        // Out of order and with a decoy: the children are found by name.
        foreach (var i in new[] { 3, 0, 2, 1 })
        {
            var child = new SceneObject((i + 1).ToString());
            child.transform.SetParent(quad.transform, false);
            // The z of 9 must not turn up in the logged line, which holds only x and y.
            child.transform.localPosition = new Vector3(points[i].Item1, points[i].Item2, 9f);
        }

        new SceneObject("5").transform.SetParent(quad.transform, false);
        quad.AddComponent<GetP>();
        _host.Step();
        Assert.Contains(_host.logCapture.entries, e => e.level == LogLevel.Info && e.message == "1.5,-2;0,0;-3.25,4;10,20.5");
    }

    [Fact]
    public void GetP_without_all_four_children_says_which_is_missing()
    {
        var quad = new SceneObject("Quad");
        foreach (var name in new[] { "1", "2", "4" }) new SceneObject(name).transform.SetParent(quad.transform, false);
        var deeper = new SceneObject("3");
        // Places "3" one level down, under "1", where it must not be found: only direct children
        // count.
        deeper.transform.SetParent(quad.transform.GetChild(0), false);
        quad.AddComponent<GetP>();
        _host.Step();
        Assert.Contains(_host.logCapture.entries, e => e.level == LogLevel.Warning && e.message.Contains("\"3\""));
        // The semicolon separates the points in the normal output, so this rules out a partly
        // filled line.
        Assert.DoesNotContain(_host.logCapture.entries, e => e.level == LogLevel.Info && e.message.Contains(';'));
    }

    /// <summary>
    /// Makes an object with a square 2D collider of the given side length at (x, y).
    /// </summary>
    private static SceneObject Box(string name, float x, float y, float size = 1f)
    {
        var go = new SceneObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        return go;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(12, 10)]
    public void GetOvershipCollider2DCount_counts_other_overlapping_colliders_up_to_ten(int overlapping, int expected)
    {
        var table = Box("Table", 0f, 0f, 2f);
        // The plates are 0.05 apart, so even the twelfth, at x = 0.55, lies on the table of side
        // 2. The table's own collider is not counted, which the case with 0 shows, and the result
        // stops at 10.
        for (var i = 0; i < overlapping; i++) Box("Plate " + i, 0.05f * i, 0f, 0.5f);
        Box("Far away", 50f, 50f);
        Assert.Equal(expected, LuaExtension.GetOvershipCollider2DCount(table));
    }

    [Fact]
    public void GetOvershipCollider2DCount_is_zero_for_an_object_without_a_2D_collider()
    {
        // Puts a collider in the scene, so the zero comes from the bare object and not from an
        // empty scene.
        Box("Plate", 0f, 0f);
        var bare = new SceneObject("Bare");
        Assert.Equal(0, LuaExtension.GetOvershipCollider2DCount(bare));
    }

    [Fact]
    public void SetTextEx_sets_a_text_component_and_leaves_other_objects_alone()
    {
        var label = new SceneObject("Label", typeof(RectTransform));
        var text = label.AddComponent<Text>();
        text.text = "old";
        LuaExtension.SetTextEx(label, "Ready!");
        Assert.Equal("Ready!", text.text);

        var plain = new SceneObject("Plain");
        LuaExtension.SetTextEx(plain, "ignored");
        // The helper must neither fail on an object without a text component nor add one to it.
        Assert.Null(plain.GetComponent<Text>());
    }
}
