/*
 * Stores a box as centre and half-size, and derives size, min and max from these two fields on
 * each read. Changes made through corners, including growing the box around points or other boxes,
 * end in SetMinMax, which converts the corners back to the stored form. The containment, overlap,
 * ray and closest-point queries read the derived corners and leave the box unchanged.
 */
namespace Brigade.Platform.Math;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // The opposite corner is read before SetMinMax writes, so it stays put while both centre
        // and extents change.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The parameters hide the properties of the same name. Extents must be set first because
        // the centre is built from them: min 2 and max 6 give extents 2, then centre 4.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>Grows the box to include <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>The axis-aligned box around this box's eight corners carried through <paramref name="m"/>.</summary>
    internal readonly Bounds Transformed(Matrix4x4 m)
    {
        Vector3 lo = min, hi = max;
        // Starts as a zero-size box on the first transformed corner; starting from a default box
        // would wrongly pull in the origin.
        var result = new Bounds(m.MultiplyPoint3x4(lo), Vector3.zero);
        for (var i = 1; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the high side on x, y and z, so i = 5 gives (hi.x, lo.y,
            // hi.z).
            var corner = new Vector3((i & 1) != 0 ? hi.x : lo.x, (i & 2) != 0 ? hi.y : lo.y, (i & 4) != 0 ? hi.z : lo.z);
            result.Encapsulate(m.MultiplyPoint3x4(corner));
        }
        return result;
    }

    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 point)
    {
        var min = this.min;
        var max = this.max;
        return point.x >= min.x && point.x <= max.x && point.y >= min.y && point.y <= max.y && point.z >= min.z && point.z <= max.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = min, aMax = max, bMin = other.min, bMax = other.max;
        // Boxes that only touch count as intersecting, since the comparisons are inclusive.
        return aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    /// <summary>Slab test. Gives the distance along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        Vector3 min = this.min, max = this.max;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = ray.origin[axis];
            var direction = ray.direction[axis];
            if (MathF.Abs(direction) < 1e-12f)
            {
                // A ray parallel to this pair of faces never crosses them, so it misses unless it
                // starts between them; dividing by the near-zero direction is avoided.
                if (origin < min[axis] || origin > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - origin) / direction;
            var t2 = (max[axis] - origin) / direction;
            // A negative direction reaches the max face first, so the two are swapped to keep t1
            // as the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The ray is inside the box only where the intervals of the axes overlap. With x from
            // -1 to 1, an origin at x = -3 and direction +1, this axis gives 2 to 4.
            if (tMin > tMax) return false;
        }
        // The whole overlap lies behind the origin.
        if (tMax < 0f) return false;
        distance = MathF.Max(tMin, 0f);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
