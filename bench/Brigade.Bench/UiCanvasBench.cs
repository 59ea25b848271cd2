using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brigade.Platform;

namespace Brigade.Bench;

/// <summary>
/// A canvas of 1,000 graphics (10 panels of 100 sprite images) in steady state: appending the canvas to the
/// draw list, one pointer ray cast across all of it, and a frame in which one panel is resized (its 100
/// images re-laid out and re-meshed) before the draw list is built. Each is measured beside a hand-written UI
/// (<see cref="PlainCanvas"/>) holding the same 1,000 elements in flat arrays that does the same work the plain
/// way: the draw list from each element's cached world matrix, local quad and colour (the same vertices, the
/// same entries, checked in the set-up); the hit test of the point against the same rectangles, topmost
/// first; the resized panel's 100 rectangles computed from their anchors before the same build. A whole engine
/// frame with the canvas is set beside the plain build, the one output a steady frame of this scene has.
/// Divide by 1,000 for the cost per element; the memory column shows whether a frame allocates.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UiCanvasBench
{
    private const int Panels = 10;
    private const int PerPanel = 100;

    private HeadlessHost? _host;
    private readonly DrawList _list = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<(int Element, int Depth)> _plainHits = new();
    private RectTransform _resized = null!;
    private Texture2D _texture = null!;
    private PlainCanvas _plain = null!;
    private bool _flip;
    private bool _plainFlip;

    // Each row's set-up warms its own work up until its time stops falling (see JitWarmUp).
    [GlobalSetup(Target = nameof(PlainBuild))]
    public void SetupPlainBuild() => Setup(PlainBuild);

    [GlobalSetup(Target = nameof(CanvasDrawListBuild))]
    public void SetupCanvasDrawListBuild() => Setup(CanvasDrawListBuild);

    [GlobalSetup(Target = nameof(CanvasFullFrame))]
    public void SetupCanvasFullFrame() => Setup(CanvasFullFrame);

    [GlobalSetup(Target = nameof(PlainRaycast))]
    public void SetupPlainRaycast() => Setup(() => PlainRaycast());

    [GlobalSetup(Target = nameof(CanvasRaycast))]
    public void SetupCanvasRaycast() => Setup(() => CanvasRaycast());

    [GlobalSetup(Target = nameof(PlainResizeAndBuild))]
    public void SetupPlainResizeAndBuild() => Setup(PlainResizeAndBuild);

    [GlobalSetup(Target = nameof(CanvasLayoutAndBuild))]
    public void SetupCanvasLayoutAndBuild() => Setup(CanvasLayoutAndBuild);

    private void Setup(Action row)
    {
        _host = new HeadlessHost(1334, 750);
        _texture = new Texture2D(32, 32, "tile");
        _texture.Fill(255, 255, 255, 255);
        var sprite = Sprite.Create(_texture);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var images = new List<Image>();
        var panels = new List<RectTransform>();
        for (var p = 0; p < Panels; p++)
        {
            var panel = new SceneObject("Panel " + p, typeof(RectTransform));
            var prt = (RectTransform)panel.transform;
            prt.SetParent(canvas.transform, false);
            prt.anchorMin = prt.anchorMax = prt.pivot = Vector2.zero;
            prt.anchoredPosition = new Vector2(p * 130, 20);
            prt.sizeDelta = new Vector2(120, 700);
            panels.Add(prt);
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
                images.Add(img);
            }
        }
        _host.StepFrames(2);
        _plain = new PlainCanvas(panels, images, _texture);
        CheckSame();
        // Both sides resized and back: the plain layout must land where the engine's does.
        for (var k = 0; k < 2; k++)
        {
            CanvasLayoutAndBuild();
            var ours = _list.vertices.ToArray();
            PlainResizeAndBuild();
            PlainCanvas.Check(_list.vertices, ours);
        }
        JitWarmUp.Run(row, 1, 4);
    }

    private void CheckSame()
    {
        _list.Reset(1334, 750);
        UISystem.BuildOverlay(_list);
        var ours = _list.vertices.ToArray();
        var entries = _list.commandCount;
        _plain.Build(_list);
        if (_list.commandCount != entries) throw new InvalidOperationException($"the plain canvas drew {_list.commandCount} entries, the canvas {entries}");
        PlainCanvas.Check(_list.vertices, ours);
        UISystem.RaycastAll(new Vector2(650, 400), _hits);
        _plain.Raycast(new Vector2(650, 400), _plainHits);
        if (_hits.Count != _plainHits.Count) throw new InvalidOperationException($"the plain hit test found {_plainHits.Count} graphics, the canvas {_hits.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "plain UI: the same draw list from flat arrays"), BenchmarkCategory("draw list")]
    public void PlainBuild() => _plain.Build(_list);

    [Benchmark, BenchmarkCategory("draw list")]
    public void CanvasDrawListBuild()
    {
        _list.Reset(1334, 750);
        UISystem.BuildOverlay(_list);
    }

    [Benchmark(Baseline = true, Description = "plain UI: the point against the same rectangles"), BenchmarkCategory("ray cast")]
    public int PlainRaycast()
    {
        _plain.Raycast(new Vector2(650, 400), _plainHits);
        return _plainHits.Count;
    }

    [Benchmark, BenchmarkCategory("ray cast")]
    public int CanvasRaycast()
    {
        UISystem.RaycastAll(new Vector2(650, 400), _hits);
        return _hits.Count;
    }

    /// <summary>A whole engine frame with the canvas in it (event system, layout, render stage with the overlay).</summary>
    [Benchmark(Description = "CanvasFullFrame (anchor: the plain build, all a steady frame of this scene outputs)"), BenchmarkCategory("draw list")]
    public void CanvasFullFrame() => _host!.Step(1f / 60f);

    [Benchmark(Baseline = true, Description = "plain UI: 100 rectangles from their anchors, then the same build"), BenchmarkCategory("resize")]
    public void PlainResizeAndBuild()
    {
        _plainFlip = !_plainFlip;
        _plain.ResizePanel(0, _plainFlip ? 110 : 120);
        _plain.Build(_list);
    }

    [Benchmark, BenchmarkCategory("resize")]
    public void CanvasLayoutAndBuild()
    {
        _flip = !_flip;
        _resized.sizeDelta = new Vector2(_flip ? 110 : 120, 700);
        RectTransform.UpdateLayout();
        _list.Reset(1334, 750);
        UISystem.BuildOverlay(_list);
    }

    /// <summary>
    /// A hand-written UI of the same panels and images: flat arrays in drawing order, each element's world matrix
    /// (its 2D part), local quad and colour cached, recomputed only when its panel is resized.
    /// </summary>
    private sealed class PlainCanvas
    {
        private struct Element
        {
            public int Panel;
            public float AnchorMinY, AnchorMaxY, SizeX, SizeY;
            public float M00, M01, M03, M10, M11, M13;
            public float X0, Y0, X1, Y1;
            public byte R, G, B, A;
            public bool Visible, RaycastTarget;
        }

        private struct Panel
        {
            public float X, Y, Width, Height;
        }

        private readonly Element[] _elements;
        private readonly Panel[] _panels;
        private readonly Texture _texture;
        private readonly float _u0, _v0, _u1, _v1;
        private readonly float _alpha = 1f;

        public PlainCanvas(List<RectTransform> panels, List<Image> images, Texture texture)
        {
            _texture = texture;
            _panels = panels.Select(p => new Panel
            {
                X = p.localToWorldMatrix.m03,
                Y = p.localToWorldMatrix.m13,
                Width = p.rect.width,
                Height = p.rect.height,
            }).ToArray();
            var mesh = images[0].BuiltMesh;
            // The sprite's corners in the texture: top-left (u0, v0), bottom-right (u1, v1).
            (_u0, _v1, _u1, _v0) = (mesh.GetVert(0).uv.x, mesh.GetVert(0).uv.y, mesh.GetVert(2).uv.x, mesh.GetVert(2).uv.y);
            _elements = new Element[images.Count];
            for (var e = 0; e < images.Count; e++)
            {
                var img = images[e];
                var rt = img.rectTransform;
                Color32 c = img.color;
                _elements[e] = new Element
                {
                    Panel = panels.IndexOf((RectTransform)rt.parent!),
                    AnchorMinY = rt.anchorMin.y,
                    AnchorMaxY = rt.anchorMax.y,
                    SizeX = rt.sizeDelta.x,
                    SizeY = rt.sizeDelta.y,
                    R = c.r,
                    G = c.g,
                    B = c.b,
                    A = c.a,
                    Visible = true,
                    RaycastTarget = img.raycastTarget,
                };
            }
            for (var p = 0; p < _panels.Length; p++) ResizePanel(p, _panels[p].Width);
        }

        /// <summary>A new panel width: its images' rectangles from their anchors (stretched across, pivot in the middle).</summary>
        public void ResizePanel(int panel, float width)
        {
            ref var p = ref _panels[panel];
            p.Width = width;
            for (var e = 0; e < _elements.Length; e++)
            {
                ref var el = ref _elements[e];
                if (el.Panel != panel) continue;
                var w = p.Width + el.SizeX;
                var h = (el.AnchorMaxY - el.AnchorMinY) * p.Height + el.SizeY;
                var cx = p.Width * 0.5f;
                var cy = (el.AnchorMinY + el.AnchorMaxY) * 0.5f * p.Height;
                (el.M00, el.M01, el.M03, el.M10, el.M11, el.M13) = (1, 0, p.X + cx, 0, 1, p.Y + cy);
                (el.X0, el.Y0, el.X1, el.Y1) = (-w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f);
            }
        }

        public void Build(DrawList list)
        {
            list.Reset(1334, 750);
            list.BeginOverlay();
            var count = 0;
            for (var e = 0; e < _elements.Length; e++)
                if (_elements[e].Visible && _elements[e].A > 0) count++;
            if (count == 0) return;
            list.AddTriangles(_texture, BlendMode.Alpha, null, null, null, count * 4, count * 6, out var v, out var idx);
            var b = 0;
            var i = 0;
            for (var e = 0; e < _elements.Length; e++)
            {
                ref readonly var el = ref _elements[e];
                if (!el.Visible || el.A == 0) continue;
                byte r = Mul(el.R, 1f), g = Mul(el.G, 1f), bl = Mul(el.B, 1f), a = Mul(el.A, _alpha);
                v[b] = Corner(el, el.X0, el.Y0, _u0, _v1, r, g, bl, a);
                v[b + 1] = Corner(el, el.X1, el.Y0, _u1, _v1, r, g, bl, a);
                v[b + 2] = Corner(el, el.X1, el.Y1, _u1, _v0, r, g, bl, a);
                v[b + 3] = Corner(el, el.X0, el.Y1, _u0, _v0, r, g, bl, a);
                idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2;
                idx[i + 3] = b + 2; idx[i + 4] = b + 3; idx[i + 5] = b;
                b += 4;
                i += 6;
            }
        }

        private static DrawVertex Corner(in Element el, float x, float y, float u, float v, byte r, byte g, byte b, byte a) =>
            new(el.M00 * x + el.M01 * y + el.M03, el.M10 * x + el.M11 * y + el.M13, u, v, r, g, b, a);

        private static byte Mul(byte c, float f)
        {
            var v = c * f;
            return v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
        }

        /// <summary>Every element under the point, topmost first, with its depth in the drawing order.</summary>
        public void Raycast(Vector2 point, List<(int Element, int Depth)> hits)
        {
            hits.Clear();
            for (var e = _elements.Length - 1; e >= 0; e--)
            {
                ref readonly var el = ref _elements[e];
                if (!el.Visible || !el.RaycastTarget) continue;
                var det = el.M00 * el.M11 - el.M01 * el.M10;
                float dx = point.x - el.M03, dy = point.y - el.M13;
                var lx = (el.M11 * dx - el.M01 * dy) / det;
                var ly = (el.M00 * dy - el.M10 * dx) / det;
                if (lx < el.X0 || lx > el.X1 || ly < el.Y0 || ly > el.Y1) continue;
                hits.Add((e, e));
            }
        }

        public static void Check(ReadOnlySpan<DrawVertex> plain, ReadOnlySpan<DrawVertex> ours)
        {
            if (plain.Length != ours.Length) throw new InvalidOperationException($"the plain canvas drew {plain.Length} vertices, the canvas {ours.Length}");
            for (var i = 0; i < plain.Length; i++)
            {
                var (a, o) = (plain[i], ours[i]);
                if (MathF.Abs(a.x - o.x) > 0.01f || MathF.Abs(a.y - o.y) > 0.01f || MathF.Abs(a.u - o.u) > 1e-4f || MathF.Abs(a.v - o.v) > 1e-4f ||
                    a.r != o.r || a.g != o.g || a.b != o.b || a.a != o.a)
                    throw new InvalidOperationException($"the plain canvas differs at vertex {i}: {a} against {o}");
            }
        }
    }
}
