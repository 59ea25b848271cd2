/*
 * Checks the addresses HotUpdateConfig derives from the settings, the platform and the
 * application's folders. Settings builds the settings text and Config passes it to the constructor
 * with constant paths, so a test varies just the platform or the content server URL. The last test
 * instead goes through Application.Configure and the singleton, with real temporary folders, and
 * has to reset both because they are static state.
 */
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Shell.Tests.Resources;

public sealed class HotUpdateConfigTests
{
    private const string App = "/opt/brigade/app";
    private const string Apk = "/opt/brigade/app/brigade.apk";
    private const string Data = "/home/chef/.local/share/brigade/Kitchen";

    /// <summary>
    /// The URL is put into the JSON unescaped, so a test value must not contain quotes or
    /// backslashes. The path given as second argument is the one the error messages are expected to
    /// name.
    /// </summary>
    private static AppSettings Settings(string url, string store = "https://store.example/app?id=kitchen") =>
        AppSettings.Parse($"{{ \"{HotUpdateConfig.ContentServerSetting}\": \"{url}\", \"{HotUpdateConfig.StorePageSetting}\": \"{store}\" }}",
            "/opt/brigade/app/settings.json");

    /// <summary>
    /// Android gets the package file as its application path and a "jar:" URL as its streaming
    /// path; the others get a folder and its StreamingAssets subfolder. The iPhone and OSX player
    /// rows still expect "/Raw" under the application path, so their packaged location does not
    /// come from the streaming path passed here.
    /// </summary>
    private static HotUpdateConfig Config(RuntimePlatform platform, string url = "https://cdn.example/kitchen") =>
        new(Settings(url), platform, platform == RuntimePlatform.Android ? Apk : App,
            platform == RuntimePlatform.Android ? "jar:file://" + Apk + "!/assets" : App + "/StreamingAssets", Data);

