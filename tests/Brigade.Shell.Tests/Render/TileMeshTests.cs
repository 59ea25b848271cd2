/*
 * Checks the ground mesh that TileMesh builds as a grid of diamond tiles, and the fades that
 * change its material's alpha. The constructor sets up a ground object per test; a test then calls
 * CreateMeshes, starts a Fade if it needs one, and advances time with Host.Step. The fade duration
 * is the static s_fade_total_time, which some tests change before they step.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Render;

public sealed class TileMeshTests : IDisposable
{
    private readonly CharacterScene _scene = new();
    private readonly TileMesh _tiles;

    public TileMeshTests()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>();
        var renderer = ground.AddComponent<MeshRenderer>();
        // The colour channels differ from one another and from 1, so the fade test can tell that
        // only alpha is changed.
        renderer.sharedMaterial = new Material(Shader.Find("Sprites/Default")!, "ground") { mainTexture = _scene.Atlas, color = new Color(0.9f, 0.8f, 0.7f, 1f) };
        _tiles = ground.AddComponent<TileMesh>();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Looked up on each use, so it returns the current mesh after a later CreateMeshes call.
    /// </summary>
    private Mesh Mesh => _tiles.GetComponent<MeshFilter>()!.sharedMesh!;

    [Fact]
    public void The_default_grid_is_1512_tiles_in_one_mesh_laid_out_as_diamonds()
    {
        _tiles.CreateMeshes();
        Assert.Equal((0.98f, 0.76f), (_tiles.m_tileW, _tiles.m_tileH));
        // 42 columns by 36 rows make 1512 tiles. Four vertices each give 6048, and two triangles
        // each give 3024.
        Assert.Equal(6048, Mesh.vertexCount);
        Assert.Equal(3024, Mesh.triangles.Length / 3);
        Assert.Equal(1, Mesh.subMeshCount);

        var v = Mesh.vertices;
        var uv = Mesh.uv;
        // Tiles are stored row by row, 42 to a row with four vertices each: tile (1, 0) starts at
        // vertex 4 and tile (0, 1) at vertex 168.
        Vector3[] Tile(int x, int y) => v.Skip((y * 42 + x) * 4).Take(4).ToArray();
        var first = Tile(0, 0);
        Assert.Equal((0f, 0.98f), (first.Min(p => p.x), first.Max(p => p.x)));
        Assert.Equal((0f, 0.76f), (first.Min(p => p.y), first.Max(p => p.y)));
        Assert.Equal(new Vector3(0, 0.38f, 0), first[0]);
        Assert.Equal(new Vector3(0.49f, 0.76f, 0), first[1]);
        // A step in x moves half a tile right and half a tile down; a step in y moves half right
        // and half up. For (41, 35) that is 76 * 0.49 = 37.24 and (35 - 41) * 0.38 = -2.28.
        foreach (var (x, y, dx, dy) in new[] { (1, 0, 0.49f, -0.38f), (0, 1, 0.49f, 0.38f), (41, 35, 37.24f, -2.28f) })
        {
            var tile = Tile(x, y);
            for (var k = 0; k < 4; k++) Assert.Equal(first[k] + new Vector3(dx, dy, 0), tile[k]);
            float px = x, py = y;
            // Tile2Pos overwrites its arguments with the position, and must agree with the offsets
            // used in the mesh.
            _tiles.Tile2Pos(ref px, ref py);
            Assert.Equal(new Vector2(dx, dy), new Vector2(px, py));
        }
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)], uv.Take(4));
        // Each tile is split along the diagonal from corner 0 to corner 2, and the next tile
        // repeats the pattern with 4 added.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], Mesh.triangles.Take(12));

        _scene.Host.Step();
        Assert.Equal(1, _scene.TriangleEntries());
    }

    [Fact]
    public void A_fade_in_shows_alphas_in_steps_of_the_frame_time_and_stays_at_one()
    {
        _tiles.CreateMeshes(4, 3);
        var material = _tiles.GetComponent<MeshRenderer>()!.material!;
        _tiles.Fade(true);
        Assert.Equal(TileMesh.STATE.FADE_IN, _tiles.m_state);
        var shown = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            // A step shows the alpha for the time gathered before it, so the first shows 0. Each
            // 0.1 s then adds 0.2, which corresponds to a duration of 0.5 s.
            _scene.Host.Step(0.1f);
            shown.Add(material.color.a);
        }
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f], shown.Select(a => MathF.Round(a, 4)));
        Assert.Equal(TileMesh.STATE.NORMAL, _tiles.m_state);
        Assert.Equal((0.9f, 0.8f, 0.7f), (material.color.r, material.color.g, material.color.b));
    }

    [Fact]
    public void A_fade_out_ends_at_exactly_zero_and_a_new_fade_restarts_the_clock()
    {
        _tiles.CreateMeshes(2, 2);
        _tiles.Fade(true);
        _scene.Host.StepFrames(3, 0.1f);
        // Interrupts the fade-in after three steps. The first alpha shown next must be 1; a clock
        // carried over would start the fade-out partway down.
        _tiles.Fade(false);
        var shown = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            _scene.Host.Step(0.1f);
            shown.Add(_tiles.m_material!.color.a);
        }
        Assert.Equal(1f, shown[0]);
        Assert.Equal(0f, shown[^1]);
        Assert.Equal(TileMesh.STATE.NORMAL, _tiles.m_state);
        Assert.Equal(0f, _scene.List.VerticesOf(_scene.List.commands.ToArray().Single(c => c.kind == DrawCommandKind.Triangles))[0].a);
    }

    [Fact]
    public void A_zero_duration_jumps_to_the_end_of_the_fade()
    {
        // With no duration there is no usable ratio of elapsed to total time, so one step must
        // reach the final alpha and end the fade.
        TileMesh.s_fade_total_time = 0f;
        _tiles.CreateMeshes(1, 1);
        _tiles.Fade(true);
        _scene.Host.Step(0.1f);
        Assert.Equal((1f, TileMesh.STATE.NORMAL), (_tiles.m_material!.color.a, _tiles.m_state));
    }

    [Fact]
    public void Scripts_build_the_ground_set_the_duration_and_fade()
    {
        using var lua = new LuaHost();
        lua.SetGlobal("ground", _tiles.sceneObject);
        lua.DoString("""
            CS.TileMesh.s_fade_total_time = 0.2
            local tiles = ground:GetComponent(CS.typeof(CS.TileMesh))
            tiles:CreateMeshes(3, 2)
            tiles:Fade(true)
            """);
        Assert.Equal(24, Mesh.vertexCount);
        Assert.Equal(0.2f, TileMesh.s_fade_total_time);
        // With a duration of 0.2 s, the first step shows 0 and the second shows 0.1 / 0.2 = 0.5.
        _scene.Host.StepFrames(2, 0.1f);
        Assert.Equal(0.5f, _tiles.m_material!.color.a, 4);
        // Called without arguments, it builds the default grid and replaces the 24-vertex mesh
        // rather than adding to it.
        lua.DoString("ground:GetComponent(CS.typeof(CS.TileMesh)):CreateMeshes()");
        Assert.Equal(6048, Mesh.vertexCount);
    }
}
