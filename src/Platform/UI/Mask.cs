using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>
/// Clips drawing and pointer hits of everything below to this object's rectangle (as seen on screen).
/// With <see cref="showMaskGraphic"/> off the object's own graphic is not drawn, but still shapes the mask.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : Component
{
    public bool showMaskGraphic = true;

    /// <summary>Whether this mask clips at all.</summary>
    public virtual bool MaskEnabled() => enabled && isActiveAndEnabled;
}
