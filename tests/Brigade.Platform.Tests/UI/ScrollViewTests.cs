/*
 * Drives a ScrollView with simulated touches and a mouse wheel and checks where its content ends
 * up. Scene builds the view and Drag plays a finger movement frame by frame; the tests then read
 * the content's anchored position, the velocity or the normalised position. Scrolling up raises
 * the content's y from 0 at the top to 400 at the bottom, which is the content's 600 less the
 * viewport's 200. Input is queued on the host and takes effect at the next step, so each movement
 * is followed by one.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>
    /// A fixed frame time makes glides and springs come out the same on each run.
    /// </summary>
    private const float Dt = 1f / 30f;

    // A 200 x 200 viewport at (100, 100) on screen over a 400 x 600 content pinned at its top-left corner.
    private static (UiScene ui, ScrollView view, RectTransform content) Scene()
    {
        // Ownership of the scene passes to the caller, which is why each test wraps the returned
        // ui in a using block.
        var ui = new UiScene();
        var viewport = ui.Add<Image>("viewport", 100, 100, 200, 200);
        viewport.sceneObject.AddComponent<Mask>();
        var view = viewport.sceneObject.AddComponent<ScrollView>();
        var content = ui.Element("content", 0, 0, 400, 600, viewport.transform);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(0, 1);
        // With anchor and pivot at the top-left, an anchored position of zero means scrolled to
        // the top. Scrolling down makes y positive, and scrolling right makes x negative.
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.zero;
        content.sceneObject.AddComponent<Image>();
        view.content = content;
        // Tests start with vertical scrolling alone; those that need the other axis switch it on
        // themselves.
        view.horizontal = false;
        ui.Host.Step(Dt);
        return (ui, view, content);
    }

    /// <summary>
    /// Presses, moves in equal parts with one step each, and lifts. With release false the finger
    /// stays down, so a test can look at the content in the middle of a drag and has to end the
    /// touch itself.
    /// </summary>
    private static void Drag(UiScene ui, Vector2 from, Vector2 to, int frames, bool release = true)
    {
        ui.Host.TouchBegin(0, from);
        ui.Host.Step(Dt);
        for (var i = 1; i <= frames; i++)
        {
            // The cast keeps the division from being cut to whole numbers, and the last pass
            // reaches exactly 1, so the finger ends on the target.
            ui.Host.TouchMove(0, Vector2.Lerp(from, to, i / (float)frames));
            ui.Host.Step(Dt);
        }
        if (!release) return;
        ui.Host.TouchEnd(0, to);
        ui.Host.Step(Dt);
    }

    [Fact]
    public void Dragging_moves_the_content_by_the_finger_after_the_drag_began()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            // Without inertia the content must stay where the finger left it, which the five
            // frames after the release confirm.
            view.inertia = false;
            var seen = new List<Vector2>();
            view.onValueChanged.AddListener(seen.Add);
            ui.Host.TouchBegin(0, new Vector2(200, 150));
            ui.Host.Step(Dt);
            foreach (var y in new[] { 165f, 200f, 250f })
            {
                ui.Host.TouchMove(0, new Vector2(200, y));
                ui.Host.Step(Dt);
            }
            // The drag began at 165 (past the 10 pixel threshold): the content follows from there.
            Assert.Equal(85f, content.anchoredPosition.y, 2);
            ui.Host.TouchEnd(0, new Vector2(200, 250));
            ui.Host.StepFrames(5, Dt);
            Assert.Equal(85f, content.anchoredPosition.y, 2);
            Assert.NotEmpty(seen);
            // The normalised position is 1 at the top and falls as the content scrolls: 85 of the
            // 400 range gives 0.7875.
            Assert.Equal(1f - 85f / 400f, seen[^1].y, 3);
        }
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_slower_and_slower_until_it_stops()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            // The finger covers 25 pixels per frame, or 750 a second, well above the speed asked
            // for below.
            Drag(ui, new Vector2(200, 120), new Vector2(200, 220), 4);
            var released = content.anchoredPosition.y;
            Assert.True(view.velocity.y > 100f, $"velocity after a fling: {view.velocity.y}");
            var previousStep = float.MaxValue;
            var last = released;
            var frames = 0;
            // The loop ends when the velocity is exactly zero. The limit of 300 frames, ten
            // seconds of glide, turns an endless one into a failed test instead of a hang.
            while (view.velocity.y != 0f && frames++ < 300)
            {
                ui.Host.Step(Dt);
                var step = content.anchoredPosition.y - last;
                // The small allowance covers rounding in the subtraction of two positions.
                Assert.True(step <= previousStep + 1e-3f, "each frame glides less than the one before");
                previousStep = step;
                last = content.anchoredPosition.y;
            }
            Assert.True(frames < 300, "the glide stops");
            Assert.True(last > released + 20f, $"glided from {released} to {last}");
            ui.Host.StepFrames(3, Dt);
            Assert.Equal(last, content.anchoredPosition.y);
        }
    }

    [Fact]
    public void Stop_movement_ends_the_glide_at_once()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            Drag(ui, new Vector2(200, 120), new Vector2(200, 220), 4);
            // One frame of glide first, so that the stop has a moving view to act on.
            ui.Host.Step(Dt);
            view.StopMovement();
            var at = content.anchoredPosition.y;
            ui.Host.StepFrames(5, Dt);
            Assert.Equal(at, content.anchoredPosition.y);
            Assert.Equal(Vector2.zero, view.velocity);
        }
    }

    [Fact]
    public void Elastic_content_resists_overscroll_and_springs_back()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            // Pull the content down past its top edge by 100 pixels of finger travel.
            Drag(ui, new Vector2(200, 250), new Vector2(200, 140), 5, release: false);
            var pulled = content.anchoredPosition.y;
            // A negative y means the content hangs below its top edge, which the elastic mode
            // allows while the finger is down.
            Assert.True(pulled < 0f && pulled > -100f, $"rubber band: {pulled}");
            ui.Host.TouchEnd(0, new Vector2(200, 140));
            // Thirty frames are one second, time enough for the spring to bring the content back
            // to its edge.
            ui.Host.StepFrames(30, Dt);
            Assert.Equal(0f, content.anchoredPosition.y, 1);
            Assert.Equal(1f, view.verticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void Clamped_content_stops_at_its_edge()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            view.movementType = ScrollView.MovementType.Clamped;
            Drag(ui, new Vector2(200, 250), new Vector2(200, 140), 5);
            Assert.Equal(0f, content.anchoredPosition.y, 3);
            // The finger moves 60 pixels a frame, and the first move starts the drag, so 120
            // pixels of following remain. The glide has to cover the other 280, and the 60 frames
            // give it time to reach the edge at 400 and be held there.
            Drag(ui, new Vector2(200, 110), new Vector2(200, 290), 3);
            ui.Host.StepFrames(60, Dt);
            Assert.Equal(400f, content.anchoredPosition.y, 2);
        }
    }

    [Fact]
    public void A_disabled_axis_does_not_move()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            // The finger goes 100 left and 100 up. The first step of 20 passes the threshold and
            // starts the drag, so about 80 is left to follow, and just the enabled axis may use
            // it.
            Drag(ui, new Vector2(250, 150), new Vector2(150, 250), 5);
            Assert.Equal(0f, content.anchoredPosition.x);
            Assert.True(content.anchoredPosition.y > 50f);
            view.horizontal = true;
            view.vertical = false;
            var y = content.anchoredPosition.y;
            // Clears the speed left over from the first fling, so the second drag starts from
            // rest.
            view.StopMovement();
            Drag(ui, new Vector2(250, 150), new Vector2(150, 250), 5);
            Assert.Equal(y, content.anchoredPosition.y);
            Assert.True(content.anchoredPosition.x < -50f);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.75f, 100f)]
    [InlineData(0.5f, 200f)]
    [InlineData(0f, 400f)]
    public void Normalised_position_round_trips(float normalized, float contentY)
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            view.verticalNormalizedPosition = normalized;
            // The position counts down from the top, so y is (1 - normalized) * 400: 0.75 gives
            // 100.
            Assert.Equal(contentY, content.anchoredPosition.y, 2);
            Assert.Equal(normalized, view.verticalNormalizedPosition, 4);
            view.horizontal = true;
            view.horizontalNormalizedPosition = 0.5f;
            // Sideways the range is 400 - 200 = 200, and half of it moves the content 100 to the
            // left, hence the minus sign.
            Assert.Equal(-100f, content.anchoredPosition.x, 2);
            Assert.Equal(0.5f, view.normalizedPosition.x, 4);
        }
    }

    [Fact]
    public void A_button_inside_the_view_loses_its_click_when_the_press_becomes_a_scroll()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            // Content spans screen y -300 to 300; this button sits at y 200 to 250.
            var button = ui.Add<Button>("button", 0, 500, 100, 50, content);
            // The button needs a graphic on its object for the pointer to hit.
            button.sceneObject.AddComponent<Image>();
            var clicks = 0;
            button.onClick.AddListener(() => clicks++);
            // A plain tap has to click first; otherwise the unchanged count after the drag would
            // prove nothing.
            ui.Host.Tap(new Vector2(150, 225));
            Assert.Equal(1, clicks);
            // The first move is 27.5 pixels, already past the threshold, so the press turns into a
            // scroll before the finger lifts.
            Drag(ui, new Vector2(150, 225), new Vector2(150, 280), 2);
            Assert.True(content.anchoredPosition.y > 0f);
            Assert.Equal(1, clicks);
            _ = view;
        }
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_under_the_mouse()
    {
        var (ui, view, content) = Scene();
        using (ui)
        {
            view.scrollSensitivity = 20f;
            // This point is outside the viewport, which ends at 300 on both axes, so the wheel
            // must leave the content alone.
            ui.Host.MouseMove(new Vector2(500, 500));
            ui.Host.Scroll(new Vector2(0, -2));
            ui.Host.Step(Dt);
            Assert.Equal(0f, content.anchoredPosition.y);
            ui.Host.MouseMove(new Vector2(200, 200));
            ui.Host.Scroll(new Vector2(0, -2));
            ui.Host.Step(Dt);
            // Two notches down at a sensitivity of 20 move the content up by 40.
            Assert.Equal(40f, content.anchoredPosition.y, 2);
        }
    }
}
