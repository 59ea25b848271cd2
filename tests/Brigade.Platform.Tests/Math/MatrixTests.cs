/*
 * Pins down the conventions of Matrix4x4 by transforming points whose results can be worked out by
 * hand. Several tests read the shared Trs matrix, and the others build their own. Points are
 * compared with MathAssert.Near and a whole product with Approx, since rotations and inverses
 * leave rounding errors.
 */
namespace Brigade.Platform.Tests.Math;

public sealed class MatrixTests
{
    private static readonly Matrix4x4 Trs = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        // (1,0,0) scaled to (2,0,0), yawed to (0,0,-2), moved by (1,2,3)
        MathAssert.Near(new Vector3(1, 2, 1), Trs.MultiplyPoint3x4(Vector3.right));
        MathAssert.Near(new Vector3(1, 2, 1), Trs.MultiplyPoint(Vector3.right));
        // A vector is a direction, so it is scaled and rotated but the translation is left out.
        MathAssert.Near(new Vector3(0, 0, -2), Trs.MultiplyVector(Vector3.right));
    }

    [Fact]
    public void Product_applies_the_right_hand_matrix_first()
    {
        var t = Matrix4x4.Translate(new Vector3(5, 0, 0));
        var s = Matrix4x4.Scale(new Vector3(3, 3, 3));
        // Scaling first gives 1 × 3 + 5 = 8; moving first, on the next line, gives (1 + 5) × 3 =
        // 18.
        MathAssert.Near(new Vector3(8, 0, 0), (t * s).MultiplyPoint(Vector3.right));
        MathAssert.Near(new Vector3(18, 0, 0), (s * t).MultiplyPoint(Vector3.right));
    }

    [Fact]
    public void Inverse_undoes_the_transform_and_singular_gives_zero()
    {
        var p = new Vector3(-4, 7, 0.5f);
        MathAssert.Near(p, Trs.inverse.MultiplyPoint(Trs.MultiplyPoint(p)));
        Assert.True(Approx(Trs * Trs.inverse, Matrix4x4.identity));
        // A zero scale on y flattens space and cannot be undone; the expected answer is the zero
        // matrix, not an exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
    }

    [Fact]
    public void Decomposes_back_into_position_rotation_and_scale()
    {
        MathAssert.Near(new Vector3(1, 2, 3), Trs.GetPosition());
        MathAssert.Near(new Vector3(2, 2, 2), Trs.lossyScale);
        Assert.True(Quaternion.Euler(0, 90, 0) == Trs.rotation);
    }

    [Fact]
    public void Indexer_reads_row_and_column()
    {
        var m = Matrix4x4.Translate(new Vector3(7, 8, 9));
        Assert.Equal(7f, m[0, 3]);
        Assert.Equal(9f, m[2, 3]);
        // The translation sits in the fourth column, with 1 below it.
        Assert.Equal(new Vector4(7, 8, 9, 1), m.GetColumn(3));
        m[1, 0] = 4f;
        Assert.Equal(4f, m.m10);
    }

    [Theory]
    [InlineData(0, 0, -1, -1)]    // near plane maps to -1
    [InlineData(0, 0, -100, 1)]   // far plane maps to 1
    public void Projections_map_near_and_far_to_clip_range(float x, float y, float z, float expectedDepth)
    {
        // Both projections look along negative z, so the near plane at 1 and the far plane at 100
        // are the points z = -1 and z = -100.
        var perspective = Matrix4x4.Perspective(60, 16f / 9f, 1, 100);
        var ortho = Matrix4x4.Ortho(-10, 10, -5, 5, 1, 100);
        MathAssert.Near(expectedDepth, perspective.MultiplyPoint(new Vector3(x, y, z)).z);
        MathAssert.Near(expectedDepth, ortho.MultiplyPoint(new Vector3(x, y, z)).z);
    }

    [Fact]
    public void Ortho_maps_the_box_corners_to_clip_corners()
    {
        var ortho = Matrix4x4.Ortho(0, 800, 0, 600, -1, 1);
        // Near -1 and far 1 lie evenly around zero, so z = 0 stays 0 while x and y run from -1 to
        // 1.
        MathAssert.Near(new Vector3(-1, -1, 0), ortho.MultiplyPoint(new Vector3(0, 0, 0)));
        MathAssert.Near(new Vector3(1, 1, 0), ortho.MultiplyPoint(new Vector3(800, 600, 0)));
    }

    [Fact]
    public void Perspective_edge_of_the_field_of_view_hits_the_clip_edge()
    {
        var m = Matrix4x4.Perspective(90, 1, 0.1f, 10);
        // at 45 degrees up, y / -z == 1
        MathAssert.Near(1f, m.MultiplyPoint(new Vector3(0, 2, -2)).y);
    }

    /// <summary>
    /// Compares all 16 elements through the flat index, each within 1e-4.
    /// </summary>
    private static bool Approx(Matrix4x4 a, Matrix4x4 b)
    {
        for (var i = 0; i < 16; i++)
            if (MathF.Abs(a[i] - b[i]) > 1e-4f) return false;
        return true;
    }
}
