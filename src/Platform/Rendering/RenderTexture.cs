namespace Brigade.Platform;

/// <summary>
/// A texture that cameras draw into instead of the screen. The host owns its GPU surface; headless runs
/// only see it as the target of draw-list entries.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "") : base(Math.Max(1, width), Math.Max(1, height), name)
    {
    }

    /// <summary>Changing the size makes hosts recreate the surface.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
