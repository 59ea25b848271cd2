using Brigade.Desktop;
using Brigade.Platform;
using Raylib_cs;

namespace Brigade.Bench;

/// <summary>
/// The engine side of the sprite benchmarks: N sprite renderers in the scene graph under one orthographic
/// camera; a frame is the engine's frame loop (which builds the draw list) and, with a window, the raylib backend.
/// </summary>
internal sealed class RenderSpritesScene : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RaylibDrawListRenderer? _renderer;

    public RenderSpritesScene(int n, float[] x, float[] y, bool window)
    {
        _host = new HeadlessHost(1334, 750);
        if (window) _renderer = new RaylibDrawListRenderer();
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 3.75f;
        camera.backgroundColor = Brigade.Platform.Math.Color.black;

        var texture = new Brigade.Platform.Rendering.Texture2D(32, 32, "checker") { smooth = false };
        for (var py = 0; py < 32; py++)
            for (var px = 0; px < 32; px++)
            {
                var on = ((px / 8) + (py / 8)) % 2 == 0;
                texture.SetPixelBytes(px, py, on ? (byte)255 : (byte)102, on ? (byte)255 : (byte)191, 255, 255);
            }
        texture.Apply();
        // 32 pixels at 100 per unit: each sprite covers 32 × 32 screen pixels, as in the raw version.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), Vector2.zero, 100);
        for (var i = 0; i < n; i++)
        {
            var o = new SceneObject("sprite " + i);
            // Raw raylib places the top-left corner at (x, y) from the top; the pivot here is the bottom-left.
            o.transform.position = new Vector3((x[i] - 667) / 100f, (750 - y[i] - 32 - 375) / 100f, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
        }
        _host.Step(1 / 60f);
    }

    /// <summary>One frame of the engine loop (time, input, updates, draw-list build), without drawing.</summary>
    public void Step() => _host.Step(1 / 60f);

    public int Entries => RenderPipeline.drawList.commandCount;

    /// <summary>One frame through the window: engine loop, then the backend draws the list.</summary>
    public void Frame()
    {
        _host.Step(1 / 60f);
        Raylib.BeginDrawing();
        _renderer!.Draw(RenderPipeline.drawList);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _host.Dispose();
    }
}
