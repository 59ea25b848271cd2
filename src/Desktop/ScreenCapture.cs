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
            var texture = new Brigade.Platform.Rendering.Texture2D(image.Width, image.Height, "screenshot");
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(texture.rawPixels);
            var png = texture.EncodeToPNG();
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Written beside the target first, so a reader never sees half a file.
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, png);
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
