/*
 * Drives scene objects, components and engine events from Lua while a headless engine runs beside
 * the Lua host. Each test creates its objects in C#, hands them over as globals, lets a script act
 * on them, and then checks the outcome from both sides.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>The engine's scene objects, components and events as scripts use them.</summary>
public sealed class LuaSceneTests : LuaTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the engine already exists when
    /// LuaTestBase is set up.
    /// </summary>
    private readonly HeadlessHost _engine = new();

    public override void Dispose()
    {
        _engine.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Scene_objects_components_and_transforms_are_scriptable()
    {
        var go = new SceneObject("Chef", typeof(RectTransform));
        go.AddComponent<Text>();
        Host.SetGlobal("go", go);
        // The component is looked up by class, by typeof token and by name, and all three must
        // give the same value. localPosition is assigned as a whole vector, and its y reads back
        // as 2.0.
        var r = Host.DoString("""
            local text = go:GetComponent(CS.Text)
            text.text = 'hello'
            local byType = go:GetComponent(CS.typeof(CS.Text))
            local child = CS.SceneObject('Hat')
            child.transform:SetParent(go.transform)
            child.transform.localPosition = CS.Vector3(1, 2, 3)
            return text == byType, go.name, go.transform.childCount, child.transform.parent == go.transform,
                   child.transform.localPosition.y, go:GetComponent('Text') == text
            """);
        Assert.Equal(new object?[] { true, "Chef", 1L, true, 2.0, true }, r);
        Assert.Equal("hello", go.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Destroyed_engine_objects_are_seen_as_destroyed()
    {
        var go = new SceneObject("gone");
        Host.SetGlobal("go", go);
        Assert.Equal(false, Eval("return go.isDestroyed"));
        EngineObject.DestroyImmediate(go);
        Assert.Equal(true, Eval("return go.isDestroyed"));
    }

    [Fact]
    public void Lua_functions_are_engine_event_listeners_and_can_be_removed()
    {
        var evt = new EngineEvent();
        var typed = new EngineEvent<float>();
        Host.SetGlobal("evt", evt);
        Host.SetGlobal("typed", typed);
        // onClick is a named global because removal needs the same function again; the listener on
        // typed is never removed and can be anonymous.
        Host.DoString("""
            count, last = 0, nil
            function onClick() count = count + 1 end
            evt:AddListener(onClick)
            typed:AddListener(function(v) last = v end)
            """);
        evt.Invoke();
        evt.Invoke();
        typed.Invoke(0.5f);
        Host.DoString("evt:RemoveListener(onClick)");
        // Comes after the removal, so count must stay at 2 despite three invocations.
        evt.Invoke();
        Assert.Equal(new object?[] { 2L, 0.5 }, Host.DoString("return count, last"));
        Assert.Equal(0, evt.listenerCount);
    }
}
