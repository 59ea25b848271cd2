using Brigade.Platform.Core;

namespace Brigade.Platform.Device;

/// <summary>
/// Facts about the running application: platform, version, names and folders. A host calls
/// <see cref="Configure"/> before anything else; it reads the settings and fixes the folders.
/// <para>
/// Folders by platform: the application folder holds <c>settings.json</c> and <c>StreamingAssets/</c>.
/// Under Android emulation the application data path is the package file (setting "androidPackage",
/// relative to the application folder) and streaming assets are read from inside it through
/// <c>jar:file://&lt;package&gt;!/assets</c>.
/// </para>
/// </summary>
public static partial class Application
{
    static Application() => ResetRegistry.Register(Reset);

    private static bool _configured;
    private static RuntimePlatform _platform = RuntimePlatform.WindowsPlayer;
    private static string _appFolder = "";
    private static string _dataPath = "";
    private static string _streamingAssetsPath = "";
    private static string _persistentDataPath = "";
    private static int? _targetFrameRate;

    public static bool isConfigured => _configured;

    /// <summary>
    /// Sets the application up: reads <c>&lt;appFolder&gt;/settings.json</c> and fixes the folders.
    /// <paramref name="dataFolder"/> is the writable data folder; null or empty takes the user's data
    /// directory (<c>$XDG_DATA_HOME/brigade/&lt;product&gt;</c>, else <c>~/.local/share/brigade/&lt;product&gt;</c>).
    /// Calling it again configures afresh: the key-value store and device facts are loaded again on first use.
    /// Throws <see cref="AppSettingsException"/> for a malformed settings file or version.
    /// </summary>
    public static void Configure(string appFolder, string? dataFolder, RuntimePlatform platform)
    {
        ArgumentException.ThrowIfNullOrEmpty(appFolder);
        var app = Path.GetFullPath(appFolder);
        Apply(app, AppSettings.Load(app), dataFolder, platform);
    }

    private static void Apply(string app, AppSettings settings, string? dataFolder, RuntimePlatform platform)
    {
        if (!IsVersion(settings.applicationVersion))
        {
            throw new AppSettingsException("settings file '" + (settings.sourcePath ?? "(built-in)") +
                "': applicationVersion must be major.minor.patch (three decimal numbers), not '" + settings.applicationVersion + "'");
        }

        var data = string.IsNullOrEmpty(dataFolder)
            ? DefaultPersistentDataPath(settings.productName)
            : Path.GetFullPath(dataFolder);
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException("the data folder '" + data + "' cannot be created: " + ex.Message, ex);
        }

        // A new configuration may point at another data folder: what the old store holds is written first.
        KeyValueStore.Save();
        KeyValueStore.Reset();
        DeviceInfo.Reset();
        AppSettings.current = settings;
        _platform = platform;
        _appFolder = app;
        SceneManager.applicationScenesFolder = Path.Combine(app, "scenes");
        _persistentDataPath = data;
        _targetFrameRate = null;

        switch (platform)
        {
            case RuntimePlatform.Android:
                _dataPath = Path.GetFullPath(Path.Combine(app, settings.androidPackage));
                _streamingAssetsPath = "jar:file://" + _dataPath + "!/assets";
                if (!File.Exists(_dataPath))
                {
                    Log.Warning("application package '" + _dataPath + "' not found; streaming assets cannot be read");
                }

                break;
            case RuntimePlatform.IPhonePlayer:
                _dataPath = app;
                _streamingAssetsPath = Path.Combine(app, "Raw");
                break;
            default:
                _dataPath = app;
                _streamingAssetsPath = Path.Combine(app, "StreamingAssets");
                break;
        }

