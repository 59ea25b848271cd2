namespace Brigade.Platform;

/// <summary>A sphere; under uneven scale it takes the largest axis, so it stays a sphere.</summary>
public class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center { get => center; set => center = value; }
    public float Radius { get => radius; set => radius = value; }

    private (Vector3 Center, float Radius) World()
    {
        var t = Transform;
        var s = t.LossyScale;
        var scale = MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return (t.TransformPoint(center), MathF.Abs(radius) * scale);
    }

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        var (c, r) = World();
        return PhysicsGeometry.RaySphere(ray, c, r, out distance, out normal, fromInside: false);
    }

    public override Bounds Bounds
    {
        get
        {
            var (c, r) = World();
            return new Bounds(c, new Vector3(2 * r, 2 * r, 2 * r));
        }
    }
}
