namespace Brigade.Platform.Rendering;

/// <summary>
/// Clips convex polygons (triangles, sprite quads) to a camera's near and far planes before the perspective
/// divide, Sutherland–Hodgman style: each plane keeps the inside corners in order and adds the points where
/// edges cross it. A triangle comes out with at most five corners, a quad with at most six.
/// </summary>
internal static class DepthClipper
{
    /// <summary>Room a caller's polygon and scratch buffers need.</summary>
    public const int MaxCorners = 8;

    /// <summary>
    /// Clips the first <paramref name="count"/> corners of <paramref name="polygon"/> in place (using
    /// <paramref name="scratch"/>) and returns how many corners are left; fewer than 3 means nothing is visible.
    /// </summary>
    public static int Clip(Span<ClipVertex> polygon, int count, Span<ClipVertex> scratch, in CameraProjection projection)
    {
        count = ClipPlane(polygon, count, scratch, projection.ClipNear, 1f, projection.NearSlack);
        if (count < 3) return 0;
        count = ClipPlane(scratch, count, polygon, projection.ClipFar, -1f, projection.FarSlack);
        return count < 3 ? 0 : count;
    }

    // Keeps the part where side × (depth − plane) ≥ −slack; cut points land on the plane itself.
    private static int ClipPlane(ReadOnlySpan<ClipVertex> input, int count, Span<ClipVertex> output, float plane, float side, float slack)
    {
        var n = 0;
        var prev = input[count - 1];
        var prevDistance = side * (prev.Depth - plane);
        for (var i = 0; i < count; i++)
        {
            var cur = input[i];
            var distance = side * (cur.Depth - plane);
            var curInside = distance >= -slack;
            if (curInside != prevDistance >= -slack)
            {
                var t = System.Math.Clamp(prevDistance / (prevDistance - distance), 0f, 1f);
                var cut = ClipVertex.Lerp(prev, cur, t);
                cut.Depth = plane;
                output[n++] = cut;
            }
            if (curInside) output[n++] = cur;
            prev = cur;
            prevDistance = distance;
        }
        return n;
    }
}
