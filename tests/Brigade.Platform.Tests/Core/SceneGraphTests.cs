/*
 * Checks the tree of scene objects: world values through a parent chain, sibling order, lookup by
 * path, component searches, messages sent by method name, and replacing a plain transform with a
 * RectTransform. Tests build a small tree of named objects, change it, and read it back through
 * the transforms, the searches or the captured log. A second class covers Translate, Rotate and
 * LookAt, where the space a motion is given in decides the result. xUnit creates a new instance
 * for each test case, so each one gets its own host.
 */
using Brigade.Platform.Tests.Math;

namespace Brigade.Platform.Tests.Core;

public sealed class SceneGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parenting with false keeps the local values, so a new child starts at its parent's origin.
    /// </summary>
    private static SceneObject Make(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.transform.SetParent(parent.transform, false);
        return obj;
    }

    /// <summary>
    /// Receive takes the message text and Ping takes nothing, which gives SendMessage both method
    /// shapes to call; label identifies a marker in search results.
    /// </summary>
    public sealed class Marker : Component
    {
        public string label = "";
        public string? lastMessage;
        public int plainCalls;

        public void Receive(string text) => lastMessage = text;
        public void Ping() => plainCalls++;
    }

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = Make("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localRotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = Make("c", parent);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // Scale applies first, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), the
        // 90 degree yaw turns it to (0, 0, -2), and the parent's place makes it (10, 0, -2).
        MathAssert.Near(new Vector3(10, 0, -2), child.transform.position);
        MathAssert.Near(new Vector3(2, 2, 2), child.transform.lossyScale);
        Assert.True(Quaternion.Euler(0, 90, 0) == child.transform.rotation);
        MathAssert.Near(new Vector3(1, 0, 0), parent.transform.InverseTransformPoint(child.transform.position));
        MathAssert.Near(Vector3.zero, child.transform.InverseTransformPoint(child.transform.position));

        // Moving the parent moves the child's cached world position too.
        parent.transform.position = new Vector3(0, 5, 0);
        MathAssert.Near(new Vector3(0, 5, -2), child.transform.position);
        // TransformVector applies rotation and scale but not position, so the parent's y of 5 does
        // not show.
        MathAssert.Near(new Vector3(0, 0, -2), child.transform.TransformVector(Vector3.right));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_values(bool worldPositionStays)
    {
        var parent = Make("p");
        parent.transform.position = new Vector3(5, 5, 5);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var obj = Make("o");
        obj.transform.position = new Vector3(1, 2, 3);

        obj.transform.SetParent(parent.transform, worldPositionStays);

        // Keeping the world values means the local ones must absorb the parent's offset and scale.
        // Keeping the local ones moves the object instead: 5 + 2 * 1 = 7, 5 + 2 * 2 = 9, 5 + 2 * 3
        // = 11.
        if (worldPositionStays)
        {
            MathAssert.Near(new Vector3(1, 2, 3), obj.transform.position);
            MathAssert.Near(Vector3.one, obj.transform.lossyScale);
        }
        else
        {
            MathAssert.Near(new Vector3(1, 2, 3), obj.transform.localPosition);
            MathAssert.Near(new Vector3(7, 9, 11), obj.transform.position);
        }
        Assert.Same(parent.transform, obj.transform.parent);
        // Gaining a parent also takes the object off the scene's list of roots.
        Assert.DoesNotContain(obj, SceneManager.activeScene.GetRootObjects());
    }

    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        var a = Make("a");
        var b = Make("b", a);
        // b is already a child of a, so this would close a loop. The call logs and leaves a as a
        // root instead of throwing.
        a.transform.SetParent(b.transform);
        Assert.Null(a.transform.parent);
        Assert.True(_host.logCapture.Contains("inside its own subtree"));
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_moves_them()
    {
        var parent = Make("p");
        var a = Make("a", parent);
        var b = Make("b", parent);
        var c = Make("c", parent);
        // Moving c to the front shifts a and b up by one, which puts b at index 2.
        c.transform.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, 3).Select(i => parent.transform.GetChild(i).name));
        Assert.Equal(2, b.transform.GetSiblingIndex());
        a.transform.SetAsLastSibling();
        // Enumerating a transform yields its children in sibling order.
        Assert.Equal(["c", "b", "a"], parent.transform.Select(t => t.name));
        Assert.Equal(3, parent.transform.childCount);
    }

    [Fact]
    public void Find_walks_paths_from_the_roots_and_skips_inactive_objects()
    {
        var game = Make("Game");
        var canvas = Make("Canvas", game);
        var panel = Make("Panel", canvas);
        var hidden = Make("Hidden", canvas);
        hidden.SetActive(false);

        Assert.Same(canvas, SceneObject.Find("Game/Canvas"));
        Assert.Same(canvas, SceneObject.Find("/Game/Canvas"));
        Assert.Same(panel, SceneObject.Find("Game/Canvas/Panel"));
        // A bare name matches at any depth, but a path has to begin at a root. "Canvas/Panel"
        // therefore finds nothing although both objects exist, and a leading slash changes
        // nothing.
        Assert.Same(panel, SceneObject.Find("Panel"));
        Assert.Null(SceneObject.Find("Canvas/Panel"));
        Assert.Null(SceneObject.Find("Game/Canvas/Hidden"));
        Assert.Same(hidden, SceneObject.FindByName("Hidden", includeInactive: true));
        // A transform's own relative lookup sees inactive children.
        Assert.Same(hidden.transform, game.transform.Find("Canvas/Hidden"));
        // Each ".." climbs one level: Hidden to Canvas, then Canvas to Game.
        Assert.Same(game.transform, hidden.transform.Find("../.."));
        Assert.Null(game.transform.Find("Canvas/Nothing"));
    }

    [Fact]
    public void GetComponentsInChildren_lists_in_subtree_order()
    {
        var root = Make("root");
        var a = Make("a", root);
        var a1 = Make("a1", a);
        var b = Make("b", root);
        foreach (var o in new[] { root, a, a1, b }) o.AddComponent<Marker>().label = o.name;
        a1.AddComponent<Marker>().label = "a1-second";
        // This hides a1 as well, since an object under an inactive parent does not count as
        // active.
        a.SetActive(false);

        // The order is depth first: an object, its components in the order they were added, then
        // its children's subtrees. All of a's subtree therefore comes before b.
        Assert.Equal(["root", "a", "a1", "a1-second", "b"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.label));
        Assert.Equal(["root", "b"], root.GetComponentsInChildren<Marker>(includeInactive: false).Select(m => m.label));
        Assert.Equal("a1", root.GetComponentsInChildren<Marker>(true)[2].label);
        Assert.Equal("b", b.GetComponentInChildren<Marker>()!.label);
        // Inactive objects are skipped by default, even the one the search starts from.
        Assert.Null(a1.GetComponentInChildren<Marker>());
        Assert.Equal("a1", a1.GetComponentInChildren<Marker>(includeInactive: true)!.label);
        Assert.Same(b.GetComponent<Transform>(), b.transform);
        Assert.Equal(2, a1.GetComponents<Marker>().Length);
    }

    [Fact]
    public void SendMessage_calls_string_and_plain_methods_and_reports_a_missing_receiver()
    {
        var obj = Make("o");
        var first = obj.AddComponent<Marker>();
        var second = obj.AddComponent<Marker>();

        // The message reaches both markers on the object, not just the first.
        obj.SendMessage("Receive", "hello");
        // Ping has no parameter, so the argument is dropped and the call still goes through.
        obj.SendMessage("Ping", "ignored");

        Assert.Equal("hello", first.lastMessage);
        Assert.Equal("hello", second.lastMessage);
        Assert.Equal(1, first.plainCalls);
        Assert.False(_host.logCapture.Contains("no receiver"));
        obj.SendMessage("Missing", "x");
        Assert.True(_host.logCapture.Contains("SendMessage Missing has no receiver on \"o\""));
        _host.logCapture.Clear();
        // With this option a missing receiver leaves no log entry at all.
        obj.SendMessage("Missing", "x", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(_host.logCapture.entries);
    }

    [Fact]
    public void Instance_ids_are_unique_and_destroyed_objects_stay_non_null()
    {
        var a = Make("a");
        var b = Make("b");
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        EngineObject.DestroyImmediate(a);
        // Destroying does not make a reference equal to null, so code that holds one has to test
        // isDestroyed.
        Assert.NotNull(a);
        Assert.True(a.isDestroyed);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        var parent = Make("p");
        var obj = Make("o", parent);
        var child = Make("c", obj);
        obj.transform.localPosition = new Vector3(3, 4, 5);

        // The new transform has to take over each link of the old one: the object's own reference,
        // the parent, the children's parent, the sibling index and the local position. With a
        // plain parent and default anchors, the anchored position equals the local x and y.
        var rect = obj.AddComponent<RectTransform>();

        Assert.Same(rect, obj.transform);
        Assert.Same(parent.transform, rect.parent);
        Assert.Same(rect, child.transform.parent);
        Assert.Equal(0, rect.GetSiblingIndex());
        MathAssert.Near(new Vector3(3, 4, 5), rect.localPosition);
        Assert.Equal(new Vector2(3, 4), rect.anchoredPosition);
    }

    [Fact]
    public void Required_components_are_added_first()
    {
        var obj = Make("o");
        obj.AddComponent<NeedsMarker>();
        Assert.NotNull(obj.GetComponent<Marker>());
    }

    /// <summary>
    /// The attribute is what makes AddComponent supply the Marker that the test never adds itself.
    /// </summary>
    [RequireComponent(typeof(Marker))]
    public sealed class NeedsMarker : Component;
}

