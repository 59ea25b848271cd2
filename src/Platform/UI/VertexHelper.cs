using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// The growing vertex and index buffer a graphic fills when its mesh is rebuilt. It is kept by the graphic
/// and reused, so rebuilding the same shape again does not allocate.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[8];
    private int[] _indices = new int[12];

    public int currentVertCount { get; private set; }
    public int currentIndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, currentVertCount);
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, currentIndexCount);

    public void Clear()
    {
        currentVertCount = 0;
        currentIndexCount = 0;
    }

    public void AddVert(UIVertex v)
    {
        if (currentVertCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[currentVertCount++] = v;
    }

    public void AddVert(Vector2 position, Color32 color, Vector2 uv) => AddVert(new UIVertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        if (currentIndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[currentIndexCount++] = a;
        _indices[currentIndexCount++] = b;
        _indices[currentIndexCount++] = c;
    }

    /// <summary>Adds an axis-aligned quad; uv (u0, v0) belongs to the top-left corner.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        var start = currentVertCount;
        AddVert(new UIVertex(new Vector2(x0, y0), new Vector2(u0, v1), color));
        AddVert(new UIVertex(new Vector2(x1, y0), new Vector2(u1, v1), color));
        AddVert(new UIVertex(new Vector2(x1, y1), new Vector2(u1, v0), color));
        AddVert(new UIVertex(new Vector2(x0, y1), new Vector2(u0, v0), color));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A quad whose bottom and top edges are shifted right by the given amounts (a slanted glyph).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color,
        float skewBottom, float skewTop)
    {
        var start = currentVertCount;
        AddVert(new UIVertex(new Vector2(x0 + skewBottom, y0), new Vector2(u0, v1), color));
        AddVert(new UIVertex(new Vector2(x1 + skewBottom, y0), new Vector2(u1, v1), color));
        AddVert(new UIVertex(new Vector2(x1 + skewTop, y1), new Vector2(u1, v0), color));
        AddVert(new UIVertex(new Vector2(x0 + skewTop, y1), new Vector2(u0, v0), color));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVert(int index) => _vertices[index];

    public void SetVert(int index, UIVertex v) => _vertices[index] = v;
}
