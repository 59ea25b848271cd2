/*
 * Checks tweens against simulated time. A test steps a HeadlessHost by hand and then advances the
 * tween, which takes its delta from that frame, so the step has to come first. The curve end
 * points need no clock and go straight to Tween.Evaluate.
 */
namespace Brigade.Platform.Tests.Animation;

public sealed class TweenTests
{
    [Fact]
    public void A_tween_follows_the_frame_delta_and_its_curve()
    {
        using var host = new HeadlessHost();
        var linear = new Tween(0f, 10f, 1f);
        var eased = new Tween(0f, 10f, 1f, Ease.OutQuad);
        for (var i = 0; i < 5; i++)
        {
            host.Step(0.1f);
            linear.Advance();
            eased.Advance();
        }
        // Half the time has passed: linear gives 0.5 * 10, and OutQuad gives 1 - 0.5 * 0.5 = 0.75
        // of 10.
        Assert.Equal(5f, linear.value, 3);
        Assert.Equal(7.5f, eased.value, 3);
        Assert.False(linear.isDone);
        Time.timeScale = 0f;
        host.Step(0.1f);
        Assert.Equal(5f, linear.Advance(), 3);
        Time.timeScale = 1f;
        for (var i = 0; i < 10; i++)
        {
            host.Step(0.1f);
            linear.Advance();
        }
        Assert.True(linear.isDone);
        Assert.Equal(10f, linear.value);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void MoveTowards_steps_by_speed_times_delta_without_overshooting()
    {
        using var host = new HeadlessHost();
        // One step is 2 * 0.05 = 0.1, so 1.08 would reach 1.18 and has to stop at 1.1.
        host.Step(0.05f);
        Assert.Equal(1.1f, Tween.MoveTowards(1f, 1.1f, 2f), 4);
        Assert.Equal(1.1f, Tween.MoveTowards(1.08f, 1.1f, 2f), 4);
    }
}
