/*
 * Drives a counter that moves a number toward a target and mirrors it in a text label and a filled
 * bar, plus the bar's colour control and the swell of a badge. Calls go partly through Lua and
 * partly straight to the component. Gradual changes need the host to be stepped before they show,
 * while immediate ones are checked without stepping. The constructor wires the label and bar to
 * the counter before any test uses it.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Effects;

public sealed class CounterAndGaugeTests : IDisposable
{
    private readonly EffectsScene _scene = new();
    private readonly UIGradualUpdate _counter;
    private readonly Text _label;
    private readonly Image _bar;

    public CounterAndGaugeTests()
    {
        _label = _scene.Add<Text>("Count", 100, 500, 200, 40);
        _bar = _scene.Add<Image>("Bar", 100, 400, 200, 20);
        _bar.type = ImageType.Filled;
        _counter = _scene.Add<UIGradualUpdate>("Counter", 100, 300, 10, 10);
        _counter.needUpdateNumText = _label;
        _counter.needUpdateImage = _bar.sceneObject;
        _scene.Lua.SetGlobal("counter", _counter);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The change runs linearly over one second and the shown number is rounded toward the target.
    /// After 0.25 s a rise from 0 to 10 stands at 2.5 and shows 3, while a fall from 10 to 0 stands
    /// at 7.5 and shows 7.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 20, "3", "10")]
    [InlineData(10, 0, 20, "7", "0")]
    public void A_gradual_change_leads_toward_the_target_and_lands_on_it(int from, int to, int capacity, string at025, string at1)
    {
        // The immediate call sets the starting number, so the gradual call below has a known value
        // to leave from.
        _scene.Run($"counter:UpdateNumTo({from}, {capacity}, false)");
        Assert.Equal(from.ToString(), _label.text);
        _scene.Run($"counter:UpdateNumTo({to}, {capacity}, true)");
        _scene.Host.StepSeconds(0.25f, 0.05f);
        Assert.Equal(at025, _label.text);
        _scene.Host.StepSeconds(0.75f, 0.05f);
        Assert.Equal(at1, _label.text);
        Assert.Equal(to / (float)capacity, _bar.fillAmount, 4);
    }

    [Fact]
    public void With_the_capacity_shown_the_text_reads_count_slash_capacity_and_the_gauge_fills_to_their_ratio()
    {
        _scene.Run("counter.showCapacity = true counter:UpdateNumTo(10, 20, true)");
        // Slightly more than the one-second change, so the number has landed whatever the rounding
        // of the frame sums.
        _scene.Host.StepSeconds(1.05f, 0.05f);
        Assert.Equal("10/20", _label.text);
        Assert.Equal(0.5f, _bar.fillAmount, 4);
        // Takes effect without a frame: the number stays 10 and the ratio drops from 10/20 to
        // 10/40.
        _scene.Run("counter:UpdateCapacityOnly(40)");
        Assert.Equal("10/40", _label.text);
        Assert.Equal(0.25f, _bar.fillAmount, 4);
        Assert.Equal(40L, _scene.Run("return counter.m_capacity"));
    }

    [Fact]
    public void The_same_target_again_changes_nothing_but_redraws()
    {
        _counter.UpdateNumTo(5, 10, false);
        // Overwritten by hand so that the repeated call has something to put right; the number
        // itself is already 5.
        _label.text = "stale";
        _scene.Run("counter:UpdateNumTo(5, 10, true)");
        Assert.Equal("5", _label.text);
        _scene.Host.StepFrames(3);
        Assert.Equal(5, _counter.m_currentNum);
    }

    [Fact]
    public void A_capacity_of_zero_shows_an_empty_gauge()
    {
        // Added to the bar's own object, so the counter's update must reach this component as well
        // as the image.
        var storage = _bar.sceneObject.AddComponent<UIStorageColorControl>();
        _counter.showCapacity = true;
        _counter.UpdateNumTo(5, 0, false);
        Assert.Equal("5/0", _label.text);
        Assert.Equal(0f, _bar.fillAmount);
        Assert.Equal(storage.emptyColor, _bar.color);
        // A plain division by the zero capacity would give infinity or NaN, which must not reach
        // the gauge.
        Assert.False(float.IsNaN(storage.storageAmount));
    }

    [Fact]
    public void A_gradual_rise_swells_the_element_to_1_1_and_back_to_1_a_fall_does_not()
    {
        var badge = _scene.Element("Badge", 50, 50, 40, 40);
        _scene.Lua.SetGlobal("badge", badge);
        _scene.Run("counter.popResponeTranform = badge counter:UpdateNumTo(10, 10, true)");
        var peak = 0f;
        var peakAt = -1f;
        for (var t = 0.01f; t <= 0.6f; t += 0.01f)
        {
            _scene.Host.Step(0.01f);
            var x = badge.localScale.x;
            // The small margin keeps rounding noise at the top from moving peakAt to a later
            // frame.
            if (x > peak + 1e-5f) { peak = x; peakAt = t; }
            Assert.InRange(x, 1f, 1.1f + 1e-5f);
            Assert.Equal(x, badge.localScale.y);
        }
        Assert.Equal(1.1f, peak, 4);
        Assert.InRange(peakAt, 0f, 0.05f + 1e-3f);
        Assert.Equal(1f, badge.localScale.x, 4);
        Assert.Equal(0f, _counter.m_popResponingTime, 1);

        // The number falls from 10 to 0 here, and the scale must stay exactly one rather than
        // merely close to it.
        _scene.Run("counter:UpdateNumTo(0, 10, true)");
        _scene.Host.StepFrames(10, 0.01f);
        Assert.Equal(Vector3.one, badge.localScale);
    }

    [Fact]
    public void Setting_at_once_stops_a_running_swell()
    {
        var badge = _scene.Element("Badge", 50, 50, 40, 40);
        _counter.popResponeTranform = badge;
        _counter.UpdateNumTo(10, 10, true);
        // Only 0.03 s in, so the swell is still under way when the immediate update interrupts it.
        _scene.Host.StepFrames(3, 0.01f);
        Assert.True(badge.localScale.x > 1f);
        _counter.UpdateNumTo(20, 20, false);
        Assert.Equal(Vector3.one, badge.localScale);
        Assert.Equal(0f, _counter.m_popResponingTime);
        Assert.Equal("20", _label.text);
    }

    /// <summary>
    /// Mixes the four channels linearly without clamping t, giving the tests expected colours that
    /// do not depend on the component's own calculation.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Amounts outside 0 to 1 are clamped, so 1.5 reads back as 1. White sits at 0.5, which makes
    /// 0.25 the midpoint between empty and white: red is then (184/255 + 1) / 2, about 0.861.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, "empty")]
    [InlineData(0.25, 0.25, "empty-white 0.5")]
    [InlineData(0.5, 0.5, "white")]
    [InlineData(0.75, 0.75, "white-full 0.5")]
    [InlineData(1.0, 1.0, "full")]
    [InlineData(1.5, 1.0, "full")]
    [InlineData(-0.5, 0.0, "empty")]
    public void The_gauge_colour_runs_from_empty_through_white_to_full(double amount, double fill, string colour)
    {
        var gauge = _bar.sceneObject.AddComponent<UIStorageColorControl>();
        _scene.Lua.SetGlobal("gauge", gauge);
        // The invariant culture keeps the decimal separator a point; a comma would change the
        // meaning of the Lua chunk.
        _scene.Run($"gauge.storageAmount = {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Assert.Equal((float)fill, Convert.ToSingle(_scene.Run("return gauge.storageAmount")), 5);
        var empty = new Color(184 / 255f, 1f, 200 / 255f, 1f);
        var full = new Color(244 / 255f, 181 / 255f, 148 / 255f, 1f);
        var expected = colour switch
        {
            "empty" => empty,
            "empty-white 0.5" => Lerp(empty, Color.white, 0.5f),
            "white" => Color.white,
            "white-full 0.5" => Lerp(Color.white, full, 0.5f),
            _ => full,
        };
        var c = _bar.color;
        for (var i = 0; i < 4; i++) Assert.Equal(expected[i], c[i], 4);
    }
}
