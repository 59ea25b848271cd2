/*
 * Writes a settings file with an unacceptable contentServerUrl, starts the desktop host on it and
 * checks that the process exits with code 1 and a usable error. Each case gets its own temporary
 * folder, deleted afterwards.
 */
namespace Brigade.Desktop.Tests;

/// <summary>The desktop host refuses, before it opens a window, a content server it could not trust.</summary>
public sealed class ContentServerSettingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brigade-content-setting-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData("http://cdn.example/kitchen", "must use https://", "desktop")]
    [InlineData("http://10.0.0.5:8080", "must use https://", "android")]
    [InlineData("ftp://cdn.example/kitchen", "absolute URL, https:// or, on a loopback host", "desktop")]
    public void A_content_server_that_is_not_https_nor_loopback_stops_the_start_with_a_clear_error(string url, string message, string platform)
    {
        var app = Directory.CreateDirectory(Path.Combine(_root, "app")).FullName;
        // With $$ only double braces interpolate, so the single ones stay as JSON.
        File.WriteAllText(Path.Combine(app, "settings.json"), $$"""{ "productName": "Setting", "contentServerUrl": "{{url}}" }""");

        var (exitCode, _, error) = DesktopProcess.Run(_root, "--app", app, "--data", Path.Combine(_root, "data"), "--platform", platform);

        Assert.Equal(1, exitCode);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Contains("contentServerUrl", error, StringComparison.Ordinal);
        // The message must name the setting without repeating its value, so adding the URL to the
        // error text breaks this test.
        Assert.DoesNotContain(url, error, StringComparison.Ordinal);
    }
}
