using BenchmarkDotNet.Attributes;
using Brigade.Platform;

namespace Brigade.Bench;

/// <summary>
/// A canvas of 1,000 graphics (10 panels of 100 sprite images) in steady state: appending the canvas to the
/// draw list, one pointer ray cast across all of it, and a frame in which one panel is resized (its 100
/// images re-laid out and re-meshed) before the draw list is built. The anchor writes the same 1,000 quads
/// straight into a draw list from precomputed corners, the least any UI could do per frame. Divide by
/// 1,000 for the cost per element; the memory column shows whether a frame allocates. A whole engine frame
/// with the canvas is measured as well.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBench
{
    private const int Panels = 10;
    private const int PerPanel = 100;
    private const int Elements = Panels * PerPanel;

    private HeadlessHost? _host;
    private readonly DrawList _list = new();
    private readonly List<RaycastResult> _hits = new();
    private RectTransform _resized = null!;
    private Texture2D _texture = null!;
    private float[] _corners = [];
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1334, 750);
        _texture = new Texture2D(32, 32, "tile");
        _texture.Fill(255, 255, 255, 255);
        var sprite = Sprite.Create(_texture);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        for (var p = 0; p < Panels; p++)
        {
            var panel = new SceneObject("Panel " + p, typeof(RectTransform));
            var prt = (RectTransform)panel.transform;
            prt.SetParent(canvas.transform, false);
            prt.anchorMin = prt.anchorMax = prt.pivot = Vector2.zero;
            prt.anchoredPosition = new Vector2(p * 130, 20);
            prt.sizeDelta = new Vector2(120, 700);
            if (p == 0) _resized = prt;
            for (var i = 0; i < PerPanel; i++)
            {
                var obj = new SceneObject("Image " + i, typeof(RectTransform));
                var rt = (RectTransform)obj.transform;
                rt.SetParent(prt, false);
                // Stretched across the panel's width, so resizing the panel re-lays its images out.
                rt.anchorMin = new Vector2(0, i / (float)PerPanel);
                rt.anchorMax = new Vector2(1, (i + 1) / (float)PerPanel);
                rt.sizeDelta = new Vector2(-4, -1);
                var img = obj.AddComponent<Image>();
                img.sprite = sprite;
                img.color = new Color(i / 100f, p / 10f, 1, 1);
            }
        }
        _host.StepFrames(2);
        // The anchor's corners: what the canvas drew, copied once.
        _list.Reset(1334, 750);
        UISystem.BuildOverlay(_list);
        _corners = new float[Elements * 4];
        var v = _list.vertices;
        for (var e = 0; e < Elements; e++)
        {
            _corners[e * 4] = v[e * 4].x;
            _corners[e * 4 + 1] = v[e * 4].y;
            _corners[e * 4 + 2] = v[e * 4 + 2].x;
            _corners[e * 4 + 3] = v[e * 4 + 2].y;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void RawDrawListQuads()
    {
        _list.Reset(1334, 750);
        _list.BeginOverlay();
        _list.AddTriangles(_texture, BlendMode.Alpha, null, null, null, Elements * 4, Elements * 6, out var v, out var idx);
        for (var e = 0; e < Elements; e++)
        {
            float x0 = _corners[e * 4], y0 = _corners[e * 4 + 1], x1 = _corners[e * 4 + 2], y1 = _corners[e * 4 + 3];
            var b = e * 4;
            v[b] = new DrawVertex(x0, y0, 0, 1, 255, 255, 255, 255);
            v[b + 1] = new DrawVertex(x1, y0, 1, 1, 255, 255, 255, 255);
            v[b + 2] = new DrawVertex(x1, y1, 1, 0, 255, 255, 255, 255);
            v[b + 3] = new DrawVertex(x0, y1, 0, 0, 255, 255, 255, 255);
            var i = e * 6;
            idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2;
            idx[i + 3] = b + 2; idx[i + 4] = b + 3; idx[i + 5] = b;
        }
    }

    [Benchmark]
    public void CanvasDrawListBuild()
    {
        _list.Reset(1334, 750);
        UISystem.BuildOverlay(_list);
    }

    [Benchmark]
    public int CanvasRaycast()
    {
        UISystem.RaycastAll(new Vector2(650, 400), _hits);
        return _hits.Count;
    }

    /// <summary>A whole engine frame with the canvas in it (event system, layout, render stage with the overlay).</summary>
    [Benchmark]
    public void CanvasFullFrame() => _host!.Step(1f / 60f);

    [Benchmark]
    public void CanvasLayoutAndBuild()
    {
        _flip = !_flip;
        _resized.sizeDelta = new Vector2(_flip ? 110 : 120, 700);
        RectTransform.UpdateLayout();
        _list.Reset(1334, 750);
        UISystem.BuildOverlay(_list);
    }
}
