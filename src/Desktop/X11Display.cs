using System.Runtime.InteropServices;

namespace Brigade.Desktop;

/// <summary>
/// Whether the X display a window would open on answers. The window library crashes the process when the display
/// it is given cannot be reached, so the host asks the X library first and says what is wrong instead.
/// </summary>
internal static partial class X11Display
{
    /// <summary>True when <paramref name="display"/> accepts a connection, or when there is no X library to ask.</summary>
    public static bool CanConnect(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot use X either; let it say what it can.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
