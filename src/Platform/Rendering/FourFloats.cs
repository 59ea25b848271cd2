using System.Runtime.CompilerServices;

namespace Brigade.Platform.Rendering;

/// <summary>Four floats held inline (a quad's corner coordinates) without a stack allocation.</summary>
[InlineArray(4)]
internal struct FourFloats
{
    private float _first;
}
