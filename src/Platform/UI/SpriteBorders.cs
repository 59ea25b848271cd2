namespace Brigade.Platform;

/// <summary>The nine-slice border of a sprite (left, bottom, right, top, in sprite pixels).</summary>
internal static class SpriteBorders
{
    public static Vector4 Get(Sprite sprite) => Vector4.Zero;
}
