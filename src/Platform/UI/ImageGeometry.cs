/*
 * Turns a rectangle, a uv range and a colour into vertices and triangles on a VertexHelper,
 * holding no state of its own. Plain, sliced and linearly filled images are made of quads. Radial
 * fills are first reduced to a centre, a start angle and an end angle, and RadialFan then builds
 * triangles around that centre, using Exit to find points on the outline and Uv to map them to the
 * texture. Throughout, y grows upwards while v grows downwards, so v0 belongs to the top edge and
 * v1 to the bottom.
 */
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>The mesh shapes of images: plain, nine-sliced and filled (linear and radial).</summary>
public static class ImageGeometry
{
    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    public static Rect PreserveAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        // An empty sprite or rectangle has no usable ratio, so the rectangle comes back as it was
        // and the divisions below never see zero.
        if (spriteSize.x <= 0f || spriteSize.y <= 0f || r.width <= 0f || r.height <= 0f) return r;
        var spriteRatio = spriteSize.x / spriteSize.y;
        var rectRatio = r.width / r.height;
        // A relatively wider sprite keeps the full width and loses height: a 200 by 100 sprite in
        // a 100 by 100 rectangle becomes 100 by 50, and a pivot y of 0.5 leaves 25 free below it.
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    public static void Simple(VertexHelper vh, Rect r, float u0, float v0, float u1, float v1, Color32 color) =>
        vh.AddQuad(r.x, r.y, r.x + r.width, r.y + r.height, u0, v0, u1, v1, color);

