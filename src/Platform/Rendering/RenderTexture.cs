namespace Brigade.Platform.Rendering;

/// <summary>
/// A texture that cameras draw into instead of the screen. The host owns its GPU surface; headless runs
/// only see it as the target of draw-list entries.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "") : base(System.Math.Max(1, width), System.Math.Max(1, height), name)
    {
    }

    /// <summary>Changing the size makes hosts recreate the surface.</summary>
    public void Resize(int width, int height)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if (width == base.width && height == base.height) return;
        base.width = width;
        base.height = height;
        version++;
    }
}
