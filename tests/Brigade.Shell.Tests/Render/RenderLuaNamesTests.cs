/*
 * Runs Lua scripts against live rendering components to prove that their members can be reached
 * under the exact names scripts use. Each test builds a character with CharacterScene, adds
 * further objects, hands them to Lua as globals and runs one script that calls methods, sets
 * fields and returns a list of values. The C# side then compares that list in order, so the
 * script's return line and the expected array must change together.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Render;

/// <summary>Scripts reach every published name of the rendering components, spelled as scripts know them.</summary>
public sealed class RenderLuaNamesTests : IDisposable
{
    /// <summary>
    /// Declared before the Lua host so that the scene's headless host is created first; Dispose
    /// takes them down in the reverse order.
    /// </summary>
    private readonly CharacterScene _scene = new();
    private readonly LuaHost _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void The_combiner_and_the_effects_answer_to_their_names()
    {
        // Two pieces, one on two bones and one on a single bone, which is why the script reads a
        // meshPieces length of 2.
        var c = _scene.Build("Chef", Vector3.zero, 2, 1);
        // One frame runs before the script, so the combiner has been updated once before its
        // members are used.
        _scene.Host.Step();
        var dish = new SceneObject("Dish");
        dish.AddComponent<SpriteRenderer>();
        dish.AddComponent<SpriteWhiting>();
        var streaks = new SceneObject("Streaks").AddComponent<SpeedUpEffect>();
        var customer = new SceneObject("Customer");
        customer.AddComponent<Animation>().AddClip(new AnimationClip("walk_in"), "walk_in");
        customer.AddComponent<AnimationHelperCustomer>();
        _lua.SetGlobal("chef", c.Root);
        _lua.SetGlobal("dish", dish);
        _lua.SetGlobal("streaks", streaks);
        _lua.SetGlobal("customer", customer);

        // Calling a misspelt method raises a Lua error, so calls whose results are not returned
        // are checked too. Odd spellings such as contorller and noramlColor are the names scripts
        // use and must stay. The pulse is read straight after Play, before a frame passes, so it
        // is running, rising and still at 1.
        var results = _lua.DoString("""
            local t = CS.typeof
            local combiner = chef:GetComponent(t(CS.SkinnedMeshCombiner))
            combiner:MeshCombine()
            combiner.SortingOrder = 3
            combiner:SetSortOrder(4)
            combiner:SetSortLayer('UI')
            combiner:SetAlpha(0.5)
            local stopped = CS.SkinnedMeshCombiner.StopCombiner
            local sameController = combiner.contorller == chef:GetComponent(t(CS.SceneObjectController))
            local order = combiner.cachedSkinnedRenderer.sortingOrder
            local pieces = combiner.meshPieces.Length

            local w = dish:GetComponent(t(CS.SpriteWhiting))
            w:Play()
            local running = w.run and w.value == 1 and w.add
            w:ChangeWhite(0)
            w:Stop()
            w.speed, w.maxValue, w.minValue, w.noramlColor = 3, 0.9, 0.6, CS.Color(1, 1, 1, 1)

            streaks.beginPosY, streaks.hidePosY = -100, 10

            local h = customer:GetComponent(t(CS.AnimationHelperCustomer))
            h:Play('walk_in')
            h:OnAnimationPlayFinish('walk_in')
            return stopped, sameController, order, pieces, running, h.lastPlayedAnimName, h.Ani ~= nil, streaks.hidePosY
            """);
        // The 7 is the combiner's own offset 3 plus the order 4. Doubles are cut to long first, so
        // that a hidePosY of 10.0 matches 10L.
        Assert.Equal([false, true, 7L, 2L, true, "walk_in", true, 10L], results.Select(r => r is double d ? (long)d : r is int i ? i : r));
        // Shows that the script's SetAlpha arrived at the combined renderer's material.
        Assert.Equal(0.5f, c.Combiner.cachedSkinnedRenderer.material!.color.a);
        Assert.Equal("UI", c.Combiner.cachedSkinnedRenderer.sortingLayerName);
    }

    [Fact]
    public void Scripts_read_the_remembered_bases_and_the_ground_fade_state_by_their_names()
    {
        var c = _scene.Build("Chef", Vector3.zero, 2, 1);
        _scene.Host.Step();
        var ground = new SceneObject("Ground");
        // The renderer has a material from the start, yet the tile mesh's m_material is nil until
        // the script has called CreateMeshes and Fade.
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Sprites/Default")!, "ground");
        ground.AddComponent<TileMesh>();
        _lua.SetGlobal("chef", c.Root);
        _lua.SetGlobal("ground", ground);

        // Both maps start empty and are filled by the first SetSortOrder and SetAlpha. No frame is
        // stepped after Fade(false), so the state is already FADE_OUT while the colour's alpha is
        // still 1. Lua writes floats with a decimal part, hence "0.0" and "1.0" in the expected
        // text.
        var results = _lua.DoString("""
            local t = CS.typeof
            local controller = chef:GetComponent(t(CS.SceneObjectController))
            local before = controller.sortorderMap.Count + controller.alphaMap.Count
            controller:SetSortOrder(4)
            controller:SetAlpha(0.5)
            local combiner = chef:GetComponent(t(CS.SkinnedMeshCombiner))
            local block = combiner.materialPropertyBlock ~= nil

            local tiles = ground:GetComponent(t(CS.TileMesh))
            local start = tostring(tiles.m_state == CS.TileMesh.STATE.NORMAL) .. " " .. tiles.m_fade_time .. " " .. tostring(tiles.m_material == nil)
            tiles:CreateMeshes(2, 2, 1, 0.5)
            tiles:Fade(false)
            local fading = tostring(tiles.m_state == CS.TileMesh.STATE.FADE_OUT) .. " " .. tiles.m_tileW .. " " .. tiles.m_tileH
                .. " " .. tostring(tiles.m_material ~= nil) .. " " .. tiles.m_color.a
            return before, controller.sortorderMap.Count, controller.alphaMap.Count, block, start, fading
            """);
        // Two pieces below the controller (the combined renderer is not a sprite part).
        Assert.Equal([0L, 2L, 2L, true, "true 0.0 true", "true 1.0 0.5 true 1.0"], results.Select(r => r is double d ? (long)d : r is int i ? i : r));
    }
}
