/*
 * Pins how meshes are combined, bounded, copied, validated and skinned, by comparing exact numbers
 * worked out by hand. Most tests start from one small triangle whose corners are unit steps, so a
 * shift, scale or index offset shows directly in the expected values. The bounds test also places
 * the mesh in a scene, since a renderer's world bounds come from the mesh's local ones and the
 * object's position.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Colour and weight are repeated for the three vertices. Passing null leaves that array
    /// unassigned, which the combining test uses to mix a coloured part with an uncoloured one.
    /// </summary>
    private static Mesh Triangle(string name, Color? color = null, BoneWeight? weight = null)
    {
        var mesh = new Mesh(name)
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(0, 1)],
            triangles = [0, 1, 2],
        };
        if (color is { } c) mesh.colors = [c, c, c];
        if (weight is { } w) mesh.boneWeights = [w, w, w];
        return mesh;
    }

    [Fact]
    public void Combining_with_matrices_moves_each_part_and_merges_into_one_sub_mesh()
    {
        var a = Triangle("a", Color.red, new BoneWeight(0, 1));
        var b = Triangle("b", null, new BoneWeight(1, 0.25f, 2, 0.75f));
        var combined = new Mesh("both");

        combined.CombineMeshes([
            new CombineInstance(a, Matrix4x4.Translate(new Vector3(10, 0, 0))),
            new CombineInstance(b, Matrix4x4.TRS(new Vector3(0, 5, 1), Quaternion.identity, new Vector3(2, 3, 1))),
        ]);

        Assert.Equal(1, combined.subMeshCount);
        // The second part is scaled before it is moved: (1, 0, 0) becomes (2, 0, 0) and then (2,
        // 5, 1), while (0, 1, 0) becomes (0, 3, 0) and then (0, 8, 1).
        Assert.Equal(new Vector3[] { new(10, 0, 0), new(11, 0, 0), new(10, 1, 0), new(0, 5, 1), new(2, 5, 1), new(0, 8, 1) },
            combined.vertices);
        // The second part's indices 0, 1, 2 are raised by the three vertices already taken by the
        // first.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, combined.triangles);
        Assert.Equal(new Vector2(1, 0), combined.uv[4]);
        // The part without colours gets white so that colours stay one per vertex.
        Assert.Equal(new[] { Color.red, Color.red, Color.red, Color.white, Color.white, Color.white }, combined.colors);
        Assert.Equal(new BoneWeight(1, 0.25f, 2, 0.75f), combined.boneWeights[3]);
        // The box spans both parts: x reaches 11 through the first, y 8 and z 1 through the
        // second.
        Assert.Equal(new Vector3(0, 0, 0), combined.bounds.min);
        Assert.Equal(new Vector3(11, 8, 1), combined.bounds.max);
    }

    [Fact]
    public void Combining_without_merging_keeps_one_sub_mesh_per_part_and_without_matrices_keeps_positions()
    {
        var combined = new Mesh();
        combined.CombineMeshes([
            new CombineInstance(Triangle("a"), Matrix4x4.Translate(new Vector3(10, 0, 0))),
            new CombineInstance(Triangle("b"), Matrix4x4.Translate(new Vector3(10, 0, 0))),
        ], mergeSubMeshes: false, useMatrices: false);

        Assert.Equal(2, combined.subMeshCount);
        // Indices are still shifted by the first part's vertex count, because separate sub-meshes
        // share one vertex array.
        Assert.Equal(new[] { 3, 4, 5 }, combined.GetTriangles(1));
        // Vertex 4 is the second part's (1, 0, 0). With the matrix applied it would be at x = 11.
        Assert.Equal(new Vector3(1, 0, 0), combined.vertices[4]);
    }

    [Theory]
    [InlineData("triangles", true)]
    [InlineData("sub-mesh", true)]
    [InlineData("sub-mesh without bounds", false)]
    public void Setting_triangles_fits_the_bounds_to_the_vertices(string how, bool fitted)
    {
        var mesh = new Mesh { vertices = [new(-1, 0, 2), new(3, 1, 2), new(0, 4, -2)] };
        switch (how)
        {
            case "triangles": mesh.triangles = [0, 1, 2]; break;
            case "sub-mesh": mesh.SetTriangles([0, 1, 2], 1); break;
            default: mesh.SetTriangles([0, 1, 2], 0, calculateBounds: false); break;
        }
        using var host = new HeadlessHost();
        var o = new SceneObject("holder");
        o.transform.position = new Vector3(10, 0, 0);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();

        Assert.Equal(fitted ? new Vector3(-1, 0, -2) : Vector3.zero, mesh.bounds.min);
        Assert.Equal(fitted ? new Vector3(3, 4, 2) : Vector3.zero, mesh.bounds.max);
        // The fitted local centre is ((-1 + 3) / 2, (0 + 4) / 2, (-2 + 2) / 2) = (1, 2, 0), and
        // the object's position adds 10 to x. Unfitted bounds stay at zero, so the centre is the
        // position itself.
        Assert.Equal(fitted ? new Vector3(11, 2, 0) : new Vector3(10, 0, 0), renderer.bounds.center);
    }

    [Fact]
    public void Array_properties_do_not_alias_the_callers_arrays()
    {
        var vertices = new Vector3[] { new(1, 2, 3) };
        var mesh = new Mesh { vertices = vertices };
        // The array is changed after being assigned, and the one read back is changed too. Both
        // the setter and the getter must copy for (1, 2, 3) to survive.
        vertices[0] = default;
        var read = mesh.vertices;
        read[0] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(1, 2, 3), mesh.vertices[0]);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, false, 0)]
    [InlineData(new[] { 0, 1, 3 }, true, 3)]
    [InlineData(new[] { 0, -1, 2 }, true, -1)]
    [InlineData(new[] { 0, 1 }, true, 2)] // an incomplete triangle: reported by the index count
    public void Invalid_indices_are_found(int[] triangles, bool invalid, int expectedBad)
    {
        var mesh = Triangle("t");
        mesh.triangles = triangles;
        // With three vertices the valid indices are 0 to 2, so 3 is just past the end. The
        // reported value is compared only for invalid input.
        Assert.Equal(invalid, mesh.HasInvalidIndices(out var bad));
        if (invalid) Assert.Equal(expectedBad, bad);
    }

    [Fact]
    public void Skinning_blends_the_bones_by_weight_and_leaves_unweighted_vertices_alone()
    {
        Vector3[] source = [new(1, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 0)];
        BoneWeight[] weights = [new(0, 1), new(0, 0.5f, 1, 0.5f), new(7, 1), new(1, 2)]; // bone 7 does not exist
        Matrix4x4[] bones = [Matrix4x4.Translate(new Vector3(0, 10, 0)), Matrix4x4.Rotate(Quaternion.Euler(0, 0, 90))];
        var result = new Vector3[4];

        Skinning.Skin(source, weights, bones, result);

        Approx.Equal(new Vector3(1, 10, 0), result[0]);
        // Half of the moved point (1, 10, 0) plus half of the turned point (0, 1, 0) gives (0.5,
        // 5.5, 0).
        Approx.Equal(new Vector3(0.5f, 5.5f, 0), result[1]);
        Approx.Equal(new Vector3(1, 0, 0), result[2]);
        Approx.Equal(new Vector3(0, 1, 0), result[3]); // weights are normalised
    }
}
