using BenchmarkDotNet.Attributes;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// One frame of the headless map scene (main camera, event system, an overlay canvas, two dozen colliders) while
/// the player is idle, pans with one finger, pinches with two or lets a fling coast, with the map controller
/// (<see cref="TouchMgr"/>) against the anchor: the same frame with the same input and the controller switched
/// off. The difference is the controller's own cost per frame; neither may allocate. The gestures are cycles (the
/// camera comes back to the same place and zoom every second frame), so the state does not drift between
/// iterations; but a frame runs through a few hundred methods and takes one to two seconds of frames before the
/// JIT has compiled them all in their final tier (a frame is up to ten times slower before), longer than a short
/// warm-up: the set-up runs frames until the time per frame stops falling (<see cref="JitWarmUp"/>).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class TouchMgrFrameBench
{
    public enum Gesture { Idle, Panning, Pinching, Flinging }

    [Params(Gesture.Idle, Gesture.Panning, Gesture.Pinching, Gesture.Flinging)]
    public Gesture State { get; set; }

    private HeadlessHost? _host;
    private TouchMgr _controller = null!;
    private int _frame;

    private static readonly Vector2 Centre = new(667, 375);

    private void Build(bool controllerOn)
    {
        _host = new HeadlessHost(1334, 750) { defaultDeltaTime = 1f / 30f };
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().orthographic = true;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Hud", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var bar = new SceneObject("Bar", typeof(RectTransform));
        var rt = (RectTransform)bar.transform;
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 64);
        bar.AddComponent<Image>();
        for (var i = 0; i < 24; i++)
        {
            var character = new SceneObject("Character " + i);
            character.transform.position = new Vector3(5 + i % 6 * 2, 5 + i / 6 * 2, 0);
            character.AddComponent<BoxCollider>();
        }

        _controller = new SceneObject("Map").AddComponent<TouchMgr>();
        _host.Step();
        TouchMgr.SetMapSize(0, 0, 100_000, 100_000);
        TouchMgr.SetZoomValue(0.25f, 4f);
        TouchMgr.AdjustCameraPosition(500, 500);
        _controller.enabled = controllerOn;

        // The gesture's fingers go down before measuring.
        switch (State)
        {
            case Gesture.Panning:
                _host.TouchBegin(0, Centre);
                break;
            case Gesture.Pinching:
                _host.TouchBegin(0, Centre - new Vector2(100, 0));
                _host.TouchBegin(1, Centre + new Vector2(100, 0));
                break;
        }
        _host.StepFrames(3);
        JitWarmUp.Run(() =>
        {
            Feed();
            _host!.Step();
        });
    }

    [GlobalSetup(Target = nameof(WithoutController))]
    public void SetupWithout() => Build(controllerOn: false);

    [GlobalSetup(Target = nameof(WithController))]
    public void SetupWith() => Build(controllerOn: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        TouchMgr.Reset();
    }

    /// <summary>This frame's input: the finger or fingers move back and forth, or the fling is kept going.</summary>
    private void Feed()
    {
        var sign = (_frame++ & 1) == 0 ? 1f : -1f;
        switch (State)
        {
            case Gesture.Panning:
                _host!.TouchMove(0, Centre + new Vector2(sign * 4, 0));
                break;
            case Gesture.Pinching:
                var half = 100 + sign * 10;
                _host!.TouchMove(0, Centre - new Vector2(half, 0));
                _host.TouchMove(1, Centre + new Vector2(half, 0));
                break;
            case Gesture.Flinging:
                TouchMgr._autoMoveSpeed = new Vector2(sign * 30, 10);
                break;
        }
    }

    [Benchmark(Baseline = true, Description = "map frame, controller off")]
    public void WithoutController()
    {
        Feed();
        _host!.Step();
    }

    [Benchmark(Description = "map frame with TouchMgr")]
    public void WithController()
    {
        Feed();
        _host!.Step();
    }
}