/// <summary>
/// Uses rotations for which own and world axes give different results, so mixing up the two spaces
/// fails a test.
/// </summary>
public sealed class TransformMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Space.Self, -1f, 0f, 0f)]   // yawed -90 degrees, its own forward is world -x
    [InlineData(Space.World, 0f, 0f, 1f)]
    public void Translate_moves_along_own_or_world_axes(Space space, float x, float y, float z)
    {
        var obj = new SceneObject("o");
        obj.transform.rotation = Quaternion.Euler(0, -90, 0);
        obj.transform.Translate(new Vector3(0, 0, 1), space);
        Brigade.Platform.Tests.Math.MathAssert.Near(new Vector3(x, y, z), obj.transform.position);
    }

    [Fact]
    public void Rotate_in_self_space_composes_after_the_current_rotation()
    {
        var obj = new SceneObject("o");
        obj.transform.rotation = Quaternion.Euler(90, 0, 0);
        obj.transform.Rotate(0, 90, 0, Space.Self);
        // Self multiplies the new rotation on the right, World on the left. With these angles the
        // first ends facing world right and the second straight down, so a swapped order cannot
        // pass.
        Brigade.Platform.Tests.Math.MathAssert.Near((Quaternion.Euler(90, 0, 0) * Quaternion.Euler(0, 90, 0)) * Vector3.forward, obj.transform.forward);
        obj.transform.rotation = Quaternion.Euler(90, 0, 0);
        obj.transform.Rotate(0, 90, 0, Space.World);
        Brigade.Platform.Tests.Math.MathAssert.Near((Quaternion.Euler(0, 90, 0) * Quaternion.Euler(90, 0, 0)) * Vector3.forward, obj.transform.forward);
    }

    [Fact]
    public void LookAt_turns_forward_towards_the_target_under_a_rotated_parent()
    {
        var parent = new SceneObject("p");
        parent.transform.rotation = Quaternion.Euler(0, 45, 0);
        var obj = new SceneObject("o");
        obj.transform.SetParent(parent.transform, false);
        // The target is a world point, so the local rotation has to cancel the parent's 45 degree
        // yaw for the object to face world back.
        obj.transform.LookAt(new Vector3(0, 0, -10));
        Brigade.Platform.Tests.Math.MathAssert.Near(Vector3.back, obj.transform.forward);
        Brigade.Platform.Tests.Math.MathAssert.Near(Vector3.up, obj.transform.up);
    }
}
