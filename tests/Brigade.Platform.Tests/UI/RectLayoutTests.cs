/*
 * Checks how anchors, pivot and size turn into rectangles, who is told when a size changes, and
 * how screen points convert into a rectangle. Placement is tested against hand-worked numbers, and
 * notifications through SizeWatcher, a component that counts its callbacks. Tests that count first
 * let the scene settle and then reset the counters, so setup does not show in the result. A second
 * class checks that adding a UI component gives a plain object a rectangle.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class RectLayoutTests
{
    private sealed class SizeWatcher : Component
    {
        public int Calls;
        protected override void OnRectTransformDimensionsChange() => Calls++;
    }

    // Parent: a 400 x 200 rectangle whose bottom-left corner is at (100, 100) on an 800 x 600 screen.
    [Theory]
    // Fixed size around a point anchor in the parent's centre, pivot centre.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 275f, 190f, 50f, 20f)]
    // Same, pivot bottom-left, moved by the anchored position.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 10f, -10f, 50f, 20f, 310f, 190f, 50f, 20f)]
    // Anchored to the top-right corner with the pivot there.
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 30f, 40f, 470f, 260f, 30f, 40f)]
    // Stretched over the whole parent with a 10 pixel inset on each side.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 110f, 110f, 380f, 180f)]
    // Stretched horizontally, fixed height along the bottom edge.
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, 0f, 30f, 100f, 105f, 400f, 30f)]
    // The left quarter of the parent, full height.
    [InlineData(0f, 0f, 0.25f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 100f, 100f, 200f)]
    public void Anchors_pivot_and_size_place_the_rectangle(float minX, float minY, float maxX, float maxY,
        float px, float py, float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        using var ui = new UiScene();
        var parent = ui.Element("parent", 100, 100, 400, 200);
        var obj = new SceneObject("child", typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        // Passing false keeps the child's local values instead of its place in the world; the
        // properties set below then define the rectangle.
        rt.SetParent(parent, false);
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(px, py);
        rt.sizeDelta = new Vector2(sx, sy);
        rt.anchoredPosition = new Vector2(ax, ay);
        // The size is the parent's size times the anchor span, plus sizeDelta: 400 * 1 - 20 = 380
        // for the inset case. The pivot sits at the anchor point plus anchoredPosition: with the
        // anchor at the centre (300, 200) and a move of (10, -10), a bottom-left pivot puts the
        // corner at (310, 190).
        Assert.Equal(new Rect(ex, ey, ew, eh), RectTransformUtility.GetScreenRect(rt));
        Assert.Equal(new Vector2(ew, eh), rt.rect.size);
        // The local rectangle is measured from the pivot, so a centred pivot on a width of 50
        // starts at -25.
        Assert.Equal(new Vector2(-px * ew, -py * eh), rt.rect.position);
    }

    [Fact]
    public void Size_notifications_of_a_resized_panel_allocate_nothing_once_warm()
    {
        using var ui = new UiScene();
        var panel = ui.Element("panel", 0, 0, 200, 400);
        var watchers = new List<SizeWatcher>();
        for (var i = 0; i < 20; i++)
        {
            var child = new SceneObject("row " + i, typeof(RectTransform));
            var rt = (RectTransform)child.transform;
            rt.SetParent(panel, false);
            // The rows divide the height into twentieths and stretch over the full width, so each
            // change of the panel's width resizes all twenty.
            rt.anchorMin = new Vector2(0, i / 20f);
            rt.anchorMax = new Vector2(1, (i + 1) / 20f);
            watchers.Add(child.AddComponent<SizeWatcher>());
        }
        ui.Host.Step();
        // Runs the path a few times first, so that one-off costs such as compiling it or growing
        // buffers fall outside the measurement.
        for (var i = 0; i < 3; i++) Resize(i);
        foreach (var w in watchers) w.Calls = 0;

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Carries on from 3 because the width alternates with i: the warm-up ended on 180, so this
        // starts with 200 and all ten calls are real changes. Starting on an even number would
        // repeat 180 and lose a notification.
        for (var i = 3; i < 13; i++) Resize(i);
        // The total is taken before the assertions, which may allocate themselves. The counter
        // covers this thread alone, so other threads do not disturb it.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(watchers, w => Assert.Equal(10, w.Calls));

        void Resize(int i)
        {
            panel.sizeDelta = new Vector2(i % 2 == 0 ? 180 : 200, 400);
            // Delivers the notifications directly, which keeps the rest of a frame out of the
            // measured bytes.
            RectTransform.UpdateLayout();
        }
    }

    [Fact]
    public void Screen_size_changes_reach_stretched_elements_only()
    {
        using var ui = new UiScene();
        var stretched = ui.Element("stretched", 0, 0, 0, 0);
        stretched.anchorMax = Vector2.one;
        var fixedSize = ui.Element("fixed", 0, 0, 50, 50);
        var s = stretched.sceneObject.AddComponent<SizeWatcher>();
        var f = fixedSize.sceneObject.AddComponent<SizeWatcher>();
        ui.Host.Step();
        s.Calls = f.Calls = 0;
        ui.Host.Resize(1024, 768);
        ui.Host.Step();
        // Width and height both changed, yet the element is told once.
        Assert.Equal(1, s.Calls);
        Assert.Equal(0, f.Calls);
        Assert.Equal(new Vector2(1024, 768), stretched.rect.size);
        // Shows that the second watcher does work: it stayed at 0 above because its element kept
        // its size, and it counts as soon as that size changes.
        fixedSize.sizeDelta = new Vector2(60, 50);
        ui.Host.Step();
        Assert.Equal(1, f.Calls);
    }

    [Fact]
    public void Forcing_an_update_brings_the_canvas_to_the_screen_at_once()
    {
        using var ui = new UiScene();
        var stretched = ui.Element("stretched", 0, 0, 0, 0);
        stretched.anchorMax = Vector2.one;
        ui.Host.Resize(640, 480);
        // No step comes between the resize and the checks, so this call alone has to bring the
        // canvas to the new size.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(640, 480), stretched.rect.size);
        Assert.Equal(new Rect(0, 0, 640, 480), RectTransformUtility.GetScreenRect(stretched));
    }

    [Theory]
    [InlineData(150f, 125f, true, 50f, 25f)]
    [InlineData(99f, 125f, false, 0f, 0f)]
    public void Screen_points_convert_into_a_rectangle(float x, float y, bool inside, float lx, float ly)
    {
        using var ui = new UiScene();
        var rt = ui.Element("r", 100, 100, 100, 50);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(x, y)));
        // Conversion succeeds outside the rectangle as well; whether the point is inside is a
        // separate question, answered above.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(x, y), null, out var local));
        // The point at x 99 would convert to (-1, 25), one pixel left of the edge, so its row's
        // zeros are not compared.
        if (inside) Assert.Equal(new Vector2(lx, ly), local);
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(x, y), null, out var world));
        Assert.Equal(new Vector3(x, y, 0), world);
    }
}

public sealed class UiComponentSetupTests
{
    [Theory]
    [InlineData(typeof(Image))]
    [InlineData(typeof(Button))]
    [InlineData(typeof(ScrollView))]
    [InlineData(typeof(Canvas))]
    [InlineData(typeof(VerticalLayoutGroup))]
    public void Ui_components_give_their_object_a_rectangle(Type type)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("plain");
        // Shows that a plain object starts without a rectangle, so the one found below comes from
        // adding the component.
        Assert.Null(obj.rectTransform);
        obj.AddComponent(type);
        Assert.NotNull(obj.rectTransform);
    }
}
