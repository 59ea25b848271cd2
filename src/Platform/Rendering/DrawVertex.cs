using System.Runtime.InteropServices;

namespace Brigade.Platform;

/// <summary>
/// One vertex of the draw list: position in target pixels (origin bottom-left, y up, like screen points),
/// texture coordinate with (0, 0) at the top-left of the stored image, and an 8-bit RGBA colour.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public DrawVertex(float x, float y, float u, float v, byte r, byte g, byte b, byte a)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public override readonly string ToString() => $"({X:0.###}, {Y:0.###}) uv ({U:0.###}, {V:0.###}) rgba ({R}, {G}, {B}, {A})";
}
