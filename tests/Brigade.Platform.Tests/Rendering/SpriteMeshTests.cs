/*
 * Checks how a sprite-textured mesh gets its texture coordinates, and how an instance of it picks
 * a renderer, follows bones and reaches the draw list. The tests build a piece, from a template or
 * in code, step the fixture's host and compare the drawn vertices in pixels. The screen is 1334 by
 * 750, so the world origin is drawn at (667, 375) and one unit is 100 pixels.
 */
using Brigade.Platform.Tests.Assets;

namespace Brigade.Platform.Tests.Rendering;

public sealed class SpriteMeshTests : IDisposable
{
    private readonly RenderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Texture_coordinates_follow_where_each_vertex_lies_on_the_sprite()
    {
        var texture = RenderFixture.Texture(64, 32);
        // The pivot lies halfway along the rect's bottom edge, at texture pixel (16 + 16, 8) =
        // (32, 8). Vertex positions are measured from there.
        var sprite = Sprite.Create(texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0f), 100f);
        var quad = new SpriteMesh { sprite = sprite };
        Assert.Equal(sprite.uv, quad.GetUv());
        Assert.Equal([0, 1, 2, 2, 3, 0], quad.GetTriangles());
        Assert.All(quad.GetBoneWeights(), w => Assert.Equal(new BoneWeight(0, 1f), w));

