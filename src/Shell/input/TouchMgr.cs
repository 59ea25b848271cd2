namespace Brigade.Shell;

/// <summary>
/// The map touch controller. For now only its reset exists, which the engine shell calls after a restart; the
/// map gestures and camera motion build on this class.
/// </summary>
public class TouchMgr
{
    static TouchMgr() => ResetRegistry.Register(Reset);

    /// <summary>How often <see cref="InitAll"/> has run since the last reset (the restart path is tested on it).</summary>
    internal static int InitAllCount { get; private set; }

    /// <summary>Puts the controller's class-wide state back to its start values.</summary>
    public static void InitAll()
    {
        InitAllCount++;
    }

    internal static void Reset() => InitAllCount = 0;
}
