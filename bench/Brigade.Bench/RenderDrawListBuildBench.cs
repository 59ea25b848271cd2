using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brigade.Platform;
using Num = System.Numerics;

namespace Brigade.Bench;

/// <summary>
/// Headless: one engine frame of N sprites whose main cost is building the sorted draw list. Divide the mean by
/// N for nanoseconds per sprite; the memory column shows the steady-state allocation per frame. The anchor of each
/// case builds the same draw list by hand from plain arrays (one world matrix per sprite, the sprite's four corners
/// and texture coordinates, one view matrix): the clear, then per sprite the four corners through the view and the
/// projection, the viewport test and one entry of four vertices and six indices. The set-up checks that both lists
/// hold the same vertices. The cut case draws the same number of sprites under a perspective camera, every one
/// lying across its near plane, so each goes through depth clipping (its anchor cuts each quad against the near
/// plane in camera space and fans the rest): the worst case of that path, next to the common all-inside one. The
/// set-up warms both up until their time stops falling (<see cref="JitWarmUp"/>).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RenderDrawListBuildBench
{
    private const int Width = 1334, Height = 750;

    [Params(5000)]
    public int N;

    private RenderSpritesScene? _scene;
    private HeadlessHost? _cutHost;
    private PlainSprites? _plain;
    private readonly DrawList _list = new();

    [GlobalSetup(Targets = [nameof(BuildDrawList), nameof(PlainBuild)])]
    public void SetupSprites()
    {
        var rng = new Random(7);
        var x = new float[N];
        var y = new float[N];
        for (var i = 0; i < N; i++)
        {
            x[i] = rng.Next(0, Width - 32);
            y[i] = rng.Next(0, Height - 32);
        }
        _scene = new RenderSpritesScene(N, x, y, window: false);
        // Let every buffer reach its steady size before measuring.
        for (var i = 0; i < 10; i++) _scene.Step();
        _plain = PlainSprites.FromScene(perspective: false, fieldOfView: 0, near: 0.3f, far: 1000f, orthographicSize: 3.75f);
        _plain.Build(_list);
        PlainSprites.Check(_list, RenderPipeline.drawList);
        JitWarmUp.Run(_scene.Step, 1, 4);
        JitWarmUp.Run(() => _plain.Build(_list), 1, 4);
    }

    [GlobalSetup(Targets = [nameof(BuildDrawListCutAtNearPlane), nameof(PlainBuildCutAtNearPlane)])]
    public void SetupCut()
    {
        _cutHost = new HeadlessHost(Width, Height);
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
        _plain = PlainSprites.FromScene(perspective: true, fieldOfView: 60, near: 0.3f, far: camera.farClipPlane, orthographicSize: 0);
        _plain.Build(_list);
        PlainSprites.Check(_list, RenderPipeline.drawList);
        JitWarmUp.Run(() => _cutHost.Step(1 / 60f), 1, 4);
        JitWarmUp.Run(() => _plain.Build(_list), 1, 4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene?.Dispose();
        _cutHost?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain arrays to the same draw list"), BenchmarkCategory("all inside")]
    public void PlainBuild() => _plain!.Build(_list);

    [Benchmark, BenchmarkCategory("all inside")]
    public void BuildDrawList() => _scene!.Step();

    [Benchmark(Baseline = true, Description = "plain arrays, cut at the near plane by hand"), BenchmarkCategory("cut at near plane")]
    public void PlainBuildCutAtNearPlane() => _plain!.Build(_list);

    [Benchmark, BenchmarkCategory("cut at near plane")]
    public void BuildDrawListCutAtNearPlane() => _cutHost!.Step(1 / 60f);

    /// <summary>
    /// The hand-written renderer: the sprites of the scene copied into plain arrays (world matrices, one sort key
    /// each, the shared sprite's corners and texture coordinates), drawn by one camera into a draw list.
    /// </summary>
    private sealed class PlainSprites
    {
        private Num.Matrix4x4[] _world = [];
        private int[] _keys = [];
        private readonly Num.Vector2[] _corner = new Num.Vector2[4];
        private readonly Num.Vector2[] _uv = new Num.Vector2[4];
        private Num.Matrix4x4 _view;
        private Texture? _texture;
        private BlendMode _blend;
        private bool _perspective;
        private float _kx, _ky, _near, _far;
        private (byte R, byte G, byte B, byte A) _clear;

        public static PlainSprites FromScene(bool perspective, float fieldOfView, float near, float far, float orthographicSize)
        {
            var renderers = Renderer.ActiveRenderers.OfType<SpriteRenderer>().ToArray();
            var camera = Camera.allCameras[0];
            var p = new PlainSprites
            {
                _world = renderers.Select(r => ToNumerics(r.transform.localToWorldMatrix)).ToArray(),
                _keys = renderers.Select(r => r.Sequence).ToArray(),
                _texture = renderers[0].sprite!.texture,
                _blend = RenderPipeline.drawList[1].blend,
                _perspective = perspective,
                _near = near,
                _far = far,
            };
            Num.Matrix4x4.Invert(ToNumerics(camera.transform.localToWorldMatrix), out p._view);
            var sprite = renderers[0].sprite!;
            for (var k = 0; k < 4; k++)
            {
                p._corner[k] = new Num.Vector2(sprite.vertices[k].x, sprite.vertices[k].y);
                p._uv[k] = new Num.Vector2(sprite.uv[k].x, sprite.uv[k].y);
            }
            // Orthographic: pixels per unit; perspective: pixels per unit at distance 1.
            var halfHeight = perspective ? MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) : orthographicSize;
            p._kx = Width * 0.5f / (halfHeight * Width / Height);
            p._ky = Height * 0.5f / halfHeight;
            var bg = camera.backgroundColor;
            p._clear = (RenderContext.ToByte(bg.r), RenderContext.ToByte(bg.g), RenderContext.ToByte(bg.b), RenderContext.ToByte(bg.a));
            return p;
        }

        private static Num.Matrix4x4 ToNumerics(in Matrix4x4 m) =>
            // Row-vector convention: the translation sits in the fourth row.
            new(m.m00, m.m10, m.m20, m.m30, m.m01, m.m11, m.m21, m.m31, m.m02, m.m12, m.m22, m.m32, m.m03, m.m13, m.m23, m.m33);

        public void Build(DrawList list)
        {
            list.Reset(Width, Height);
            list.AddClear(null, _clear.R, _clear.G, _clear.B, _clear.A);
            // Sprites kept in drawing order: the order is checked, not sorted.
            for (var i = 1; i < _keys.Length; i++)
                if (_keys[i - 1] > _keys[i]) Array.Sort(_keys);
            Span<Num.Vector3> camera = stackalloc Num.Vector3[4];
            Span<Num.Vector3> cut = stackalloc Num.Vector3[8];
            Span<Num.Vector2> cutUv = stackalloc Num.Vector2[8];
            for (var i = 0; i < _world.Length; i++)
            {
                var m = _world[i] * _view;
                var inside = true;
                for (var k = 0; k < 4; k++)
                {
                    camera[k] = Num.Vector3.Transform(new Num.Vector3(_corner[k], 0), m);
                    inside &= camera[k].Z >= _near && camera[k].Z <= _far;
                }
                if (inside)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        cut[k] = camera[k];
                        cutUv[k] = _uv[k];
                    }
                    Emit(list, cut[..4], cutUv[..4]);
                    continue;
                }
                // Sutherland–Hodgman against the near plane (these tiles never reach the far one).
                var n = 0;
                for (var k = 0; k < 4; k++)
                {
                    var a = camera[k];
                    var b = camera[(k + 1) & 3];
                    bool aIn = a.Z >= _near, bIn = b.Z >= _near;
                    if (aIn)
                    {
                        cut[n] = a;
                        cutUv[n++] = _uv[k];
                    }
                    if (aIn != bIn)
                    {
                        var t = (_near - a.Z) / (b.Z - a.Z);
                        cut[n] = Num.Vector3.Lerp(a, b, t);
                        cutUv[n++] = Num.Vector2.Lerp(_uv[k], _uv[(k + 1) & 3], t);
                    }
                }
                if (n >= 3) Emit(list, cut[..n], cutUv[..n]);
            }
        }

        private void Emit(DrawList list, ReadOnlySpan<Num.Vector3> c, ReadOnlySpan<Num.Vector2> uv)
        {
            var n = c.Length;
            Span<float> sx = stackalloc float[n];
            Span<float> sy = stackalloc float[n];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var k = 0; k < n; k++)
            {
                var w = _perspective ? c[k].Z : 1f;
                sx[k] = Width * 0.5f + c[k].X / w * _kx;
                sy[k] = Height * 0.5f + c[k].Y / w * _ky;
                minX = MathF.Min(minX, sx[k]); maxX = MathF.Max(maxX, sx[k]);
                minY = MathF.Min(minY, sy[k]); maxY = MathF.Max(maxY, sy[k]);
            }
            if (maxX < 0 || minX > Width || maxY < 0 || minY > Height) return;
            list.AddTriangles(_texture, _blend, null, null, null, n, 3 * (n - 2), out var dv, out var di);
            for (var k = 0; k < n; k++) dv[k] = new DrawVertex(sx[k], sy[k], uv[k].X, 1f - uv[k].Y, 255, 255, 255, 255);
            for (var k = 1; k + 1 < n; k++)
            {
                di[3 * (k - 1)] = 0;
                di[3 * (k - 1) + 1] = k;
                di[3 * (k - 1) + 2] = k + 1;
            }
        }

        /// <summary>
        /// The anchor must build what the engine builds: entry by entry the same vertices (to a rounding; a cut
        /// polygon may start at another corner).
        /// </summary>
        public static void Check(DrawList plain, DrawList engine)
        {
            if (plain.commandCount != engine.commandCount || plain.vertexCount != engine.vertexCount || plain.indexCount != engine.indexCount)
                throw new InvalidOperationException($"the plain draw list differs: {plain.commandCount}/{plain.vertexCount}/{plain.indexCount} entries/vertices/indices against {engine.commandCount}/{engine.vertexCount}/{engine.indexCount}");
            for (var c = 0; c < plain.commandCount; c++)
            {
                var a = plain.VerticesOf(plain[c]);
                var b = engine.VerticesOf(engine[c]);
                foreach (var v in b)
                {
                    var found = false;
                    foreach (var w in a)
                        found |= MathF.Abs(v.x - w.x) <= 0.05f && MathF.Abs(v.y - w.y) <= 0.05f && MathF.Abs(v.u - w.u) <= 1e-3f && MathF.Abs(v.v - w.v) <= 1e-3f;
                    if (!found) throw new InvalidOperationException($"the plain draw list differs in entry {c}: {v} is not among its {a.Length} vertices");
                }
            }
        }
    }
}
