/*
 * Checks the triangles that ImageGeometry writes into a VertexHelper for filled and sliced images,
 * and the rectangle it computes when an image keeps its aspect. Fills are judged by what they
 * cover: Area sums the signed triangles of a mesh and gives their centroid, so those tests need no
 * fixed triangulation. The sliced test also reads a vertex by index, so it depends on the order in
 * which the pieces are emitted.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class ImageGeometryTests
{
    private static readonly Rect Square = new(-50f, -50f, 100f, 100f);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private static float Area(VertexHelper vh, out Vector2 centroid)
    {
        var area = 0f;
        var cx = 0f;
        var cy = 0f;
        var idx = vh.indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = vh.GetVert(idx[i]).position;
            var b = vh.GetVert(idx[i + 1]).position;
            var c = vh.GetVert(idx[i + 2]).position;
            // Half the cross product of ab and ac, positive when the corners run
            // counter-clockwise: (0,0), (10,0), (10,10) gives (10 * 10 - 10 * 0) * 0.5 = 50.
            var signed = ((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
            Assert.True(signed > -1e-3f, "triangles face the viewer (counter-clockwise)");
            area += signed;
            cx += signed * (a.x + b.x + c.x) / 3f;
            cy += signed * (a.y + b.y + c.y) / 3f;
        }
        // A mesh without triangles has area 0, and dividing by it would give NaN, so the centroid
        // falls back to zero.
        centroid = area > 0 ? new Vector2(cx / area, cy / area) : Vector2.zero;
        return area;
    }

    [Theory]
    // Radial fills of a square uncover exactly their share at multiples of an eighth.
    [InlineData(FillMethod.Radial360, 0, false, 0.125f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, false, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, true, 0.625f)]
    [InlineData(FillMethod.Radial360, 3, false, 1f)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, false, 1f)]
    [InlineData(FillMethod.Horizontal, 0, false, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, false, 0.7f)]
    public void Fill_uncovers_its_share_of_the_rectangle(FillMethod method, int origin, bool clockwise, float amount)
    {
        var vh = new VertexHelper();
        ImageGeometry.Filled(vh, Square, 0f, 0f, 1f, 1f, method, origin, clockwise, amount, White);
        // The comparison rounds to whole square units, so an eighth must give 1250 of 10000.
        // Overlapping triangles would count twice and push the sum up.
        Assert.Equal(amount * 100f * 100f, Area(vh, out _), 0);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            var v = vh.GetVert(i);
            Assert.InRange(v.position.x, -50.001f, 50.001f);
            Assert.InRange(v.position.y, -50.001f, 50.001f);
            // uv follows position: u left to right, v top to bottom.
            Assert.Equal((v.position.x + 50f) / 100f, v.uv.x, 3);
            Assert.Equal((50f - v.position.y) / 100f, v.uv.y, 3);
        }
    }

    [Theory]
    // Which part shows first: the centroid of a quarter fill lies in the expected quadrant.
    [InlineData(FillMethod.Radial360, 0, false, 1, -1)] // from the bottom, counter-clockwise: lower right
    [InlineData(FillMethod.Radial360, 0, true, -1, -1)] // from the bottom, clockwise: lower left
    [InlineData(FillMethod.Radial360, 2, true, 1, 1)]   // from the top, clockwise: upper right
    [InlineData(FillMethod.Horizontal, 1, false, 1, 0)] // from the right
    [InlineData(FillMethod.Vertical, 0, false, 0, -1)]  // from the bottom
    public void Fill_starts_at_its_origin(FillMethod method, int origin, bool clockwise, int sx, int sy)
    {
        var vh = new VertexHelper();
        ImageGeometry.Filled(vh, Square, 0f, 0f, 1f, 1f, method, origin, clockwise, 0.25f, White);
        Area(vh, out var c);
        // A centroid within one unit of an axis counts as centred on it. A quarter from the right
        // spans x 25 to 50, so its centroid (37.5, 0) reads as (1, 0).
        Assert.Equal(sx, System.Math.Abs(c.x) < 1f ? 0 : System.Math.Sign(c.x));
        Assert.Equal(sy, System.Math.Abs(c.y) < 1f ? 0 : System.Math.Sign(c.y));
    }

    [Fact]
    public void Empty_fill_draws_nothing()
    {
        var vh = new VertexHelper();
        ImageGeometry.Filled(vh, Square, 0f, 0f, 1f, 1f, FillMethod.Radial360, 0, true, 0f, White);
        Assert.Equal(0, vh.currentVertCount);
    }

    [Fact]
    public void Sliced_corners_keep_their_size_and_shrink_when_the_rectangle_is_small()
    {
        var vh = new VertexHelper();
        var border = new Vector4(10f, 10f, 10f, 10f);
        var uvBorder = new Vector4(0.25f, 0.25f, 0.25f, 0.25f);
        ImageGeometry.Sliced(vh, new Rect(0f, 0f, 200f, 50f), 0f, 0f, 1f, 1f, border, uvBorder, true, White);
        // Nine pieces with four vertices of their own make 36; a grid that shared its corners
        // would have 16.
        Assert.Equal(36, vh.currentVertCount);
        // The bottom-left corner piece: 10 x 10 units sampling the image's bottom-left quarter-border.
        var corner = vh.GetVert(2);
        // Vertex 2 is the inner corner of that piece. Its v is 0.75 because v runs downwards: a
        // quarter up from the bottom is 1 - 0.25.
        Assert.Equal(new Vector2(10f, 10f), corner.position);
        Assert.Equal(0.25f, corner.uv.x, 4);
        Assert.Equal(0.75f, corner.uv.y, 4);

        vh.Clear();
        // Two borders of 10 need 20 units where only 10 exist, so each shrinks to 5. The four 5 x
        // 5 corners then cover all 100 square units, even with the centre left out.
        ImageGeometry.Sliced(vh, new Rect(0f, 0f, 10f, 10f), 0f, 0f, 1f, 1f, border, uvBorder, false, White);
        Assert.Equal(10f * 10f, Area(vh, out _), 1);
        Assert.Equal(new Vector2(5f, 5f), vh.GetVert(2).position);
    }

    [Theory]
    [InlineData(100f, 50f, 0.5f, 0f, 25f, 100f, 50f)]
    [InlineData(50f, 100f, 0f, 0f, 0f, 50f, 100f)]
    [InlineData(50f, 100f, 1f, 0f, 50f, 50f, 100f)]
    public void Preserve_aspect_fits_inside_and_follows_the_pivot(float sw, float sh, float px, float ex, float ey, float ew, float eh)
    {
        var r = ImageGeometry.PreserveAspect(new Rect(0f, 0f, 100f, 100f), new Vector2(sw, sh), new Vector2(px, 0.5f));
        // The pivot splits the spare room: 50 units of height at 0.5 give y = 25. In the row with
        // pivot 1 the room is horizontal and the ey column carries the x offset, 50 * 1 = 50, so
        // the two are swapped here.
        Assert.Equal(new Rect(px == 1f ? ey : ex, px == 1f ? 0f : ey, ew, eh), r);
    }
}
