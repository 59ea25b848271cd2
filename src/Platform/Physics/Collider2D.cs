using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>A 2D shape in the world's x-y plane, following its transform (position, z rotation, scale).</summary>
public abstract class Collider2D : Component
{
    static Collider2D() => ResetRegistry.Register(Reset);

    private static readonly ActiveColliderSet<Collider2D> Active = new(c => c._index, (c, i) => c._index = i);
    internal static List<Collider2D> ActiveColliders => Active.Items;
    private int _index = -1;

    [SerializeField] private Vector2 _offset;

    public Vector2 offset { get => _offset; set => _offset = value; }

    /// <summary>Corners of the shape in world x-y, when it is a polygon (boxes).</summary>
    internal abstract bool TryGetPolygon(Span<Vector2> corners);

    /// <summary>Centre and radius in world units, when it is a circle.</summary>
    internal abstract bool TryGetCircle(out Vector2 center, out float radius);

    public bool OverlapPoint(Vector2 point)
    {
        Span<Vector2> poly = stackalloc Vector2[4];
        if (TryGetPolygon(poly)) return PhysicsGeometry.PointInPolygon(point, poly);
        return TryGetCircle(out var c, out var r) && (point - c).sqrMagnitude <= r * r;
    }

    public bool Overlaps(Collider2D other)
    {
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        var aPoly = TryGetPolygon(a);
        var bPoly = other.TryGetPolygon(b);
        if (aPoly && bPoly) return PhysicsGeometry.PolygonsOverlap(a, b);
        if (aPoly && other.TryGetCircle(out var bc, out var br)) return PhysicsGeometry.CircleOverlapsPolygon(bc, br, a);
        if (bPoly && TryGetCircle(out var ac, out var ar)) return PhysicsGeometry.CircleOverlapsPolygon(ac, ar, b);
        return TryGetCircle(out ac, out ar) && other.TryGetCircle(out bc, out br) && PhysicsGeometry.CirclesOverlap(ac, ar, bc, br);
    }

    public bool OverlapsCircle(Vector2 center, float radius)
    {
        Span<Vector2> poly = stackalloc Vector2[4];
        if (TryGetPolygon(poly)) return PhysicsGeometry.CircleOverlapsPolygon(center, radius, poly);
        return TryGetCircle(out var c, out var r) && PhysicsGeometry.CirclesOverlap(c, r, center, radius);
    }

    /// <summary>The other colliders overlapping this one, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapCollider(ContactFilter2D filter, Collider2D[] results) => Physics2D.OverlapCollider(this, filter, results);

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);
    protected override void OnDestroy() => Active.Remove(this);

    internal static void Reset() => Active.Clear();
}
