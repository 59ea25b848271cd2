/*
 * Checks the desktop host's start-up failures at two levels. The pure helpers DisplayProblem and
 * FitSize are called directly with made-up displays and screen sizes, while the other tests run
 * the host as a process through DesktopProcess.Run and judge it by exit code and printed text.
 * Those runs read their folders from the sample pack, which a test may damage first, so the damage
 * has to be done before the process starts. The broken-start cases also load a screenshot to prove
 * that the error reached the window.
 */
using Brigade.Platform;

namespace Brigade.Desktop.Tests;

/// <summary>What a newcomer meets when the start cannot work: one clear line or a panel, never a crash or a blank window.</summary>
public sealed class StartProblemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so a pack that one case damages is
    /// disposed with that case.
    /// </summary>
    private readonly SamplePack _pack = new();

    public void Dispose() => _pack.Dispose();

    [Theory]
    [InlineData(null, null, true, null)]
    [InlineData("", "", true, null)]
    [InlineData(":0", null, true, false)]
    [InlineData(":0", null, false, true)]
    [InlineData(null, "wayland-0", false, null)]
    [InlineData(":77", "wayland-0", false, false)]
    public void A_missing_or_silent_display_is_named_before_the_window_library_is_touched(string? display, string? wayland, bool problem, bool? answers)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var asked = new List<string>();
        // The second delegate stands for trying to connect. It records the name it was given and
        // throws when the row has no answer, so those rows fail if the display is asked at all.
        var found = DesktopHost.DisplayProblem(name => env.GetValueOrDefault(name), d =>
        {
            asked.Add(d);
            return answers ?? throw new InvalidOperationException("the display was not to be asked");
        });

        Assert.Equal(problem, found != null);
        if (problem) Assert.Contains("Xvfb", found);
        // The Wayland row with a false answer is left out here, because it reports no problem and
        // so has no message to check.
        if (answers == false && problem) Assert.Contains("cannot connect to the display '" + display + "'", found);
        // The display is asked once, and only when DISPLAY is set and WAYLAND_DISPLAY is not: ":0"
        // alone gives [":0"], while ":77" with "wayland-0" gives an empty list.
        Assert.Equal(answers != null && wayland == null ? [display!] : Array.Empty<string>(), asked);
    }

    [Fact]
    public void Without_a_display_the_host_says_so_and_exits_instead_of_crashing()
    {
        var (code, output, error) = DesktopProcess.Run(_pack.Root, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--app", _pack.AppFolder, "--data", _pack.DataFolder, "--scene", "start", "--mute");

        // Assert.True is used for its message, which puts the child's output into the test report
        // when the exit code is wrong.
        Assert.True(code == 1, $"exit {code}\n{output}\n{error}");
        Assert.Contains("no display to open the window on", error);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_named_instead_of_crashing()
    {
        // No X server listens on display 77 of this machine (its socket would be /tmp/.X11-unix/X77).
        Assert.False(File.Exists("/tmp/.X11-unix/X77"), "an X server runs on display :77 here");
        var (code, output, error) = DesktopProcess.Run(_pack.Root, new Dictionary<string, string?> { ["DISPLAY"] = ":77", ["WAYLAND_DISPLAY"] = null },
            "--app", _pack.AppFolder, "--data", _pack.DataFolder, "--scene", "start", "--mute");

        Assert.True(code == 1, $"exit {code}\n{output}\n{error}");
        Assert.Contains("cannot connect to the display ':77'", error);
    }

    [Theory]
    [InlineData("--scene", "start")]
    [InlineData(null, null)]
    public void A_missing_application_folder_is_named(string? option, string? value)
    {
        var missing = Path.Combine(_pack.Root, "no-such-app");
        // The second row leaves out --scene altogether, so the folder check is proved for a start
        // without a named scene too.
        string[] args = option == null ? ["--app", missing, "--mute"] : ["--app", missing, option, value!, "--mute"];

        var (code, _, error) = DesktopProcess.Run(_pack.Root, args);

        Assert.Equal(1, code);
        Assert.Contains("the application folder '" + missing + "' does not exist", error);
    }

    /// <summary>
    /// The rows agree with a limit of 95% of the screen's width and 90% of its height. At 1024 by
    /// 600 the height decides: 540 / 750 = 0.72, and 1334 * 0.72 = 960.48 becomes 960. At 800 by
    /// 1280 the width decides: 760 / 1334 * 750 = 427.3 becomes 427. A screen of 0 by 0 leaves the
    /// design size unchanged.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 1600, 1000, 1334, 750)]
    [InlineData(1334, 750, 1024, 600, 960, 540)]
    [InlineData(1334, 750, 800, 1280, 760, 427)]
    [InlineData(640, 360, 0, 0, 640, 360)]
    public void A_design_size_larger_than_the_screen_is_scaled_down_with_its_aspect(int w, int h, int screenW, int screenH, int fitW, int fitH)
    {
        Assert.Equal((fitW, fitH), DesktopHost.FitSize(w, h, screenW, screenH));
    }

    /// <summary>
    /// The first string selects a case of the switch in the test below, so a new row needs a case
    /// with the same text.
    /// </summary>
    public static TheoryData<string, string> BrokenStarts => new()
    {
        // what is broken, what the panel's hint names
        { "no settings", "No settings file" },
        { "short key", "luaSourceKey" },
        { "no entry module", "traceback" },
    };

    [WindowTheory]
    [MemberData(nameof(BrokenStarts))]
    public void A_start_that_fails_shows_the_error_on_screen_and_a_bounded_run_exits_non_zero(string broken, string hint)
    {
        var settings = Path.Combine(_pack.AppFolder, "settings.json");
        switch (broken)
        {
            case "no settings":
                File.Delete(settings);
                break;
            case "short key":
                // Only the value of luaSourceKey is replaced; the rest of the settings stays
                // valid, so the failure can be put down to the key.
                File.WriteAllText(settings, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(settings),
                    "\"luaSourceKey\":\\s*\"[^\"]*\"", "\"luaSourceKey\": \"short\""));
                break;
            case "no entry module":
                File.Delete(Path.Combine(_pack.AppFolder, "StreamingAssets", "entry", "AutoUpdateInit.bytes"));
                break;
        }
        var file = Path.Combine(_pack.Root, "boot.png");

        // The frame count ends the run by itself; without it the error panel could keep the
        // process, and the test, waiting.
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--screenshot", file, "--frames", "10", "--mute");

        Assert.True(code == DesktopHost.BootFailedExitCode, $"exit {code}\n{output}\n{error}");
        Assert.Contains("the game could not start", error);
        // The hint may be printed on either stream, so both are searched.
        Assert.Contains(hint, output + error);
        var shot = Texture2D.Load(file)!;
        // The panel's shade covers the window: no loading screen behind it.
        var (r, g, b, _) = shot.GetPixelBytes(20, 20);
        Assert.Equal(((byte)23, (byte)23, (byte)28), (r, g, b));
    }
}
