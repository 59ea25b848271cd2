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

    private static RectTransform Rect(string name, RectTransform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        if (parent is not null) obj.Transform.SetParent(parent, false);
        return (RectTransform)obj.Transform;
    }

    private static RectTransform Root()
    {
        var root = Rect("root");
        root.SizeDelta = new Vector2(800, 600);
        return root;
    }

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
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Vector2(rectW, rectH), child.Rect.Size);
        Assert.Equal(new Vector2(-pivotX * rectW, -pivotY * rectH), child.Rect.Position);
        MathAssert.Near(new Vector3(localX, localY, 0), child.LocalPosition);
    }

    [Fact]
    public void Parent_resize_flows_down_and_notifies_at_the_layout_pass()
    {
        var root = Root();
        var child = Rect("c", root);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        var listener = child.SceneObject.AddComponent<SizeListener>();
        _host.Step();
        listener.Calls = 0;

        root.SizeDelta = new Vector2(1000, 500);

        Assert.Equal(new Vector2(1000, 500), child.Rect.Size);
        Assert.Equal(0, listener.Calls);
        _host.Step();
        Assert.Equal(1, listener.Calls);
        _host.Step();
        Assert.Equal(1, listener.Calls);

        root.SizeDelta = new Vector2(10, 10);
        child.ForceUpdateRectTransforms();
        Assert.Equal(2, listener.Calls);

        // Moving without resizing is not a dimension change.
        child.AnchoredPosition = new Vector2(3, 3);
        _host.Step();
        Assert.Equal(2, listener.Calls);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        var child = Rect("c", Root());
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.LocalPosition = new Vector3(-300, -200, 7);
        Assert.Equal(new Vector2(100, 100), child.AnchoredPosition);
        Assert.Equal(7f, child.AnchoredPosition3D.z);
    }

    [Fact]
    public void Offsets_move_edges_independently()
    {
        var child = Rect("c", Root());
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(760, 540), child.Rect.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void World_corners_include_parent_placement()
    {
        var root = Root();
        root.LocalPosition = new Vector3(400, 300, 0);
        var child = Rect("c", root);
        child.SizeDelta = new Vector2(100, 50);
        var corners = new Vector3[4];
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
        item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
        item.AnchoredPosition = new Vector2(10, -10);
        item.SetParent(root, false);
        Assert.Equal(new Vector2(10, -10), item.AnchoredPosition);
        MathAssert.Near(new Vector3(-390, 290, 0), item.LocalPosition);
    }
}
