using Brigade.Desktop;
using Brigade.Platform;
using Raylib_cs;

namespace Brigade.Bench;

/// <summary>The engine side of the sprite benchmark: sprites → draw list → raylib backend.</summary>
internal sealed class RenderSpritesScene : IDisposable
{
    private readonly DrawList _list = new();
    private readonly RaylibDrawListRenderer _renderer = new();
    private readonly Brigade.Platform.Texture2D _texture;
    private readonly float[] _x, _y;

    public RenderSpritesScene(int n, float[] x, float[] y)
    {
        _x = x;
        _y = y;
        _texture = new Brigade.Platform.Texture2D(32, 32, "checker");
        for (var py = 0; py < 32; py++)
            for (var px = 0; px < 32; px++)
            {
                var on = ((px / 8) + (py / 8)) % 2 == 0;
                _texture.SetPixelBytes(px, py, on ? (byte)255 : (byte)102, on ? (byte)255 : (byte)191, 255, 255);
            }
        _texture.Apply();
    }

    public void Frame()
    {
        _list.Reset(1334, 750);
        _list.AddClear(null, 0, 0, 0, 255);
        for (var i = 0; i < _x.Length; i++)
        {
            float x = _x[i], y = 750 - _y[i] - 32;
            _list.AddQuad(_texture, Brigade.Platform.BlendMode.Alpha, null, null, null,
                new DrawVertex(x, y, 0, 1, 255, 255, 255, 255), new DrawVertex(x + 32, y, 1, 1, 255, 255, 255, 255),
                new DrawVertex(x + 32, y + 32, 1, 0, 255, 255, 255, 255), new DrawVertex(x, y + 32, 0, 0, 255, 255, 255, 255));
        }
        Raylib.BeginDrawing();
        _renderer.Draw(_list);
        Raylib.EndDrawing();
    }

    public void Dispose() => _renderer.Dispose();
}