    public static TheoryData<RuntimePlatform, string?, string?, string> Rows => new()
    {
        { RuntimePlatform.WindowsPlayer, "file:///" + App + "/StreamingAssets", Data, "/Android/57" },
        { RuntimePlatform.LinuxPlayer, "file:///" + App + "/StreamingAssets", Data, "/Android/57" },
        { RuntimePlatform.WindowsEditor, "file:///" + App + "/StreamingAssets", Data, "/Android/57" },
        { RuntimePlatform.OSXEditor, "file:///" + App + "/StreamingAssets", Data, "/StandaloneOSX/57" },
        { RuntimePlatform.Android, "jar:file://" + Apk + "!/assets", "file://" + Data, "/Android/57" },
        { RuntimePlatform.IPhonePlayer, "file:///" + App + "/Raw", "file:///" + Data, "/iOS/57" },
        { RuntimePlatform.OSXPlayer, "file:///" + App + "/Raw", "file:///" + Data, "/iOS/57" },
        { RuntimePlatform.LinuxEditor, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Locations_follow_the_platform_row(RuntimePlatform platform, string? streamingUrl, string? storeUrl, string folder)
    {
        var config = Config(platform);
        // The "GooglePlay" record supplies the version on the Apple platforms as well:
        // IPhonePlayer ends in "/iOS/57".
        var gate = ServerGateInfo.Parse("{\"GooglePlay\": {\"resourceVersion\": 57}}", out _);

        Assert.Equal("https://cdn.example/kitchen/entrance.json", config.remoteGateConfigUrl);
        Assert.Equal(streamingUrl, config.streamingAssetPathUrl);
        Assert.Equal(storeUrl, config.externalStorePathUrl);
        // The plain store path does not depend on the platform; it is set even for LinuxEditor,
        // whose URLs are null.
        Assert.Equal(Data, config.externalStorePath);
        // Without a platform folder the whole address is empty, not the bare content server URL.
        Assert.Equal(folder == "" ? "" : "https://cdn.example/kitchen" + folder, config.GetDownLoadPathByServerInfo(gate));
    }

    [Fact]
    public void Store_url_on_Android_is_the_data_folder_with_file_scheme_and_on_the_desktop_the_folder_itself()
    {
        Assert.Equal("file://" + Config(RuntimePlatform.Android).externalStorePath, Config(RuntimePlatform.Android).externalStorePathUrl);
        Assert.Equal(Config(RuntimePlatform.WindowsEditor).externalStorePath, Config(RuntimePlatform.WindowsEditor).externalStorePathUrl);
    }

    [Fact]
    public void A_record_without_version_part_gives_the_folder_of_version_minus_one()
    {
        var config = Config(RuntimePlatform.Android);

        // "{}" is not treated as an error here: the version falls back to -1 and an ordinary
        // address is built from it.
        Assert.Equal("https://cdn.example/kitchen/Android/-1", config.GetDownLoadPathByServerInfo(ServerGateInfo.Parse("{}", out _)));
    }

    [Fact]
    public void Store_links_channel_and_constants()
    {
        var config = Config(RuntimePlatform.Android);

        Assert.Equal("https://store.example/app?id=kitchen", config.producetAppUrl);
        // Settings supplies a single store page, and both links return it.
        Assert.Equal(config.producetAppUrl, config.producetRateUrl);
        Assert.Equal(AppChannel.googlePlay, config.getAppChannel());
        Assert.Equal(100, (int)AppChannel.None);
        Assert.True(config.isGooglePlayVersion());
        Assert.False(config.isIOSVersion());
    }

    [Theory]
    [InlineData("https://cdn.example/kitchen/", "https://cdn.example/kitchen/entrance.json")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/entrance.json")]
    [InlineData("http://localhost:8080/content", "http://localhost:8080/content/entrance.json")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000/entrance.json")]
    public void Accepted_content_server_urls(string url, string gate)
    {
        Assert.Equal(gate, Config(RuntimePlatform.WindowsPlayer, url).remoteGateConfigUrl);
    }

    [Theory]
    [InlineData("http://cdn.example/kitchen", "must use https://")]
    [InlineData("http://10.0.0.5:8080", "must use https://")]
    [InlineData("ftp://cdn.example/kitchen", "absolute URL, https:// or, on a loopback host")]
    [InlineData("cdn.example/kitchen", "absolute URL, https:// or, on a loopback host")]
    [InlineData("file:///srv/content", "absolute URL, https:// or, on a loopback host")]
    [InlineData("https://cdn.example/k?x=1", "query")]
    [InlineData("", "no content server URL")]
    public void Other_content_server_urls_are_a_clear_start_up_error_that_does_not_show_the_url(string url, string message)
    {
        var ex = Assert.Throws<AppSettingsException>(() => Config(RuntimePlatform.WindowsPlayer, url));
        // CheckSettings needs only the settings, no platform or paths, and must give the same
        // message as the constructor, so the error reads the same wherever it is raised.
        var early = Assert.Throws<AppSettingsException>(() => HotUpdateConfig.CheckSettings(Settings(url)));
        Assert.Equal(ex.Message, early.Message);

        Assert.Contains(message, ex.Message);
        Assert.Contains(HotUpdateConfig.ContentServerSetting, ex.Message);
        Assert.Contains("/opt/brigade/app/settings.json", ex.Message);
        // Every string contains the empty string, so this check would fail for the empty URL and
        // has to skip it.
        if (url != "") Assert.DoesNotContain(url, ex.Message);
    }

    [Fact]
    public void The_singleton_reads_the_configured_application()
    {
        var app = Directory.CreateTempSubdirectory("hu-app-").FullName;
        var data = Directory.CreateTempSubdirectory("hu-data-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(app, "settings.json"),
                $"{{ \"{HotUpdateConfig.ContentServerSetting}\": \"http://127.0.0.1:8123\" }}");
            Application.Configure(app, data, RuntimePlatform.WindowsPlayer);
            // Instance keeps the object it first creates. One left from earlier use would hold
            // other settings, so it is dropped after the application is configured and before it
            // is read.
            Singleton<HotUpdateConfig>.Reset();

            var config = Singleton<HotUpdateConfig>.Instance;

            Assert.Same(config, Singleton<HotUpdateConfig>.Instance);
            Assert.Equal("http://127.0.0.1:8123/entrance.json", config.remoteGateConfigUrl);
            Assert.Equal("file:///" + Path.Combine(app, "StreamingAssets"), config.streamingAssetPathUrl);
            Assert.Equal(data, config.externalStorePath);
            // The settings file written above has no store page; the link is then empty and no
            // exception is thrown.
            Assert.Equal("", config.producetAppUrl);
        }
        finally
        {
            Singleton<HotUpdateConfig>.Reset();
            Application.Reset();
            Directory.Delete(app, true);
            Directory.Delete(data, true);
        }
    }
}