    /// <summary>
    /// Nine-sliced quad. The border (left, bottom, right, top) is in rectangle units; uvBorder gives the same
    /// border as fractions of the uv rectangle. Borders wider than the rectangle shrink in proportion.
    /// </summary>
    public static void Sliced(VertexHelper vh, Rect r, float u0, float v0, float u1, float v1, Vector4 border,
        Vector4 uvBorder, bool fillCenter, Color32 color)
    {
        var l = border.x; var b = border.y; var rt = border.z; var t = border.w;
        // Borders of 30 and 10 in a width of 20 scale by 0.5 to 15 and 5, so the columns never
        // cross. The uv borders keep their size, so the corner art is squeezed, not cropped.
        if (l + rt > r.width && l + rt > 0f) { var k = r.width / (l + rt); l *= k; rt *= k; }
        if (b + t > r.height && b + t > 0f) { var k = r.height / (b + t); b *= k; t *= k; }
        Span<float> xs = [r.x, r.x + l, r.x + r.width - rt, r.x + r.width];
        Span<float> ys = [r.y, r.y + b, r.y + r.height - t, r.y + r.height];
        var du = u1 - u0; var dv = v1 - v0;
        Span<float> us = [u0, u0 + du * uvBorder.x, u1 - du * uvBorder.z, u1];
        // v grows downwards in the image: the bottom row samples near v1.
        Span<float> vs = [v1, v1 - dv * uvBorder.y, v0 + dv * uvBorder.w, v0];
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (!fillCenter && ix == 1 && iy == 1) continue;
                // Drops cells without area, such as the edge of a zero border or the middle when
                // the borders use up the whole rectangle.
                if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f) continue;
                // vs falls as the row index rises, so vs[iy + 1] is the cell's top and goes in the
                // v0 place.
                vh.AddQuad(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy + 1], us[ix + 1], vs[iy], color);
            }
    }

    /// <summary>A filled image: the part of the sprite that the fill amount uncovers.</summary>
    public static void Filled(VertexHelper vh, Rect r, float u0, float v0, float u1, float v1, FillMethod method,
        int origin, bool clockwise, float amount, Color32 color)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.width * amount;
                    // The uv range is cut by the same fraction as the width, so the sprite is
                    // uncovered rather than squashed: 0.25 of a 200 wide image shows 50 units with
                    // a quarter of the u range.
                    var du = (u1 - u0) * amount;
                    if (origin == FillOrigin.Right)
                        vh.AddQuad(r.x + r.width - w, r.y, r.x + r.width, r.y + r.height, u1 - du, v0, u1, v1, color);
                    else
                        vh.AddQuad(r.x, r.y, r.x + w, r.y + r.height, u0, v0, u0 + du, v1, color);
                    return;
                }
            case FillMethod.Vertical:
                {
                    var h = r.height * amount;
                    // Filling from the top keeps v0 and moves the lower edge; filling from the
                    // bottom keeps v1 and moves the upper one.
                    var dv = (v1 - v0) * amount;
                    if (origin == FillOrigin.Top)
                        vh.AddQuad(r.x, r.y + r.height - h, r.x + r.width, r.y + r.height, u0, v0, u1, v0 + dv, color);
                    else
                        vh.AddQuad(r.x, r.y, r.x + r.width, r.y + h, u0, v1 - dv, u1, v1, color);
                    return;
                }
        }

        Vector2 center;
        float start, sweep;
        switch (method)
        {
            case FillMethod.Radial90:
                {
                    // Wraps any origin into 0 to 3. The second step is needed because % keeps the
                    // sign in C#: -1 gives -1, then 3.
                    var corner = ((origin % 4) + 4) % 4;
                    center = corner switch
                    {
                        0 => new Vector2(r.x, r.y),
                        1 => new Vector2(r.x, r.y + r.height),
                        2 => new Vector2(r.x + r.width, r.y + r.height),
                        _ => new Vector2(r.x + r.width, r.y),
                    };
                    // Each corner's quarter, counter-clockwise from its first edge.
                    var lo = corner switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f };
                    // Clockwise starts at the far end of the quarter and runs back. At corner 0
                    // with amount 0.5 it covers 90 down to 45 degrees, counter-clockwise 0 up to
                    // 45.
                    start = clockwise ? lo + 90f : lo;
                    sweep = 90f;
                    break;
                }
            case FillMethod.Radial180:
                {
                    var edge = ((origin % 4) + 4) % 4;
                    center = edge switch
                    {
                        0 => new Vector2(r.x + r.width * 0.5f, r.y),
                        1 => new Vector2(r.x, r.y + r.height * 0.5f),
                        2 => new Vector2(r.x + r.width * 0.5f, r.y + r.height),
                        _ => new Vector2(r.x + r.width, r.y + r.height * 0.5f),
                    };
                    // The half turn begins where the rectangle lies to the left of the edge's
                    // direction: from the bottom edge it runs 0 to 180 degrees, from the left edge
                    // -90 to 90.
                    var lo = edge switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f };
                    start = clockwise ? lo + 180f : lo;
                    sweep = 180f;
                    break;
                }
            default:
                {
                    center = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
                    // A full turn needs no shift for direction, so both directions start at the
                    // same side: down, right, up or left for 0 to 3.
                    start = (((origin % 4) + 4) % 4) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                    sweep = 360f;
                    break;
                }
        }
        var end = clockwise ? start - sweep * amount : start + sweep * amount;
        RadialFan(vh, r, u0, v0, u1, v1, center, start, end, color);
    }

    // A fan from the centre over the part of the rectangle between two angles (degrees, counter-clockwise
    // positive), with a vertex wherever the sweep passes a rectangle corner so the edges follow the sides.
    private static void RadialFan(VertexHelper vh, Rect r, float u0, float v0, float u1, float v1, Vector2 c,
        float a0, float a1, Color32 color)
    {
        // Eight slots are exactly enough: the start, up to six corners from found, and the end.
        Span<float> angles = stackalloc float[8];
        var count = 0;
        angles[count++] = a0;
        var lo = MathF.Min(a0, a1);
        var hi = MathF.Max(a0, a1);
        Span<float> cornerAngles = stackalloc float[4];
        cornerAngles[0] = AngleTo(c, r.x, r.y);
        cornerAngles[1] = AngleTo(c, r.x + r.width, r.y);
        cornerAngles[2] = AngleTo(c, r.x + r.width, r.y + r.height);
        cornerAngles[3] = AngleTo(c, r.x, r.y + r.height);
        // Corners at every turn the sweep covers, in sweep order.
        Span<float> found = stackalloc float[6];
        var nf = 0;
        foreach (var ca in cornerAngles)
        {
            if (float.IsNaN(ca)) continue;
            // Atan2 gives angles from -180 to 180, but sweeps can reach from -450 to 540, so each
            // corner is tried at several full turns. The corner at -135, for example, is also met
            // at 225.
            for (var k = -2; k <= 2; k++)
            {
                var a = ca + 360f * k;
                // The margin leaves out corners lying on the start or end angle, which already
                // have a vertex, and so avoids triangles without area.
                if (a > lo + 1e-3f && a < hi - 1e-3f && nf < found.Length) found[nf++] = a;
            }
        }
        var f = found[..nf];
        f.Sort();
        // A clockwise sweep meets the corners at falling angles, so the sorted list is turned
        // round to run from a0 to a1.
        if (a1 < a0) f.Reverse();
        foreach (var a in f) angles[count++] = a;
        angles[count++] = a1;

        // Must be read before the centre is added, since the mesh may already hold vertices. The
        // outline points follow it directly, so triangle k joins the centre with points k and k +
        // 1.
        var centerIndex = vh.currentVertCount;
        vh.AddVert(new UIVertex(c, Uv(r, c, u0, v0, u1, v1), color));
        for (var k = 0; k < count; k++)
        {
            var p = Exit(r, c, angles[k]);
            vh.AddVert(new UIVertex(p, Uv(r, p, u0, v0, u1, v1), color));
        }
        for (var k = 0; k < count - 1; k++)
        {
            // Swapping the last two indices for a clockwise sweep keeps the same winding in both
            // directions.
            if (a1 >= a0) vh.AddTriangle(centerIndex, centerIndex + 1 + k, centerIndex + 2 + k);
            else vh.AddTriangle(centerIndex, centerIndex + 2 + k, centerIndex + 1 + k);
        }
    }

    private static float AngleTo(Vector2 c, float x, float y)
    {
        var dx = x - c.x;
        var dy = y - c.y;
        // A corner that coincides with the centre, as in a quarter fill, has no direction; NaN
        // makes RadialFan skip it.
        if (MathF.Abs(dx) < 1e-5f && MathF.Abs(dy) < 1e-5f) return float.NaN;
        return MathF.Atan2(dy, dx) * Mathf.Rad2Deg;
    }

    // Where the ray from c at the angle leaves the rectangle.
    private static Vector2 Exit(Rect r, Vector2 c, float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        // The float cosine of 90 degrees is not quite zero; snapping it to zero makes the ray
        // count as parallel to that pair of sides.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        // Finds the distance to the vertical side and to the horizontal side the ray faces; the
        // nearer one is where it leaves. From the centre of a 200 by 100 rectangle at 0 degrees,
        // tx is 100 and ty infinite, so it exits at the middle of the right side.
        var tx = dx > 0f ? (r.x + r.width - c.x) / dx : dx < 0f ? (r.x - c.x) / dx : float.PositiveInfinity;
        var ty = dy > 0f ? (r.y + r.height - c.y) / dy : dy < 0f ? (r.y - c.y) / dy : float.PositiveInfinity;
        var t = MathF.Max(0f, MathF.Min(tx, ty));
        if (float.IsInfinity(t)) t = 0f;
        return new Vector2(
            Mathf.Clamp(c.x + dx * t, r.x, r.x + r.width),
            Mathf.Clamp(c.y + dy * t, r.y, r.y + r.height));
    }

    private static Vector2 Uv(Rect r, Vector2 p, float u0, float v0, float u1, float v1)
    {
        // A rectangle without width or height maps to fraction 0 instead of dividing by zero.
        var nx = r.width > 0f ? (p.x - r.x) / r.width : 0f;
        var ny = r.height > 0f ? (p.y - r.y) / r.height : 0f;
        return new Vector2(u0 + (u1 - u0) * nx, v1 - (v1 - v0) * ny);
    }
}
