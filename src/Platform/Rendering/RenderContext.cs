namespace Brigade.Platform.Rendering;

/// <summary>What a renderer needs to draw for one camera.</summary>
internal struct RenderContext
{
    public DrawList List;
    public Camera Camera;
    public CameraProjection Projection;
    public RenderTexture? Target;
    /// <summary>The camera's viewport when it covers only part of its target.</summary>
    public ClipRect? Clip;
    /// <summary>Camera-space position of the camera's view rectangle, for quick rejection.</summary>
    public float MinX, MinY, MaxX, MaxY;
    public bool Drawn;

    public static byte ToByte(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);

    /// <summary>Whether a screen-space box of a renderer is at least partly in the camera's viewport.</summary>
    public readonly bool Overlaps(float minX, float minY, float maxX, float maxY) =>
        maxX >= MinX && minX <= MaxX && maxY >= MinY && minY <= MaxY;
}
