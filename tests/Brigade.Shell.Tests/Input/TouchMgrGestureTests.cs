/*
 * Feeds touches to a headless map frame by frame and checks the event lines and world points that
 * the controller reports, with its pan, fling and lock state. Queued touches take effect only when
 * the host steps; helpers such as Tap and Drag step by themselves. A press is reported first, then
 * moves or holds, and a release only if the touch did not become a fling. The UI, a layer limit, a
 * second finger or a lock can each suppress these events, so many tests check that the recorded
 * list stays as it was.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Input;

/// <summary>Touches on the orthographic map: classification, taps and drags, hold, the UI, the layer limit, the lock.</summary>
public class TouchMgrGestureTests
{
    /// <summary>A 2000 × 1500 map with the camera in its lower left corner (6.67, 3.75) at zoom 1.</summary>
    private static MapRun Map(float delta = 1f / 30f)
    {
        var run = new MapRun(delta: delta);
        TouchMgr.SetMapSize(0, 0, 2000, 1500);
        TouchMgr.SetZoomValue(0.5f, 2f);
        return run;
    }

    /// <summary>
    /// The middle of the 1334 × 750 screen, so a ray from here meets the map at the camera's own x
    /// and y.
    /// </summary>
    private static readonly Vector2 Centre = new(667, 375);

    [Fact]
    public void A_tap_on_an_object_reports_it_at_press_and_release_with_the_world_point()
    {
        using var run = Map();
        run.Box("Chef", 6.67f, 3.75f);
        // Twenty pixels right and ten up are 0.2 and 0.1 units, hence the point (6.87, 3.85). It
        // is still inside the one-unit box, and its z is the camera's depth, not that of the
        // object hit.
        run.Host.Tap(Centre + new Vector2(20, 10));
        Assert.Equal(["press Chef", "release Chef"], run.Calls);
        Assert.All(run.Points, p =>
        {
            Assert.Equal(6.87f, p.x, 3);
            Assert.Equal(3.85f, p.y, 3);
            Assert.Equal(-10f, p.z, 3);
        });

        // Three units to the right of the camera there is no collider, yet press and release are
        // still reported, with no object.
        run.Host.Tap(Centre + new Vector2(300, 0));
        Assert.Equal(["press nil", "release nil"], run.Calls.Skip(2));
    }

    /// <summary>
    /// The rows sit around the limit: 5 pixels still count as a tap and end with a release, while 6
    /// end without one and leave the camera coasting.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(5f, true)]
    [InlineData(6f, false)]
    public void A_drag_of_at_most_five_pixels_is_a_tap_and_a_longer_one_ends_in_a_fling(float pixels, bool tap)
    {
        using var run = Map();
        run.Box("Chef", 6.67f, 3.75f);
        // Moving away from the corner leaves room to pan both ways. It also puts the box out of
        // reach of the finger, which is why the events below say "nil".
        TouchMgr.AdjustCameraPosition(10, 8);
        var start = run.ScreenOf(10, 8);
        run.Host.Drag(start, start + new Vector2(-pixels, 0), frames: 2);

        Assert.Equal(["press nil", "move nil", "move nil"], run.Calls.Take(3));
        Assert.Equal(tap ? ["release nil"] : [], run.Calls.Skip(3));
        // The camera moved against the finger by one hundredth of a unit per pixel at zoom 1 (and coasts on
        // after a fling).
        if (tap) Assert.Equal(10f + pixels * 0.01f, TouchMgr._mainCameraPosition.x, 4);
        else Assert.True(TouchMgr._mainCameraPosition.x > 10f + pixels * 0.01f);
        Assert.Equal(pixels, TouchMgr._moveDistance, 4);
    }

    [Fact]
    public void The_fling_speed_is_the_mean_of_the_newest_six_samples_and_a_slow_drag_has_none()
    {
        // Frames of one fixed step each, so every sample spans 0.02 s on the fixed-step clock.
        using (var run = Map(delta: 0.02f))
        {
            TouchMgr.AdjustCameraPosition(10, 8);
            // The second argument is a velocity in pixels per second: (500, 250) over ten frames
            // of 0.02 s is (100, 50) pixels, so the finger lifts at (700, 450) after moving (10,
            // 5) a frame.
            var lift = run.Host.Fling(new Vector2(600, 400), new Vector2(500, 250), frames: 10);
            Assert.Equal(new Vector2(700, 450), lift);
            Assert.DoesNotContain(run.Calls, c => c.StartsWith("release"));
            Assert.Equal(6, TouchMgr._touchs.Count);
            // Five moves of (10, 5) and the still last stretch over 6 × 0.02 s: 50 / (0.12 × 40); the release
            // frame already coasted one step.
            Assert.Equal(50f / 4.8f, TouchMgr.CalcTouchMove().x, 3);
            Assert.Equal(25f / 4.8f, TouchMgr.CalcTouchMove().y, 3);
            // The first coasting step divides the speed before use, so 10.42 has already become
            // 9.06 when the test reads it.
            Assert.Equal(50f / 4.8f / 1.15f, TouchMgr._autoMoveSpeed.x, 3);
            Assert.Equal(25f / 4.8f / 1.15f, TouchMgr._autoMoveSpeed.y, 3);
        }

        using (var run = Map(delta: 0.1f))
        {
            TouchMgr.AdjustCameraPosition(10, 8);
            // Again 10 pixels a frame, but each sample now spans 0.1 s. The same formula gives 50
            // / (0.6 × 40), about 2.1, which is too slow to coast. The finger still travelled 100
            // pixels, so there is no release either.
            run.Host.Fling(new Vector2(600, 400), new Vector2(100, 0), frames: 10);
            Assert.Equal(Vector2.zero, TouchMgr._autoMoveSpeed);
            Assert.DoesNotContain(run.Calls, c => c.StartsWith("release"));
        }
    }

    [Fact]
    public void A_press_stops_a_running_fling()
    {
        using var run = Map();
        TouchMgr.AdjustCameraPosition(10, 8);
        TouchMgr._autoMoveSpeed = new Vector2(40, 0);
        run.Host.Step();
        var coasted = TouchMgr._mainCameraPosition.x;
        // The camera moves against the speed: 40 / 1.15 × 0.01 takes about 0.35 units off x.
        Assert.True(coasted < 10f);
        run.Host.TouchBegin(0, Centre);
        run.Host.Step();
        Assert.Equal(Vector2.zero, TouchMgr._autoMoveSpeed);
        // An exact comparison, because the press has to stop the fling before that frame's
        // coasting step and not after it.
        Assert.Equal(coasted, TouchMgr._mainCameraPosition.x);
    }

    [Fact]
    public void A_still_sample_before_any_movement_is_a_hold_and_after_movement_a_move()
    {
        using var run = Map();
        TouchMgr.AdjustCameraPosition(10, 8);
        run.Host.TouchBegin(0, Centre);
        run.Host.Step();
        // A resting finger that reports nothing produces nothing.
        run.Host.Step();
        // A still touch has to be queued explicitly, unlike the silent frame before it. Nothing
        // has moved yet, so it counts as a hold and adds no sample.
        run.Host.TouchStill(0);
        run.Host.Step();
        run.Host.TouchMove(0, Centre + new Vector2(10, 0));
        run.Host.Step();
        run.Host.TouchStill(0);
        run.Host.Step();
        Assert.Equal(["press nil", "hold nil", "move nil", "move nil"], run.Calls);
        Assert.Equal(2, TouchMgr._touchs.Count);
        // The second sample is the still one: no movement in x and y. Its z is compared with
        // itself, so only x and y are tested.
        Assert.Equal(new Vector3(0, 0, TouchMgr._touchs[1].z), TouchMgr._touchs[1]);
    }

    [Fact]
    public void Holding_an_object_reports_moves_without_panning_and_releases_on_what_is_under_the_finger()
    {
        using var run = Map();
        TouchMgr.AdjustCameraPosition(10, 8);
        var target = run.Box("Table", 11f, 8f);
        var camera = run.CameraPosition;
        TouchMgr.isHoldObject = true;
        // Both screen points are worked out before the drag starts. If the camera panned along,
        // the finger would stay over (10, 8) and miss the table, so "release Table" also shows
        // that it stood still.
        run.Host.Drag(run.ScreenOf(10, 8), run.ScreenOf(11, 8), frames: 4);
        Assert.Equal(["press nil", "move nil", "move nil", "move nil", "move nil", "release Table"], run.Calls);
        Assert.Equal(camera, run.CameraPosition);
        // The finger crossed 100 pixels, far beyond a tap, but none of it is counted while an
        // object is held. That is why the release is reported and no fling begins.
        Assert.Equal(0f, TouchMgr._moveDistance);
        Assert.Empty(TouchMgr._touchs);
        Assert.Equal(11f, run.Points[^1].x, 3);
        Assert.NotNull(target);
    }

    [Fact]
    public void A_second_finger_stops_single_finger_handling_until_the_frame_after_the_pinch()
    {
        using var run = Map();
        TouchMgr.AdjustCameraPosition(10, 8);
        var h = run.Host;
        h.TouchBegin(0, new Vector2(600, 400));
        h.Step();
        h.TouchMove(0, new Vector2(590, 400));
        h.Step();
        Assert.Equal(["press nil", "move nil"], run.Calls);
        var size = run.Camera.orthographicSize;

        h.TouchBegin(1, new Vector2(700, 400));
        h.Step();
        h.TouchMove(0, new Vector2(580, 400));
        h.Step();
        // The frame before only took the distance of 120 pixels. Now it is 140, and the view
        // shrinks by 20 × 0.5 × 0.01 = 0.1.
        h.TouchMove(1, new Vector2(720, 400));
        h.Step();
        Assert.True(run.Camera.orthographicSize < size);
        Assert.Equal(2, run.Calls.Count);

        // The lifted finger still counts in the frame it ends; the frame in which the count is back to one is
        // still skipped after a zoom; the next one moves again.
        h.TouchEnd(1, new Vector2(720, 400));
        h.TouchMove(0, new Vector2(570, 400));
        h.Step();
        h.TouchMove(0, new Vector2(565, 400));
        h.Step();
        Assert.Equal(2, run.Calls.Count);
        h.TouchMove(0, new Vector2(560, 400));
        h.Step();
        Assert.Equal(["press nil", "move nil", "move nil"], run.Calls);
    }

    [Fact]
    public void The_ui_blocks_the_map_unless_its_selected_object_is_on_the_ignore_list()
    {
        using var run = Map();
        // A button is selected when pressed; a plain panel is never selected.
        var button = run.UiImage("Hud", "Button", 600, 300, 200, 200);
        button.AddComponent<Button>();
        var panel = run.UiImage("Hud2", "Panel", 0, 0, 200, 200);
        run.Host.Step();
        // The screen centre lies inside the button, which covers 600 to 800 by 300 to 500 pixels.
        run.Host.Tap(Centre);
        Assert.Same(button, run.Events.currentSelectedObject);
        Assert.Empty(run.Calls);

        TouchMgr.SetIgnoreTouchUIObject(button);
        // The second call adds to the list and does not replace the button. Listing the panel has
        // no effect, since the check looks at the selected object and a panel is never selected,
        // so the tap at (100, 100) stays blocked.
        TouchMgr.SetIgnoreTouchUIObject(panel);
        run.Host.Tap(Centre);
        Assert.Equal(["press nil", "release nil"], run.Calls);
        run.Host.Tap(new Vector2(100, 100));
        Assert.Equal(2, run.Calls.Count);

        // The reset forgets the list.
        TouchMgr.InitAll();
        // The reset also puts back the default 10 × 10 map, so the size has to be set again.
        TouchMgr.SetMapSize(0, 0, 2000, 1500);
        run.Host.Tap(Centre);
        Assert.Equal(2, run.Calls.Count);
    }

    [Fact]
    public void A_layer_limit_lets_presses_through_the_ui_only_on_that_layer_and_turns_off_moves_and_pinch()
    {
        using var run = Map();
        TouchMgr.AdjustCameraPosition(10, 8);
        var water = LayerMask.NameToLayer("Water");
        var pond = run.Box("Pond", 10f, 8f, size: 0.5f, layer: water);
        run.Box("Chef", 12f, 8f);
        // The panel covers the whole screen, so without the layer limit the UI would block every
        // press below.
        run.UiImage("Hud", "Panel", 0, 0, 1334, 750);
        run.Host.Step();
        TouchMgr.LimitTouchLayer("Water");
        Assert.True(TouchMgr._isLimiteTouchLayer);
        Assert.Equal(1 << water, TouchMgr._limitedTouchLayerMask);

        // A press that hits nothing on the layer is dropped, and so is the rest of that touch.
        run.Host.Drag(run.ScreenOf(12, 8), run.ScreenOf(12, 8) + new Vector2(1, 0), frames: 1);
        Assert.Empty(run.Calls);

        // Over the UI and on the layer: press; moves neither pan nor report; the release reports what an
        // unrestricted ray hits under the lift-off point.
        var camera = run.CameraPosition;
        // The finger travels 200 pixels, yet a release is reported, because moves under a limit
        // are not counted towards a fling.
        run.Host.Drag(run.ScreenOf(10, 8), run.ScreenOf(12, 8), frames: 3);
        Assert.Equal(["press Pond", "release Chef"], run.Calls);
        Assert.Equal(camera, run.CameraPosition);

        var size = run.Camera.orthographicSize;
        run.Host.Pinch(Centre, 100, 300);
        Assert.Equal(size, run.Camera.orthographicSize);

        // An empty name switches the limit off but leaves the last mask in place; the flag alone
        // decides whether it applies.
        TouchMgr.LimitTouchLayer("");
        Assert.False(TouchMgr._isLimiteTouchLayer);
        Assert.Equal(1 << water, TouchMgr._limitedTouchLayerMask);
        // The panel still covers the screen, so this also shows that the UI does not block a
        // pinch.
        run.Host.Pinch(Centre, 100, 300);
        Assert.True(run.Camera.orthographicSize < size);
        Assert.NotNull(pond);
    }

    /// <summary>
    /// An unknown layer has the index -1. C# uses only the low five bits of a shift count, so 1
    /// &lt;&lt; -1 is 1 &lt;&lt; 31, which is int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("Water", 1 << 4)]
    [InlineData("no such layer", int.MinValue)]
    public void A_limit_takes_the_layer_bit_and_an_unknown_name_gives_layer_31(string layer, int mask)
    {
        using var run = Map();
        TouchMgr.LimitTouchLayer(layer);
        Assert.Equal(mask, TouchMgr._limitedTouchLayerMask);
        TouchMgr.LimitTouchLayer(null);
        Assert.False(TouchMgr._isLimiteTouchLayer);
    }

    [Fact]
    public void A_lock_blocks_map_and_ui_for_its_time_then_the_ui_takes_hits_again()
    {
        // Quarter-second frames count the lock down exactly.
        using var run = Map(delta: 0.25f);
        var game = new SceneObject("Game");
        var button = run.UiImage("Canvas", "Button", 0, 0, 100, 100, game.transform);
        // The raycaster sits on the canvas, the parent of the button's image. It is what the lock
        // switches off so that the UI takes no hits.
        var raycaster = button.transform.parent!.sceneObject.GetComponent<GraphicRaycaster>()!;
        run.Host.Step();

        TouchMgr.LockAllTouch(2f);
        Assert.False(raycaster.enabled);
        run.Host.Tap(Centre);
        Assert.Empty(run.Calls);
        // Two seconds are eight frames of 0.25 s. The frames of the tap count too, so only five
        // more are stepped before the last check under the lock.
        run.Host.StepFrames(5);
        Assert.False(raycaster.enabled);
        run.Host.Step();
        Assert.True(raycaster.enabled);
        Assert.True(TouchMgr.lockTouchLeaveTime <= 0f);
        run.Host.Tap(Centre);
        Assert.Equal(["press nil", "release nil"], run.Calls);
    }

    [Fact]
    public void Without_game_canvas_a_lock_still_blocks_and_renews_itself_until_the_canvas_exists()
    {
        using var run = Map(delta: 0.1f);
        TouchMgr.LockAllTouch(2f);
        Assert.Equal(2f, TouchMgr.lockTouchLeaveTime);
        // The lock of 2 s would be over after 20 frames of 0.1 s. After 25 there is still time
        // left, so it was renewed when it ran out without finding a canvas.
        run.Host.StepFrames(25);
        Assert.True(TouchMgr.lockTouchLeaveTime > 0f);
        run.Host.Tap(Centre);
        Assert.Empty(run.Calls);

        var game = new SceneObject("Game");
        var button = run.UiImage("Canvas", "Button", 0, 0, 100, 100, game.transform);
        var raycaster = button.transform.parent!.sceneObject.GetComponent<GraphicRaycaster>()!;
        // The lock began before this canvas existed and never switched its raycaster off. Doing so
        // by hand makes it visible that the end of the lock switches it on.
        raycaster.enabled = false;
        run.Host.StepFrames(2);
        Assert.True(raycaster.enabled);
        run.Host.Tap(Centre);
        Assert.Equal(["press nil", "release nil"], run.Calls);

        // A lock of 0 only stores the time.
        raycaster.enabled = false;
        TouchMgr.LockAllTouch(0f);
        run.Host.StepFrames(3);
        // With no time to count down no lock ever ends, so nothing switches the raycaster back on.
        Assert.False(raycaster.enabled);
    }

    [Fact]
    public void Pressed_position_is_the_first_touch_while_it_is_down()
    {
        using var run = Map();
        // With no finger down the result is (0, 0, -100). The z tells this apart from a real
        // touch, which has z = 0 even in the screen's corner.
        Assert.Equal(new Vector3(0, 0, -100), TouchMgr.GetPressedPosition());
        run.Host.TouchBegin(0, new Vector2(120, 80));
        run.Host.Step();
        Assert.Equal(new Vector3(120, 80, 0), TouchMgr.GetPressedPosition());
        run.Host.Step();
        Assert.Equal(new Vector3(120, 80, 0), TouchMgr.GetPressedPosition());
        run.Host.TouchEnd(0, new Vector2(120, 80));
        // The position is gone in the very frame the finger lifts, not one frame later.
        run.Host.Step();
        Assert.Equal(new Vector3(0, 0, -100), TouchMgr.GetPressedPosition());
    }

    [Fact]
    public void A_new_finger_id_is_a_press_whatever_its_phase()
    {
        using var run = Map();
        var mgr = SceneObject.Find("Map")!.GetComponent<TouchMgr>()!;
        // The previous touch starts with finger id 0, the same as a real first finger. The test
        // therefore presses finger 3 first, so that finger 0 counts as a new id afterwards.
        Assert.Equal(0, mgr.preTouch.fingerId);
        run.Host.TouchBegin(3, Centre);
        run.Host.Step();
        run.Host.TouchMove(3, Centre + new Vector2(10, 0));
        run.Host.Step();
        Assert.Equal(3, mgr.preTouch.fingerId);
        // Finger 0 comes back already moving: a press, not a move.
        run.Host.TouchEnd(3, Centre);
        run.Host.Step();
        run.Host.Step();
        // Drops the events of finger 3, so that the list holds only what finger 0 causes.
        run.Calls.Clear();
        run.Host.TouchBegin(0, Centre);
        run.Host.Step();
        Assert.Equal(["press nil"], run.Calls);
    }
}
