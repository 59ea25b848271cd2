using Brigade.Platform;

namespace Brigade.Desktop.Tests;

public sealed class ScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brigade-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Texture2D Shoot(params string[] extra) => ShootWith(["--mute", .. extra]);

    private Texture2D ShootWith(string[] extra)
    {
        var file = Path.Combine(_dir, "out", "card.png");
        var (code, output, error) = DesktopProcess.Run(_dir, ["--scene", "testcard", "--screenshot", file, "--data", Path.Combine(_dir, "data"), .. extra]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var shot = Texture2D.Load(file);
        Assert.NotNull(shot);
        return shot!;
    }

    // The card's camera has 100 pixels per unit around the window's centre; pixels are read from the top-left.
    private static (byte, byte, byte) At(Texture2D t, float worldX, float worldY)
    {
        var x = (int)(t.width / 2f + worldX * 100);
        var yFromBottom = (int)(t.height / 2f + worldY * 100);
        var (r, g, b, _) = t.GetPixelBytes(x, yFromBottom);
        return (r, g, b);
    }

    [WindowFact]
    public void The_test_card_shows_its_sprites_where_expected_and_the_clear_colour_elsewhere()
    {
        var shot = Shoot("--frames", "3");

        Assert.Equal((1334, 750), (shot.width, shot.height)); // the settings' design size by default
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(shot, -3, 0));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(shot, -3.45f, 0.45f));
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(shot, 3, 1));
        var background = ((byte)32, (byte)64, (byte)96);
        Assert.Equal(background, At(shot, -3.6f, 0)); // just outside the red square
        Assert.Equal(background, At(shot, -6.5f, 3.6f));
        Assert.Equal(background, At(shot, 6.5f, -3.6f));
        Assert.Equal(background, At(shot, -6.5f, -3.6f));
        // Its texture changed after it was first drawn: the new pixels were uploaded.
        Assert.Equal(((byte)0, (byte)255, (byte)255), At(shot, -5, 2));
        // Drawn by an earlier camera, then cleared by the main one.
        Assert.Equal(background, At(shot, 3, -2.5f));
    }

    [WindowFact]
    public void A_texture_keeps_its_filtering_when_resized_and_a_new_filter_applies_without_new_pixels()
    {
        var shot = Shoot("--frames", "3");

        // Both quads show a 2 × 1 texture (black, white) 160 pixels wide: smooth sampling blends the two texels
        // in the middle; a texture drawn sharp would show pure black or white there.
        foreach (var centre in new[] { TestCardScene.ResizedCentre, TestCardScene.RefilteredCentre })
        {
            var (middle, _, _) = At(shot, centre.x, centre.y);
            Assert.InRange(middle, 100, 155);
            Assert.InRange(At(shot, centre.x - 0.4f, centre.y).Item1, 0, 10); // the middle of the black texel
        }
        // At the left edge, clamped sampling stays black; a repeating texture would blend in the white texel.
        var (edge, _, _) = At(shot, TestCardScene.ResizedCentre.x - 0.78f, TestCardScene.ResizedCentre.y);
        Assert.InRange(edge, 0, 20);
    }

    [WindowFact]
    public void A_render_texture_shows_what_its_camera_filmed_the_right_way_up()
    {
        var shot = Shoot();

        // The filmed blue square fills the upper half of the monitor quad, the texture's clear colour the lower.
        Assert.Equal(((byte)0, (byte)0, (byte)255), At(shot, 0, -1));
        Assert.Equal(((byte)255, (byte)255, (byte)0), At(shot, 0, -2));
    }

    [WindowFact]
    public void A_camera_on_a_corner_of_the_window_draws_only_there()
    {
        var shot = Shoot();
        // Window pixels from the bottom-left: the inset covers x 1000.5..1334 and y 562.5..750, centre (1167, 656).
        (byte, byte, byte) Px(int x, int y)
        {
            var (r, g, b, _) = shot.GetPixelBytes(x, y);
            return (r, g, b);
        }
        Assert.Equal(((byte)255, (byte)255, (byte)255), Px(1167, 656)); // the filmed square
        Assert.Equal(((byte)255, (byte)128, (byte)0), Px(1010, 656)); // the inset's clear colour beside it
        // The square is taller than the inset; beyond the inset's edges the main scene shows.
        Assert.Equal(((byte)32, (byte)64, (byte)96), Px(1167, 540));
        Assert.Equal(((byte)32, (byte)64, (byte)96), Px(990, 656));
    }

    [WindowFact]
    public void The_grey_out_shader_draws_a_red_square_in_its_luminance()
    {
        var (r, g, b) = At(Shoot(), -3, -2.5f);
        Assert.InRange(r, 74, 78); // 0.299 × 255
        Assert.Equal(r, g);
        Assert.Equal(r, b);
    }

    [WindowFact]
    public void The_window_takes_the_design_size_of_the_applications_settings()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "designWidth": 640, "designHeight": 360 }""");
        var shot = Shoot("--app", _dir);
        Assert.Equal((640, 360), (shot.width, shot.height));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(shot, -3, 0));
    }

    [WindowFact]
    public void A_design_size_larger_than_the_screen_still_shows_the_card_at_100_pixels_a_unit()
    {
        // The scene is built while the window opens, at the design size; the window then shrinks to the screen
        // (the window library takes the new size from the frame after).
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "designWidth": 4000, "designHeight": 2400 }""");
        var shot = Shoot("--app", _dir, "--frames", "3");
        Assert.True(shot.width <= 4000 && shot.height <= 2400);
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(shot, -3, 0));
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(shot, 3, 1));
    }

    [WindowFact]
    public void A_scene_that_cannot_be_loaded_is_named_and_the_run_exits_non_zero()
    {
        var (code, _, error) = DesktopProcess.Run(_dir, "--app", _dir, "--scene", "no-such-scene", "--screenshot", Path.Combine(_dir, "x.png"),
            "--data", Path.Combine(_dir, "data"), "--mute");
        Assert.Equal(1, code);
        Assert.Contains("scene 'no-such-scene' could not be loaded", error);
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    [WindowFact]
    public void With_sound_on_the_window_runs_whether_or_not_the_machine_has_an_audio_device()
    {
        var shot = ShootWith([]);
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(shot, -3, 0));
    }

    [Fact]
    public void Bad_arguments_end_with_a_message_and_the_usage()
    {
        var (code, _, error) = DesktopProcess.Run(_dir, "--frames", "zero");
        Assert.Equal(2, code);
        Assert.Contains("--frames takes a whole number", error);
        Assert.Contains("usage:", error);
    }
}
