using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>A 3D shape that ray casts can hit. Shapes follow their transform, including rotation and scale.</summary>
public abstract class Collider : Component
{
    static Collider() => ResetRegistry.Register(Reset);

    private static readonly ActiveColliderSet<Collider> Active = new(c => c._index, (c, i) => c._index = i);
    internal static List<Collider> ActiveColliders => Active.Items;
    private int _index = -1;

    /// <summary>
    /// Intersects a normalised world ray; distance along it to the hit. A ray that starts inside the shape does
    /// not hit it (only surfaces facing the ray count), so a camera inside a large volume still reaches what is in it.
    /// </summary>
    internal abstract bool Intersect(in Ray ray, out float distance, out Vector3 normal);

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds bounds { get; }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        ray = new Ray(ray.origin, ray.direction.normalized);
        if (Intersect(ray, out var d, out var n) && d <= maxDistance)
        {
            hit = new RaycastHit(this, ray.GetPoint(d), n, d);
            return true;
        }
        hit = default;
        return false;
    }

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);
    protected override void OnDestroy() => Active.Remove(this);

    internal static void Reset() => Active.Clear();
}
