/*
 * Checks how a character built from several skinned pieces is merged into a single skinned
 * renderer. Tests build characters in the shared CharacterScene, adjust them, then call Host.Step,
 * in which combining and drawing take place. Results are read from the combined mesh, from the
 * piece objects, which are switched off once merged, and from the draw list's triangle entries and
 * screen vertices. The static StopCombiner switch decides whether a step combines, so tests that
 * depend on it set it before stepping.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Render;

public sealed class SkinnedMeshCombinerTests : IDisposable
{
    private readonly CharacterScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Compares index by index, so vertex order counts as well as position. The 1e-3 tolerance
    /// absorbs float differences between skinning through separate pieces and through the merged
    /// mesh.
    /// </summary>
    private static void AssertSame(List<Vector2> expected, List<Vector2> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Math.Abs(expected[i].x - actual[i].x) < 1e-3f && Math.Abs(expected[i].y - actual[i].y) < 1e-3f,
                $"vertex {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    /// <summary>
    /// Compares element by element within 1e-5, because the expected matrix is a product computed
    /// here and can differ in its last bits.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
            for (var k = 0; k < 4; k++)
                Assert.True(Math.Abs(expected[r, k] - actual[r, k]) < 1e-5f, $"[{r},{k}]: {expected[r, k]} vs {actual[r, k]}");
    }

    /// <summary>
    /// Joins the vertices in piece order, which is the order the merged mesh keeps, so the two
    /// lists can be compared by index. Pieces that have been switched off contribute nothing, and
    /// the list is empty after combining.
    /// </summary>
    private List<Vector2> PieceVertices(CharacterScene.Character c) =>
        c.Pieces.SelectMany(p => _scene.ScreenVertices(p.cachedRenderer!)).ToList();

    [Fact]
    public void Pieces_of_two_three_and_one_bones_become_one_mesh_with_their_weights_offset_by_the_bones_before_them()
    {
        // The trailing numbers are bones per piece: 2 + 3 + 1 gives the 6 bones and 6 bind poses
        // expected below.
        var c = _scene.Build("Chef", new Vector3(1, -1, 0), 2, 3, 1);
        // Taken before the step, so the expected weights come from the pieces as they were before
        // combining.
        var pieceWeights = c.Pieces.Select(p => p.sharedMesh!.boneWeights).ToList();
        _scene.Host.Step();

        var renderer = c.Combiner.cachedSkinnedRenderer;
        var mesh = renderer.sharedMesh!;
        Assert.Equal(6, renderer.boneCount);
        Assert.Equal(c.Bones, renderer.bones);
        Assert.Equal(6, mesh.bindPoses.Length);
        // Each bind pose is the bone's pose at combining time, taken with the object at the origin.
        for (var i = 0; i < 6; i++) AssertNear(c.Bones[i].worldToLocalMatrix * c.Root.transform.localToWorldMatrix, mesh.bindPoses[i]);

        var weights = mesh.boneWeights;
        Assert.Equal(pieceWeights.Sum(w => w.Length), weights.Length);
        var at = 0;
        // Each offset is the sum of the bone counts before that piece: 0 for the first, 2 for the
        // second, 2 + 3 = 5 for the third.
        foreach (var (own, offset) in pieceWeights.Zip(new[] { 0, 2, 5 }))
        {
            foreach (var w in own)
            {
                var combined = weights[at++];
                // All four indices are shifted, including those whose weight is zero. An index 0
                // in the third piece becomes 5 in each slot.
                Assert.Equal((w.boneIndex0 + offset, w.boneIndex1 + offset, w.boneIndex2 + offset, w.boneIndex3 + offset),
                    (combined.boneIndex0, combined.boneIndex1, combined.boneIndex2, combined.boneIndex3));
                Assert.Equal((w.weight0, w.weight1, w.weight2, w.weight3), (combined.weight0, combined.weight1, combined.weight2, combined.weight3));
            }
        }
        // The second piece's records name bones 2 to 4, the third's bone 5.
        var second = weights.Skip(pieceWeights[0].Length).Take(pieceWeights[1].Length).ToList();
        // Looks at one index per record: the second influence where it carries weight, otherwise
        // the first. Local bones 0 to 2 plus offset 2 give the range 2 to 4.
        Assert.All(second, w => Assert.InRange(w.weight1 > 0 ? w.boneIndex1 : w.boneIndex0, 2, 4));
        Assert.All(weights.Skip(pieceWeights[0].Length + pieceWeights[1].Length), w => Assert.Equal(5, w.boneIndex0));

        // The pieces must be hidden once merged; otherwise they would be drawn beside the combined
        // mesh and the count below would exceed one.
        Assert.All(c.Pieces, p => Assert.False(p.sceneObject.activeSelf));
        Assert.Equal(1, _scene.TriangleEntries());
        Assert.Equal(c.Controller.order + c.Combiner.SortingOrder, renderer.sortingOrder);
    }

    [Fact]
    public void The_draw_list_shows_the_same_vertices_in_one_entry_and_a_moved_bone_moves_them_as_it_moves_the_pieces()
    {
        // Combining is held back for the first step so that both characters are drawn as separate
        // pieces, which gives reference positions for the later comparison.
        SkinnedMeshCombiner.StopCombiner = true;
        var combined = _scene.Build("Combined", new Vector3(-2, 0.5f, 0), 2, 3, 1, 1, 2, 1);
        var pieces = _scene.Build("Pieces", new Vector3(-2, 0.5f, 0), 2, 3, 1, 1, 2, 1);
        combined.Root.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        pieces.Root.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        combined.Root.transform.rotation = Quaternion.Euler(0, 0, 10);
        pieces.Root.transform.rotation = Quaternion.Euler(0, 0, 10);
        // Bone 3 is already bent when the meshes are merged, so the bind poses must be taken from
        // the current pose. Assuming a rest pose would make the vertices jump.
        foreach (var c in new[] { combined, pieces }) c.Bones[3].localRotation = Quaternion.Euler(0, 0, 25);
        _scene.Host.Step();
        // Two characters of six pieces each give 12 entries.
        Assert.Equal(12, _scene.TriangleEntries());
        var before = PieceVertices(combined);
        Assert.Equal(before.Count, PieceVertices(pieces).Count);

        SkinnedMeshCombiner.StopCombiner = false;
        // The first step passed with combining switched off, so the merge is started by hand after
        // the switch is cleared.
        combined.Combiner.MeshCombine();
        _scene.Host.Step();
        // One entry for the merged character plus six for the one still in pieces.
        Assert.Equal(7, _scene.TriangleEntries());
        Assert.Empty(PieceVertices(combined));
        AssertSame(before, _scene.ScreenVertices(combined.Combiner.cachedSkinnedRenderer));

        // Both characters get identical changes to two bones and the root, so the one in pieces
        // serves as the reference for the merged one.
        foreach (var c in new[] { combined, pieces })
        {
            c.Bones[1].localRotation = Quaternion.Euler(0, 0, -40);
            c.Bones[4].localPosition += new Vector3(0.1f, -0.05f, 0);
            c.Root.transform.position += new Vector3(0.5f, 0.25f, 0);
        }
        _scene.Host.Step();
        var moved = PieceVertices(pieces);
        // Guards the next comparison: had the bone changes not reached the vertices, two unmoved
        // lists would match and prove nothing.
        Assert.NotEqual(before[5], moved[5]);
        AssertSame(moved, _scene.ScreenVertices(combined.Combiner.cachedSkinnedRenderer));
    }

    [Theory]
    [InlineData(true, 50)]
    [InlineData(false, 300)]
    public void Fifty_characters_of_six_pieces_draw_one_entry_each_when_combined(bool combine, int entries)
    {
        SkinnedMeshCombiner.StopCombiner = !combine;
        // Lays the characters out ten to a row, with integer division giving the row. For i = 23,
        // column 3 and row 2 give x = -6 + 3.3 = -2.7 and y = -3.2 + 2.4 = -0.8. Six pieces each
        // make 300 entries uncombined and 50 combined.
        for (var i = 0; i < 50; i++) _scene.Build("Chef " + i, new Vector3(-6 + i % 10 * 1.1f, -3.2f + i / 10 * 1.2f, 0), 2, 1, 1, 1, 1, 1);
        _scene.Host.Step();
        Assert.Equal(entries, _scene.TriangleEntries());
    }

    [Fact]
    public void The_combined_entry_draws_the_first_pieces_texture_bound_through_the_property_block()
    {
        var c = _scene.Build("Chef", Vector3.zero, 1, 1);
        _scene.Host.Step();
        var renderer = c.Combiner.cachedSkinnedRenderer;
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Same(_scene.Atlas, block.GetTexture("_MainTex"));
        // Single also asserts that the draw list holds exactly one triangle entry.
        var entry = _scene.List.commands.ToArray().Single(e => e.kind == DrawCommandKind.Triangles);
        Assert.Same(_scene.Atlas, entry.texture);
    }

    [Fact]
    public void A_piece_without_a_skinned_renderer_stays_visible_and_the_object_keeps_its_place()
    {
        // A bone count of 0 builds a piece whose renderer is not skinned, so it cannot join the
        // merge.
        var c = _scene.Build("Customer", new Vector3(2, 1, 0), 2, 0, 1);
        c.Root.transform.rotation = Quaternion.Euler(0, 0, 30);
        c.Root.transform.localScale = new Vector3(2, 0.5f, 1);
        // Recorded before the step because bind poses are taken with the object at the origin;
        // position, rotation and scale must be back in place afterwards.
        var (position, rotation, scale) = (c.Root.transform.position, c.Root.transform.rotation, c.Root.transform.localScale);
        _scene.Host.Step();

        Assert.Null(c.Pieces[1].cachedSkinnedRenderer);
        Assert.True(c.Pieces[1].sceneObject.activeSelf);
        Assert.NotEmpty(_scene.ScreenVertices(c.Pieces[1].cachedRenderer!));
        // Only the skinned pieces supply bones, 2 + 1 = 3. The draw list then has the merged entry
        // and the unskinned piece.
        Assert.Equal(3, c.Combiner.cachedSkinnedRenderer.boneCount);
        Assert.Equal(2, _scene.TriangleEntries());
        Assert.Equal(position, c.Root.transform.position);
        Assert.Equal(rotation, c.Root.transform.rotation);
        Assert.Equal(scale, c.Root.transform.localScale);
    }

    [Fact]
    public void With_StopCombiner_the_pieces_stay_active_and_nothing_is_combined()
    {
        SkinnedMeshCombiner.StopCombiner = true;
        var c = _scene.Build("Chef", Vector3.zero, 2, 3, 1);
        _scene.Host.Step();
        Assert.All(c.Pieces, p => Assert.True(p.sceneObject.activeSelf));
        // The root has no skinned renderer of its own until a merge happens, so its absence shows
        // that none did.
        Assert.Null(c.Root.GetComponent<SkinnedMeshRenderer>());
        Assert.Equal(3, _scene.TriangleEntries());
    }

    [Theory]
    [InlineData(false, true, "no mesh pieces")]
    [InlineData(true, false, "no SceneObjectController")]
    public void Without_pieces_or_controller_it_logs_and_leaves_the_object_as_it_was(bool pieces, bool controller, string message)
    {
        var c = _scene.Build("Chef", new Vector3(1, 2, 0), 2, 1);
        // Changing the combiner after Build still takes effect, because it reads its pieces and
        // controller during the step.
        if (!pieces) c.Combiner.meshPieces = [];
        if (!controller) c.Combiner.contorller = null;
        c.Root.transform.rotation = Quaternion.Euler(0, 0, 45);
        var (position, rotation) = (c.Root.transform.position, c.Root.transform.rotation);
        _scene.Host.Step();

        Assert.Contains(_scene.Host.logCapture.entries, e => e.level == LogLevel.Error && e.message.Contains(message));
        Assert.All(c.Pieces, p => Assert.True(p.sceneObject.activeSelf));
        Assert.Null(c.Root.GetComponent<SkinnedMeshRenderer>());
        // Both pieces are still drawn separately, so a refused merge costs no visible part of the
        // character.
        Assert.Equal(2, _scene.TriangleEntries());
        Assert.Equal(position, c.Root.transform.position);
        Assert.Equal(rotation, c.Root.transform.rotation);
    }

    [Fact]
    public void Order_layer_and_alpha_reach_the_combined_renderer()
    {
        var c = _scene.Build("Chef", Vector3.zero, 1, 1);
        c.Combiner.SortingOrder = 2;
        _scene.Host.Step();
        c.Combiner.SetSortOrder(5);
        // The given order is added to the combiner's own SortingOrder: 5 + 2 = 7.
        Assert.Equal(7, c.Combiner.cachedSkinnedRenderer.sortingOrder);
        c.Combiner.SetSortLayer("UI");
        Assert.Equal("UI", c.Combiner.cachedSkinnedRenderer.sortingLayerName);
        c.Combiner.SetAlpha(0.25f);
        // The second call must replace the first. If the alphas were multiplied, the result would
        // be 0.125 instead of 0.5.
        c.Combiner.SetAlpha(0.5f);
        Assert.Equal(0.5f, c.Combiner.cachedSkinnedRenderer.material!.color.a);
        _scene.Host.Step();
        var entry = _scene.List.commands.ToArray().Single(e => e.kind == DrawCommandKind.Triangles);
        // Vertex alpha is a byte: 0.5 * 255 = 127.5, rounded up to 128.
        Assert.Equal(128, _scene.List.VerticesOf(entry)[0].a);
    }
}
