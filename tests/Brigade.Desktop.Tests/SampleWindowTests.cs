/*
 * Starts the desktop application as a separate process, has it write a screenshot after a given
 * number of frames and checks single pixels of that picture. What the window should show depends
 * on the content server, which each test sets up before the launch: stalled for the loading
 * screen, absent for the retry button, or running for the restaurant. The exit code is checked
 * before the picture is loaded, so a failed run reports its output instead of a missing file.
 */
using Brigade.Platform;

namespace Brigade.Desktop.Tests;

public sealed class SampleWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own folders
    /// and ports, and no stored update carries over from another.
    /// </summary>
    private readonly SamplePack _pack = new();

    public void Dispose() => _pack.Dispose();

    private static (byte, byte, byte) At(Texture2D shot, int dxFromCentre, int dyFromCentre)
    {
        // Offsets start at the centre and a positive dy goes up, because rows count from the
        // bottom. In a 1334 × 750 shot, (-205, -196) reads column 667 - 205 = 462 and row 375 -
        // 196 = 179.
        var (r, g, b, _) = shot.GetPixelBytes(shot.width / 2 + dxFromCentre, shot.height / 2 + dyFromCentre);
        return (r, g, b);
    }

    private static (byte, byte, byte) AtPixel(Texture2D shot, int x, int yFromTop)
    {
        // Texture rows count from the bottom.
        var (r, g, b, _) = shot.GetPixelBytes(x, shot.height - 1 - yFromTop);
        return (r, g, b);
    }

    [WindowFact]
    public void In_the_window_the_entry_module_draws_its_badge_in_the_middle_of_the_default_scene()
    {
        // The content server takes the gateway request and never answers: the loading screen stays up.
        _pack.StallContentServer();
        var file = Path.Combine(_pack.Root, "sample.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "20", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);

        var shot = Texture2D.Load(file)!;
        Assert.Equal((1334, 750), (shot.width, shot.height));
        // The badge turns, so only what stays put under rotation is read: its centre (the stripe) and its rim.
        Assert.Equal(((byte)40, (byte)120, (byte)200), At(shot, 0, 0));
        // All six points lie about 72 pixels from the centre: 51 on both axes gives 51 × √2 ≈
        // 72.1. The rim therefore has the same colour there at whatever angle the badge stands.
        foreach (var (dx, dy) in new[] { (72, 0), (-72, 0), (0, 72), (0, -72), (51, 51), (-51, -51) })
        {
            Assert.Equal(((byte)200, (byte)60, (byte)40), At(shot, dx, dy));
        }

        var background = ((byte)0x1C, (byte)0x2B, (byte)0x3A);
        // 100 pixels above the centre is past the rim, so this also bounds the badge's size; the
        // other two points lie far out towards opposite corners.
        Assert.Equal(background, At(shot, 0, 100));
        Assert.Equal(background, At(shot, -600, -300));
        Assert.Equal(background, At(shot, 600, 300));

        // The loading screen's progress bar, 5 % filled while the content server is asked.
        Assert.Equal(((byte)0xE8, (byte)0xA3, (byte)0x3C), At(shot, -205, -196));
        Assert.Equal(((byte)0x0E, (byte)0x16, (byte)0x20), At(shot, 150, -196));
    }

    [WindowFact]
    public void The_very_first_frame_of_the_window_is_the_loading_screen()
    {
        _pack.StallContentServer();
        var file = Path.Combine(_pack.Root, "first.png");
        // With a single frame there is no later one to make up for a late start: the badge and the
        // filled end of the progress bar must both be drawn at once.
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "1", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");

        var shot = Texture2D.Load(file)!;
        Assert.Equal(((byte)40, (byte)120, (byte)200), At(shot, 0, 0));
        Assert.Equal(((byte)0xE8, (byte)0xA3, (byte)0x3C), At(shot, -205, -196));
    }

    [WindowFact]
    public void Without_a_content_server_the_window_shows_the_retry_button_in_place_of_the_progress_bar()
    {
        // Nothing listens on the content server's port: the three gateway attempts are refused at once.
        var file = Path.Combine(_pack.Root, "retry.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "240", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var failed = output.IndexOf("AutoUpdateInit: update status netError", StringComparison.Ordinal);
        // The failure must be logged before the screenshot is taken, or the picture would prove
        // nothing about it. IndexOf gives -1 for a missing text: the first condition catches a
        // missing status, and the comparison fails when the screenshot line is missing.
        Assert.True(failed >= 0 && failed < output.IndexOf("screenshot written", StringComparison.Ordinal), output);

        var shot = Texture2D.Load(file)!;
        var button = ((byte)0xC8, (byte)0x50, (byte)0x3C);
        Assert.Equal(button, At(shot, -100, -240));
        Assert.Equal(button, At(shot, 100, -285));
        var background = ((byte)0x1C, (byte)0x2B, (byte)0x3A);
        // These are the two points where the loading screen test finds the filled and the empty
        // part of the bar. Both show the background here, so the bar is hidden and not merely
        // empty.
        Assert.Equal(background, At(shot, -205, -196));
        Assert.Equal(background, At(shot, 150, -196));
        Assert.Equal(((byte)40, (byte)120, (byte)200), At(shot, 0, 0));
    }

    [WindowFact]
    public async Task Once_the_update_is_done_the_window_shows_the_restaurant_and_its_hud()
    {
        await _pack.StartServersAsync();
        var file = Path.Combine(_pack.Root, "restaurant.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "480", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);
        var login = output.IndexOf("Game: Logged in as player", StringComparison.Ordinal);
        // As with the retry button, the order matters: the login has to come before the
        // screenshot, and a missing line of either kind fails the check.
        Assert.True(login >= 0 && login < output.IndexOf("screenshot written", StringComparison.Ordinal), output);

        var shot = Texture2D.Load(file)!;
        Assert.Equal((1334, 750), (shot.width, shot.height));
        // Pixels in screen coordinates from the top left; the camera shows 100 pixels per world unit.
        foreach (var (what, x, y, colour) in new (string, int, int, (byte, byte, byte))[]
                 {
                     ("a stove's steel, in its light top band", 137, 207, (197, 210, 224)),
                     ("a table's checked runner", 705, 495, (250, 246, 236)),
                     ("the echo button", 1100, 680, (0x2E, 0x7D, 0xC8)),
                     ("the kitchen floor's first tile, in its light stripe", 92, 105, (250, 243, 224)),
                     ("the dining carpet beside where the loading badge was", 680, 375, (188, 76, 69)),
                 })
        {
            // The colours must match exactly. The message names the object, its place and the
            // colour found, which a plain comparison inside the loop would not tell.
            Assert.True(colour == AtPixel(shot, x, y), $"{what} at ({x}, {y}): {AtPixel(shot, x, y)}");
        }
        // The first chef's white jacket, on the row of its buttons.
        Assert.Contains(Enumerable.Range(170, 80), x => AtPixel(shot, x, 345) == (250, 250, 246));
        // The top bar darkens the tiled ground behind it.
        var (r, g, b) = AtPixel(shot, 667, 8);
        // The bar lets the ground show through, so the test sets an upper limit of 60 for each
        // channel instead of one exact colour.
        Assert.True(r < 60 && g < 60 && b < 60, $"top bar: {(r, g, b)}");
    }
}
