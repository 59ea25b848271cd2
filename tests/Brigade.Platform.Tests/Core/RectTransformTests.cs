/*
 * Checks how a RectTransform works out its rect and local position from anchors, pivot, anchored
 * position and size delta, and when a resize reaches the components. Most tests hang a child under
 * an 800 by 600 root with a centred origin, so the parent's edges lie at x -400 and 400 and y -300
 * and 300. Rects and positions are right as soon as a setter returns, whereas the dimension
 * callback waits for a host step or a forced update.
 */
using Brigade.Platform.Tests.Math;

namespace Brigade.Platform.Tests.Core;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class SizeListener : Component
    {
        public int Calls;
        protected override void OnRectTransformDimensionsChange() => Calls++;
    }

    /// <summary>
    /// Passing typeof(RectTransform) makes it the object's transform from the start, which the cast
    /// relies on.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        if (parent is not null) obj.transform.SetParent(parent, false);
        return (RectTransform)obj.transform;
    }

    /// <summary>
    /// Without a parent there is nothing to stretch over, so sizeDelta alone sets the size.
    /// </summary>
    private static RectTransform Root()
    {
        var root = Rect("root");
        root.sizeDelta = new Vector2(800, 600);
        return root;
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta: stretched, 800 - 20 = 780
    /// and 600 - 40 = 560. Position is the anchor point plus anchoredPosition: the top-left corner
    /// gives -400 + 5 = -395 and 300 - 5 = 295. Between split anchors the pivot picks the point,
    /// which is why the right strip sits at y 0.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect size, local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 100f, 50f, 10f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 780f, 560f, 0f, 0f)]   // stretched with margins
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 200f, 30f, 200f, 30f, -395f, 295f)]   // top-left corner
    [InlineData(1f, 0f, 1f, 1f, 1f, 0.5f, 0f, 0f, 40f, 0f, 40f, 600f, 400f, 0f)]      // right edge strip
    public void Rect_and_position_follow_anchors_in_the_parent(
        float aminX, float aminY, float amaxX, float amaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float rectW, float rectH, float localX, float localY)
    {
        var child = Rect("c", Root());
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(pivotX, pivotY);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Vector2(rectW, rectH), child.rect.size);
        // The rect is measured from the pivot, so a 40 by 600 strip with pivot (1, 0.5) starts at
        // (-40, -300).
        Assert.Equal(new Vector2(-pivotX * rectW, -pivotY * rectH), child.rect.position);
        MathAssert.Near(new Vector3(localX, localY, 0), child.localPosition);
    }

    [Fact]
    public void Parent_resize_flows_down_and_notifies_at_the_layout_pass()
    {
        var root = Root();
        var child = Rect("c", root);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = Vector2.zero;
        var listener = child.sceneObject.AddComponent<SizeListener>();
        // This step delivers the notifications caused by the setup, so the count can start from
        // zero.
        _host.Step();
        listener.Calls = 0;

        root.sizeDelta = new Vector2(1000, 500);

        // The new size can be read at once, but the listener hears of it only in the next step,
        // and only once.
        Assert.Equal(new Vector2(1000, 500), child.rect.size);
        Assert.Equal(0, listener.Calls);
        _host.Step();
        Assert.Equal(1, listener.Calls);
        _host.Step();
        Assert.Equal(1, listener.Calls);

        root.sizeDelta = new Vector2(10, 10);
        // Forcing the update delivers the pending notification without a frame.
        child.ForceUpdateRectTransforms();
        Assert.Equal(2, listener.Calls);

        // Moving without resizing is not a dimension change.
        child.anchoredPosition = new Vector2(3, 3);
        _host.Step();
        Assert.Equal(2, listener.Calls);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        var child = Rect("c", Root());
        // The anchor is the parent's lower-left corner at (-400, -300), so local (-300, -200) lies
        // (100, 100) away from it; z carries over unchanged.
        child.anchorMin = child.anchorMax = Vector2.zero;
        child.localPosition = new Vector3(-300, -200, 7);
        Assert.Equal(new Vector2(100, 100), child.anchoredPosition);
        Assert.Equal(7f, child.anchoredPosition3D.z);
    }

    [Fact]
    public void Offsets_move_edges_independently()
    {
        var child = Rect("c", Root());
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        // offsetMin counts from the lower-left anchor and offsetMax from the upper-right one: 800
        // - 10 - 30 = 760 and 600 - 20 - 40 = 540.
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(760, 540), child.rect.size);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
    }

    [Fact]
    public void World_corners_include_parent_placement()
    {
        var root = Root();
        root.localPosition = new Vector3(400, 300, 0);
        var child = Rect("c", root);
        child.sizeDelta = new Vector2(100, 50);
        var corners = new Vector3[4];
        // Corners come as lower left, upper left, upper right, lower right. The child is centred
        // on (400, 300), so its half size of (50, 25) puts the first at (350, 275).
        child.GetWorldCorners(corners);
        MathAssert.Near(new Vector3(350, 275, 0), corners[0]);
        MathAssert.Near(new Vector3(350, 325, 0), corners[1]);
        MathAssert.Near(new Vector3(450, 325, 0), corners[2]);
        MathAssert.Near(new Vector3(450, 275, 0), corners[3]);
    }

    [Fact]
    public void SetParent_without_world_stays_keeps_the_anchored_position()
    {
        var root = Root();
        var item = Rect("item");
        item.anchorMin = item.anchorMax = new Vector2(0, 1);
        item.anchoredPosition = new Vector2(10, -10);
        // The anchored position is kept and the local one worked out again from the new parent's
        // top-left corner: -400 + 10 = -390 and 300 - 10 = 290.
        item.SetParent(root, false);
        Assert.Equal(new Vector2(10, -10), item.anchoredPosition);
        MathAssert.Near(new Vector3(-390, 290, 0), item.localPosition);
    }
}
