/*
 * Drives the perspective controller with simulated touches on a 1334 by 750 screen and compares
 * its static state, the camera position and the logged calls. Map prepares a run with a map size
 * and a zoom range; tests about the state before that build MapRun directly. Touches set on
 * run.Host take effect when a frame is stepped, so the number of steps is part of what is checked.
 * Expected depths derive from DefaultZ, the camera z at scale 1.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Input;

/// <summary>The perspective map controller: depth zoom as a rate control, its bounds, pan, fling and touches.</summary>
public class TouchMgrPerspectiveTests
{
    private static readonly Vector2 Centre = new(667, 375);

    /// <summary>1334 × 750 at a vertical field of view of 60° and a near plane of 0.3.</summary>
    private static readonly float DefaultZ = -(375f / MathF.Tan(MathF.PI / 6f) * 0.01f - 0.3f);

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }

    private static MapRun Map(float delta = 1f / 30f)
    {
        var run = new MapRun(perspective: true, delta: delta);
        TouchMgr_perspective.SetMapSize(0, 0, 2000, 1500);
        TouchMgr_perspective.SetZoomValue(0.5f, 2f);
        return run;
    }

    [Fact]
    public void At_creation_the_camera_sits_where_a_map_pixel_covers_a_screen_pixel()
    {
        // DefaultZ is about -6.195. The z stored with the screen centre is its positive
        // counterpart, the distance to the map plane. The camera starts in the lower corner of its
        // bounds, 667 and 375 pixels at 0.01 units each.
        using var run = new MapRun(perspective: true);
        Assert.Equal(DefaultZ, TouchMgr_perspective._cameraDefaultZ, 4);
        Assert.Equal(1f, TouchMgr_perspective._scale, 5);
        Near(new Vector3(667, 375, -DefaultZ), TouchMgr_perspective._screenCenterPosition);
        // Half the visible height at the map plane is 3.75 units: the bounds are those of the flat camera.
        Assert.Equal(6.67f, TouchMgr_perspective._minX, 3);
        Assert.Equal(3.75f, TouchMgr_perspective._minY, 3);
        Near(new Vector3(6.67f, 3.75f, DefaultZ), run.CameraPosition);
        // The screen centre and a touch both land on the map plane.
        var centre = TouchMgr_perspective.GetCurScreenCenterPostionInWorld();
        Assert.Equal(6.67f, centre.x, 3);
        Assert.Equal(0f, centre.z, 3);
    }

    /// <summary>
    /// Factor f puts the camera at DefaultZ / f: 0.5 gives about -12.39, the far bound, and 2 gives
    /// about -3.10, the near one. The second call swaps the arguments and must give the same
    /// bounds.
    /// </summary>
    [Fact]
    public void The_depth_range_takes_factors_in_either_order_the_larger_factor_nearer()
    {
        using var run = Map();
        Assert.Equal(2f * DefaultZ, TouchMgr_perspective._zMin, 4);
        Assert.Equal(DefaultZ / 2f, TouchMgr_perspective._zMax, 4);
        TouchMgr_perspective.SetZoomValue(2f, 0.5f);
        Assert.Equal(2f * DefaultZ, TouchMgr_perspective._zMin, 4);
        Assert.Equal(DefaultZ / 2f, TouchMgr_perspective._zMax, 4);
    }

    /// <summary>
    /// The distance in the first moving frame, 701 - 600 = 101, is the reference for the rest of
    /// the pinch. At 160 the depth rises by 0.5 a frame, from about -6.195 to -5.695 and -5.195;
    /// the seventh step would pass -3.10 and is clamped, so eight steps are enough to reach the
    /// bound.
    /// </summary>
    [Fact]
    public void A_pinch_held_wider_than_its_start_keeps_approaching_until_the_nearest_depth()
    {
        using var run = Map();
        TouchMgr_perspective.AdjustCameraPosition(10, 8);
        var h = run.Host;
        h.TouchBegin(0, new Vector2(600, 375));
        h.TouchBegin(1, new Vector2(700, 375));
        h.Step();
        // The first moving frame takes the starting distance.
        h.TouchMove(1, new Vector2(701, 375));
        h.Step();
        Assert.Equal(DefaultZ, run.CameraPosition.z, 4);

        h.TouchMove(1, new Vector2(760, 375));
        var depths = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            h.Step();
            depths.Add(run.CameraPosition.z);
            // The fingers rest wide apart; a phone still reports them as moving.
            h.TouchStill(0);
        }

        Assert.Equal(DefaultZ + 0.5f, depths[0], 4);
        Assert.Equal(DefaultZ + 1f, depths[1], 4);
        Assert.Equal(DefaultZ / 2f, depths[^1], 4);
        Assert.Equal(DefaultZ / run.CameraPosition.z, TouchMgr_perspective._scale, 4);
        Assert.Equal(-run.CameraPosition.z, TouchMgr_perspective._screenCenterPosition.z, 4);

        // Closer than the start (even if wider than the frame before): backs away by a step per frame.
        h.TouchMove(1, new Vector2(690, 375));
        h.Step();
        Assert.Equal(DefaultZ / 2f - 0.5f, run.CameraPosition.z, 4);
    }

    [Fact]
    public void Lifting_one_finger_keeps_the_starting_distance_and_lifting_both_starts_a_new_pinch()
    {
        using var run = Map();
        var h = run.Host;
        var mgr = SceneObject.Find("Map")!.GetComponent<TouchMgr_perspective>()!;
        h.TouchBegin(0, new Vector2(600, 375));
        h.TouchBegin(1, new Vector2(700, 375));
        h.Step();
        h.TouchMove(1, new Vector2(701, 375));
        h.Step();
        Assert.Equal(101f, mgr.lastDistance, 3);

        h.TouchEnd(1, new Vector2(701, 375));
        h.StepFrames(2);
        Assert.Equal(1, mgr.isZoom);
        // The new finger is 50 away from the first, then 51. Both are below the kept 101, so the
        // camera backs off by 0.5 even though the fingers are spreading.
        h.TouchBegin(1, new Vector2(650, 375));
        h.Step();
        h.TouchMove(1, new Vector2(651, 375));
        var z = run.CameraPosition.z;
        h.Step();
        Assert.Equal(101f, mgr.lastDistance, 3);
        Assert.Equal(z - 0.5f, run.CameraPosition.z, 4);

        h.TouchEnd(0, new Vector2(600, 375));
        h.TouchEnd(1, new Vector2(651, 375));
        h.StepFrames(2);
        Assert.Equal(0, mgr.isZoom);
    }

    [Fact]
    public void Pan_divides_by_the_scale_and_counts_both_axes_of_travel()
    {
        using var run = Map();
        // At scale 0.5 the view is about 26.7 units wide, more than the 20 units of the map that
        // Map sets, so a larger map is needed to leave room for the pan.
        TouchMgr_perspective.SetMapSize(0, 0, 4000, 3000);
        TouchMgr_perspective.AdjustCameraPosition(20, 15);
        // Zoom adds to the depth: DefaultZ + DefaultZ is twice the distance, hence scale 0.5.
        TouchMgr_perspective.Zoom(DefaultZ);
        Assert.Equal(0.5f, TouchMgr_perspective._scale, 4);
        var h = run.Host;
        h.TouchBegin(0, Centre);
        h.Step();
        h.TouchMove(0, Centre + new Vector2(30, -40));
        h.Step();
        // One pixel is worth 0.01 / 0.5 = 0.02 units, and the camera goes against the finger: 30
        // right moves it 0.6 left, 40 down moves it 0.8 up. The travel is the sum 30 + 40 = 70,
        // not the straight length 50.
        Assert.Equal(20f - 30 * 0.02f, run.CameraPosition.x, 4);
        Assert.Equal(15f + 40 * 0.02f, run.CameraPosition.y, 4);
        Assert.Equal(70f, TouchMgr_perspective._moveDistance, 4);
        Assert.Equal(["press nil", "move nil"], run.Calls);
    }

    [Fact]
    public void A_fling_decays_by_1_2_per_frame_runs_on_through_a_press_and_a_move_request()
    {
        using var run = Map();
        // A width of 200 units keeps the map edge from ending the fling early.
        TouchMgr_perspective.SetMapSize(0, 0, 20000, 1500);
        TouchMgr_perspective.AdjustCameraPosition(100, 8);
        TouchMgr_perspective._autoMoveSpeed = new Vector2(30, 0);
        run.Host.Step();
        Assert.Equal(25f, TouchMgr_perspective._autoMoveSpeed.x, 4);
        run.Host.TouchBegin(0, Centre);
        run.Host.Step();
        Assert.Equal(25f / 1.2f, TouchMgr_perspective._autoMoveSpeed.x, 4);
        TouchMgr_perspective.AdjustCameraPosition(100, 8);
        Assert.NotEqual(Vector2.zero, TouchMgr_perspective._autoMoveSpeed);
        // Two steps have run already. After twelve divisions 30 has fallen to about 3.36, and the
        // thirteenth step ends the fling at exactly zero; the cap of 100 only stops an endless
        // loop.
        var steps = 2;
        while (TouchMgr_perspective._autoMoveSpeed != Vector2.zero && steps < 100)
        {
            run.Host.Step();
            steps++;
        }

        Assert.Equal(13, steps);
    }

    [Fact]
    public void A_drag_ends_in_a_fling_from_its_moves_alone_timed_on_game_time()
    {
        using var run = Map(delta: 0.05f);
        TouchMgr_perspective.AdjustCameraPosition(10, 8);
        // 400 pixels a second at 0.05 s a frame gives 20 pixels per move, so a sample is (dx, dy,
        // seconds) = (20, 0, 0.05). The lift adds no sample and leaves the four in the list.
        run.Host.Fling(Centre, new Vector2(400, 0), frames: 4);
        Assert.Equal(4, TouchMgr_perspective._touchs.Count);
        Assert.All(TouchMgr_perspective._touchs, s => Near(new Vector3(20, 0, 0.05f), s));
        // 80 pixels over 0.2 s: 80 / 8, decayed once in the release frame.
        Assert.Equal(10f / 1.2f, TouchMgr_perspective._autoMoveSpeed.x, 3);
        Assert.DoesNotContain(run.Calls, c => c.StartsWith("release"));
    }

    [Fact]
    public void A_tap_reports_the_object_under_the_finger_on_the_map_plane()
    {
        using var run = Map();
        TouchMgr_perspective.AdjustCameraPosition(10, 8);
        run.Box("Customer", 11f, 8.5f);
        // ScreenOf gives the pixel that shows the map point, so the reported point must come back
        // to it, at z 0.
        run.Host.Tap(run.ScreenOf(11f, 8.5f));
        Assert.Equal(["press Customer", "release Customer"], run.Calls);
        Assert.Equal(11f, run.Points[0].x, 2);
        Assert.Equal(8.5f, run.Points[0].y, 2);
        Assert.Equal(0f, run.Points[0].z, 3);
        Assert.Equal(new Vector3(0, 0, -100), TouchMgr_perspective.GetPressedPosition());
    }

    [Fact]
    public void The_ui_blocks_taps_and_a_layer_limit_lifts_that()
    {
        using var run = Map();
        run.UiImage("Hud", "Panel", 0, 0, 1334, 750);
        run.Host.Step();
        run.Host.Tap(Centre);
        Assert.Empty(run.Calls);
        // The camera has not been moved from its start at (6.67, 3.75), so this box lies under the
        // screen centre, behind the full-screen panel that swallowed the first tap.
        run.Box("Pond", 6.67f, 3.75f, layer: 4);
        TouchMgr_perspective.LimitTouchLayer("Water");
        run.Host.Tap(Centre);
        Assert.Equal(["press Pond", "release Pond"], run.Calls);
        TouchMgr_perspective.LimitTouchLayer("");
        Assert.False(TouchMgr_perspective._isLimiteTouchLayer);
    }

    [Fact]
    public void Before_any_depth_range_a_pinch_keeps_the_depth()
    {
        // Map would set a depth range, so the run is built directly; _zMin and _zMax are still 0,
        // and spreading the fingers from 100 to 400 changes neither depth nor scale.
        using var run = new MapRun(perspective: true);
        run.Host.Pinch(Centre, 100, 400);
        Assert.Equal(DefaultZ, run.CameraPosition.z, 4);
        Assert.Equal(1f, TouchMgr_perspective._scale, 4);
    }
}
