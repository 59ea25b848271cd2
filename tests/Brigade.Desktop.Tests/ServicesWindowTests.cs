using Brigade.Platform;

namespace Brigade.Desktop.Tests;

public sealed class ServicesWindowTests : IDisposable
{
    private readonly SamplePack _pack = new();

    public void Dispose() => _pack.Dispose();

    private static (byte, byte, byte) AtPixel(Texture2D shot, int x, int yFromTop)
    {
        var (r, g, b, _) = shot.GetPixelBytes(x, shot.height - 1 - yFromTop);
        return (r, g, b);
    }

    [WindowFact]
    public async Task A_tap_on_the_video_button_covers_the_window_with_the_rewarded_video_under_the_frame_rate_counter()
    {
        await _pack.StartServersAsync();
        // A long video, so that whichever tap finds one ready, it is still playing at the screenshot.
        var settings = Path.Combine(_pack.AppFolder, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"videoSeconds\": 5", "\"videoSeconds\": 60"));
        var file = Path.Combine(_pack.Root, "video.png");
        // "Watch a video" sits under the coin panel in the right-hand column.
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--seconds", "16", "--mute",
            "--tap", "1168,454@7", "--tap", "1168,454@9", "--tap", "1168,454@11", "--tap", "1168,454@13");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);

        var shot = Texture2D.Load(file)!;
        // The countdown square in the middle of the full-window panel, and the panel's dark screen around it.
        Assert.Equal(((byte)242, (byte)153, (byte)26), AtPixel(shot, 580, 280));
        var (r, g, b) = AtPixel(shot, 1153, 600);
        Assert.True(r < 30 && g < 30 && b < 50, $"the panel's screen over the services panel: {(r, g, b)}");
        // The frame-rate counter (green text) stays on top at the top left.
        var green = 0;
        for (var y = 72; y < 102; y++)
        {
            for (var x = 12; x < 172; x++)
            {
                var (pr, pg, pb) = AtPixel(shot, x, y);
                if (pg > 180 && pr < 160 && pb < 80) green++;
            }
        }
        Assert.True(green > 20, $"FPS text pixels: {green}");
    }
}
