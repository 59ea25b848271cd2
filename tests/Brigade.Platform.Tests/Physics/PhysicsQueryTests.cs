/*
 * Tests ray casts and 2D overlap queries against colliders placed in a headless scene. The host is
 * created with the test instance, which xUnit makes anew for each case, and disposed with it.
 * Tests place shapes through Add, some through the common Scene layout, then call the static
 * queries, which take no scene and find the enabled colliders themselves. Unless resized, the
 * shapes are one unit across, so a box or sphere at z = 5 is first met at 4.5.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The layer and position are set before the collider is added, so it starts out in its final
    /// place.
    /// </summary>
    private static T Add<T>(string name, Vector3 position, int layer = 0) where T : Component
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        return o.AddComponent<T>();
    }

    private void Scene()
    {
        // Along +z from the origin: a box at 5 (layer 0), a sphere at 10 (layer 8), a box at 20 (layer 0).
        Add<BoxCollider>("near", new Vector3(0, 0, 5));
        Add<SphereCollider>("middle", new Vector3(0, 0, 10), layer: 8);
        Add<BoxCollider>("far", new Vector3(0, 0, 20));
        // On the way but on the ignored layer.
        Add<BoxCollider>("ignored", new Vector3(0, 0, 2), layer: LayerMask.NameToLayer("Ignore Raycast"));
    }

    /// <summary>
    /// A mask has one bit per layer: -1 selects all, ~(1 &lt;&lt; 2) all but layer 2, and (1
    /// &lt;&lt; 8) | 1 layers 8 and 0. Expected distances are the centre minus half a unit, so the
    /// sphere at 10 is hit at 9.5.
    /// </summary>
    [Theory]
    [InlineData(1000f, -1, "ignored", 1.5f)]
    [InlineData(1000f, ~(1 << 2), "near", 4.5f)] // the default set leaves out "Ignore Raycast"
    [InlineData(1000f, 1 << 8, "middle", 9.5f)]
    [InlineData(1000f, (1 << 8) | 1, "near", 4.5f)]
    [InlineData(4f, ~(1 << 2), null, 0f)] // nothing within reach
    [InlineData(4.5f, ~(1 << 2), "near", 4.5f)] // exactly at reach
    [InlineData(1000f, 1 << 9, null, 0f)]
    public void Ray_cast_returns_the_nearest_hit_within_distance_and_mask(float distance, int mask, string? expected, float at)
    {
        Scene();
        // The direction has length 2, yet the expected distances are in world units, so its length
        // must not scale the result.
        var hit = Brigade.Platform.Physics.Physics.Raycast(new Ray(Vector3.zero, new Vector3(0, 0, 2)), out var info, distance, mask);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.sceneObject!.name);
        Assert.Equal(at, info.distance, 4);
        Assert.Equal(at, info.point.z, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, "crate", 4.5f)] // from inside the room, the crate in it is hit
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, null, 0f)] // and the room around the ray's start is not
    [InlineData(0f, 0f, -20f, 0f, 0f, 1f, "room", 10f)] // from outside, the room's wall is hit
    [InlineData(30f, 0f, 0f, 1f, 0f, 0f, null, 0f)] // inside the stretched sphere
    [InlineData(20f, 0f, 0f, 1f, 0f, 0f, "bubble", 8f)] // its radius takes the largest scale: 0.5 × 4
    [InlineData(30f, -10f, 0f, 0f, 1f, 0f, "bubble", 8f)]
    public void A_ray_starting_inside_a_collider_does_not_hit_that_collider(float ox, float oy, float oz, float dx, float dy, float dz,
        string? expected, float at)
    {
        // The room reaches 10 units from the origin on each axis, so its near wall lies at z =
        // -10, 10 units from a ray starting at -20.
        Add<BoxCollider>("room", Vector3.zero).size = new Vector3(20, 20, 20);
        Add<BoxCollider>("crate", new Vector3(0, 0, 5));
        var bubble = Add<SphereCollider>("bubble", new Vector3(30, 0, 0));
        // The sphere is not stretched into an ellipsoid: the largest scale applies all round,
        // giving radius 2. That is why the ray along x meets it at 28, 8 units from its start at
        // 20.
        bubble.transform.localScale = new Vector3(1, 4, 1);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        var hit = Brigade.Platform.Physics.Physics.Raycast(ray, out var info, 1000f, -1);

        Assert.Equal(expected, hit ? info.sceneObject!.name : null);
        if (hit) Assert.Equal(at, info.distance, 4);
        // Every hit, nearest first, leaves it out too.
        Assert.Equal(expected, Brigade.Platform.Physics.Physics.RaycastAll(ray).Select(h => h.sceneObject!.name).FirstOrDefault());
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_are_not_hit_and_the_default_mask_is_used()
    {
        Scene();
        // One collider is taken out through its object and the other through its own switch, so
        // both ways are covered. The box on the ignored layer is passed over by the default mask,
        // which leaves "far".
        SceneObject.FindByName("near")!.SetActive(false);
        SceneObject.FindByName("middle")!.GetComponent<SphereCollider>()!.enabled = false;

        Assert.True(Brigade.Platform.Physics.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Equal("far", hit.sceneObject!.name);
    }

    [Fact]
    public void Overlap_queries_fill_the_buffer_up_to_its_length()
    {
        var probe = Add<CircleCollider2D>("probe", Vector3.zero);
        probe.radius = 1;
        // All five boxes lie well within the probe's radius of 1, so more shapes match than the
        // first buffer can hold.
        for (var i = 0; i < 5; i++) Add<BoxCollider2D>("box" + i, new Vector3(0.5f, i * 0.1f, 0));
        Add<BoxCollider2D>("away", new Vector3(10, 0, 0));

        var small = new Collider2D[3];
        Assert.Equal(3, probe.OverlapCollider(ContactFilter2D.NoFilter(), small));
        Assert.All(small, c => Assert.StartsWith("box", c.sceneObject.name));

        var large = new Collider2D[10];
        Assert.Equal(5, Physics2D.OverlapCollider(probe, ContactFilter2D.NoFilter(), large));
        // The probe overlaps itself but must not be reported. The null check is needed because the
        // buffer is longer than the number of hits.
        Assert.DoesNotContain(large, c => c != null && c.sceneObject.name is "away" or "probe");
        Assert.Null(large[5]);
        // An empty buffer is allowed and gives 0, even though five shapes overlap.
        Assert.Equal(0, Physics2D.OverlapCollider(probe, ContactFilter2D.NoFilter(), []));
    }

    /// <summary>
    /// The bar reaches 1.5 along its length and 0.1 across, the circle 0.5 all round. At (1.2, 0)
    /// only the lying bar matches, at (0, 1.2) only the upright one, and at the origin both shapes
    /// match either way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2, 2)]
    [InlineData(1.2f, 0f, 1, 0)] // only the bar reaches this far, until it is turned upright
    [InlineData(0f, 1.2f, 0, 1)]
    public void Point_overlaps_follow_rotation_and_scale(float x, float y, int expected, int expectedTurned)
    {
        Add<CircleCollider2D>("circle", Vector3.zero); // radius 0.5
        var box = Add<BoxCollider2D>("bar", Vector3.zero);
        box.transform.localScale = new Vector3(3, 0.2f, 1); // 3 × 0.2, lying along x
        var results = new Collider2D[4];
        Assert.Equal(expected, Physics2D.OverlapPointNonAlloc(new Vector2(x, y), results));

        // The collider is turned after a first query, so the second must use the current transform
        // and not a shape kept from before.
        box.transform.rotation = Quaternion.Euler(0, 0, 90);
        Assert.Equal(expectedTurned, Physics2D.OverlapPointNonAlloc(new Vector2(x, y), results));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colliders_switched_off_and_on_in_any_order_are_each_seen_exactly_once(bool twoD)
    {
        // Four shapes on the same spot; the steps below move entries around inside the set of enabled colliders.
        var all = new Dictionary<string, Component>();
        foreach (var name in new[] { "a", "b", "c", "d" })
            all[name] = twoD ? Add<CircleCollider2D>(name, Vector3.zero) : Add<SphereCollider>(name, Vector3.zero);
        void Switch(string name, bool on) => all[name].enabled = on;

        Switch("a", false);
        Switch("b", false);
        Switch("a", true);
        Switch("a", true); // enabling twice must not list it twice
        EngineObject.Destroy(all["c"]);
        // Runs a step after Destroy, before the remaining switches, so they act on a set that has
        // already lost an object.
        _host.Step();
        Switch("b", true);
        Switch("d", false);
        // Disabling twice must be harmless and must not remove some other collider.
        Switch("d", false);

        string[] seen;
        if (twoD)
        {
            // Eight slots for four shapes leave room for a duplicate to show up in the count.
            var results = new Collider2D[8];
            var n = Physics2D.OverlapPointNonAlloc(Vector2.zero, results);
            seen = results.Take(n).Select(c => c.sceneObject.name).ToArray();
        }
        else
        {
            // The ray starts well outside the spheres, because a collider around its start would
            // not be hit.
            seen = Brigade.Platform.Physics.Physics.RaycastAll(new Ray(new Vector3(0, 0, -10), Vector3.forward))
                .Select(h => h.sceneObject!.name).ToArray();
        }
        // The names are sorted because the shapes share one spot and their order is not under
        // test. Sorting keeps duplicates, so a collider listed twice would still fail.
        Assert.Equal(["a", "b"], seen.Order());
    }
}
