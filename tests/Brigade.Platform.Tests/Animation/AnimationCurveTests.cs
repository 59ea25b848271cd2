/*
 * Checks the values that animation curves return between, on and outside their keys. The factory
 * methods build linear, stepped, polyline and eased curves, and the last test adds raw keys by
 * hand. Times and values are chosen so that the expected results can be worked out on paper.
 */
namespace Brigade.Platform.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The line rises 10 per second from 10 at time 0, so 0.5 gives 15. Times before 0 or after 2
    /// give the nearest end value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1.5f, 25f)]
    [InlineData(2f, 30f)]
    [InlineData(5f, 30f)]
    public void Linear_curve_interpolates_and_holds_its_ends(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 10f, 2f, 30f).Evaluate(time), 4);
    }

    /// <summary>
    /// A key's value applies from its own time on: 1.99 still gives 0, and 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1.99f, 0f)]
    [InlineData(2f, 1f)]
    public void Stepped_curve_holds_each_value_until_the_next_key(float time, float expected)
    {
        var curve = AnimationCurve.Stepped((0f, 1f), (1f, 0f), (2f, 1f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    /// <summary>
    /// The row at 3 lies between two keys of value 0 and would catch a curve that overshoots there.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1.5f, 5f)]
    [InlineData(3f, 0f)]
    public void Polyline_goes_straight_between_keys(float time, float expected)
    {
        var curve = AnimationCurve.Polyline((0f, 0f), (1f, 10f), (2f, 0f), (4f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Ease_in_out_is_symmetric_and_flat_at_the_ends()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        Assert.Equal(1f - curve.Evaluate(0.2f), curve.Evaluate(0.8f), 4);
    }

    [Fact]
    public void Keys_added_out_of_order_are_sorted()
    {
        var curve = new AnimationCurve();
        // The tangents of 10 equal the slope between the keys, so the sorted curve is a straight
        // line and 1.5 gives 15.
        curve.AddKey(new Keyframe(2f, 20f, 10f, 10f));
        curve.AddKey(new Keyframe(0f, 0f, 10f, 10f));
        curve.AddKey(new Keyframe(1f, 10f, 10f, 10f));
        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time).ToArray());
        Assert.Equal(15f, curve.Evaluate(1.5f), 4);
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}
