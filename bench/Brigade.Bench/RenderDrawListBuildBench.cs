using BenchmarkDotNet.Attributes;
using Brigade.Platform;

namespace Brigade.Bench;

/// <summary>
/// Headless: one engine frame of N sprites whose main cost is building the sorted draw list. Divide the mean by
/// N for nanoseconds per sprite; the memory column shows the steady-state allocation per frame. The anchor is an
/// empty frame of the same engine loop, so the difference is the rendering work. The cut case draws the same
/// number of sprites under a perspective camera, every one lying across its near plane, so each goes through
/// depth clipping: the worst case of that path, next to the common all-inside one.
/// </summary>
[MemoryDiagnoser]
public class RenderDrawListBuildBench
{
    [Params(5000)]
    public int N;

    private RenderSpritesScene? _scene;
    private HeadlessHost? _cutHost;

    [GlobalSetup(Target = nameof(BuildDrawList))]
    public void SetupSprites() => _scene = Setup(N);

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => _scene = Setup(0);

    private static RenderSpritesScene Setup(int n)
    {
        var rng = new Random(7);
        var x = new float[n];
        var y = new float[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = rng.Next(0, 1334 - 32);
            y[i] = rng.Next(0, 750 - 32);
        }
        var scene = new RenderSpritesScene(n, x, y, window: false);
        // Let every buffer reach its steady size before measuring.
        for (var i = 0; i < 10; i++) scene.Step();
        return scene;
    }

    [GlobalSetup(Target = nameof(BuildDrawListCutAtNearPlane))]
    public void SetupCut()
    {
        _cutHost = new HeadlessHost(1334, 750);
        var cameraObject = new SceneObject("Eye");
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = false;
        camera.fieldOfView = 60;
        camera.nearClipPlane = 0.3f;
        var texture = new Texture2D(32, 32, "floor");
        texture.Fill(255, 255, 255, 255);
        var sprite = Sprite.Create(texture, 100);
        var rng = new Random(7);
        for (var i = 0; i < N; i++)
        {
            // A 0.32-unit tile laid flat just below the eye, running from behind the near plane to beyond it.
            var o = new SceneObject("tile " + i);
            o.transform.position = new Vector3((float)(rng.NextDouble() - 0.5), -0.2f, 0.3f);
            o.transform.rotation = Quaternion.Euler(90, 0, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
        }
        for (var i = 0; i < 10; i++) _cutHost.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene?.Dispose();
        _cutHost?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _scene!.Step();

    [Benchmark]
    public void BuildDrawList() => _scene!.Step();

    [Benchmark]
    public void BuildDrawListCutAtNearPlane() => _cutHost!.Step(1 / 60f);
}
