using System.Runtime.InteropServices;

namespace Brigade.Platform.Rendering;

/// <summary>
/// One vertex of the draw list: position in target pixels (origin bottom-left, y up, like screen points),
/// texture coordinate with (0, 0) at the top-left of the stored image, and an 8-bit RGBA colour.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct DrawVertex
{
    public float x;
    public float y;
    public float u;
    public float v;
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public DrawVertex(float x, float y, float u, float v, byte r, byte g, byte b, byte a)
    {
        this.x = x;
        this.y = y;
        this.u = u;
        this.v = v;
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public override readonly string ToString() => $"({x:0.###}, {y:0.###}) uv ({u:0.###}, {v:0.###}) rgba ({r}, {g}, {b}, {a})";
}
