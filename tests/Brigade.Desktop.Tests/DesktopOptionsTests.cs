namespace Brigade.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(["--app", "a", "--data", "d", "--scene", "default", "--platform", "android",
            "--screenshot", "s.png", "--frames", "7", "--mute"], out var error);
        Assert.Null(error);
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

    [Theory]
    [InlineData(new[] { "--platform", "ios" }, "--platform takes desktop or android, not 'ios'")]
    [InlineData(new[] { "--frames", "0" }, "--frames takes a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--app", "--mute" }, "--app needs a folder")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    public void Mistakes_are_named(string[] args, string message)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }
}
