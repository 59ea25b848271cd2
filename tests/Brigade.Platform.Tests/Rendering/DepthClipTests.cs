using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

/// <summary>
/// Geometry crossing a camera's near or far plane is cut to the part between them before it is projected.
/// The camera sits at the origin looking along +z with near 1 and far 100 on a 1000 × 1000 screen: perspective
/// with a 90° field of view maps (x, y, z) to (500 + 500 x/z, 500 + 500 y/z); orthographic with size 5 maps it
/// to (500 + 100 x, 500 + 100 y).
/// </summary>
public sealed class DepthClipTests : IDisposable
{
    private readonly HeadlessHost _host = new(1000, 1000);
    private readonly Camera _camera;

    public DepthClipTests()
    {
        var o = new SceneObject("Eye");
        _camera = o.AddComponent<Camera>();
        _camera.fieldOfView = 90;
        _camera.orthographicSize = 5;
        _camera.nearClipPlane = 1;
        _camera.farClipPlane = 100;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>An expected corner of what is drawn: target pixels, draw-list uv and colour.</summary>
    public readonly record struct Corner(float X, float Y, float U, float V, byte R, byte G, byte B);

    private static readonly Vector2[] TriangleUv = [new(0, 0), new(1, 0), new(0, 1)];
    private static readonly Color[] TriangleColors = [Color.red, Color.green, Color.blue];

    // The three corners of the triangle carry uv (0,0) (1,0) (0,1) and the colours red, green, blue; draw-list v
    // counts from the top, so a corner with mesh v = 0 shows V = 1.
    private static Corner A(float x, float y) => new(x, y, 0, 1, 255, 0, 0);
    private static Corner B(float x, float y) => new(x, y, 1, 1, 0, 255, 0);
    private static Corner C(float x, float y) => new(x, y, 0, 0, 0, 0, 255);

    public static TheoryData<string, bool, Vector3[], Corner[]> TriangleCases => new()
    {
        {
            "in front: drawn unchanged", true,
            [new(-1, -1, 5), new(1, -1, 5), new(0, 1, 5)],
            [A(400, 400), B(600, 400), C(500, 600)]
        },
        {
            // Cut halfway along a→b and c→a, where those edges pass z = 1; the cut corners blend uv and colour.
            "one corner behind the eye: a quad of two triangles", true,
            [new(0, 0, -1), new(2, 0, 3), new(0, 2, 3)],
            [new(1000, 500, 0.5f, 1, 128, 128, 0), B(833.333f, 500), C(500, 833.333f), new(500, 1000, 0, 0.5f, 128, 0, 128)]
        },
        {
            "two corners behind the eye: one smaller triangle", true,
            [new(0, 0, 3), new(2, 0, -1), new(0, 2, -1)],
            [A(500, 500), new(1000, 500, 0.5f, 1, 128, 128, 0), new(500, 1000, 0, 0.5f, 128, 0, 128)]
        },
        {
            // Without clipping the corner at z = 0.01 would project 100 times its offset off the screen.
            "one corner between the eye and the near plane", true,
            [new(0, 0, 0.01f), new(2, 0, 1.99f), new(0, 2, 1.99f)],
            [new(1000, 500, 0.5f, 1, 128, 128, 0), B(500 + 1000 / 1.99f, 500), C(500, 500 + 1000 / 1.99f), new(500, 1000, 0, 0.5f, 128, 0, 128)]
        },
        {
            // a→b passes z = 100 two thirds of the way along, c→a a third of the way.
            "one corner beyond the far plane", true,
            [new(0, 0, 200), new(-10, 0, 50), new(0, 10, 50)],
            [new(466.667f, 500, 0.6667f, 1, 85, 170, 0), B(400, 500), C(500, 600), new(500, 533.333f, 0, 0.3333f, 85, 0, 170)]
        },
        {
            // The near plane cuts a→b at 1% and c→a halfway; the far plane then cuts a→b at 50.5% and b→c at 99/196.
            "across both planes: five corners, three triangles", true,
            [new(0, 0, -1), new(4, 0, 199), new(0, 2, 3)],
            [
                new(520, 500, 0.01f, 1, 252, 3, 0), new(510.1f, 500, 0.505f, 1, 126, 129, 0),
                new(509.898f, 505.051f, 0.494898f, 0.494898f, 0, 126, 129), C(500, 833.333f), new(500, 1000, 0, 0.5f, 128, 0, 128),
            ]
        },
        { "wholly behind the eye", true, [new(-1, -1, -2), new(1, -1, -2), new(0, 1, -2)], [] },
        { "wholly between the eye and the near plane", true, [new(-1, -1, 0.5f), new(1, -1, 0.5f), new(0, 1, 0.5f)], [] },
        { "wholly beyond the far plane", true, [new(-1, -1, 150), new(1, -1, 150), new(0, 1, 101)], [] },
        {
            "orthographic in front: drawn unchanged", false,
            [new(-1, -1, 50), new(1, -1, 50), new(0, 1, 50)],
            [A(400, 400), B(600, 400), C(500, 600)]
        },
        {
            "orthographic lying on the near plane: drawn unchanged", false,
            [new(-1, -1, 1), new(1, -1, 1), new(0, 1, 1)],
            [A(400, 400), B(600, 400), C(500, 600)]
        },
        {
            "orthographic crossing the near plane: cut where the edges pass it", false,
            [new(0, 0, -1), new(2, 0, 3), new(0, 2, 3)],
            [new(600, 500, 0.5f, 1, 128, 128, 0), B(700, 500), C(500, 700), new(500, 600, 0, 0.5f, 128, 0, 128)]
        },
        { "orthographic beyond the far plane", false, [new(-1, -1, 150), new(1, -1, 150), new(0, 1, 150)], [] },
    };

    [Theory]
    [MemberData(nameof(TriangleCases))]
    public void A_mesh_triangle_draws_the_part_between_the_planes(string label, bool perspective, Vector3[] corners, Corner[] expected)
    {
        _camera.orthographic = !perspective;
        var o = new SceneObject(label);
        o.AddComponent<MeshFilter>().sharedMesh = new Mesh("triangle")
        {
            vertices = corners,
            uv = TriangleUv,
            colors = TriangleColors,
            triangles = [0, 1, 2],
        };
        var r = o.AddComponent<MeshRenderer>();

        _host.Step();

        var drawn = Triangles(r);
        AssertCovers(expected, drawn);
        Assert.Equal(expected.Length > 0, r.isVisible);
        if (expected.Length == 3 && corners.All(c => c.z >= 1 && c.z <= 100))
        {
            // Wholly inside: the mesh's own vertices and indices, as without clipping.
            var entry = Entry(r)!.Value;
            Assert.Equal(3, entry.vertexCount);
            Assert.Equal(new[] { 0, 1, 2 }, RenderPipeline.drawList.IndicesOf(entry).ToArray());
        }
    }

    public static TheoryData<string, bool, Vector3, float, Corner[]> SpriteCases => new()
    {
        {
            // Laid flat below the eye from z = −1 to 3: the near plane cuts it across the middle of the picture.
            "perspective, half behind the near plane", true, new Vector3(0, -1, 1), 90,
            [new(750, 0, 1, 0.5f, 255, 255, 255), new(583.333f, 333.333f, 1, 0, 255, 255, 255),
                new(416.667f, 333.333f, 0, 0, 255, 255, 255), new(250, 0, 0, 0.5f, 255, 255, 255)]
        },
        {
            "perspective, wholly in front", true, new Vector3(0, -1, 5), 90,
            [new(416.667f, 333.333f, 0, 1, 255, 255, 255), new(583.333f, 333.333f, 1, 1, 255, 255, 255),
                new(535.714f, 428.571f, 1, 0, 255, 255, 255), new(464.286f, 428.571f, 0, 0, 255, 255, 255)]
        },
        { "perspective, wholly behind the eye", true, new Vector3(0, -1, -5), 90, [] },
        { "perspective, beyond the far plane", true, new Vector3(0, -1, 110), 90, [] },
        {
            // Tilted 60°: it rises 2 units while running from z = −0.73 to 2.73, and the near plane halves it.
            "orthographic, half behind the near plane", false, new Vector3(0, 0, 1), 60,
            [new(550, 500, 1, 0.5f, 255, 255, 255), new(550, 600, 1, 0, 255, 255, 255),
                new(450, 600, 0, 0, 255, 255, 255), new(450, 500, 0, 0.5f, 255, 255, 255)]
        },
    };

    [Theory]
    [MemberData(nameof(SpriteCases))]
    public void A_sprite_draws_the_part_between_the_planes(string label, bool perspective, Vector3 position, float tilt, Corner[] expected)
    {
        _camera.orthographic = !perspective;
        var o = new SceneObject(label);
        // A 1 × 4 unit sprite tilted about x: its local up turns towards +z, its top towards the far end.
        o.transform.position = position;
        o.transform.rotation = Quaternion.Euler(tilt, 0, 0);
        o.transform.localScale = new Vector3(1, 4, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(RenderFixture.Texture(100, 100, "floor"), 100);

        _host.Step();

        AssertCovers(expected, Triangles(r));
        Assert.Equal(expected.Length > 0, r.isVisible);
    }

    public enum Kind { Mesh, SkinnedMesh }

    [Theory]
    [InlineData(Kind.Mesh)]
    [InlineData(Kind.SkinnedMesh)]
    public void Ground_running_under_a_perspective_camera_is_cut_at_the_near_plane_and_fills_the_view_below_the_horizon(Kind kind)
    {
        _camera.orthographic = false;
        _camera.fieldOfView = 60;
        _camera.nearClipPlane = 0.3f;
        _camera.farClipPlane = 1000;
        _camera.transform.rotation = Quaternion.Euler(20, 0, 0); // looking 20° down; the top of the view is 10° up
        // Ground one unit below the eye, in big cells from 10 units behind it to 30 ahead.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        float[] xs = [-20, 0, 20], zs = [-10, 10, 30];
        foreach (var z in zs)
            foreach (var x in xs)
                vertices.Add(new Vector3(x, -1, z));
        for (var row = 0; row < 2; row++)
            for (var col = 0; col < 2; col++)
            {
                var i = row * 3 + col;
                triangles.AddRange([i, i + 3, i + 4, i + 4, i + 1, i]);
            }
        var mesh = new Mesh("ground") { vertices = [.. vertices], triangles = [.. triangles] };
        var o = new SceneObject("ground");
        Renderer r;
        if (kind == Kind.Mesh)
        {
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            r = o.AddComponent<MeshRenderer>();
        }
        else
        {
            var skinned = o.AddComponent<SkinnedMeshRenderer>();
            skinned.sharedMesh = mesh;
            r = skinned;
        }

        _host.Step();

        var entry = Entry(r)!.Value;
        foreach (var v in RenderPipeline.drawList.VerticesOf(entry))
            Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.u) && float.IsFinite(v.v), v.ToString());
        // Everything drawn is at least the near distance in front, so no corner lands further from the centre
        // than the farthest ground corner would on the near plane.
        var farthest = vertices.Max(v => v.magnitude);
        var limit = farthest / 0.3f * 500 / MathF.Tan(30 * Mathf.Deg2Rad);
        var drawn = Triangles(r);
        foreach (var t in drawn)
            foreach (var v in t)
                Assert.True(MathF.Abs(v.x - 500) <= limit && MathF.Abs(v.y - 500) <= limit, v.ToString());
        // The ground seen from above: every piece keeps one winding.
        Assert.All(drawn, t => Assert.True(SignedArea(t[0], t[1], t[2]) < 0, "turned over: " + string.Join(" ", t)));
        // Just above the bottom edge the view looks at ground 0.8 units ahead, in the cell that reaches behind
        // the eye; the centre looks further down the same cell; the top looks at the sky.
        // (Points beside the middle column, whose shared edge runs through the centre.)
        Assert.True(Covered(drawn, 510, 2), "bottom edge not covered");
        Assert.True(Covered(drawn, 510, 500), "centre not covered");
        Assert.False(Covered(drawn, 510, 995), "sky covered");
    }

