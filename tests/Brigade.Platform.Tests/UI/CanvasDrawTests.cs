/*
 * Checks what overlay canvases put into a frame's draw list: positions, colours, texture
 * coordinates, clipping, order and batching. The tests build a UiScene, add graphics, then step
 * the host and read RenderPipeline.drawList, or take the list that ui.Draw() returns. Overlay
 * entries run from overlayStart up to, but not including, commandCount. Neighbouring graphics with
 * the same texture, clip and material share one entry, whose source is the first of them, so a
 * lookup by source finds a graphic only if it begins an entry. BrokenGraphic supplies a mesh build
 * that throws, to show that its neighbours still draw.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class CanvasDrawTests
{
    /// <summary>
    /// Gathers the vertices of the overlay entries whose source is this very graphic. If later
    /// graphics were batched into such an entry, their vertices come too; a graphic batched behind
    /// another one yields an empty list. The callers therefore draw the graphic alone or first.
    /// </summary>
    private static List<DrawVertex> VerticesOf(DrawList list, Graphic g)
    {
        var result = new List<DrawVertex>();
        for (var c = list.overlayStart; c < list.commandCount; c++)
        {
            ref readonly var cmd = ref list[c];
            if (ReferenceEquals(cmd.source, g)) result.AddRange(list.VerticesOf(cmd).ToArray());
        }
        return result;
    }

    [Fact]
    public void An_image_draws_as_a_quad_at_its_screen_rectangle_in_its_colour()
    {
        using var ui = new UiScene();
        var img = ui.Add<Image>("img", 10, 20, 100, 50);
        img.color = new Color(1f, 0f, 0f, 0.5f);
        ui.Host.Step();
        // Built by the render stage, in the overlay part of the frame's list.
        var list = RenderPipeline.drawList;
        var v = VerticesOf(list, img);
        Assert.Equal(4, v.Count);
        Assert.Equal((10f, 20f), (v.Min(p => p.x), v.Min(p => p.y)));
        Assert.Equal((110f, 70f), (v.Max(p => p.x), v.Max(p => p.y)));
        // Alpha 0.5 becomes 0.5 * 255 = 127.5, which rounds up to 128.
        Assert.All(v, p => Assert.Equal((255, 0, 0, 128), (p.r, p.g, p.b, p.a)));
    }

    /// <summary>
    /// Both axes give the same factor, 1600 / 800 = 1200 / 600 = 2, so the width or height
    /// preference has no say here. The image's edges at 100 and 200 land on pixels 200 and 400,
    /// while the root still measures 800 by 600 in canvas units.
    /// </summary>
    [Fact]
    public void The_scaler_maps_the_reference_resolution_to_the_screen()
    {
        using var ui = new UiScene(1600, 1200);
        var scaler = ui.Canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        var img = ui.Add<Image>("img", 100, 100, 100, 100);
        var v = VerticesOf(ui.Draw(), img);
        Assert.Equal(2f, ui.Canvas.scaleFactor);
        Assert.Equal((200f, 400f), (v.Min(p => p.x), v.Max(p => p.x)));
        Assert.Equal(new Vector2(800, 600), ui.Root.rect.size);
    }

    /// <summary>
    /// The expected values imply an 800 by 600 reference: 1600 wide gives 2 and 600 high gives 1.
    /// The blend is geometric, not linear: halfway between 2 and 1 is the square root of 2, where
    /// an average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600f, 600f, 0f, 2f)]
    [InlineData(1600f, 600f, 1f, 1f)]
    [InlineData(1600f, 600f, 0.5f, 1.41421f)]
    [InlineData(400f, 300f, 0.5f, 0.5f)]
    public void Scale_matches_width_height_or_a_blend(float w, float h, float match, float expected)
    {
        using var ui = new UiScene();
        var scaler = ui.Canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScale(w, h), 4);
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_with_canvas_sorting_and_group_alpha()
    {
        using var ui = new UiScene();
        var top = ui.NewCanvas("Top", 1);
        ui.Host.Step();
        // Added before the others, yet expected last, because its canvas has the higher sorting
        // order.
        var onTop = ui.Add<Image>("on top", 0, 0, 10, 10, top.transform);
        var first = ui.Add<Image>("first", 0, 0, 10, 10);
        var group = ui.Element("group", 0, 0, 10, 10);
        group.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var faded = ui.Add<Image>("faded", 0, 0, 10, 10, group);
        var hidden = ui.Add<Image>("hidden", 0, 0, 10, 10);
        hidden.sceneObject.SetActive(false);
        var list = ui.Draw();
        var order = new List<object?>();
        for (var c = list.overlayStart; c < list.commandCount; c++) order.Add(list[c].source);
        // Same texture and clip: graphics of one canvas share an entry, in order.
        Assert.Equal([first, onTop], order);
        // Eight vertices are two quads, "first" and "faded"; the inactive image adds none. Vertex
        // 4 is thus the first corner of "faded", and the group's alpha of 0.5 turns its 255 into
        // 128.
        var shared = list[list.overlayStart];
        Assert.Equal(8, shared.vertexCount);
        var fadedAlpha = list.VerticesOf(shared)[4].a;
        Assert.Equal(128, fadedAlpha);
        _ = faded;
    }

    [Fact]
    public void A_mask_clips_its_subtree_and_can_hide_its_own_graphic()
    {
        using var ui = new UiScene();
        var viewport = ui.Add<Image>("viewport", 100, 100, 200, 150);
        var mask = viewport.sceneObject.AddComponent<Mask>();
        var content = ui.Add<Image>("content", -50, -50, 500, 500, viewport.transform);
        var outside = ui.Add<Image>("outside", 0, 0, 10, 10);
        var list = ui.Draw();
        // Captures the variable list, not its value, so after list is reassigned below the same
        // function searches the new frame. It throws when nothing matches, so a graphic that was
        // not drawn cannot pass for an unclipped one.
        DrawCommand For(Graphic g)
        {
            for (var c = list.overlayStart; c < list.commandCount; c++)
            {
                var cmd = list[c];
                var verts = list.VerticesOf(cmd);
                if (ReferenceEquals(cmd.source, g)) return cmd;
            }
            throw new InvalidOperationException(g.name + " not drawn");
        }
        Assert.False(For(viewport).clipped);
        Assert.True(For(content).clipped);
        // The content reaches from 50 to 550 on both axes, beyond the viewport on every side, so
        // the clip has to be the viewport's own screen rectangle.
        Assert.Equal(new ClipRect(100, 100, 200, 150), For(content).clip);
        Assert.False(For(outside).clipped);

        // Hiding the mask's graphic removes its entry but must leave the clipping of its children
        // in force.
        mask.showMaskGraphic = false;
        list = ui.Draw();
        for (var c = list.overlayStart; c < list.commandCount; c++) Assert.NotSame(viewport, list[c].source);
        Assert.True(For(content).clipped);
    }

    [Fact]
    public void A_half_filled_image_covers_half_its_rectangle()
    {
        using var ui = new UiScene();
        var tex = new Texture2D(4, 4, "white");
        tex.Fill(255, 255, 255, 255);
        var img = ui.Add<Image>("gauge", 0, 0, 200, 20);
        img.sprite = Sprite.Create(tex);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.5f;
        var list = ui.Draw();
        var v = VerticesOf(list, img);
        Assert.Equal(100f, v.Max(p => p.x));
        // The texture is cut off at u = 0.5 along with the quad; had the whole sprite been
        // squeezed into the half width, u would still reach 1.
        Assert.Equal(0.5f, v.Max(p => p.u), 4);
        Assert.Same(tex, list[list.overlayStart].texture);
        img.fillAmount = 1f;
        Assert.Equal(200f, VerticesOf(ui.Draw(), img).Max(p => p.x));
    }

    [Fact]
    public void Rotated_and_scaled_elements_draw_where_their_transform_puts_them()
    {
        using var ui = new UiScene();
        // With zero size the holder's pivot falls on (400, 300) whatever the pivot is, so scale
        // and rotation act about that point.
        var holder = ui.Element("holder", 400, 300, 0, 0);
        holder.localScale = new Vector3(2, 2, 1);
        holder.localEulerAngles = new Vector3(0, 0, 90);
        var img = ui.Add<Image>("img", 0, 0, 10, 5, holder);
        var v = VerticesOf(ui.Draw(), img);
        // (10, 5) scaled by 2 and turned a quarter counter-clockwise: x spans -10..0, y spans 0..20.
        Assert.Equal(390f, v.Min(p => p.x), 2);
        Assert.Equal(400f, v.Max(p => p.x), 2);
        Assert.Equal(300f, v.Min(p => p.y), 2);
        Assert.Equal(320f, v.Max(p => p.y), 2);
    }

    [Fact]
    public void A_grey_material_greys_its_graphics_and_splits_the_batch()
    {
        using var ui = new UiScene();
        var normal = ui.Add<Image>("normal", 0, 0, 10, 10);
        var grey = ui.Add<Image>("grey", 20, 0, 10, 10);
        var after = ui.Add<Image>("after", 40, 0, 10, 10);
        var list = ui.Draw();
        // Baseline: the three images start out in one entry, so the later split can only come from
        // the material.
        Assert.Equal(1, list.commandCount - list.overlayStart);
        grey.material = new Material(Shader.uiGray, "UI_Gray");
        list = ui.Draw();
        var entries = Enumerable.Range(list.overlayStart, list.commandCount - list.overlayStart).Select(c => list[c]).ToArray();
        // "after" has the same state as "normal" but may not join its entry across the grey one,
        // since that would change the drawing order.
        Assert.Equal([normal, grey, after], entries.Select(e => e.source));
        Assert.Equal([false, true, false], entries.Select(e => e.grayscale));
        grey.material = grey.defaultMaterial;
        list = ui.Draw();
        Assert.Equal(1, list.commandCount - list.overlayStart);
    }

    [Fact]
    public void A_sliced_image_keeps_its_sprite_border_unstretched()
    {
        using var ui = new UiScene();
        var tex = new Texture2D(30, 30, "frame");
        var sprite = Sprite.Create(tex);
        sprite.border = new Vector4(10, 10, 10, 10);
        var img = ui.Add<Image>("frame", 100, 100, 300, 60);
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        var v = VerticesOf(ui.Draw(), img);
        // Nine patches of four vertices each make 36; dropping the centre patch below leaves 32.
        Assert.Equal(36, v.Count);
        // Column edges at 100, 110, 390, 400; the left column samples the sprite's left third.
        Assert.Equal([100f, 110f, 390f, 400f], v.Select(p => p.x).Distinct().Order().ToArray());
        // A 10-pixel border on a 30-pixel texture ends at u = 10 / 30. Patches on both sides of
        // the 110 edge must agree on it, hence the single distinct value.
        Assert.Equal(1f / 3f, v.Where(p => p.x == 110f).Select(p => p.u).Distinct().Single(), 4);
        img.fillCenter = false;
        Assert.Equal(32, VerticesOf(ui.Draw(), img).Count);
    }
}

/// <summary>
/// Adds a complete quad before it throws, so a half-built mesh exists that must not reach the draw
/// list.
/// </summary>
internal sealed class BrokenGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.AddQuad(0, 0, 1, 1, 0, 0, 1, 1, new Color32(255, 255, 255, 255));
        throw new InvalidOperationException("broken on purpose");
    }
}

public sealed class BrokenGraphicTests
{
    [Fact]
    public void A_graphic_that_fails_to_build_is_logged_once_and_the_rest_still_draws()
    {
        using var ui = new UiScene();
        ui.Add<BrokenGraphic>("broken", 0, 0, 10, 10);
        var fine = ui.Add<Image>("fine", 20, 0, 10, 10);
        // Several frames are needed to show that the error is not logged again on each one.
        ui.Host.StepFrames(3);
        var list = RenderPipeline.drawList;
        var drawn = new List<object?>();
        for (var c = list.overlayStart; c < list.commandCount; c++) drawn.Add(list[c].source);
        Assert.Equal([fine], drawn);
        // Four vertices are the quad of "fine" alone; the quad added before the exception would
        // have made it eight.
        Assert.Equal(4, list[list.overlayStart].vertexCount);
        Assert.Single(ui.Host.logCapture.entries, e => e.level == LogLevel.Error && e.message.Contains("broken"));
    }
}
