using Brigade.Platform;

namespace Brigade.Desktop.Tests;

/// <summary>The restaurant's characters and ground in the window: combined skinned characters on the tile ground.</summary>
public sealed class CharacterWindowTests : IDisposable
{
    private readonly SamplePack _pack = new();

    public void Dispose() => _pack.Dispose();

    private static (byte, byte, byte) AtPixel(Texture2D shot, int x, int yFromTop)
    {
        var (r, g, b, _) = shot.GetPixelBytes(x, shot.height - 1 - yFromTop);
        return (r, g, b);
    }

    private static bool Somewhere(Texture2D shot, int x0, int y0, int size, (byte, byte, byte) colour)
    {
        for (var y = y0; y < y0 + size; y++)
            for (var x = x0; x < x0 + size; x++)
                if (AtPixel(shot, x, y) == colour) return true;
        return false;
    }

    [WindowFact]
    public async Task The_chefs_and_customers_stand_as_combined_characters_on_the_faded_in_tile_ground()
    {
        await _pack.StartServersAsync();
        var file = Path.Combine(_pack.Root, "characters.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "420", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.DoesNotContain("[Error]", output + error);
        Assert.Contains("Characters: 6 of 6 characters drawn as one combined mesh each", output);

        var shot = Texture2D.Load(file)!;
        // The ground around the kitchen floor and the carpet: its tiles and grout, at full opacity.
        var palette = new (byte, byte, byte)[] { (214, 196, 160), (184, 134, 92), (196, 148, 104) };
        foreach (var (x, y) in new[] { (10, 400), (540, 300), (1250, 400), (700, 640), (300, 66) })
        {
            Assert.True(Somewhere(shot, x, y, 60, palette[0]) && Somewhere(shot, x, y, 60, palette[1]) && Somewhere(shot, x, y, 60, palette[2]),
                $"ground at ({x}, {y}): {AtPixel(shot, x, y)}");
        }
        // Both chefs (jacket, face, checked trousers), each drawn by one mesh. The customers come and go, so their
        // seats may be empty at any one moment; the headless sample run checks them.
        foreach (var x in new[] { 180, 380 })
        {
            Assert.True(Somewhere(shot, x, 320, 50, (250, 250, 246)), $"the chef's jacket near x {x}");
            Assert.True(Somewhere(shot, x, 290, 50, (241, 194, 150)), $"the chef's face near x {x}");
            Assert.True(Somewhere(shot, x, 360, 50, (80, 84, 96)), $"the chef's trousers near x {x}");
        }
    }
}
