using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>The display the game draws to, as the host reports it.</summary>
public static class Screen
{
    static Screen() => ResetRegistry.Register(Reset);

    /// <summary>Value of <see cref="sleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    /// <summary>Value of <see cref="sleepTimeout"/> that leaves it to the device's setting.</summary>
    public const int SystemSetting = -2;

    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi { get; private set; } = 96f;

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;

    public static bool fullScreen { get; set; }

    /// <summary>The part of the screen not covered by notches or rounded corners (the whole screen on a desktop).</summary>
    public static Rect safeArea => _safeArea ?? new Rect(0, 0, width, height);
    private static Rect? _safeArea;

    /// <summary>Raised after the host changed the size.</summary>
    public static event Action? Resized;

    internal static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Screen size {width}x{height} ignored");
            return;
        }
        if (width == Screen.width && height == Screen.height) return;
        Screen.width = width;
        Screen.height = height;
        // The host resizes between frames; a listener that throws is logged and must not reach the host.
        foreach (var handler in Resized?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal static void SetDpi(float dpi) => Screen.dpi = dpi > 0f ? dpi : Screen.dpi;

    internal static void SetSafeArea(Rect? area) => _safeArea = area;

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        dpi = 96f;
        sleepTimeout = SystemSetting;
        fullScreen = false;
        _safeArea = null;
        Resized = null;
    }
}
