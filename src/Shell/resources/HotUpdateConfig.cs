using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Every location the resource system needs: the content server's gateway file and version folders, the
/// packaged streaming assets and the writable data folder (each as a path and as a URL a web request can
/// read), and the store page. Created once through <see cref="Singleton{T}"/> from the application's
/// settings and folders.
/// <para>
/// Settings: "contentServerUrl" (the content server's base URL; it must be https:// unless its host is a
/// loopback address, so that downloaded code comes from the server it claims to) and "storePageUrl" (the
/// application's store page). Neither value is written to the log.
/// </para>
/// </summary>
[LuaCallable]
public class HotUpdateConfig
{
    public const string ContentServerSetting = "contentServerUrl";
    public const string StorePageSetting = "storePageUrl";

    public const string versionConfigFileName = "version.xml";
    public const string ABExtention = ".ab";

    /// <summary>The gateway file: content server base URL + "/entrance.json".</summary>
    public string remoteGateConfigUrl;
    /// <summary>URL of the packaged streaming assets; null on a platform without a row.</summary>
    public string? streamingAssetPathUrl;
    /// <summary>URL form of the writable data folder; null on a platform without a row.</summary>
    public string? externalStorePathUrl;
    public string producetAppUrl;
    public string producetRateUrl;
    /// <summary>The file system path of the writable data folder.</summary>
    public string externalStorePath;

    private readonly string _remoteGateUrl;
    private readonly RuntimePlatform _platform;

    /// <summary>From the application in force (<see cref="Application"/> and <see cref="AppSettings.current"/>).</summary>
    public HotUpdateConfig()
        : this(AppSettings.current, Application.platform, Application.dataPath, Application.streamingAssetsPath,
            Application.persistentDataPath)
    {
    }

    /// <summary>
    /// From explicit facts. Throws <see cref="AppSettingsException"/> when the content server URL is missing,
    /// not an absolute http(s) URL, or plain http:// to a host that is not a loopback address.
    /// </summary>
    public HotUpdateConfig(AppSettings settings, RuntimePlatform platform, string dataPath, string streamingAssetsPath,
        string persistentDataPath)
    {
        _platform = platform;
        _remoteGateUrl = ContentServerUrl(settings);
        remoteGateConfigUrl = _remoteGateUrl + "/" + ServerGateInfo.FileName;
        externalStorePath = persistentDataPath;
        switch (Row(platform))
        {
            case PlatformRow.Desktop:
                streamingAssetPathUrl = "file:///" + streamingAssetsPath;
                externalStorePathUrl = persistentDataPath;
                break;
            case PlatformRow.Android:
                streamingAssetPathUrl = "jar:file://" + dataPath + "!/assets";
                externalStorePathUrl = "file://" + persistentDataPath;
                break;
            case PlatformRow.Apple:
                streamingAssetPathUrl = "file:///" + dataPath + "/Raw";
                externalStorePathUrl = "file:///" + persistentDataPath;
                break;
            default:
                streamingAssetPathUrl = null;
                externalStorePathUrl = null;
                break;
        }
        producetAppUrl = settings.GetString(StorePageSetting, "");
        producetRateUrl = producetAppUrl;
    }

    /// <summary>
    /// Checks the content server setting without building a configuration, so a host can refuse to start with a
    /// clear error (<see cref="AppSettingsException"/>) before the first update check needs it.
    /// </summary>
    public static void CheckSettings(AppSettings settings) => ContentServerUrl(settings);

    public AppChannel getAppChannel() => AppChannel.googlePlay;

    public bool isGooglePlayVersion() => true;

    public bool isIOSVersion() => false;

    /// <summary>
    /// The content server folder of the gateway's current resource version: base URL + "/" + platform folder +
    /// "/" + resource version (−1 when the record has none), without a trailing "/"; "" on a platform without
    /// a folder.
    /// </summary>
    public string GetDownLoadPathByServerInfo(ServerGateInfo? info)
    {
        var folder = PlatformFolder(_platform);
        if (folder == null) return "";
        var version = info?.GetResourceVersion() ?? -1;
        return _remoteGateUrl + "/" + folder + "/" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The content server folder named for a platform: "Android", "iOS", "StandaloneOSX", or null.</summary>
    public static string? PlatformFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer
            or RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer => "iOS",
        RuntimePlatform.OSXEditor => "StandaloneOSX",
        _ => null,
    };

    private enum PlatformRow { Desktop, Android, Apple, None }

    // The Linux desktop player stands in for the Windows player: same URLs, same download folder.
    private static PlatformRow Row(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.WindowsPlayer
            or RuntimePlatform.LinuxPlayer => PlatformRow.Desktop,
        RuntimePlatform.Android => PlatformRow.Android,
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer => PlatformRow.Apple,
        _ => PlatformRow.None,
    };

    private static string ContentServerUrl(AppSettings settings)
    {
        var source = settings.sourcePath ?? "(built-in)";
        var text = settings.GetString(ContentServerSetting, "").Trim();
        if (text.Length == 0)
        {
            throw new AppSettingsException($"settings file '{source}': no content server URL (setting \"{ContentServerSetting}\")");
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || string.IsNullOrEmpty(uri.Host))
        {
            throw new AppSettingsException(
                $"settings file '{source}': the content server URL (setting \"{ContentServerSetting}\") must be an absolute URL, https:// or, on a loopback host such as 127.0.0.1, http://");
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            throw new AppSettingsException(
                $"settings file '{source}': the content server URL (setting \"{ContentServerSetting}\") must use https:// " +
                "(plain http:// is accepted only for a loopback host such as 127.0.0.1)");
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new AppSettingsException(
                $"settings file '{source}': the content server URL (setting \"{ContentServerSetting}\") must not carry a query or fragment");
        }
        // The gateway file and version folders are joined with "/", so the base ends without one.
        return text.TrimEnd('/');
    }
}
