using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// A corner of a polygon being clipped: homogeneous target pixels (x/w, y/w), the camera-space depth the
/// depth planes are tested against, and the attributes interpolated along cut edges.
/// </summary>
internal struct ClipVertex
{
    public float X, Y, W;
    public float Depth;
    public Vector2 Uv;
    public Color Color;

    public static ClipVertex Lerp(in ClipVertex a, in ClipVertex b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t,
        Y = a.Y + (b.Y - a.Y) * t,
        W = a.W + (b.W - a.W) * t,
        Depth = a.Depth + (b.Depth - a.Depth) * t,
        Uv = new Vector2(a.Uv.x + (b.Uv.x - a.Uv.x) * t, a.Uv.y + (b.Uv.y - a.Uv.y) * t),
        Color = Color.LerpUnclamped(a.Color, b.Color, t),
    };

    /// <summary>Target pixels after the perspective divide (w is positive once the near plane has clipped).</summary>
    public readonly float ScreenX => X / W;
    public readonly float ScreenY => Y / W;
}
