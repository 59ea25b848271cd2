using Brigade.Platform;

namespace Brigade.Desktop.Tests;

public sealed class UiScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brigade-ui-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Texture2D Shoot()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "designWidth": 800, "designHeight": 600 }""");
        Directory.CreateDirectory(Path.Combine(_dir, "fonts"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"), Path.Combine(_dir, "fonts", "card.ttf"));
        var file = Path.Combine(_dir, "out", "ui.png");
        var (code, output, error) = DesktopProcess.Run(_dir, ["--scene", "uicard", "--app", _dir, "--data", Path.Combine(_dir, "data"),
            "--screenshot", file, "--frames", "3", "--mute"]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var shot = Texture2D.Load(file);
        Assert.NotNull(shot);
        Assert.Equal((800, 600), (shot!.width, shot.height));
        return shot;
    }

    // Screen pixels from the bottom-left corner, as the UI places them.
    private static (byte, byte, byte) At(Texture2D t, float x, float y)
    {
        var (r, g, b, _) = t.GetPixelBytes((int)x, (int)y);
        return (r, g, b);
    }

    private static int BrightPixels(Texture2D t, Rect r)
    {
        var count = 0;
        for (var y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (var x = (int)r.x; x < (int)(r.x + r.width); x++)
            {
                var (cr, cg, cb, _) = t.GetPixelBytes(x, y);
                if (cr > 200 && cg > 200 && cb > 200) count++;
            }
        return count;
    }

    // Anti-aliased glyph edges: grey between the panel and white (a glyph drawn as a solid box has none).
    private static int EdgePixels(Texture2D t, Rect r)
    {
        var count = 0;
        for (var y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (var x = (int)r.x; x < (int)(r.x + r.width); x++)
            {
                var (cr, cg, cb, _) = t.GetPixelBytes(x, y);
                if (cr == cg && cg == cb && cr > 70 && cr < 200) count++;
            }
        return count;
    }

    [WindowFact]
    public void The_overlay_shows_button_text_gauge_and_masked_scroll_view_where_placed()
    {
        var shot = Shoot();
        var panel = ((byte)40, (byte)40, (byte)40);
        var blue = ((byte)0, (byte)0, (byte)255);

        // The button: blue at its corners, with white label pixels in its middle.
        Assert.Equal(blue, At(shot, 55, 455));
        Assert.Equal(blue, At(shot, 245, 525));
        Assert.Equal(panel, At(shot, 45, 455));
        Assert.InRange(BrightPixels(shot, new Rect(100, 460, 100, 60)), 50, 4000);
        Assert.Equal(0, BrightPixels(shot, new Rect(55, 455, 20, 20)));

        // The title: white glyph pixels inside its rectangle, none just outside it.
        Assert.True(BrightPixels(shot, UiCardScene.TitleRect) > 300);
        Assert.True(EdgePixels(shot, UiCardScene.TitleRect) > 50, "glyphs are drawn from the atlas, with soft edges");
        Assert.Equal(0, BrightPixels(shot, new Rect(300, 560, 450, 30)));

        // The gauge is filled over its left half only.
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(shot, 60, 330));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(shot, 245, 330));
        Assert.Equal(panel, At(shot, 255, 330));
        Assert.Equal(panel, At(shot, 440, 330));

        // Scrolled to the middle: the yellow stripe fills the viewport; the green and magenta ones lie
        // above and below it and are clipped away.
        Assert.Equal(((byte)255, (byte)255, (byte)0), At(shot, 510, 60));
        Assert.Equal(((byte)255, (byte)255, (byte)0), At(shot, 690, 240));
        Assert.Equal(panel, At(shot, 600, 300));
        Assert.Equal(panel, At(shot, 600, 40));
    }
}
