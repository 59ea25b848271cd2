/*
 * Checks which graphics a screen point hits, and in what order, for overlapping siblings, several
 * canvases, masks and graphics that are switched off. Most tests build images on a UiScene and
 * compare the names from HitsAt, listed from the topmost down, with the expected ones. The nested
 * canvas test also reads the draw commands, so that what is drawn and what can be hit are held to
 * the same clipping. The last test goes through real touches and the event system instead.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class RaycastTests
{
    [Fact]
    public void Later_siblings_and_children_are_hit_first()
    {
        using var ui = new UiScene();
        var back = ui.Add<Image>("back", 0, 0, 200, 200);
        ui.Add<Image>("front", 50, 50, 100, 100);
        // The child covers 10 to 30 on both axes and the front image 50 to 150, so the two points
        // tested below each meet one of them over the back image.
        ui.Add<Image>("child", 10, 10, 20, 20, back.transform);
        Assert.Equal(["front", "back"], ui.HitsAt(100, 100));
        // A child draws above its parent but below the parent's later siblings.
        Assert.Equal(["child", "back"], ui.HitsAt(15, 15));
        Assert.Empty(ui.HitsAt(300, 300));
    }

    [Fact]
    public void Canvases_are_hit_by_sorting_order_and_nested_canvases_can_sort_themselves()
    {
        using var ui = new UiScene();
        var high = ui.NewCanvas("High", 5);
        ui.Host.Step();
        // Created before the image on the default canvas, so its place on top comes from the
        // canvas's sorting order and not from being added later.
        ui.Add<Image>("on-high", 0, 0, 100, 100, high.transform);
        ui.Add<Image>("on-default", 0, 0, 100, 100);
        var nestedHolder = ui.Element("nested", 0, 0, 100, 100);
        var nested = nestedHolder.sceneObject.AddComponent<Canvas>();
        ui.Add<Image>("in-nested", 0, 0, 100, 100, nestedHolder);
        // Without its own sorting the nested canvas draws in its parent's place.
        Assert.Equal(["on-high", "in-nested", "on-default"], ui.HitsAt(50, 50));
        nested.overrideSorting = true;
        // The order of 10 beats the High canvas's 5, so the nested image leaves its parent's place
        // and rises above both.
        nested.sortingOrder = 10;
        Assert.Equal(["in-nested", "on-high", "on-default"], ui.HitsAt(50, 50));
    }

    // A nested canvas that sorts itself leaves the masks above it behind; one that does not stays clipped.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_self_sorting_canvas_is_not_clipped_by_masks_above_it(bool overrideSorting, bool hitOutside)
    {
        using var ui = new UiScene();
        var mask = ui.Add<RectMask2D>("mask", 0, 0, 100, 100);
        // The holder is three times as tall as the mask, so y 200 lies inside the image but
        // outside the mask, while y 50 is inside both.
        var holder = ui.Element("holder", 0, 0, 100, 300, mask.transform);
        var nested = holder.sceneObject.AddComponent<Canvas>();
        nested.overrideSorting = overrideSorting;
        // A canvas is hit through its own ray caster, so the nested one needs this before its
        // image can be found at all.
        holder.sceneObject.AddComponent<GraphicRaycaster>();
        ui.Add<Image>("tall", 0, 0, 100, 300, holder);
        ui.Host.Step();
        Assert.Contains("tall", ui.HitsAt(50, 50));
        Assert.Equal(hitOutside, ui.HitsAt(50, 200).Contains("tall"));
        var drawnAbove = ui.Draw();
        var clipped = false;
        for (var c = drawnAbove.overlayStart; c < drawnAbove.commandCount; c++)
            if (drawnAbove[c].source is Image { name: "tall" }) clipped = drawnAbove[c].clipped;
        // Drawing follows the same rule as hitting: the image's command is clipped exactly when
        // the point outside the mask misses it.
        Assert.Equal(!hitOutside, clipped);
    }

    [Theory]
    [InlineData("not a target")]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("group does not block")]
    [InlineData("canvas without ray caster")]
    public void Graphics_that_cannot_be_hit_are_skipped(string why)
    {
        using var ui = new UiScene();
        ui.Add<Image>("below", 0, 0, 100, 100);
        if (why == "canvas without ray caster")
        {
            // This canvas is made without a GraphicRaycaster. Its order of 3 would put its image
            // on top if it could be hit, so finding just "below" shows that the whole canvas is
            // passed over.
            var bare = new SceneObject("Bare", typeof(RectTransform)).AddComponent<Canvas>();
            bare.sortingOrder = 3;
            ui.Host.Step();
            ui.Add<Image>("top", 0, 0, 100, 100, bare.transform);
            Assert.Equal(["below"], ui.HitsAt(50, 50));
            return;
        }
        var top = ui.Add<Image>("top", 0, 0, 100, 100);
        // Shows that the image is hit before the switch turns something off, so its absence
        // afterwards is down to that one change.
        Assert.Equal(["top", "below"], ui.HitsAt(50, 50));
        switch (why)
        {
            case "not a target": top.raycastTarget = false; break;
            case "inactive": top.sceneObject.SetActive(false); break;
            case "disabled": top.enabled = false; break;
            case "group does not block": top.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        Assert.Equal(["below"], ui.HitsAt(50, 50));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        using var ui = new UiScene();
        var viewport = ui.Add<Image>("viewport", 100, 100, 100, 100);
        viewport.sceneObject.AddComponent<Mask>();
        var content = ui.Add<Image>("content", -50, -50, 300, 300, viewport.transform);
        Assert.Equal(["content", "viewport"], ui.HitsAt(150, 150));
        // Outside the viewport the content is there but clipped away.
        Assert.Equal(new Rect(50, 50, 300, 300), RectTransformUtility.GetScreenRect(content.rectTransform));
        // Both points lie within the content, which spans 50 to 350, but outside the viewport's
        // 100 to 200.
        Assert.Empty(ui.HitsAt(60, 60));
        Assert.Empty(ui.HitsAt(320, 320));
        // A rectangle mask needs no graphic of its own.
        var rm = ui.Element("rect mask", 400, 100, 50, 50);
        rm.sceneObject.AddComponent<RectMask2D>();
        // The image reaches from 400 to 600 across and 100 to 300 up, so (500, 200) is over it and
        // misses only because the mask ends at 450 and 150.
        ui.Add<Image>("inside rect mask", 0, 0, 200, 200, rm);
        Assert.Equal(["inside rect mask"], ui.HitsAt(425, 125));
        Assert.Empty(ui.HitsAt(500, 200));
    }

    [Fact]
    public void Pointer_over_ui_follows_each_finger()
    {
        using var ui = new UiScene();
        ui.Add<Image>("button", 0, 0, 100, 100);
        ui.Host.TouchBegin(3, new Vector2(50, 50));
        ui.Host.TouchBegin(4, new Vector2(500, 500));
        // The step lets the event system take in both touches before it is asked about them.
        // Finger 7 never touched, and an unknown id answers false.
        ui.Host.Step();
        Assert.True(ui.Events.IsPointerOverGameObject(3));
        Assert.False(ui.Events.IsPointerOverGameObject(4));
        Assert.False(ui.Events.IsPointerOverGameObject(7));
    }
}
