/*
 * Runs the desktop app as a separate process with scripted input, then judges it by exit code, log
 * lines and the colours of single pixels in a saved screenshot. Each test starts the pack's
 * servers before launching the app and loads the screenshot once the run has ended. xUnit builds a
 * new instance per test, so the tests share no pack. AtPixel reads a colour, and Near compares it
 * with an expected one.
 */
using Brigade.Platform;

namespace Brigade.Desktop.Tests;

/// <summary>The sample's chef menu in the window: opened by a scripted tap on the HUD, over its mask.</summary>
public sealed class ChefMenuWindowTests : IDisposable
{
    private readonly SamplePack _pack = new(androidPackage: true);

    public void Dispose() => _pack.Dispose();

    private static (byte, byte, byte) AtPixel(Texture2D shot, int x, int yFromTop)
    {
        // GetPixelBytes counts rows from the bottom, so a row measured from the top is flipped:
        // row 0 becomes height - 1.
        var (r, g, b, _) = shot.GetPixelBytes(x, shot.height - 1 - yFromTop);
        return (r, g, b);
    }

    /// <summary>A colour seen through the mask at full strength (black at 180/255 over it).</summary>
    private static (int, int, int) Masked((int r, int g, int b) c) =>
        ((int)MathF.Round(c.r * 75 / 255f), (int)MathF.Round(c.g * 75 / 255f), (int)MathF.Round(c.b * 75 / 255f));

    private static void Near((int, int, int) expected, (byte r, byte g, byte b) actual, string what)
    {
        var (er, eg, eb) = expected;
        // Each channel may be off by 2, which absorbs rounding in the blend; the floor under the
        // mask is expected at (74, 71, 66).
        Assert.True(Math.Abs(er - actual.r) <= 2 && Math.Abs(eg - actual.g) <= 2 && Math.Abs(eb - actual.b) <= 2,
            $"{what}: expected about {expected}, got {actual}");
    }

    private const int FloorX = 92, FloorY = 105;
    // The kitchen floor's first tile, in its light stripe.
    private static readonly (int, int, int) Floor = (250, 243, 224);

    [WindowFact]
    public async Task A_tap_on_the_chef_button_fades_the_chef_menu_in_over_its_mask()
    {
        await _pack.StartServersAsync();
        var file = Path.Combine(_pack.Root, "chefmenu.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--tap-on", "Hud/ChefButton@30", "--screenshot", file, "--frames", "240", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);
        Assert.Contains("ChefMenu: opened for Chef 1", output);

        var shot = Texture2D.Load(file)!;
        // Beside the menu the kitchen floor is seen through the mask at 180/255.
        Near(Masked(Floor), AtPixel(shot, FloorX, FloorY), "the kitchen floor under the mask");
        // The menu itself is not masked: its panel, the Soup button and the close button.
        Near((0x1C, 0x27, 0x33), AtPixel(shot, 375, 500), "the menu's panel");
        Near((0x2E, 0x7D, 0xC8), AtPixel(shot, 420, 322), "the Soup button");
        Near((0xC8, 0x3C, 0x28), AtPixel(shot, 955, 190), "the close button");
    }

    [WindowFact]
    public async Task The_mask_and_the_back_key_close_the_chef_menu_under_Android_emulation()
    {
        await _pack.StartServersAsync();
        // Both ways of closing go through the same checks. The name keeps the screenshots apart
        // and selects the expected log line, so a menu closed by the wrong route fails.
        foreach (var (name, closing) in new[] { ("mask", new[] { "--tap-on", "60,600@60" }), ("back", new[] { "--key", "Escape@60" }) })
        {
            var file = Path.Combine(_pack.Root, "closed-" + name + ".png");
            string[] args = ["--app", _pack.AppFolder, "--data", _pack.DataFolder, "--platform", "android", "--scene", "start",
                "--tap-on", "Hud/ChefButton@30", .. closing, "--screenshot", file, "--frames", "120", "--mute"];
            var (code, output, error) = DesktopProcess.Run(_pack.Root, args);
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.Contains(name == "mask" ? "ChefMenu: closed by the mask" : "ChefMenu: closed by the back key", output);

            var shot = Texture2D.Load(file)!;
            // The full floor colour proves the mask is gone too: with it still up, red would be
            // near 74 instead of 250.
            Near(Floor, AtPixel(shot, FloorX, FloorY), $"the kitchen floor after closing by the {name}");
            var (r, g, b) = AtPixel(shot, 420, 322);
            // One channel more than 2 away from the button's blue is enough to pass, since what
            // lies behind the menu here is not pinned down.
            Assert.False(Math.Abs(r - 0x2E) <= 2 && Math.Abs(g - 0x7D) <= 2 && Math.Abs(b - 0xC8) <= 2, $"the Soup button is still shown ({name})");
        }
    }
}
