using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>
/// Makes a canvas's graphics hittable by the pointer. Graphics are tested topmost first; graphics that are
/// not ray-cast targets, inactive, disabled, under a group that does not block, or clipped away by a mask
/// at the point are skipped.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Graphics turned away from the screen (mirrored by a negative scale or rotated past 90°) are skipped.</summary>
    public bool ignoreReversedGraphics = true;
}
