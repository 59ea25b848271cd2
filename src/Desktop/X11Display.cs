using System.Runtime.InteropServices;

namespace Brigade.Desktop;

/// <summary>
/// Whether the X display a window would open on answers. The window library crashes the process when the display
/// it is given cannot be reached, so the host asks the X library first and says what is wrong instead.
/// </summary>
internal static partial class X11Display
{
    private static IntPtr _held;

    /// <summary>
    /// True when <paramref name="display"/> accepts a connection, or when there is no X library to ask. The
    /// connection is kept open until <see cref="Release"/>, after the window is open: an X server that has no
    /// other client (Xvfb, a kiosk) resets itself when its last client leaves, and the window library's own
    /// connection would wait for that reset (tens of milliseconds of the start).
    /// </summary>
    public static bool CanConnect(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            Release();
            _held = connection;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot use X either; let it say what it can.
            return true;
        }
    }

    /// <summary>Closes the connection <see cref="CanConnect"/> kept open, if any.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