        var strip = new SpriteMesh { sprite = sprite, vertices = [new Vector2(0, 0), new Vector2(-0.16f, 0.16f), new Vector2(0.08f, 0.04f)] };
        var uv = strip.GetUv();
        Assert.Equal(new Vector2(32f / 64, 8f / 32), uv[0]);
        // -0.16 units is 16 pixels left of the pivot and 0.16 is 16 up, which gives texture pixel
        // (16, 24).
        Assert.Equal(new Vector2(16f / 64, 24f / 32), uv[1]);
        Assert.Equal(new Vector2(40f / 64, 12f / 32), uv[2]);
    }

    /// <summary>
    /// At rest the shoulder is at (1, 1), the elbow at (1, 0.5) and the sleeve at (1, 0.75). The
    /// six vertices form three rows from bottom to top: the lowest follows the elbow (bone index
    /// 1), the middle is shared equally and the top follows the shoulder (bone index 0). The order
    /// of the bones list gives those indices their meaning, so reordering it changes which joint
    /// moves which row.
    /// </summary>
    private const string PieceTemplate = """
        { "name": "Arm", "root": { "name": "Arm", "children": [
            { "name": "shoulder", "transform": { "localPosition": [1, 1, 0] },
              "children": [ { "name": "elbow", "transform": { "localPosition": [0, -0.5, 0] } } ] },
            { "name": "sleeve", "transform": { "localPosition": [1, 0.75, 0] },
              "components": [ { "type": "SpriteMeshInstance", "fields": {
                "spriteMesh": { "sprite": { "$asset": "arm" },
                                "vertices": [[-0.1, -0.5], [0.1, -0.5], [-0.1, 0], [0.1, 0], [-0.1, 0.5], [0.1, 0.5]],
                                "triangles": [0, 2, 3, 3, 1, 0, 2, 4, 5, 5, 3, 2],
                                "boneWeights": [ { "boneIndex0": 1, "weight0": 1 }, { "boneIndex0": 1, "weight0": 1 },
                                                 { "boneIndex0": 0, "weight0": 0.5, "boneIndex1": 1, "weight1": 0.5 },
                                                 { "boneIndex0": 0, "weight0": 0.5, "boneIndex1": 1, "weight1": 0.5 },
                                                 { "boneIndex0": 0, "weight0": 1 }, { "boneIndex0": 0, "weight0": 1 } ] },
                "bones": [ { "$ref": "shoulder", "component": "Transform" }, { "$ref": "shoulder/elbow", "component": "Transform" } ],
                "color": [1, 1, 1, 0.5], "sortingOrder": 4 } } ] } ] } }
        """;

    /// <summary>
    /// The resolver must know the asset name used in the template. Its 20 by 100 pixel sprite is
    /// 0.2 by 1 unit, the same size as the template's vertices.
    /// </summary>
    private SpriteMeshInstance Arm()
    {
        var resolver = new DictionaryResolver();
        resolver.Assets[new AssetReference("arm")] = Sprite.Create(RenderFixture.Texture(20, 100, "arm"), 100f);
        return Template.Parse(PieceTemplate, "Arm").Instantiate(resolver: resolver).transform.Find("sleeve")!.GetComponent<SpriteMeshInstance>()!;
    }

    [Fact]
    public void A_template_piece_is_skinned_to_its_bones_drawn_at_rest_and_follows_them()
    {
        var arm = Arm();
        var renderer = arm.cachedSkinnedRenderer!;
        Assert.Equal(2, renderer.boneCount);
        Assert.Equal(6, arm.sharedMesh!.boneWeights.Length);
        _fx.Host.Step();
        var entry = _fx.EntryOf(renderer);
        Assert.Equal("arm", entry.texture!.name);
        // Copied into an array because the rest positions are compared again after another frame
        // has been drawn.
        var rest = _fx.List.VerticesOf(entry).ToArray();
        // At rest the piece draws where its own transform puts it: 100 pixels per unit from the screen's centre, y up.
        Assert.Equal((667 + 90, 375 + 25), (rest[0].x, rest[0].y));
        Assert.Equal((667 + 110, 375 + 125), (rest[5].x, rest[5].y));
        // Half opacity becomes 0.5 * 255 = 127.5, rounded to 128.
        Assert.Equal(128, rest[0].a);

        // Turning the elbow moves the lower vertices (all elbow) fully and the middle ones half.
        arm.transform.parent!.Find("shoulder/elbow")!.localRotation = Quaternion.Euler(0, 0, 90);
        _fx.Host.Step();
        var bent = _fx.List.VerticesOf(_fx.EntryOf(renderer)).ToArray();
        Assert.Equal(667 + 125, bent[0].x, 3);   // (0.9, 0.25) turned a quarter about the elbow at (1, 0.5): (1.25, 0.4)
        Assert.Equal(375 + 40, bent[0].y, 3);
        // Vertex 4 belongs wholly to the shoulder, so turning the elbow must not move it.
        Assert.Equal((rest[4].x, rest[4].y), (bent[4].x, bent[4].y));
        Assert.Equal(4, renderer.sortingOrder);
    }

    [Fact]
    public void Colour_order_and_layer_changes_reach_the_renderer_by_the_next_frame_and_a_rebuild_keeps_the_bind_pose()
    {
        var arm = Arm();
        _fx.Host.Step();
        arm.sortingOrder = 9;
        arm.color = new Color(1, 0, 0, 1);
        arm.sortingLayerName = "Foreground";
        arm.transform.parent!.Find("shoulder")!.localPosition += new Vector3(1, 0, 0);
        // The mesh is rebuilt while the shoulder is already displaced. Had the rebuild taken this
        // pose as the rest pose, the displacement would cancel out and the vertex would not move.
        arm.UpdateCurrentMesh();
        _fx.Host.Step();
        var renderer = arm.cachedSkinnedRenderer!;
        Assert.Equal((9, "Foreground"), (renderer.sortingOrder, renderer.sortingLayerName));
        var v = _fx.List.VerticesOf(_fx.EntryOf(renderer))[5];
        Assert.Equal((255, 0, 0, 255), (v.r, v.g, v.b, v.a));
        // Vertex 5 rests 110 pixels right of the centre and the shoulder moved one unit, so it
        // lands at 110 + 100 = 210.
        Assert.Equal(667 + 210, v.x, 3); // the moved shoulder carries its vertices along: the rest pose stayed
    }

    [Fact]
    public void A_piece_whose_atlas_arrives_later_builds_its_mesh_from_that_frame()
    {
        var o = new SceneObject("Late");
        // The object stays inactive until the sprite mesh is assigned, so the component first
        // becomes active with its sprite in place.
        o.SetActive(false);
        var piece = o.AddComponent<SpriteMeshInstance>();
        piece.spriteMesh = new SpriteMesh { sprite = Sprite.CreateLate("Later", "cup") };
        o.SetActive(true);
        _fx.Host.Step();
        // An unbound late sprite gives an empty mesh rather than a missing one.
        Assert.Equal(0, piece.sharedMesh!.vertexCount);

        // The atlas tag and sprite name must match those given to CreateLate, or the piece stays
        // empty.
        SpriteAtlasManager.Register(new SpriteAtlas("Later", [Sprite.Create(RenderFixture.Texture(40, 20, "cup"), new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100f, "cup")]));
        // Two frames are allowed between registering the atlas and checking the mesh and the drawn
        // entry.
        _fx.Host.Step();
        _fx.Host.Step();
        Assert.Equal(4, piece.sharedMesh!.vertexCount);
        Assert.Equal(4, _fx.List.VerticesOf(_fx.EntryOf(piece.cachedRenderer!)).Length);
    }

    [Fact]
    public void A_piece_without_bones_draws_through_a_mesh_renderer_at_its_transform()
    {
        var o = new SceneObject("Plate");
        o.SetActive(false);
        o.transform.position = new Vector3(-1, 0, 0);
        var piece = o.AddComponent<SpriteMeshInstance>();
        piece.spriteMesh = new SpriteMesh { sprite = Sprite.Create(RenderFixture.Texture(50, 50, "plate"), 100f) };
        o.SetActive(true);
        Assert.Null(piece.cachedSkinnedRenderer);
        Assert.IsType<MeshRenderer>(piece.cachedRenderer);
        _fx.Host.Step();
        var v = _fx.List.VerticesOf(_fx.EntryOf(piece.cachedRenderer!)).ToArray();
        // The object is 100 pixels left of the centre, and the first corner of the centred 50
        // pixel sprite is another 25 left and 25 down.
        Assert.Equal((667 - 100 - 25, 375 - 25), (v[0].x, v[0].y));
    }
}
