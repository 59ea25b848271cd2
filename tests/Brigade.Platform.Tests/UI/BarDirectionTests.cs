namespace Brigade.Platform.Tests.UI;

/// <summary>Sliders and scroll bars in each of their four directions, on a square 200 by 200 bar at (100, 100).</summary>
public sealed class BarDirectionTests
{
    // A press at (150, 240) is a quarter of the way across and seven tenths of the way up.
    [Theory]
    [InlineData(BarDirection.LeftToRight, 2.5f, 0, 0.25f, 0f, 0.25f)]
    [InlineData(BarDirection.RightToLeft, 7.5f, 0, 0.25f, 0.25f, 1f)]
    [InlineData(BarDirection.BottomToTop, 7f, 1, 0.7f, 0f, 0.7f)]
    [InlineData(BarDirection.TopToBottom, 3f, 1, 0.7f, 0.7f, 1f)]
    public void A_slider_puts_its_handle_under_the_press_and_fills_from_its_start_edge(
        BarDirection direction, float expected, int axis, float handleAt, float fillFrom, float fillTo)
    {
        using var ui = new UiScene();
        var root = ui.Add<Image>("slider", 100, 100, 200, 200);
        var slider = root.sceneObject.AddComponent<Slider>();
        var fill = ui.Element("fill", 0, 0, 0, 0, root.transform);
        fill.sceneObject.AddComponent<Image>();
        var handle = ui.Element("handle", 0, 0, 0, 0, root.transform);
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.direction = direction;
        slider.maxValue = 10f;
        var reported = new List<float>();
        slider.onValueChanged.AddListener(reported.Add);

        ui.Host.TouchBegin(0, new Vector2(150, 240));
        ui.Host.Step();
        ui.Host.TouchEnd(0, new Vector2(150, 240));
        ui.Host.Step();

        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(expected, Assert.Single(reported), 3);
        Assert.Equal(handleAt, handle.anchorMin[axis], 3);
        Assert.Equal(handleAt, handle.anchorMax[axis], 3);
        Assert.Equal((fillFrom, fillTo), (MathF.Round(fill.anchorMin[axis], 3), MathF.Round(fill.anchorMax[axis], 3)));
        // Across the bar the fill spans the whole height or width.
        Assert.Equal((0f, 1f), (fill.anchorMin[1 - axis], fill.anchorMax[1 - axis]));
    }

    // The handle covers a quarter of the bar, so it has 150 pixels to travel; it starts at value 0, is
    // grabbed 10 pixels off its centre and dragged 30 pixels the way the value grows: value 0.2, and the
    // handle keeps the same spot under the finger the whole way.
    [Theory]
    [InlineData(BarDirection.LeftToRight, 0, 1, 0f)]
    [InlineData(BarDirection.RightToLeft, 0, -1, 0.75f)]
    [InlineData(BarDirection.BottomToTop, 1, 1, 0f)]
    [InlineData(BarDirection.TopToBottom, 1, -1, 0.75f)]
    public void A_scroll_bar_handle_stays_where_it_was_grabbed_while_dragged(
        BarDirection direction, int axis, int growSign, float startMin)
    {
        using var ui = new UiScene();
        var root = ui.Add<Image>("bar", 100, 100, 200, 200);
        var bar = root.sceneObject.AddComponent<Scrollbar>();
        var handle = ui.Element("handle", 0, 0, 0, 0, root.transform);
        handle.sceneObject.AddComponent<Image>();
        bar.direction = direction;
        bar.size = 0.25f;
        bar.handleRect = handle;
        Assert.Equal(startMin, handle.anchorMin[axis], 3);
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);

        var press = new Vector2(200, 200);
        press[axis] = 100 + startMin * 200 + 25 + 10;
        ui.Host.TouchBegin(0, press);
        ui.Host.Step();
        var moved = press;
        for (var step = 1; step <= 3; step++)
        {
            moved[axis] = press[axis] + growSign * 10 * step;
            ui.Host.TouchMove(0, moved);
            ui.Host.Step();
            Assert.Equal(step * 10f / 150f, bar.value, 3);
            // The grabbed spot (10 pixels past the handle's centre) is still under the finger.
            var centre = 100 + (handle.anchorMin[axis] + handle.anchorMax[axis]) * 100;
            Assert.Equal(moved[axis], centre + 10, 2);
        }
        ui.Host.TouchEnd(0, moved);
        ui.Host.Step();
        Assert.Equal(0.2f, values[^1], 3);
        Assert.Equal(0.25f, handle.anchorMax[axis] - handle.anchorMin[axis], 3);
    }
}
