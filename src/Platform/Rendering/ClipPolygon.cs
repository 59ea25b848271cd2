using System.Runtime.CompilerServices;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Room for the corners of one polygon being clipped, held inline: a method with a stack allocation is
/// compiled without the runtime's profile-guided tiers, and these run once per drawn quad or cut triangle.
/// </summary>
[InlineArray(DepthClipper.MaxCorners)]
internal struct ClipPolygon
{
    private ClipVertex _first;
}