        _configured = true;
    }

    /// <summary>As <see cref="Configure(string, string?, RuntimePlatform)"/>, emulating the platform the settings name
    /// under "platform" (the Windows desktop player when they name none).</summary>
    public static void Configure(string appFolder, string? dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(appFolder);
        var app = Path.GetFullPath(appFolder);
        var settings = AppSettings.Load(app);
        var name = settings.GetString("platform", "");
        var platform = RuntimePlatform.WindowsPlayer;
        if (name.Length > 0 && !TryParsePlatform(name, out platform))
        {
            throw new AppSettingsException("settings file '" + (settings.sourcePath ?? "(built-in)") + "': platform '" + name +
                "' is not one of windows, android, linux, osx, ios");
        }

        Apply(app, settings, dataFolder, platform);
    }

    /// <summary>
    /// Reads a platform as a command line or the settings give it: "windows", "android", "linux", "osx",
    /// "ios" (any case), or a <see cref="RuntimePlatform"/> name.
    /// </summary>
    public static bool TryParsePlatform(string? text, out RuntimePlatform platform)
    {
        platform = RuntimePlatform.WindowsPlayer;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "windows" or "desktop":
                platform = RuntimePlatform.WindowsPlayer;
                return true;
            case "android":
                platform = RuntimePlatform.Android;
                return true;
            case "linux":
                platform = RuntimePlatform.LinuxPlayer;
                return true;
            case "osx" or "macos" or "mac":
                platform = RuntimePlatform.OSXPlayer;
                return true;
            case "ios" or "iphone":
                platform = RuntimePlatform.IPhonePlayer;
                return true;
            case null or "":
                return false;
            default:
                return Enum.TryParse(text, ignoreCase: true, out platform) && Enum.IsDefined(platform) && !int.TryParse(text, out _);
        }
    }

    public static RuntimePlatform platform => _platform;

    public static bool isMobilePlatform => _platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The application version string, major.minor.patch, from the settings.</summary>
    public static string version => AppSettings.current.applicationVersion;

    public static string productName => AppSettings.current.productName;

    public static string companyName => AppSettings.current.companyName;

    /// <summary>The folder of the installed application (settings, scenes, streaming assets).</summary>
    public static string appFolder => Require(_appFolder);

    /// <summary>The application data path: the application folder, or the package file under Android emulation.</summary>
    public static string dataPath => Require(_dataPath);

    /// <summary>
    /// Where the packaged streaming assets are: <c>&lt;app&gt;/StreamingAssets</c>, or under Android emulation
    /// the URL <c>jar:file://&lt;package&gt;!/assets</c> (read it with a web request, not with file calls).
    /// </summary>
    public static string streamingAssetsPath => Require(_streamingAssetsPath);

    /// <summary>The writable data folder (exists once configured).</summary>
    public static string persistentDataPath => Require(_persistentDataPath);

    /// <summary>The frame rate the host should aim for; starts at the settings' value.</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate ?? AppSettings.current.targetFrameRate;
        set => _targetFrameRate = value;
    }

    public static NetworkReachability internetReachability => DeviceInfo.reachability;

    public static SystemLanguage systemLanguage => DeviceInfo.language;

    /// <summary>The default writable data folder for a product, in the user's data directory.</summary>
    public static string DefaultPersistentDataPath(string productName)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "brigade", SafeFolderName(productName));
    }

    /// <summary>Back to the unconfigured state, with the settings, key-value store and device facts.</summary>
    internal static void Reset()
    {
        KeyValueStore.Reset();
        DeviceInfo.Reset();
        AppSettings.Reset();
        _configured = false;
        _platform = RuntimePlatform.WindowsPlayer;
        _appFolder = _dataPath = _streamingAssetsPath = _persistentDataPath = "";
        SceneManager.applicationScenesFolder = null;
        _targetFrameRate = null;
    }

    // A product name becomes one folder name: no separators, no "..", nothing the file system refuses.
    private static string SafeFolderName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Trim().Select(c => invalid.Contains(c) || c == '/' || c == '\\' ? '_' : c).ToArray();
        var safe = new string(chars);
        return safe is "" or "." or ".." ? "Brigade" : safe;
    }

    private static string Require(string value) =>
        _configured ? value : throw new InvalidOperationException("Application.Configure must be called before the application's folders are used");

    /// <summary>
    /// major.minor.patch: three numbers of 1 to 9 ASCII digits. Checked by hand rather than with a regular
    /// expression, so reading the settings does not load the regular expression engine before the first frame.
    /// </summary>
    internal static bool IsVersion(string text)
    {
        var parts = 0;
        var digits = 0;
        foreach (var c in text)
        {
            if (c is >= '0' and <= '9')
            {
                if (++digits > 9) return false;
            }
            else if (c == '.' && digits > 0 && parts < 2)
            {
                parts++;
                digits = 0;
            }
            else return false;
        }
        return parts == 2 && digits > 0;
    }
}
