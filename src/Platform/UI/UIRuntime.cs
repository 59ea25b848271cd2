using Brigade.Platform.Core;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>Hooks the UI into the frame loop, again after each reset.</summary>
public static class UIRuntime
{
    static UIRuntime() => ResetRegistry.Register(Reset);

    private static bool _installed;
    private static bool _overlayHooked;

    /// <summary>Registers the UI's frame stages and its part of the draw list (idempotent).</summary>
    public static void Install()
    {
        if (!_installed)
        {
            _installed = true;
            // Canvases follow the screen before the layout pass, so size changes are heard the same frame.
            EngineLoop.AddStandingStage(FrameStage.AfterLateUpdate, UISystem.UpdateCanvases);
            EngineLoop.AddStandingStage(FrameStage.AfterLateUpdate, UILayout.Run);
            EngineLoop.AddStandingStage(FrameStage.BeforeGUI, GUI.BeginFrame);
            EngineLoop.AddStandingStage(FrameStage.AfterGUI, AppendGui);
        }
        RenderPipeline.EnsureInstalled();
        if (_overlayHooked) return;
        // The pipeline forgets its overlay subscribers when the runtime is reset; hook again after that.
        _overlayHooked = true;
        RenderPipeline.Overlay += UISystem.BuildOverlay;
    }

    private static void AppendGui() => GUI.AppendTo(RenderPipeline.drawList);

    internal static void Reset() => _overlayHooked = false;
}
