namespace Brigade.Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over every camera; one canvas unit is one screen pixel (before scaling).</summary>
    ScreenSpaceOverlay = 0,
}
