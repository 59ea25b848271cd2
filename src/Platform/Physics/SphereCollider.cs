/*
 * Derives a world-space sphere from the local centre and radius on each query, so ray tests and
 * bounds follow the current transform with no cache to refresh.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>A sphere; under uneven scale it takes the largest axis, so it stays a sphere.</summary>
public class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }

    private (Vector3 Center, float Radius) World()
    {
        var t = transform;
        var s = t.lossyScale;
        // Absolute values keep mirrored axes from shrinking the sphere: radius 0.5 under scale (1,
        // -3, 2) becomes 1.5.
        var scale = MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return (t.TransformPoint(_center), MathF.Abs(_radius) * scale);
    }

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        var (c, r) = World();
        return PhysicsGeometry.RaySphere(ray, c, r, out distance, out normal, fromInside: false);
    }

    public override Bounds bounds
    {
        get
        {
            var (c, r) = World();
            // Each side is the diameter: world radius 1.5 gives 3.
            return new Bounds(c, new Vector3(2 * r, 2 * r, 2 * r));
        }
    }
}
