using BenchmarkDotNet.Attributes;

namespace Brigade.Bench;

/// <summary>
/// Headless: one engine frame of N sprites whose main cost is building the sorted draw list. Divide the mean by
/// N for nanoseconds per sprite; the memory column shows the steady-state allocation per frame. The anchor is an
/// empty frame of the same engine loop, so the difference is the rendering work.
/// </summary>
[MemoryDiagnoser]
public class RenderDrawListBuildBench
{
    [Params(5000)]
    public int N;

    private RenderSpritesScene? _scene;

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

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _scene!.Step();

    [Benchmark]
    public void BuildDrawList() => _scene!.Step();
}
