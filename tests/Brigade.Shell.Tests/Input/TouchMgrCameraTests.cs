/*
 * Drives the static map camera through a headless map and compares its bounds, size and position
 * with worked values. At zoom 1, 100 pixels are one world unit, so a 1334 × 750 screen shows 13.34
 * × 7.5 units and the orthographic size is 3.75, half the height. Calls such as setting the map
 * size act at once, while pinches, flings and animated moves advance only when the host steps a
 * frame. The controller's state is static, so each test disposes its run, which resets the
 * registered state before the next one.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Input;

/// <summary>The orthographic map camera: bounds, clamping, zoom range, pinch, fling decay, moves and the reset.</summary>
public class TouchMgrCameraTests
{
    [Fact]
    public void The_reset_puts_the_default_view_at_depth_minus_ten_clamped_into_the_default_map()
    {
        // The constructor has already stepped one frame, so the controller has started and its
        // defaults can be read without another step.
        using var run = new MapRun();
        Assert.Equal(3.75f, TouchMgr._cameraDefaultSize, 5);
        Assert.Equal(3.75f, run.Camera.orthographicSize, 5);
        Assert.Equal(1f, TouchMgr._scale);
        Assert.Equal(30, Application.targetFrameRate);
        // The default 10 × 10 map is narrower than the 13.34-unit view: x sits on the lower bound.
        Assert.Equal(new Vector3(6.67f, 3.75f, -10f), run.CameraPosition);
        Assert.Equal(run.CameraPosition, TouchMgr.GetCameraPosition());
    }

    /// <summary>
    /// A bound is the map's edge moved in by half the view. For the second row the lower x bound is
    /// -2 + 6.67 = 4.67 and the lower y bound 1 + 3.75 = 4.75; the map is 2000 pixels or 20 units
    /// wide, which gives 20 - 6.67 = 13.33 above.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 6.67f, 13.33f, 3.75f, 11.25f)]
    [InlineData(-2f, 1f, 4.67f, 13.33f, 4.75f, 11.25f)]
    public void Bounds_follow_the_map_rectangle_the_screen_and_the_zoom(float startX, float startY, float minX, float maxX,
        float minY, float maxY)
    {
        using var run = new MapRun(1334, 750);
        TouchMgr.SetMapSize(startX, startY, 2000, 1500);
        Assert.Equal(minX, TouchMgr._minX, 4);
        Assert.Equal(maxX, TouchMgr._maxX, 4);
        Assert.Equal(minY, TouchMgr._minY, 4);
        Assert.Equal(maxY, TouchMgr._maxY, 4);

        // Twice the view size: the bounds move in by another half screen.
        TouchMgr.SetZoomValue(0.5f, 2f);
        // Zoom adds to the orthographic size: 3.75 + 3.75 = 7.5 is twice the default, so half the
        // view is now 13.34 units wide. The range has to be set first, as 7.5 is just its upper
        // end.
        TouchMgr.Zoom(3.75f);
        Assert.Equal(2f, TouchMgr._scale, 5);
        Assert.Equal(startX + 13.34f, TouchMgr._minX, 4);
        Assert.Equal(20f - 13.34f, TouchMgr._maxX, 4);
    }

    /// <summary>
    /// The map is 10 units wide, so the lower bound is 6.67 and the upper one 10 - 6.67 = 3.33.
    /// With the bounds crossed, the order of the checks decides: 6 exceeds the upper bound but is
    /// also below the lower one, and the lower one wins. 7 passes the lower check and is pulled
    /// down to 3.33.
    /// </summary>
    [Theory]
    [InlineData(-100f, 6.67f)]
    [InlineData(5f, 6.67f)]
    [InlineData(6f, 6.67f)]
    [InlineData(7f, 3.33f)]
    [InlineData(100f, 3.33f)]
    public void A_map_narrower_than_the_view_pins_the_camera_to_the_lower_bound_below_it_and_the_upper_above(float x, float expected)
    {
        using var run = new MapRun();
        TouchMgr.SetMapSize(0, 0, 1000, 1500);
        Assert.True(TouchMgr._minX > TouchMgr._maxX);
        TouchMgr.AdjustCameraPosition(x, 5f);
        Assert.Equal(expected, run.CameraPosition.x, 4);
        Assert.Equal(5f, run.CameraPosition.y, 4);
    }

    [Theory]
    [InlineData(1334, 750)]
    [InlineData(1920, 1080)]
    [InlineData(800, 480)]
    public void The_zoom_range_takes_factors_in_either_order_and_is_the_same_on_every_screen(int width, int height)
    {
        using var run = new MapRun(width, height);
        // The factors are applied to 3.75 whatever the screen: 0.5 gives 1.875 and 2 gives 7.5.
        TouchMgr.SetZoomValue(2f, 0.5f);
        var (min, max) = (TouchMgr._sizeMin, TouchMgr._sizeMax);
        TouchMgr.SetZoomValue(0.5f, 2f);
        Assert.Equal((min, max), (TouchMgr._sizeMin, TouchMgr._sizeMax));
        Assert.Equal(1.875f, min, 4);
        Assert.Equal(7.5f, max, 4);

        // The current view is clamped into a new range at once.
        TouchMgr.SetZoomValue(0.1f, 0.2f);
        // The largest size allowed is now 0.2 × 3.75 = 0.75, so the view, which was larger, is cut
        // down without a frame being stepped.
        Assert.Equal(0.75f, run.Camera.orthographicSize, 4);
        Assert.Equal(0.75f / TouchMgr._cameraDefaultSize, TouchMgr._scale, 5);
    }

    [Fact]
    public void A_pinch_zooms_by_the_change_of_finger_distance_from_its_second_frame_on()
    {
        using var run = new MapRun();
        TouchMgr.SetMapSize(0, 0, 4000, 3000);
        // Without a range a pinch changes nothing. This one allows sizes from 0.9375 to 15, wide
        // enough that the steps below aren't clamped.
        TouchMgr.SetZoomValue(0.25f, 4f);
        var h = run.Host;
        var size = run.Camera.orthographicSize;
        h.TouchBegin(0, new Vector2(600, 375));
        h.TouchBegin(1, new Vector2(700, 375));
        h.Step();
        Assert.Equal(size, run.Camera.orthographicSize);

        // First moving frame: the distance is taken, no zoom.
        h.TouchMove(0, new Vector2(590, 375));
        h.TouchMove(1, new Vector2(710, 375));
        h.Step();
        Assert.Equal(size, run.Camera.orthographicSize);
        Assert.True(TouchMgr.haveZoomThisTouch);

        // 120 → 220 pixels: the view shrinks by 100 × 0.5 × 0.01.
        h.TouchMove(0, new Vector2(540, 375));
        h.TouchMove(1, new Vector2(760, 375));
        h.Step();
        Assert.Equal(size - 0.5f, run.Camera.orthographicSize, 4);
        // Only one finger moving still counts; fingers at rest do not.
        TouchMgr.SetZoomSpeed(1f);
        // The distance falls from 220 to 170 pixels, and at speed 1 the view grows by 50 × 1 ×
        // 0.01 = 0.5, back to where it began.
        h.TouchMove(1, new Vector2(710, 375));
        h.Step();
        Assert.Equal(size, run.Camera.orthographicSize, 4);
        h.Step();
        Assert.Equal(size, run.Camera.orthographicSize, 4);
        Assert.Equal(run.Camera.orthographicSize / TouchMgr._cameraDefaultSize, TouchMgr._scale, 5);

        h.TouchEnd(0, new Vector2(540, 375));
        h.TouchEnd(1, new Vector2(710, 375));
        // Two frames are needed: the lifted fingers still count in the frame they end, and the
        // zoom flags are cleared after that.
        h.StepFrames(2);
        Assert.Equal(0, TouchMgr.isZoom);
        Assert.False(TouchMgr.haveZoomThisTouch);

        // Clamped at the range; and the headless pinch does the same in one call.
        h.Pinch(new Vector2(667, 375), 100, 1300, frames: 3);
        Assert.Equal(TouchMgr._sizeMin, run.Camera.orthographicSize, 4);
    }

    [Fact]
    public void Before_any_zoom_range_a_pinch_keeps_the_view()
    {
        using var run = new MapRun();
        run.Host.Pinch(new Vector2(667, 375), 100, 400);
        Assert.Equal(3.75f, run.Camera.orthographicSize, 5);
    }

    [Fact]
    public void A_fling_of_30_pixels_decays_by_1_15_per_frame_and_stops_after_17_steps()
    {
        using var run = new MapRun();
        // The map is 200 units wide, so the coasting from x = 100 stays far from the bounds and
        // only the decay is measured.
        TouchMgr.SetMapSize(0, 0, 20000, 1500);
        TouchMgr.AdjustCameraPosition(100, 5);
        TouchMgr._autoMoveSpeed = new Vector2(30, 0);
        var steps = 0;
        var expected = 100f;
        var speed = 30f;
        // The limit of 100 makes a fling that never stops fail the count below instead of hanging
        // the test.
        while (TouchMgr._autoMoveSpeed != Vector2.zero && steps < 100)
        {
            run.Host.Step();
            steps++;
            // The speed is divided before it moves the camera, so the first step is 30 / 1.15 =
            // 26.09 pixels or 0.26 units. After the 17th division it is about 2.79 and is then set
            // to zero, but that step still moves; in all the camera travels about 1.81 units.
            speed /= 1.15f;
            expected -= speed * 0.01f;
            Assert.Equal(expected, run.CameraPosition.x, 3);
        }

        Assert.Equal(17, steps);
        run.Host.StepFrames(3);
        Assert.Equal(expected, run.CameraPosition.x, 3);
    }

    [Fact]
    public void A_move_jumps_at_once_or_animates_onto_the_clamped_target_and_stops_the_fling()
    {
        // Frames of 1/16 s, so four of them are exactly the quarter second of the move.
        using var run = new MapRun(delta: 0.0625f);
        TouchMgr.SetMapSize(0, 0, 2000, 1500);
        TouchMgr._autoMoveSpeed = new Vector2(50, 0);
        TouchMgr.AdjustCameraPosition(10, 8);
        Assert.Equal(Vector2.zero, TouchMgr._autoMoveSpeed);
        Assert.Equal(new Vector3(10, 8, -10), run.CameraPosition);

        // Outside the bounds: it runs along the edge and lands exactly on the clamped target after 0.25 s.
        TouchMgr._autoMoveSpeed = new Vector2(50, 0);
        TouchMgr.AdjustCameraPosition(30, 9, true, 0.25f);
        Assert.Equal(Vector2.zero, TouchMgr._autoMoveSpeed);
        // Input and the lock wait while the camera moves.
        TouchMgr.LockAllTouch(1f);
        run.Host.TouchBegin(0, new Vector2(600, 400));
        run.Host.StepFrames(3);
        // After three of four frames x would be 10 + 20 × 0.75 = 25 and is clamped to 13.33.
        // Interpolating towards the clamped target would give about 12.5 here, so the clamp is
        // applied to each frame's position.
        Assert.Equal(13.33f, run.CameraPosition.x, 4);
        Assert.Equal(8.75f, run.CameraPosition.y, 4);
        Assert.Equal(1f, TouchMgr.lockTouchLeaveTime);
        run.Host.Step();
        Assert.Equal(13.33f, run.CameraPosition.x, 4);
        Assert.Equal(9f, run.CameraPosition.y, 4);
        Assert.Equal(run.CameraPosition, TouchMgr.GetCameraPosition());
        Assert.Empty(run.Calls);
        // The move is over, so the lock loses its first frame: 1 - 0.0625 = 0.9375.
        run.Host.Step();
        Assert.Equal(0.9375f, TouchMgr.lockTouchLeaveTime, 4);

        // No time: nothing moves, and the fling stopped all the same.
        TouchMgr._autoMoveSpeed = new Vector2(50, 0);
        // The target (7, 4) lies within the bounds, so it is the zero duration that keeps the
        // camera still, not the clamp.
        TouchMgr.AdjustCameraPosition(7, 4, true, 0f);
        run.Host.StepFrames(3);
        Assert.Equal(13.33f, run.CameraPosition.x, 4);
        Assert.Equal(Vector2.zero, TouchMgr._autoMoveSpeed);
    }

    [Fact]
    public void Panning_keeps_the_map_point_under_the_finger_at_every_zoom()
    {
        using var run = new MapRun();
        TouchMgr.SetMapSize(0, 0, 4000, 3000);
        TouchMgr.SetZoomValue(0.5f, 2f);
        // The size becomes 2.25, a scale of 0.6, so 120 pixels have to pan 120 × 0.01 × 0.6 = 0.72
        // units. A pan that ignored the scale would let the point slip from under the finger.
        TouchMgr.Zoom(-1.5f);
        TouchMgr.AdjustCameraPosition(20, 15);
        var start = run.ScreenOf(20.5f, 15.5f);
        run.Host.TouchBegin(0, start);
        run.Host.Step();
        run.Host.TouchMove(0, start + new Vector2(-120, 80));
        run.Host.Step();
        var now = run.ScreenOf(20.5f, 15.5f);
        Assert.Equal(start.x - 120, now.x, 2);
        Assert.Equal(start.y + 80, now.y, 2);
    }

    [Fact]
    public void The_reset_keeps_the_zoom_range_pan_scale_fling_and_lock()
    {
        using var run = new MapRun();
        TouchMgr.SetMapSize(-1, -1, 4000, 3000);
        TouchMgr.SetZoomValue(0.5f, 2f);
        TouchMgr.SetZoomSpeed(2f);
        TouchMgr.LimitTouchLayer("Water");
        TouchMgr.isHoldObject = true;
        TouchMgr.LockAllTouch(5f);
        TouchMgr._autoMoveSpeed = new Vector2(9, 9);
        TouchMgr._moveSacle = 0.02f;
        // No frame is stepped from here to the assertions, so the lock and the fling can't run
        // down by themselves and any change comes from the reset.
        run.Camera.orthographicSize = 6f;

        TouchMgr.InitAll();

        Assert.Equal((0f, 0f, 10f, 10f), (TouchMgr._startX, TouchMgr._startY, TouchMgr._mapW, TouchMgr._mapH));
        Assert.Equal(0.5f, TouchMgr._cameraScaleSpeed);
        Assert.False(TouchMgr.isHoldObject);
        Assert.False(TouchMgr._isLimiteTouchLayer);
        // Only the flag of the layer limit is cleared; the mask keeps the bit of Water, layer 4.
        Assert.Equal(1 << 4, TouchMgr._limitedTouchLayerMask);
        Assert.Equal(3.75f, run.Camera.orthographicSize, 5);
        Assert.Equal((1.875f, 7.5f), (TouchMgr._sizeMin, TouchMgr._sizeMax));
        Assert.Equal(5f, TouchMgr.lockTouchLeaveTime);
        Assert.Equal(new Vector2(9, 9), TouchMgr._autoMoveSpeed);
        Assert.Equal(0.02f, TouchMgr._moveSacle);
    }

    [Fact]
    public void The_screen_centre_in_the_world_follows_the_camera()
    {
        using var run = new MapRun();
        TouchMgr.SetMapSize(0, 0, 2000, 1500);
        TouchMgr.AdjustCameraPosition(10, 8);
        var centre = TouchMgr.GetCurScreenCenterPostionInWorld();
        Assert.Equal(10f, centre.x, 4);
        Assert.Equal(8f, centre.y, 4);
        // The point has the camera's depth of -10, not the 0 of the map plane.
        Assert.Equal(-10f, centre.z, 4);
    }
}
