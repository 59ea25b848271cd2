using Brigade.Platform;
using Raylib_cs;

namespace Brigade.Desktop;

/// <summary>Reads the frame being drawn back from the GPU and writes it as a PNG.</summary>
internal static class ScreenCapture
{
    public static unsafe bool WritePng(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Console.Error.WriteLine("error: the screen could not be read back");
                return false;
            }
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Written beside the target first, so a reader never sees half a file; raylib's own PNG writer is
            // several times faster than encoding in managed code, and the read-back is already top-down.
            var temp = full + ".tmp.png";
            if (!Raylib.ExportImage(image, temp))
            {
                Console.Error.WriteLine("error: the screenshot could not be written to '" + file + "'");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            Console.WriteLine("screenshot written to " + full + " (" + image.Width + "x" + image.Height + ")");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("error: the screenshot could not be written to '" + file + "': " + ex.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
