namespace Brigade.Platform;

/// <summary>The components whose colour clips drive: UI graphics and sprite renderers.</summary>
internal static class AnimatedColor
{
    public static bool CanDrive(Component c) => c is Graphic;

    public static Component? FindOn(SceneObject obj)
    {
        var g = obj.GetComponent<Graphic>();
        if (g != null) return g;
        return null;
    }

    public static void SetChannel(Component c, int channel, float value)
    {
        if (c is Graphic g)
        {
            var col = g.color;
            col[channel] = value;
            g.color = col;
        }
    }
}
