using BenchmarkDotNet.Attributes;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// The ground: building the default 42 × 36 grid with <see cref="TileMesh.CreateMeshes"/> (one tile mesh combined
/// 1,512 times into a new mesh on the ground's filter) against filling the same vertex, texture-coordinate and
/// index arrays by hand into a new mesh given to a filter the same way (the anchor; the set-up checks both meshes
/// hold the same vertices); and one frame of the ground while it fades against the same frame while it does not
/// (its anchor: the fade's own cost per frame; the fade must not allocate).
/// </summary>
[MemoryDiagnoser]
[BenchmarkDotNet.Attributes.GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TileMeshBench
{
    private HeadlessHost? _host;
    private TileMesh? _tiles;
    private MeshFilter _rawFilter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1334, 750);
        SampleCharacters.Camera();
        _tiles = SampleCharacters.Ground();
        _tiles.CreateMeshes();
        _host.StepFrames(2, 1 / 60f);
        _rawFilter = new SceneObject("Raw ground").AddComponent<MeshFilter>();
        var ours = _tiles.GetComponent<MeshFilter>()!.mesh!;
        var raw = RawGridArrays();
        if (raw.vertexCount != ours.vertexCount || !raw.triangles.SequenceEqual(ours.triangles) || !raw.uv.SequenceEqual(ours.uv))
            throw new InvalidOperationException("the hand-built ground differs from the combined one");
        for (var i = 0; i < raw.vertexCount; i++)
            if ((raw.vertices[i] - ours.vertices[i]).magnitude > 1e-4f)
                throw new InvalidOperationException($"the hand-built ground differs at vertex {i}: {raw.vertices[i]} against {ours.vertices[i]}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        TileMesh.s_fade_total_time = 0.5f;
    }

    [Benchmark(Baseline = true, Description = "the same arrays by hand into a new mesh"), BenchmarkCategory("build")]
    public Mesh RawGridArrays()
    {
        const int w = 42, h = 36;
        const float tw = 0.98f, th = 0.76f;
        var vertices = new Vector3[w * h * 4];
        var uv = new Vector2[w * h * 4];
        var triangles = new int[w * h * 6];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                float ox = (y + x) * tw * 0.5f, oy = (y - x) * th * 0.5f;
                vertices[4 * i] = new Vector3(ox, oy + th * 0.5f, 0);
                vertices[4 * i + 1] = new Vector3(ox + tw * 0.5f, oy + th, 0);
                vertices[4 * i + 2] = new Vector3(ox + tw, oy + th * 0.5f, 0);
                vertices[4 * i + 3] = new Vector3(ox + tw * 0.5f, oy, 0);
                uv[4 * i] = new Vector2(0, 0);
                uv[4 * i + 1] = new Vector2(1, 0);
                uv[4 * i + 2] = new Vector2(1, 1);
                uv[4 * i + 3] = new Vector2(0, 1);
                var v = 4 * i;
                triangles[6 * i] = v; triangles[6 * i + 1] = v + 1; triangles[6 * i + 2] = v + 2;
                triangles[6 * i + 3] = v + 2; triangles[6 * i + 4] = v + 3; triangles[6 * i + 5] = v;
            }
        }
        var mesh = new Mesh("Raw ground tiles") { vertices = vertices, uv = uv, triangles = triangles };
        _rawFilter.mesh = mesh;
        return mesh;
    }

    [Benchmark, BenchmarkCategory("build")]
    public void CreateMeshes() => _tiles!.CreateMeshes();

    [Benchmark(Baseline = true, Description = "FrameSteady (the same frame, no fade)"), BenchmarkCategory("frame")]
    public void FrameSteady()
    {
        _tiles!.m_state = TileMesh.STATE.NORMAL;
        _host!.Step(1 / 60f);
    }

    [Benchmark, BenchmarkCategory("frame")]
    public void FrameFading()
    {
        // A fade that never ends, so every measured frame runs the fade.
        TileMesh.s_fade_total_time = 1e9f;
        if (_tiles!.m_state != TileMesh.STATE.FADE_IN) _tiles.Fade(true);
        _host!.Step(1 / 60f);
    }
}
