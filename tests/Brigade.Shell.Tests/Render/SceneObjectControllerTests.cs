/*
 * Checks how a controller passes sort order, alpha, sorting layer and rotation on to the sprites,
 * sprite-mesh pieces and combiners below it. Simple cases hang parts made by Sprite and Piece
 * under the shared "Table" root, while cases about combined characters build one with
 * CharacterScene and use that character's own controller. The rule behind most assertions is that
 * a part remembers a base value and shows the base combined with the controller's value, so
 * repeated changes do not build up. Tests step the host where they need to see what a renderer
 * ends up with.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Render;

public sealed class SceneObjectControllerTests : IDisposable
{
    private readonly CharacterScene _scene = new();
    private readonly SceneObject _root;
    private readonly SceneObjectController _controller;

    public SceneObjectControllerTests()
    {
        // The scene field is initialised before this constructor runs, so the headless host
        // already exists when the root is made.
        _root = new SceneObject("Table");
        _controller = _root.AddComponent<SceneObjectController>();
    }

    public void Dispose() => _scene.Dispose();

    private SpriteRenderer Sprite(string name, int order, float alpha = 1f, bool active = true, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent ?? _root.transform, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        // Three different channel values make it visible if an alpha change disturbs the colour.
        r.color = new Color(0.2f, 0.4f, 0.6f, alpha);
        o.SetActive(active);
        return r;
    }

    private SpriteMeshInstance Piece(string name, int order, float alpha = 1f, bool active = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(_root.transform, false);
        // The object stays inactive during set-up, so the piece is first enabled with its mesh,
        // order and colour already in place. With active false it is never enabled.
        o.SetActive(false);
        var p = o.AddComponent<SpriteMeshInstance>();
        // The full name is needed because the Sprite method of this class hides the type.
        p.spriteMesh = new SpriteMesh { sprite = Brigade.Platform.Rendering.Sprite.Create(_scene.Atlas) };
        p.sortingOrder = order;
        p.color = new Color(1, 1, 1, alpha);
        o.SetActive(active);
        return p;
    }

    [Fact]
    public void Orders_are_the_parts_bases_plus_the_objects_order_and_never_accumulate()
    {
        var sprite = Sprite("Top", 3);
        var nested = Sprite("Leg", -2, parent: sprite.transform);
        var piece = Piece("Cloth", 5);
        _controller.SetSortOrder(10);
        // The nested sprite adds 10 to its own base, -2 + 10 = 8, and does not inherit its
        // parent's 13.
        Assert.Equal((13, 8, 15), (sprite.sortingOrder, nested.sortingOrder, piece.sortingOrder));
        _controller.SetSortOrder(20);
        Assert.Equal((23, 18, 25), (sprite.sortingOrder, nested.sortingOrder, piece.sortingOrder));
        _controller.SetSortOrder(0);
        // Order 0 gives the bases back exactly, which would fail if 10 and 20 had been added to
        // the shown values.
        Assert.Equal((3, -2, 5), (sprite.sortingOrder, nested.sortingOrder, piece.sortingOrder));
        _scene.Host.Step();
        // The piece passes its order on to the renderer it draws with, read here after a frame.
        Assert.Equal(5, piece.cachedRenderer!.sortingOrder);
    }

    [Fact]
    public void The_same_order_again_does_nothing_unless_forced_and_forcing_picks_up_changed_bases()
    {
        var sprite = Sprite("Top", 3);
        _controller.SetSortOrder(10);
        // This replaces the remembered base only; the sprite still shows 13. Order 10 again is
        // skipped as unchanged, and the forced call then gives 100 + 10 = 110.
        _controller.UpdateChildSortOrder(sprite, 100);
        _controller.SetSortOrder(10);
        Assert.Equal(13, sprite.sortingOrder);
        _controller.SetSortOrder(10, true);
        Assert.Equal(110, sprite.sortingOrder);
        Assert.Equal(10, _controller.order);
    }

    /// <summary>
    /// 32000 + 1000 = 33000 is cut to 32767, and the negative row mirrors it. In the last row a
    /// plain int sum would wrap to a negative number and clamp to the wrong end, so the addition
    /// must not overflow.
    /// </summary>
    [Theory]
    [InlineData(32000, 1000, 32767)]
    [InlineData(-32000, -1000, -32768)]
    [InlineData(32767, int.MaxValue, 32767)]
    public void Orders_are_clamped_to_the_sorting_range(int baseOrder, int order, int expected)
    {
        var sprite = Sprite("Top", baseOrder);
        var piece = Piece("Cloth", baseOrder);
        _controller.SetSortOrder(order);
        Assert.Equal((expected, expected), (sprite.sortingOrder, piece.sortingOrder));
    }

    [Fact]
    public void Alphas_multiply_the_parts_bases_and_keep_their_colour()
    {
        var sprite = Sprite("Top", 0, alpha: 0.5f);
        var piece = Piece("Cloth", 0, alpha: 0.8f);
        _controller.SetAlpha(0.4f);
        // 0.5 × 0.4 = 0.2 for the sprite, and 0.8 × 0.4 = 0.32 for the piece.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.2f), sprite.color);
        Assert.Equal(0.32f, piece.color.a, 5);
        _controller.SetAlpha(1f);
        // Returning to 1 restores 0.5; multiplying the shown 0.2 by 1 would have left it at 0.2.
        Assert.Equal(0.5f, sprite.color.a, 5);
        Assert.Equal(0.8f, piece.color.a, 5);

        // The current alpha again does nothing, even for a part added since.
        var late = Sprite("Late", 0, alpha: 0.3f);
        _controller.SetAlpha(1f);
        Assert.Equal(0.3f, late.color.a, 5);
    }

    [Fact]
    public void Inactive_parts_follow_order_alpha_and_layer_but_are_not_rebuilt()
    {
        var hidden = Sprite("Hidden", 1, alpha: 0.5f, active: false);
        var hiddenPiece = Piece("HiddenPiece", 2, active: false);
        var shownPiece = Piece("ShownPiece", 2);
        _controller.SetSortOrder(4);
        _controller.SetAlpha(0.5f);
        _controller.ChangeSortLayer("UI");
        // The inactive sprite gets 1 + 4 = 5 and 0.5 × 0.5 = 0.25, so it is already right if it is
        // shown later.
        Assert.Equal((5, 0.25f, "UI"), (hidden.sortingOrder, hidden.color.a, hidden.sortingLayerName));
        Assert.Equal((6, 0.5f, "UI"), (hiddenPiece.sortingOrder, hiddenPiece.color.a, hiddenPiece.sortingLayerName));

        // A rebuild changes the mesh's version, so comparing versions tells which piece
        // ForceUpdateMesh touched.
        var shownVersion = shownPiece.sharedMesh!.version;
        var hiddenVersion = hiddenPiece.sharedMesh!.version;
        _controller.ForceUpdateMesh();
        Assert.NotEqual(shownVersion, shownPiece.sharedMesh!.version);
        Assert.Equal(hiddenVersion, hiddenPiece.sharedMesh!.version);
    }

    [Fact]
    public void Combiners_below_take_the_order_alpha_and_layer_and_their_own_offset()
    {
        var c = _scene.Build("Chef", Vector3.zero, 1, 2);
        _scene.Host.Step();
        var renderer = c.Combiner.cachedSkinnedRenderer;
        c.Controller.UpdateMeshCombinerSortOrder(c.Root, 2);
        // The offset is stored without touching the renderer; it shows up with the next
        // SetSortOrder.
        Assert.Equal(0, renderer.sortingOrder);
        c.Controller.SetSortOrder(40000);
        // The order is clamped before the offset is added: 40000 becomes 32767, and the result of
        // 32769 is not clamped again.
        Assert.Equal(32767 + 2, renderer.sortingOrder);
        c.Controller.SetAlpha(0.6f);
        Assert.Equal(0.6f, renderer.material!.color.a, 5);
        c.Controller.ChangeSortLayer("UI");
        Assert.Equal("UI", renderer.sortingLayerName);
        c.Controller.UpdateMeshCombinerSortOrder(new SceneObject("Stranger"), 9);
        // An object unrelated to the character changes nothing, so the combiner keeps its offset
        // of 2.
        Assert.Equal(2, c.Combiner.SortingOrder);
    }

    [Fact]
    public void SetRotate_turns_the_child_object_half_round_the_vertical_axis_and_back()
    {
        var c = _scene.Build("Customer", Vector3.zero, 1);
        c.Controller.SetRotate(true);
        Assert.Equal(Quaternion.Euler(0, 180, 0), c.Object.localRotation);
        Assert.Equal(-1f, c.Object.TransformDirection(Vector3.right).x, 5);
        c.Controller.SetRotate(false);
        Assert.Equal(Quaternion.identity, c.Object.localRotation);

        // The combined character draws mirrored: its vertices' x reflected about the object's centre line.
        _scene.Host.Step();
        var renderer = c.Combiner.cachedSkinnedRenderer;
        var straight = _scene.ScreenVertices(renderer);
        c.Controller.SetRotate(true);
        _scene.Host.Step();
        var mirrored = _scene.ScreenVertices(renderer);
        Assert.Equal(straight.Count, mirrored.Count);
        // The view is 1334 pixels wide and the character stands at its centre, x = 667. A vertex
        // at 600 must therefore land at 1334 - 600 = 734.
        for (var i = 0; i < straight.Count; i++) Assert.Equal(2 * 667 - straight[i].x, mirrored[i].x, 2);
        c.Controller.SetRotate(false);

        _controller.SetRotate(true); // no child "object": nothing happens
        Assert.Null(_controller.animator);
    }

    [Fact]
    public void The_animator_comes_from_the_child_named_object()
    {
        var root = new SceneObject("Chef");
        var child = new SceneObject("object");
        child.transform.SetParent(root.transform, false);
        // The Animator sits on the child, not the root, and is in place before the controller is
        // added.
        var animator = child.AddComponent<Animator>();
        Assert.Same(animator, root.AddComponent<SceneObjectController>().animator);
    }

    [Fact]
    public void Scripts_drive_the_controller_with_its_published_names()
    {
        var sprite = Sprite("Top", 3, alpha: 0.5f);
        using var lua = new LuaHost();
        lua.SetGlobal("target", _root);
        // The child's base is changed to 1 before the forced order of 2, so the sprite ends at 3;
        // with its old base it would be 5. SetRotate runs here without a child "object" and must
        // not raise an error.
        var results = lua.DoString("""
            local c = target:GetComponent(CS.typeof(CS.SceneObjectController))
            c:SetSortOrder(10)
            c:SetSortOrder(10, true)
            c:SetAlpha(0.5)
            c:ChangeSortLayer('UI')
            c:SetRotate(true)
            c:ForceUpdateMesh()
            c:UpdateChildSortOrder(target.transform:GetChild(0):GetComponent(CS.typeof(CS.SpriteRenderer)), 1)
            c:SetSortOrder(2, true)
            c.alpha = 1
            return c.order, c.alpha, c.animator == nil
            """);
        Assert.Equal((2L, 1.0, true), (Convert.ToInt64(results[0]), Convert.ToDouble(results[1]), results[2]));
        // The sprite keeps 0.5 × 0.5 = 0.25 although the script ends with c.alpha = 1: assigning
        // the field does not repaint the parts, only SetAlpha does.
        Assert.Equal((3, 0.25f, "UI"), (sprite.sortingOrder, sprite.color.a, sprite.sortingLayerName));
    }
}
