/*
 * Feeds argument arrays to DesktopOptions.Parse and checks both of its results: the options object
 * it returns and the error text it hands out. On success the error is null. On a mistake the
 * object is null and the error is one exact sentence, so rewording a message in the parser breaks
 * the theories here.
 */
namespace Brigade.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(["--app", "a", "--data", "d", "--scene", "default", "--platform", "android",
            "--screenshot", "s.png", "--frames", "7", "--mute"], out var error);
        Assert.Null(error);
        // The whole object is compared, so an option that also changed some property not listed
        // here would fail the test. FramesGiven has no option of its own; it comes from --frames
        // being present.
        Assert.Equal(new DesktopOptions
        {
            AppFolder = "a",
            DataFolder = "d",
            Scene = "default",
            Platform = "android",
            ScreenshotFile = "s.png",
            Frames = 7,
            FramesGiven = true,
            Mute = true
        }, o);
        Assert.True(o!.IsAndroid);
    }

    [Fact]
    public void Developer_folders_keep_their_order_and_a_replay_takes_its_checkpoint_folder()
    {
        var o = DesktopOptions.Parse(["--dev-lua", "entry", "--dev-lua", "content", "--replay", "tour.json", "--checkpoints", "shots"], out var error);
        Assert.Null(error);
        // A repeated --dev-lua adds to the list instead of replacing the earlier folder. The order
        // matters because the first folder that has a module supplies it.
        Assert.Equal(["entry", "content"], o!.DevLuaFolders);
        Assert.Equal("tour.json", o.ReplayFile);
        Assert.Equal("shots", o.CheckpointFolder);
    }

    [Fact]
    public void Scripted_taps_and_a_screenshot_time_are_read_in_order()
    {
        var o = DesktopOptions.Parse(["--screenshot", "s.png", "--seconds", "2.5", "--tap", "10,20@1.5", "--tap", "3.5,4@0"], out var error);
        Assert.Null(error);
        Assert.Equal(2.5, o!.Seconds);
        // The list follows the command line, not the clock: the tap at 1.5 seconds stays ahead of
        // the one at 0. A time of zero is accepted.
        Assert.Equal([(new Vector2(10, 20), 1.5), (new Vector2(3.5f, 4), 0.0)], o.Taps);
    }

    [Fact]
    public void Taps_and_key_presses_are_kept_in_order_with_their_waits()
    {
        var o = DesktopOptions.Parse(["--tap-on", "Hud/ChefButton@30", "--key", "escape", "--tap-on", "60,600@5"], out var error);
        Assert.Null(error);
        // Taps and keys share one list, with the flag true for a tap and false for a key. The text
        // after '@' becomes the wait and is cut from the target, so "60,600@5" gives the target
        // "60,600", still as text, and 5 frames. Without '@' the wait is 0.
        Assert.Equal([new ScriptedStep(true, "Hud/ChefButton", 30), new ScriptedStep(false, "escape", 0), new ScriptedStep(true, "60,600", 5)],
            o!.Script);
    }

    [Theory]
    [InlineData(new[] { "--tap-on" }, "--tap-on needs a scene path or x,y")]
    [InlineData(new[] { "--tap-on", "Hud/Button@soon" }, "--tap-on: a wait after '@' is a whole number of frames, not 'soon'")]
    [InlineData(new[] { "--key", "Hyper" }, "--key: 'Hyper' is no key name (Escape, Return, Space, A, ...)")]
    public void Scripted_input_mistakes_are_named(string[] args, string message)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// In "--app --mute" the second option is not swallowed as the folder name, so the missing
    /// value is reported. "-1,2@3" with its single dash is still read as a value and rejected for
    /// its content. "--checkpoints shots" is well formed alone and fails only because --replay is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seconds", "0" }, "--seconds takes a positive number, not '0'")]
    [InlineData(new[] { "--tap", "10,20" }, "--tap takes X,Y@SECONDS (pixels from the top-left corner), not '10,20'")]
    [InlineData(new[] { "--tap", "-1,2@3" }, "--tap takes X,Y@SECONDS (pixels from the top-left corner), not '-1,2@3'")]
    [InlineData(new[] { "--platform", "ios" }, "--platform takes desktop or android, not 'ios'")]
    [InlineData(new[] { "--frames", "0" }, "--frames takes a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--app", "--mute" }, "--app needs a folder")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--dev-lua" }, "--dev-lua needs a folder")]
    [InlineData(new[] { "--replay" }, "--replay needs a file name")]
    [InlineData(new[] { "--checkpoints", "shots" }, "--checkpoints needs --replay FILE")]
    public void Mistakes_are_named(string[] args, string message)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }
}
