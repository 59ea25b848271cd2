/*
 * Checks what a stepped frame leaves in the draw list: quads and meshes in pixels, with their
 * order, clips, targets, textures and vertex colours. A test builds its scene through the fixture,
 * steps the host so that the cameras render, and then reads the entries back by renderer or
 * camera. The list describes the last stepped frame, so a change to the scene shows only after
 * another step. Unless a test resizes the window or sets up its own camera, the expected numbers
 * rest on a 1334 × 750 screen with its centre at (667, 375), 100 pixels per world unit and y
 * growing upwards.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class DrawListBuildTests : IDisposable
{
    private const string Layers = """{ "sortingLayers": ["Background", "Default", "Foreground"] }""";
    /// <summary>
    /// xUnit constructs the class anew for each test case, so objects and draw lists do not carry
    /// over from one case to the next.
    /// </summary>
    private readonly RenderFixture _f = new(Layers);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_sprite_becomes_a_quad_with_screen_corners_rect_uv_and_tint()
    {
        var sheet = RenderFixture.Texture(200, 100, "sheet");
        // 100×50 pixels at 100 per unit: a 1 × 0.5 unit quad around its centre.
        var sprite = Sprite.Create(sheet, new Rect(50, 25, 100, 50), new Vector2(0.5f, 0.5f), 100);
        // The quad spans x 1.5 to 2.5 and y 0.75 to 1.25 in world units, so its pixels run from
        // 667 + 150 = 817 to 917 and from 375 + 75 = 450 to 500.
        var r = _f.Sprite("hero", new Vector3(2, 1, 0), sprite);
        r.color = new Color(1, 0.5f, 0, 1);

        _f.Host.Step();

        var entry = _f.EntryOf(r);
        Assert.Same(sheet, entry.texture);
        Assert.Equal(BlendMode.Alpha, entry.blend);
        Assert.Null(entry.target);
        // Corners go bottom left, bottom right, top right, top left. The rect's bottom edge lies
        // at 25 of 100 pixels, which gives v = 1 − 0.25 = 0.75, and the tint's 0.5 × 255 = 127.5
        // is rounded to 128.
        var v = _f.List.VerticesOf(entry).ToArray();
        // Screen centre (667, 375) + 100 px per unit; draw-list v counts from the image's top.
        Assert.Equal(new DrawVertex(817, 450, 0.25f, 0.75f, 255, 128, 0, 255), v[0]);
        Assert.Equal(new DrawVertex(917, 450, 0.75f, 0.75f, 255, 128, 0, 255), v[1]);
        Assert.Equal(new DrawVertex(917, 500, 0.75f, 0.25f, 255, 128, 0, 255), v[2]);
        Assert.Equal(new DrawVertex(817, 500, 0.25f, 0.25f, 255, 128, 0, 255), v[3]);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, _f.List.IndicesOf(entry).ToArray());
        // The camera's clear comes first, in its background colour.
        Assert.Equal(DrawCommandKind.Clear, _f.List[0].kind);
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), _f.List[0].clearColor);
    }

    [Fact]
    public void Flipping_mirrors_the_corners_but_not_the_picture_and_the_material_colour_tints()
    {
        var r = _f.Sprite("flip", Vector3.zero);
        r.flipX = true;
        r.sharedMaterial = new Material(Shader.spritesDefault) { color = new Color(1, 1, 1, 0.5f) };

        _f.Host.Step();

        // The sprite is one unit wide, so unflipped its edges would lie at 617 and 717; the flip
        // exchanges these x values and leaves u with its vertex.
        var v = _f.List.VerticesOf(_f.EntryOf(r)).ToArray();
        // Vertex 0 carries the picture's left edge (u = 0) but now sits on the right.
        Assert.Equal((717f, 0f), (v[0].x, v[0].u));
        Assert.Equal((617f, 1f), (v[1].x, v[1].u));
        Assert.Equal(128, v[0].a);
    }

    /// <summary>
    /// Each row lists renderers in creation order, then their names in the order they must be
    /// drawn, back to front. In the last row x counts as Default and so follows z from Background;
    /// its order 1 then puts it after y with order 0.
    /// </summary>
    public static TheoryData<(string Name, string Layer, int Order)[], string[]> SortCases => new()
    {
        // Creation order breaks ties.
        { [("a", "Default", 0), ("b", "Default", 0), ("c", "Default", 0)], ["a", "b", "c"] },
        // Order within a layer, negative first.
        { [("a", "Default", 5), ("b", "Default", -1), ("c", "Default", 0)], ["b", "c", "a"] },
        // The layer list of the settings beats any order.
        { [("front", "Foreground", -100), ("back", "Background", 100), ("mid", "Default", 0)], ["back", "mid", "front"] },
        // An unknown layer sorts as Default.
        { [("x", "NoSuchLayer", 1), ("y", "Default", 0), ("z", "Background", 9)], ["z", "y", "x"] },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Renderers_sort_by_layer_then_order_then_creation((string Name, string Layer, int Order)[] renderers, string[] expected)
    {
        var x = -4f;
        // x grows before it is used, so three renderers stand at −2, 0 and 2, all at z = 0: their
        // depth cannot settle the order.
        foreach (var (name, layer, order) in renderers) _f.Sprite(name, new Vector3(x += 2, 0, 0), layer: layer, order: order);

        _f.Host.Step();

        Assert.Equal(expected, _f.DrawnNames());
    }

    [Fact]
    public void A_copied_object_draws_as_its_own_renderer_after_the_original()
    {
        var original = _f.Sprite("original", Vector3.zero, order: 3);
        original.color = Color.red;
        var shared = new Material(Shader.spritesDefault, "shared");
        original.sharedMaterial = shared;

        // The copy is taken after order, colour and material are set, so it has to carry them
        // over. Layer and order being equal, its later creation puts it second.
        var copy = EngineObject.Instantiate(original.sceneObject);
        copy.name = "copy";
        copy.transform.position = new Vector3(1, 0, 0);
        _f.Host.Step();

        Assert.Equal(new[] { "original", "copy" }, _f.DrawnNames());
        var copied = copy.GetComponent<SpriteRenderer>()!;
        Assert.Equal((3, Color.red), (copied.sortingOrder, copied.color));
        Assert.Same(original.sprite, copied.sprite);
        // The copy's own material leaves the original's alone.
        copied.material!.color = Color.blue;
        Assert.Same(shared, original.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        EngineObject.Destroy(original.sceneObject);
        // The list still holds the frame drawn before the destruction, so new frames are needed
        // before the names are read again.
        _f.Host.StepFrames(2);
        Assert.Equal(new[] { "copy" }, _f.DrawnNames());
    }

    [Fact]
    public void Cameras_draw_in_depth_order_each_with_its_culling_mask()
    {
        // Created after the map camera, but with a lower depth: it draws first.
        var inset = new SceneObject("Inset Camera");
        inset.transform.position = new Vector3(0, 0, -10);
        var insetCamera = inset.AddComponent<Camera>();
        insetCamera.depth = -5;
        // The inset camera clears nothing, so the single clear counted below belongs to the
        // fixture's camera.
        insetCamera.clearFlags = CameraClearFlags.Nothing;
        insetCamera.cullingMask = 1 << 5;
        insetCamera.orthographicSize = 3.75f;
        // The two masks are complements: the inset camera sees layer 5 alone and this one sees the
        // rest, so neither object is drawn twice.
        _f.Camera.cullingMask = ~(1 << 5);

        var badge = _f.Sprite("badge", Vector3.zero, order: 50);
        badge.sceneObject.layer = 5;
        _f.Sprite("ground", Vector3.zero, order: -100);

        _f.Host.Step();

        // Camera depth outranks sorting order: badge has order 50 and ground −100, yet badge comes
        // first because its camera has the lower depth.
        Assert.Equal(new[] { "badge", "ground" }, _f.DrawnNames());
        Assert.Equal(1, _f.List.commands.ToArray().Count(c => c.kind == DrawCommandKind.Clear));
        Assert.True(badge.isVisible);
    }

    [Fact]
    public void A_render_texture_camera_draws_into_its_texture_not_the_screen()
    {
        var rt = new RenderTexture(200, 100, "portrait");
        var o = new SceneObject("Portrait Camera");
        // Camera and face both stand at x = 50, so the face lands in the middle of the texture
        // only if its pixels are taken relative to this camera.
        o.transform.position = new Vector3(50, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.orthographicSize = 0.5f; // 100 pixels per unit in a 100-pixel-high texture
        cam.cullingMask = 1 << 8;
        cam.depth = 10; // a high depth still draws before the screen cameras
        var face = _f.Sprite("face", new Vector3(50, 0, 0));
        face.sceneObject.layer = 8;
        _f.Camera.cullingMask = ~(1 << 8);
        var ground = _f.Sprite("ground", Vector3.zero);

        _f.Host.Step();

        var faceEntry = _f.EntryOf(face);
        Assert.Same(rt, faceEntry.target);
        var v = _f.List.VerticesOf(faceEntry).ToArray();
        Assert.Equal((50f, 0f), (v[0].x, v[0].y)); // the texture's own pixels: centre (100, 50)
        Assert.Equal((150f, 100f), (v[2].x, v[2].y));
        Assert.Null(_f.EntryOf(ground).target);
        Assert.Equal(new[] { "face", "ground" }, _f.DrawnNames());
        // Each target needs its own clear: first the texture's, then the screen's, whose target is
        // null.
        var clears = _f.List.commands.ToArray().Where(c => c.kind == DrawCommandKind.Clear).Select(c => c.target).ToArray();
        Assert.Equal(new[] { rt, null }, clears);
    }

    [Fact]
    public void A_camera_on_part_of_the_screen_clips_to_its_viewport_and_centres_there()
    {
        _f.Camera.rect = new Rect(0.5f, 0, 0.5f, 1); // the right half
        var r = _f.Sprite("centre", Vector3.zero);

        _f.Host.Step();

        var entry = _f.EntryOf(r);
        Assert.True(entry.clipped);
        // The viewport starts at 1334 / 2 = 667 and its centre is 667 + 333.5 = 1000.5. The height
        // is unchanged, so the scale stays at 100 pixels per unit and the sprite's left edge is at
        // 950.5.
        Assert.Equal(new ClipRect(667, 0, 667, 750), entry.clip);
        var v = _f.List.VerticesOf(entry).ToArray();
        Assert.Equal((950.5f, 325f), (v[0].x, v[0].y)); // centre of the right half: (1000.5, 375)
        // The clear covers the viewport only: an opaque quad clipped like the entries.
        ref readonly var clear = ref _f.List[0];
        Assert.Equal((DrawCommandKind.Triangles, BlendMode.Opaque, true), (clear.kind, clear.blend, clear.clipped));
    }

    /// <summary>
    /// After the window size come four fractions per viewport (x, y, width, height) and four pixel
    /// numbers per expected clip. Edges are rounded, not sizes: halves of 1335 meet at 667.5,
    /// rounded to 668, which leaves 1335 − 668 = 667 for the right one. Thirds of 100 meet at 33.3
    /// and 66.7, so the columns start at 0, 33 and 67 and are 33, 34 and 33 wide. An edge on a half
    /// goes up: 1000.5 becomes 1001.
    /// </summary>
    public static TheoryData<int, int, float[], int[]> TilingViewports => new()
    {
        // Left and right halves of an odd width: they meet at one column, and the right one reaches the edge.
        { 1335, 750, [0, 0, 0.5f, 1, 0.5f, 0, 0.5f, 1], [0, 0, 668, 750, 668, 0, 667, 750] },
        // A top-right quarter whose corner falls on half pixels still ends on the window's edges.
        { 1334, 750, [0.75f, 0.75f, 0.25f, 0.25f], [1001, 563, 333, 187] },
        // Three columns of a third each cover 100 pixels without a gap.
        { 100, 60, [0, 0, 1 / 3f, 1, 1 / 3f, 0, 1 / 3f, 1, 2 / 3f, 0, 1 / 3f, 1], [0, 0, 33, 60, 33, 0, 34, 60, 67, 0, 33, 60] },
    };

    [Theory]
    [MemberData(nameof(TilingViewports))]
    public void Viewports_clip_to_whole_pixels_that_tile_the_screen(int width, int height, float[] rects, int[] clips)
    {
        _f.Host.Resize(width, height);
        // The fixture's camera would draw over the whole window; with it off, only the viewports
        // under test remain.
        _f.Camera.enabled = false;
        var cameras = new List<Camera>();
        for (var i = 0; i < rects.Length; i += 4)
        {
            var camera = new SceneObject("view " + i / 4).AddComponent<Camera>();
            camera.rect = new Rect(rects[i], rects[i + 1], rects[i + 2], rects[i + 3]);
            cameras.Add(camera);
        }

        _f.Host.Step();

        for (var k = 0; k < cameras.Count; k++)
        {
            // A partial viewport is cleared by a quad clipped to it.
            var clear = _f.EntryOf(cameras[k]);
            Assert.True(clear.clipped);
            Assert.Equal(new ClipRect(clips[4 * k], clips[4 * k + 1], clips[4 * k + 2], clips[4 * k + 3]), clear.clip);
        }
    }

    /// <summary>
    /// A square of two units around the origin, with v = 0 at the bottom. Each call makes a new
    /// mesh, so a test may change its indices or weights freely.
    /// </summary>
    private static Mesh Quad() => new("quad")
    {
        vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        triangles = [0, 1, 2, 2, 3, 0],
    };

    [Fact]
    public void A_mesh_draws_with_its_material_colour_and_the_property_blocks_texture()
    {
        var o = new SceneObject("tiles");
        o.transform.position = new Vector3(-1, 0, 0);
        o.AddComponent<MeshFilter>().sharedMesh = Quad();
        var r = o.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.unlitTransparent) { color = new Color(1, 0, 0, 0.5f), mainTexture = RenderFixture.Texture(2, 2, "own") };
        r.sharedMaterial = shared;
        var blockTexture = RenderFixture.Texture(8, 8, "block");
        var block = new MaterialPropertyBlock();
        block.SetTexture(Material.MainTexProperty, blockTexture);
        r.SetPropertyBlock(block);

        _f.Host.Step();

        var entry = _f.EntryOf(r);
        Assert.Same(blockTexture, entry.texture);
        var v = _f.List.VerticesOf(entry).ToArray();
        // Moved one unit left, the square spans x −2 to 0 and y −1 to 1, hence 467 to 667 and 275
        // to 475. The mesh's v = 0 at the bottom becomes 1, as the list counts v from the top.
        Assert.Equal(new DrawVertex(467, 275, 0, 1, 255, 0, 0, 128), v[0]);
        Assert.Equal(new DrawVertex(667, 475, 1, 0, 255, 0, 0, 128), v[2]);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, _f.List.IndicesOf(entry).ToArray());

        // The renderer's own material is a copy: changing it leaves the shared one alone.
        r.material!.color = Color.green;
        Assert.Equal(new Color(1, 0, 0, 0.5f), shared.color);
        // Without the block the material's texture shows again. Its name shows that the renderer's
        // private copy took over the texture along with the other settings.
        r.SetPropertyBlock(null);
        _f.Host.Step();
        var after = _f.EntryOf(r);
        Assert.Equal("own", after.texture!.name);
        Assert.Equal(255, _f.List.VerticesOf(after)[0].g);
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones_and_bakes_its_current_shape()
    {
        var root = new SceneObject("character");
        var b0 = new SceneObject("hip");
        var b1 = new SceneObject("hand");
        b0.transform.SetParent(root.transform);
        b1.transform.SetParent(root.transform);
        b1.transform.localPosition = new Vector3(1, 0, 0);
        var mesh = Quad();
        // Left half follows the hip, right half the hand.
        mesh.boneWeights = [new(0, 1), new(1, 1), new(1, 1), new(0, 1)];
        // A bind pose takes a modelled vertex into its bone's space. It must be captured before
        // the bones move, or it would cancel the very movement under test.
        mesh.bindPoses = [b0.transform.worldToLocalMatrix, b1.transform.worldToLocalMatrix];
        var skin = new SceneObject("body");
        skin.transform.SetParent(root.transform);
        var r = skin.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.bones = [b0.transform, b1.transform];

        _f.Host.Step();
        var before = _f.List.VerticesOf(_f.EntryOf(r)).ToArray();
        Assert.Equal((767f, 475f), (before[2].x, before[2].y)); // bind pose: as modelled

        b1.transform.localPosition = new Vector3(1, 2, 0); // raise the hand 2 units
        b0.transform.localRotation = Quaternion.Euler(0, 0, 90); // turn the hip a quarter
        _f.Host.Step();
        var after = _f.List.VerticesOf(_f.EntryOf(r)).ToArray();
        // Seen from the hand at (1, 0), vertex 2 at (1, 1) is (0, 1). With the hand at (1, 2) it
        // lands on (1, 3), and 375 + 300 = 675.
        Assert.Equal((767f, 675f), (after[2].x, after[2].y));
        Assert.Equal((767f, 475f), (after[1].x, after[1].y)); // (1, −1) moved up 2 with the hand
        Assert.Equal(767f, after[0].x, 2); // (−1, −1) turned about the hip → (1, −1)

        skin.transform.position = new Vector3(10, 0, 0); // the bake is in the renderer's own space
        var baked = new Mesh();
        r.BakeMesh(baked);
        // The bones are not children of the body and stay put when it moves, so the world position
        // (1, 3) becomes 1 − 10 = −9 in x. No step comes in between: the bake goes by the
        // transforms as they stand.
        Approx.Equal(new Vector3(1 - 10, 3, 0), baked.vertices[2]);
        Approx.Equal(new Vector3(1 - 10, -1, 0), baked.vertices[0]);
        // The pose is already worked into the vertices, so weights would have nothing left to do;
        // the vertices keep their order, so the triangles stay valid.
        Assert.Empty(baked.boneWeights);
        Assert.Equal(mesh.triangles, baked.triangles);
    }

    [Fact]
    public void The_late_atlas_hook_fires_once_per_tag_across_frames_and_the_sprites_draw_once_answered()
    {
        var calls = new List<string>();
        Action<SpriteAtlas>? answer = null;
        // The handler keeps only the first callback, the one for Chars, and does not call it, so
        // both requests stay open through the three frames.
        SpriteAtlasManager.AtlasRequested += (tag, cb) => { calls.Add(tag); answer ??= cb; };
        var a = _f.Sprite("a", Vector3.zero, Sprite.CreateLate("Chars", "chef"));
        var b = _f.Sprite("b", Vector3.one, Sprite.CreateLate("Chars", "chef"));
        _f.Sprite("c", -Vector3.one, Sprite.CreateLate("Food", "pie"));

        _f.Host.StepFrames(3);
        Assert.Equal(new[] { "Chars", "Food" }, calls);
        Assert.DoesNotContain("a", _f.DrawnNames());

        // The tag and the sprite name repeat the two strings given to CreateLate for a and b.
        answer!(new SpriteAtlas("Chars", [Sprite.Create(RenderFixture.Texture(16, 16, "chars"), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, "chef")]));
        _f.Host.Step();
        // c stays undrawn, since nothing has answered for Food, and it must not cause a second
        // request.
        Assert.Equal(new[] { "a", "b" }, _f.DrawnNames());
        Assert.Equal(2, calls.Count);
    }

    public enum Fault { DestroyedTexture, UndecodableImage, IndexOutOfRange }

    [Theory]
    [InlineData(Fault.DestroyedTexture)]
    [InlineData(Fault.UndecodableImage)]
    [InlineData(Fault.IndexOutOfRange)]
    public void Bad_input_is_logged_once_and_skipped_while_the_rest_of_the_frame_draws(Fault fault)
    {
        // Good sprites are made before and after the bad one, which shows that drawing goes on
        // past the fault and not just up to it.
        _f.Sprite("before", new Vector3(-3, 0, 0));
        switch (fault)
        {
            case Fault.DestroyedTexture:
                var t = RenderFixture.Texture(4, 4, "gone");
                _f.Sprite("bad", Vector3.zero, Sprite.Create(t, 4));
                // Destroyed only after the sprite was made, so the renderer still holds a sprite
                // whose texture is gone when the frame is drawn.
                t.Destroy();
                break;
            case Fault.UndecodableImage:
                var decoded = Texture2D.Decode([1, 2, 3, 4, 5], "garbage");
                var r = _f.Sprite("bad", Vector3.zero);
                // When decoding gives null the renderer is left without a sprite, and it must then
                // be passed over without a further error.
                r.sprite = decoded == null ? null : Sprite.Create(decoded);
                break;
            case Fault.IndexOutOfRange:
                var o = new SceneObject("bad");
                var mesh = Quad();
                // The quad has four vertices, so 0 to 3 are valid and 7 is not. The one bad index
                // keeps the whole mesh out of the names below.
                mesh.triangles = [0, 1, 2, 2, 3, 7];
                o.AddComponent<MeshFilter>().sharedMesh = mesh;
                o.AddComponent<MeshRenderer>();
                break;
        }
        _f.Sprite("after", new Vector3(3, 0, 0));

        // With three frames, an error repeated in each would leave three entries and fail the
        // check for a single one.
        _f.Host.StepFrames(3);

        Assert.Equal(new[] { "before", "after" }, _f.DrawnNames());
        Assert.Single(_f.Host.logCapture.entries, e => e.level >= LogLevel.Error);
    }
}
