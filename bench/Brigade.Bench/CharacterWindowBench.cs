using BenchmarkDotNet.Attributes;
using Brigade.Desktop;
using Brigade.Platform;
using Brigade.Shell;
using Raylib_cs;

namespace Brigade.Bench;

/// <summary>
/// <see cref="CharacterRenderBench"/>'s frame drawn in a window: the engine loop, then the raylib backend draws
/// the list (one draw entry per piece for the anchor, one per chef combined). Needs an X display (Xvfb).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CharacterWindowBench
{
    private readonly CharacterRenderBench _scene = new();
    private RaylibDrawListRenderer? _renderer;

    [GlobalSetup(Target = nameof(UncombinedInWindow))]
    public void SetupUncombined()
    {
        Open();
        _scene.SetupUncombined();
    }

    [GlobalSetup(Target = nameof(CombinedInWindow))]
    public void SetupCombined()
    {
        Open();
        _scene.SetupCombined();
    }

    private void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1334, 750, "character bench");
        Raylib.SetTargetFPS(0);
        _renderer = new RaylibDrawListRenderer();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        _scene.Cleanup();
        Raylib.CloseWindow();
    }

    private void Frame()
    {
        _scene.Uncombined(); // one engine frame (the same step for both scenes)
        Raylib.BeginDrawing();
        _renderer!.Draw(RenderPipeline.drawList);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void UncombinedInWindow() => Frame();

    [Benchmark]
    public void CombinedInWindow() => Frame();
}
