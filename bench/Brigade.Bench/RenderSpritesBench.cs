using BenchmarkDotNet.Attributes;
using Brigade.Desktop;
using Brigade.Platform;
using Raylib_cs;

namespace Brigade.Bench;

/// <summary>
/// One frame of N textured sprites in a window: raw raylib drawing N quads from one texture (the anchor)
/// against the engine path. Frames per second are the inverse of the mean times. Needs an X display
/// (run under Xvfb on headless machines).
/// </summary>
[MemoryDiagnoser]
public class RenderSpritesBench
{
    [Params(5000)]
    public int N;

    private Raylib_cs.Texture2D _rawTexture;
    private float[] _x = [], _y = [];
    private RenderSpritesScene? _scene;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1334, 750, "render bench");
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageChecked(32, 32, 8, 8, Raylib_cs.Color.White, Raylib_cs.Color.SkyBlue);
        _rawTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var rng = new Random(7);
        _x = new float[N];
        _y = new float[N];
        for (var i = 0; i < N; i++)
        {
            _x[i] = rng.Next(0, 1334 - 32);
            _y[i] = rng.Next(0, 750 - 32);
        }
        _scene = new RenderSpritesScene(N, _x, _y, window: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene?.Dispose();
        Raylib.UnloadTexture(_rawTexture);
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var src = new Rectangle(0, 0, 32, 32);
        for (var i = 0; i < _x.Length; i++)
            Raylib.DrawTexturePro(_rawTexture, src, new Rectangle(_x[i], _y[i], 32, 32), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneGraphDrawListBackend()
    {
        _scene!.Frame();
    }
}
