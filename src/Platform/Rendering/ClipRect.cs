namespace Brigade.Platform.Rendering;

/// <summary>A scissor rectangle in target pixels, origin bottom-left like draw-list positions.</summary>
public readonly record struct ClipRect(int x, int y, int width, int height)
{
    public int xMax => x + width;
    public int yMax => y + height;

    public bool Contains(float x, float y) => x >= this.x && x < xMax && y >= this.y && y < yMax;

    /// <summary>The overlap of two clips (empty when they do not meet), for nested masks.</summary>
    public ClipRect Intersect(ClipRect other)
    {
        var x0 = System.Math.Max(x, other.x);
        var y0 = System.Math.Max(y, other.y);
        var x1 = System.Math.Min(xMax, other.xMax);
        var y1 = System.Math.Min(yMax, other.yMax);
        return new ClipRect(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }
}
