using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>The intersection and overlap arithmetic behind the collider queries.</summary>
internal static class PhysicsGeometry
{
    /// <summary>
    /// Ray against a box given in the local space of <paramref name="localToWorld"/>. Returns the world distance
    /// along the (normalised) ray to the entry point, or the exit point when the ray starts inside and
    /// <paramref name="fromInside"/> allows it; false if missed.
    /// </summary>
    public static bool RayBox(in Ray ray, in Matrix4x4 localToWorld, Vector3 center, Vector3 size, out float distance, out Vector3 normal,
        bool fromInside = true)
    {
        distance = 0;
        normal = default;
        var worldToLocal = localToWorld.inverse;
        if (worldToLocal == Matrix4x4.zero) return false; // a zero scale has no volume
        var o = worldToLocal.MultiplyPoint3x4(ray.origin) - center;
        var d = worldToLocal.MultiplyVector(ray.direction);
        var half = new Vector3(MathF.Abs(size.x) * 0.5f, MathF.Abs(size.y) * 0.5f, MathF.Abs(size.z) * 0.5f);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisMin = -1, axisMax = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axisMin = axis; }
            if (t2 < tMax) { tMax = t2; axisMax = axis; }
            if (tMin > tMax) return false;
        }
        if (tMax < 0 || (tMin < 0 && !fromInside)) return false;
        var t = tMin >= 0 ? tMin : tMax;
        var axisHit = tMin >= 0 ? axisMin : axisMax;
        var localHit = o + d * t + center;
        var worldHit = localToWorld.MultiplyPoint3x4(localHit);
        distance = (worldHit - ray.origin).magnitude;
        if (axisHit >= 0)
        {
            var n = Vector3.zero;
            n[axisHit] = (o + d * t)[axisHit] > 0 ? 1 : -1;
            normal = localToWorld.inverse.transpose.MultiplyVector(n).normalized;
        }
        return true;
    }

    /// <summary>
    /// Ray against a sphere in world space; distance to the entry point (or the exit when the ray starts inside
    /// and <paramref name="fromInside"/> allows it).
    /// </summary>
    public static bool RaySphere(in Ray ray, Vector3 center, float radius, out float distance, out Vector3 normal, bool fromInside = true)
    {
        distance = 0;
        normal = default;
        var m = ray.origin - center;
        var b = Vector3.Dot(m, ray.direction);
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c < 0 && !fromInside) return false;
        if (c > 0 && b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0) t = -b + sq;
        if (t < 0) return false;
        distance = t;
        normal = (ray.GetPoint(t) - center).normalized;
        return true;
    }

    /// <summary>Convex polygons (corners in order) overlap, by separating axes.</summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);

    private static bool HasSeparatingAxis(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-edge.y, edge.x);
            if (axis.sqrMagnitude < 1e-20f) continue;
            Project(a, axis, out var minA, out var maxA);
            Project(b, axis, out var minB, out var maxB);
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(poly[0], axis);
        for (var i = 1; i < poly.Length; i++)
        {
            var p = Vector2.Dot(poly[i], axis);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    public static bool CircleOverlapsPolygon(Vector2 center, float radius, ReadOnlySpan<Vector2> poly)
    {
        if (PointInPolygon(center, poly)) return true;
        var r2 = radius * radius;
        for (var i = 0; i < poly.Length; i++)
        {
            if (SqrDistanceToSegment(center, poly[i], poly[(i + 1) % poly.Length]) <= r2) return true;
        }
        return false;
    }

    public static bool CirclesOverlap(Vector2 a, float ra, Vector2 b, float rb) => (a - b).sqrMagnitude <= (ra + rb) * (ra + rb);

    /// <summary>Point inside or on the edge of a convex polygon, whichever way its corners run.</summary>
    public static bool PointInPolygon(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var cross = Vector2.Cross(poly[(i + 1) % poly.Length] - poly[i], p - poly[i]);
            if (MathF.Abs(cross) < 1e-9f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static float SqrDistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.sqrMagnitude;
        var t = len2 > 0 ? System.Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (p - (a + ab * t)).sqrMagnitude;
    }
}
