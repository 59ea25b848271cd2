namespace Brigade.Platform.Core;

/// <summary>Yielded from a routine: resume at the end of this frame, after LateUpdate, rendering and the GUI pass.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>It holds no state, so one instance serves everyone.</summary>
    public static readonly WaitForEndOfFrame instance = new();
}
