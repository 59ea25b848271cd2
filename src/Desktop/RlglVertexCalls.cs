using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brigade.Desktop;

/// <summary>
/// The three per-vertex rlgl calls, bound directly without the GC transition: they only store floats into
/// rlgl's batch and return at once, and a frame makes tens of thousands of them (the ordinary transition
/// costs more than the call itself).
/// </summary>
internal static class RlglVertexCalls
{
    private const string Library = Raylib_cs.Raylib.NativeLibName;

    [DllImport(Library, EntryPoint = "rlVertex2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Library, EntryPoint = "rlTexCoord2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void TexCoord2f(float x, float y);

    [DllImport(Library, EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);
}
