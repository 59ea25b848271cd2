namespace Brigade.Platform;

/// <summary>Hooks the UI into the frame loop once per process, and puts its class-wide state back for tests.</summary>
public static class UIRuntime
{
    private static bool _installed;

    /// <summary>Registers the UI's frame stages (idempotent).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.AddStandingStage(FrameStage.BeforeGUI, GUI.BeginFrame);
    }

    /// <summary>Every class-wide state of the UI toolkit back to the start-up state.</summary>
    internal static void Reset()
    {
        Canvas.Reset();
        EventSystem.Reset();
        UISystem.Reset();
        ExecuteEvents.Reset();
        Text.Reset();
        GUI.Reset();
    }
}
