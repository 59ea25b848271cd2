/*
 * Plays mouse frames through PointerEmulator into the engine's touch input and checks how the map
 * camera reacts. Map builds a camera and one of the two controllers, Frames sends one mouse state
 * per engine step, and Reach gives a single zoom measure for both camera kinds. The controllers
 * keep static state, which Dispose resets so that the next case starts afresh.
 */
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Desktop.Tests;

/// <summary>The window's mouse emulation drives both map controllers: drag pans, wheel and right-drag zoom.</summary>
public sealed class MouseOnMapTests : IDisposable
{
    private readonly HeadlessHost _host = new(1334, 750);
    private readonly PointerEmulator _mouse = new(new DesktopHost.InputTouchSink());
    private Camera _camera = null!;

    public void Dispose()
    {
        try
        {
            // The host goes first, while the controllers' state is still in place; the finally
            // block resets that state even if disposing the host throws.
            _host.Dispose();
        }
        finally
        {
            TouchMgr.Reset();
            TouchMgr_perspective.Reset();
        }
    }

    private void Map(bool perspective)
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
        _camera.orthographic = !perspective;
        if (perspective) new SceneObject("Map").AddComponent<TouchMgr_perspective>();
        else new SceneObject("Map").AddComponent<TouchMgr>();
        // One step runs with the new component in the scene before the static setup calls below
        // configure it.
        _host.Step();
        if (perspective)
        {
            TouchMgr_perspective.SetMapSize(0, 0, 4000, 3000);
            TouchMgr_perspective.SetZoomValue(0.5f, 2f);
            TouchMgr_perspective.AdjustCameraPosition(20, 15);
        }
        else
        {
            TouchMgr.SetMapSize(0, 0, 4000, 3000);
            TouchMgr.SetZoomValue(0.5f, 2f);
            TouchMgr.AdjustCameraPosition(20, 15);
        }
    }

    private void Frames(params MouseState[] frames)
    {
        foreach (var f in frames)
        {
            // The mouse goes first so that the step that follows already sees this frame's
            // touches. In the other order each touch would arrive a frame late.
            _mouse.Update(f);
            _host.Step();
        }
    }

    private static MouseState M(float x, float y, bool left = false, bool right = false, float wheel = 0) =>
        new(new Vector2(x, y), left, right, false, wheel);

    /// <summary>How far the view reaches: the orthographic size, or the perspective camera's distance.</summary>
    private float Reach => _camera.orthographic ? _camera.orthographicSize : -_camera.transform.position.z;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_left_drag_pans_and_the_wheel_and_a_right_drag_zoom(bool perspective)
    {
        Map(perspective);
        // The pointer travels 100 pixels right in two moves, and the last frame releases the
        // button so that the next gesture starts with no finger down. The camera started at x = 20
        // and must end below 19.1.
        Frames(M(600, 400, left: true), M(650, 400, left: true), M(700, 400, left: true), M(700, 400));
        Assert.True(_camera.transform.position.x < 20f - 0.9f, "dragging right moves the camera left");

        var reach = Reach;
        // One wheel turn is played out as a pinch over several frames. The four idle frames let it
        // finish before the result is read.
        Frames(M(600, 400, wheel: 1), M(600, 400), M(600, 400), M(600, 400), M(600, 400));
        Assert.True(Reach < reach, $"wheel up zooms in: {Reach} < {reach}");

        // The gestures build on each other, so the baseline is read again before each one.
        reach = Reach;
        Frames(M(600, 400, wheel: -1), M(600, 400), M(600, 400), M(600, 400), M(600, 400));
        Assert.True(Reach > reach, $"wheel down zooms out: {Reach} > {reach}");

        reach = Reach;
        // The two emulated fingers start 50 pixels either side of the press point and each moves
        // out with the drag: 100 pixels of drag widens their gap from 100 to 300.
        Frames(M(600, 400, right: true), M(620, 400, right: true), M(660, 400, right: true), M(700, 400, right: true), M(700, 400));
        Assert.True(Reach < reach, $"a right-drag outwards zooms in: {Reach} < {reach}");
    }
}
