using Brigade.Platform;
using Brigade.Platform.Tests.Rendering;

namespace Brigade.Platform.Tests.Physics;

public sealed class PhysicsGeometryTests
{
    public static TheoryData<Vector3, Vector3, bool, float> BoxRays => new()
    {
        // A unit box at (0, 0, 5) scaled ×2: faces at z 4 and 6.
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1), true, 4f },
        { new Vector3(0, 0, 10), new Vector3(0, 0, -1), true, 4f },
        { new Vector3(0, 0, 5), new Vector3(0, 0, 1), true, 1f }, // from inside: the exit point
        { new Vector3(1.5f, 0, 0), new Vector3(0, 0, 1), false, 0f }, // passes beside it
        { new Vector3(0, 0, 7), new Vector3(0, 0, 1), false, 0f }, // box behind the origin
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void Ray_against_a_scaled_box(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        var world = Matrix4x4.TRS(new Vector3(0, 0, 5), Quaternion.identity, new Vector3(2, 2, 2));
        Assert.Equal(hit, PhysicsGeometry.RayBox(new Ray(origin, direction), world, Vector3.zero, Vector3.one, out var d, out _));
        if (hit) Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void A_rotated_box_is_hit_on_its_rotated_face()
    {
        // A 2×1×1 box turned 90° about z: it now reaches 1 unit up and down, half a unit sideways.
        var world = Matrix4x4.TRS(Vector3.zero, Quaternion.Euler(0, 0, 90), Vector3.one);
        Assert.True(PhysicsGeometry.RayBox(new Ray(new Vector3(0, 5, 0), new Vector3(0, -1, 0)), world, Vector3.zero, new Vector3(2, 1, 1), out var d, out var n));
        Assert.Equal(4f, d, 4);
        Approx.Equal(new Vector3(0, 1, 0), n);
        Assert.False(PhysicsGeometry.RayBox(new Ray(new Vector3(0.8f, 5, 0), new Vector3(0, -1, 0)), world, Vector3.zero, new Vector3(2, 1, 1), out _, out _));
    }

    [Theory]
    [InlineData(0f, 0f, -10f, true, 9f)]
    [InlineData(0.99f, 0f, -10f, true, 9.859f)]
    [InlineData(1.01f, 0f, -10f, false, 0f)]
    [InlineData(0f, 0f, 0.5f, true, 0.5f)] // from inside
    public void Ray_against_a_sphere(float x, float y, float z, bool hit, float distance)
    {
        var ray = new Ray(new Vector3(x, y, z), new Vector3(0, 0, 1));
        Assert.Equal(hit, PhysicsGeometry.RaySphere(ray, Vector3.zero, 1f, out var d, out _));
        if (hit) Assert.Equal(distance, d, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(2.9f, 0f, 1f, true)] // circle reaches the box edge at x = 2
    [InlineData(3.1f, 0f, 1f, false)]
    [InlineData(2.6f, 2.6f, 0.8f, false)] // beyond the corner (2, 2): 0.85 away
    [InlineData(2.6f, 2.6f, 0.9f, true)]
    public void Circle_against_a_box(float cx, float cy, float r, bool expected)
    {
        Vector2[] box = [new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)];
        Assert.Equal(expected, PhysicsGeometry.CircleOverlapsPolygon(new Vector2(cx, cy), r, box));
    }

    [Fact]
    public void Boxes_overlap_unless_an_axis_separates_them()
    {
        Vector2[] a = [new(0, 0), new(2, 0), new(2, 2), new(0, 2)];
        // A diamond whose bounding box overlaps a's, but whose edge passes beyond a's corner.
        Vector2[] diamond = [new(3, 2.9f), new(3.9f, 3.8f), new(3, 4.7f), new(2.1f, 3.8f)];
        Vector2[] touching = [new(1, 1), new(3, 1), new(3, 3), new(1, 3)];
        Assert.False(PhysicsGeometry.PolygonsOverlap(a, diamond));
        Assert.True(PhysicsGeometry.PolygonsOverlap(a, touching));
    }
}