    [Fact]
    public void Building_a_frame_with_cut_geometry_allocates_nothing_once_warm()
    {
        _camera.orthographic = false;
        var mesh = new SceneObject("mesh");
        mesh.AddComponent<MeshFilter>().sharedMesh = new Mesh("triangle")
        {
            vertices = [new(0, 0, -1), new(4, 0, 199), new(0, 2, 3)],
            uv = TriangleUv,
            colors = TriangleColors,
            triangles = [0, 1, 2],
        };
        mesh.AddComponent<MeshRenderer>();
        var sprite = new SceneObject("sprite");
        sprite.transform.position = new Vector3(0, -1, 1);
        sprite.transform.rotation = Quaternion.Euler(90, 0, 0);
        sprite.transform.localScale = new Vector3(1, 4, 1);
        sprite.AddComponent<SpriteRenderer>().sprite = Sprite.Create(RenderFixture.Texture(8, 8, "floor"), 8);
        _host.StepFrames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) RenderPipeline.BuildFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2, RenderPipeline.drawList.commands.ToArray().Count(c => c.kind == DrawCommandKind.Triangles));
    }

    private static DrawCommand? Entry(Renderer r)
    {
        foreach (ref readonly var c in RenderPipeline.drawList.commands)
            if (ReferenceEquals(c.source, r) && c.kind == DrawCommandKind.Triangles) return c;
        return null;
    }

    private static List<DrawVertex[]> Triangles(Renderer r)
    {
        var result = new List<DrawVertex[]>();
        if (Entry(r) is not { } entry) return result;
        var list = RenderPipeline.drawList;
        var v = list.VerticesOf(entry);
        var idx = list.IndicesOf(entry);
        for (var k = 0; k + 2 < idx.Length; k += 3) result.Add([v[idx[k]], v[idx[k + 1]], v[idx[k + 2]]]);
        return result;
    }

    /// <summary>
    /// The triangles tile the expected convex polygon: each corner drawn is one of its corners (with its uv and
    /// colour), every corner of it is drawn, the areas add up and every triangle keeps the polygon's winding.
    /// </summary>
    private static void AssertCovers(Corner[] polygon, List<DrawVertex[]> drawn)
    {
        AssertCorners(polygon, drawn);
        Assert.Equal(System.Math.Max(0, polygon.Length - 2), drawn.Count);
        if (polygon.Length == 0) return;
        var area = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            area += (p.X * q.Y - q.X * p.Y) * 0.5f;
        }
        var sum = 0f;
        foreach (var t in drawn)
        {
            var a = SignedArea(t[0], t[1], t[2]);
            Assert.True(MathF.Sign(a) == MathF.Sign(area), "a triangle is turned over: " + string.Join(" ", t));
            sum += a;
        }
        Assert.Equal(area, sum, MathF.Abs(area) * 1e-3f);
    }

    private static void AssertCorners(Corner[] polygon, List<DrawVertex[]> drawn)
    {
        var used = new bool[polygon.Length];
        foreach (var t in drawn)
            foreach (var v in t)
            {
                var match = Array.FindIndex(polygon, p => Near(p, v));
                Assert.True(match >= 0, "unexpected corner " + v + " among " + string.Join(" ", polygon));
                used[match] = true;
            }
        for (var i = 0; i < polygon.Length; i++) Assert.True(used[i], "corner not drawn: " + polygon[i]);
    }

    private static bool Near(Corner p, DrawVertex v) =>
        MathF.Abs(p.X - v.x) < 0.05f && MathF.Abs(p.Y - v.y) < 0.05f && MathF.Abs(p.U - v.u) < 1e-3f && MathF.Abs(p.V - v.v) < 1e-3f &&
        System.Math.Abs(p.R - v.r) <= 1 && System.Math.Abs(p.G - v.g) <= 1 && System.Math.Abs(p.B - v.b) <= 1;

    private static float SignedArea(DrawVertex a, DrawVertex b, DrawVertex c) =>
        ((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;

    private static bool Covered(List<DrawVertex[]> triangles, float x, float y)
    {
        foreach (var t in triangles)
        {
            var p = new DrawVertex { x = x, y = y };
            var d0 = SignedArea(t[0], t[1], p);
            var d1 = SignedArea(t[1], t[2], p);
            var d2 = SignedArea(t[2], t[0], p);
            if ((d0 <= 0 && d1 <= 0 && d2 <= 0) || (d0 >= 0 && d1 >= 0 && d2 >= 0)) return true;
        }
        return false;
    }
}
