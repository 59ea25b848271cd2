/*
 * Checks the scalar helpers and the small value types: rectangles, colours, bounds and vectors.
 * The cases sit mainly at limits, such as steps that would pass the target, angles that wrap,
 * edges that touch and colour values out of range. Each test stands alone; the one that changes
 * the current culture puts it back.
 */
namespace Brigade.Platform.Tests.Math;

public sealed class ScalarAndShapeTests
{
    /// <summary>
    /// The rows cover a normal step, a step longer than the way left, a downward move, and a start
    /// already on the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_never_passes_the_target(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, step));
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshooting()
    {
        float value = 0f, velocity = 0f, previous = 0f;
        for (var i = 0; i < 200; i++)
        {
            // The velocity is carried from step to step by reference. 200 steps of 1/30 s are
            // about 6.7 s, more than twenty times the smoothing time of 0.3 s, so the value has
            // settled by the end.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 30f);
            Assert.True(value <= 10f, $"overshot to {value} at step {i}");
            Assert.True(value >= previous, "moved away from the target");
            previous = value;
        }
        MathAssert.Near(10f, value, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_the_maximum_speed()
    {
        float velocity = 0f;
        var value = Mathf.SmoothDamp(0f, 1000f, ref velocity, 0.1f, 5f, 1f);
        // A cap of 5 per second over one second allows a move of 5 at most, though the target is
        // 1000 away.
        Assert.True(value <= 5f + 1e-3f, $"moved {value} with a 5/s cap");
    }

    /// <summary>
    /// Near 100000 neighbouring floats are about 0.008 apart, so a fixed tiny tolerance would
    /// reject the last row; the allowed difference has to grow with the values.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(100000f, 100000.01f, true)]
    public void Approximately_is_relative(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    /// <summary>
    /// A negative angle wraps upwards, -10 to 350, where the C# remainder operator would leave -10.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-10f, 350f)]
    [InlineData(720f, 0f)]
    public void Repeat_wraps_into_0_to_360(float angle, float expected)
    {
        Assert.Equal(expected, Mathf.Repeat(angle, 360f), 3);
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, which wraps to 20. A half turn keeps its
    /// positive sign.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected)
    {
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]   // maximum edge belongs to the neighbour
    [InlineData(-0.01f, 2f, false)]
    public void Rect_contains_its_minimum_edges_only(float px, float py, bool expected)
    {
        Assert.Equal(expected, new Rect(0, 0, 10, 5).Contains(new Vector2(px, py)));
    }

    [Theory]
    [InlineData(5, 2, 10, 5, true)]
    [InlineData(10, 0, 10, 5, false)] // touching edge
    [InlineData(-3, -3, 4, 4, true)]
    [InlineData(0, 6, 10, 5, false)]
    public void Rect_overlaps_needs_shared_area(float x, float y, float w, float h, bool expected)
    {
        var a = new Rect(0, 0, 10, 5);
        var b = new Rect(x, y, w, h);
        Assert.Equal(expected, a.Overlaps(b));
        // Overlap must not depend on which rectangle asks, so both directions are checked.
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Rect_min_max_follow_negative_sizes()
    {
        var r = new Rect(10, 10, -4, -6);
        // The corner at 10 with width -4 and height -6 reaches back to 10 - 4 = 6 and 10 - 6 = 4,
        // so the given position becomes the maximum.
        Assert.Equal(new Vector2(6, 4), r.min);
        Assert.Equal(new Vector2(10, 10), r.max);
    }

    [Fact]
    public void Color_lerp_clamps_and_converts_to_bytes()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));
        // Out-of-range channels are clamped: -1 becomes 0 and 2 becomes 255. Half is 127.5, and
        // the expected 128 shows that it is rounded, not cut off.
        Color32 bytes = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), bytes);
    }

    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4f)]    // enters the box at x = -1
    [InlineData(0, 0, 0, 0, 1, 0, true, 0f)]     // starts inside
    [InlineData(-5, 3, 0, 1, 0, 0, false, 0f)]   // passes above
    [InlineData(5, 0, 0, 1, 0, 0, false, 0f)]    // box is behind
    public void Bounds_ray_intersection(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The second argument is the full size, so the box reaches from -1 to 1 on each axis. A
        // miss is expected to report distance 0.
        var box = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        Assert.Equal(hit, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        MathAssert.Near(distance, d);
    }

    [Fact]
    public void Vectors_format_with_invariant_culture_and_compare_approximately()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, so formatting by the current culture would show
            // here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("(1.50, -2.00, 0.00)", new Vector3(1.5f, -2f, 0f).ToString());
        }
        finally
        {
            // Restored even when an assertion fails, so that later code does not run under the
            // German culture.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        Assert.True(new Vector3(1f, 2f, 3f) == new Vector3(1f, 2f, 3.000001f));
        Assert.False(new Vector3(1f, 2f, 3f) == new Vector3(1f, 2f, 3.001f));
        // A length of 1e-7 is too short to give a direction, and the expected result is zero.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0f, 0f).normalized);
        MathAssert.Near(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
    }
}
