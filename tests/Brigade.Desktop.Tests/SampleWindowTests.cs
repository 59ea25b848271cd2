using Brigade.Platform;

namespace Brigade.Desktop.Tests;

public sealed class SampleWindowTests : IDisposable
{
    private readonly SamplePack _pack = new();

    public void Dispose() => _pack.Dispose();

    private static (byte, byte, byte) At(Texture2D shot, int dxFromCentre, int dyFromCentre)
    {
        var (r, g, b, _) = shot.GetPixelBytes(shot.Width / 2 + dxFromCentre, shot.Height / 2 + dyFromCentre);
        return (r, g, b);
    }

    [WindowFact]
    public void In_the_window_the_entry_module_draws_its_badge_in_the_middle_of_the_default_scene()
    {
        var file = Path.Combine(_pack.Root, "sample.png");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "20", "--mute");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("AutoUpdateInit: update tick 1,", output);
        Assert.DoesNotContain("[Error]", output + error);

        var shot = Texture2D.Load(file)!;
        Assert.Equal((1334, 750), (shot.Width, shot.Height));
        // The badge turns, so only what stays put under rotation is read: its centre (the stripe) and its rim.
        Assert.Equal(((byte)40, (byte)120, (byte)200), At(shot, 0, 0));
        foreach (var (dx, dy) in new[] { (72, 0), (-72, 0), (0, 72), (0, -72), (51, 51), (-51, -51) })
        {
            Assert.Equal(((byte)200, (byte)60, (byte)40), At(shot, dx, dy));
        }

        var background = ((byte)0x1C, (byte)0x2B, (byte)0x3A);
        Assert.Equal(background, At(shot, 0, 100));
        Assert.Equal(background, At(shot, -600, -300));
        Assert.Equal(background, At(shot, 600, 300));
    }
}
