using System.Text.Json;
using Brigade.Platform.Core;

namespace Brigade.Platform.Device;

/// <summary>
/// The build settings of the application, read once from <c>&lt;app folder&gt;/settings.json</c>.
/// Values are looked up by key; a dotted key ("ads.ironSource.appKey") walks into nested objects.
/// A missing key, or a value of another type, gives the caller's default.
/// <para>
/// Values are never written to the log: settings hold keys and ids. Warnings name the key only.
/// </para>
/// Well-known keys: "productName", "companyName", "applicationVersion", "designWidth", "designHeight",
/// "targetFrameRate", "webStallTimeoutSeconds", "sortingLayers", "layers", "androidPackage", "platform"
/// (the platform to emulate when the host is not told one: "windows" or "android"), "luaHeapLimitMB" and
/// "luaInstructionBudget" (the limits game scripts run under).
/// </summary>
public sealed class AppSettings
{
    static AppSettings() => ResetRegistry.Register(Reset);

    public const string FileName = "settings.json";

    public const string DefaultProductName = "Brigade";
    public const string DefaultCompanyName = "Brigade";
    public const string DefaultApplicationVersion = "1.0.0";
    public const int DefaultDesignWidth = 1334;
    public const int DefaultDesignHeight = 750;
    public const int DefaultTargetFrameRate = 60;
    public const int MinDesignSize = 64;
    public const int MaxDesignSize = 16384;
    public const int MaxTargetFrameRate = 1000;
    public const double DefaultWebStallTimeoutSeconds = 30;
    public const double DefaultWebDeadlineSeconds = 600;
    public const long DefaultWebMaxBodyBytes = 512L * 1024 * 1024;
    public const string DefaultAndroidPackage = "brigade.apk";
    public const int DefaultLuaHeapLimitMB = 512;
    public const int MinLuaHeapLimitMB = 16;
    public const int MaxLuaHeapLimitMB = 65536;
    public const long MinLuaInstructionBudget = 1000;
    public const long MaxLuaInstructionBudget = 1_000_000_000_000;

    private static readonly string[] DefaultSortingLayers = ["Default"];

    // The engine's built-in layers; index = layer number, "" = unnamed.
    private static readonly string[] DefaultLayers = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static AppSettings? _current;

    private readonly JsonElement _root;
    private readonly HashSet<string> _warnedKeys = [];

    private AppSettings(JsonElement root, string? sourcePath)
    {
        _root = root;
        this.sourcePath = sourcePath;
        productName = GetString("productName", DefaultProductName);
        companyName = GetString("companyName", DefaultCompanyName);
        applicationVersion = GetString("applicationVersion", DefaultApplicationVersion);
        designWidth = GetInt("designWidth", DefaultDesignWidth);
        designHeight = GetInt("designHeight", DefaultDesignHeight);
        targetFrameRate = GetInt("targetFrameRate", DefaultTargetFrameRate);
        // A window of no size or of billions of pixels cannot be opened; say which setting is wrong.
        RequireRange("designWidth", designWidth, MinDesignSize, MaxDesignSize);
        RequireRange("designHeight", designHeight, MinDesignSize, MaxDesignSize);
        RequireRange("targetFrameRate", targetFrameRate, 1, MaxTargetFrameRate);
        webStallTimeoutSeconds = GetDouble("webStallTimeoutSeconds", DefaultWebStallTimeoutSeconds);
        // Zero or less would switch the guard off and let a silent transfer hang for ever.
        if (!(webStallTimeoutSeconds > 0))
        {
            webStallTimeoutSeconds = Mismatch("webStallTimeoutSeconds", "a positive number of seconds", DefaultWebStallTimeoutSeconds);
        }
        webDeadlineSeconds = GetDouble("webDeadlineSeconds", DefaultWebDeadlineSeconds);
        if (!(webDeadlineSeconds > 0))
        {
            webDeadlineSeconds = Mismatch("webDeadlineSeconds", "a positive number of seconds", DefaultWebDeadlineSeconds);
        }
        webMaxBodyBytes = GetLong("webMaxBodyBytes", DefaultWebMaxBodyBytes);
        if (webMaxBodyBytes <= 0) webMaxBodyBytes = Mismatch("webMaxBodyBytes", "a positive number of bytes", DefaultWebMaxBodyBytes);
        sortingLayers = GetStringList("sortingLayers", DefaultSortingLayers);
        layers = GetStringList("layers", DefaultLayers);
        androidPackage = GetString("androidPackage", DefaultAndroidPackage);
        // The limits game scripts run under: a cap too small to start the game, or a budget too small to run one
        // frame, is a mistake to name rather than to run with.
        luaHeapLimitMB = GetInt("luaHeapLimitMB", DefaultLuaHeapLimitMB);
        RequireRange("luaHeapLimitMB", luaHeapLimitMB, MinLuaHeapLimitMB, MaxLuaHeapLimitMB);
        luaInstructionBudget = GetLong("luaInstructionBudget", 0);
        if (luaInstructionBudget != 0) RequireRange("luaInstructionBudget", luaInstructionBudget, MinLuaInstructionBudget, MaxLuaInstructionBudget, "0 (no budget) or ");
    }

    /// <summary>The settings in force: those read by <see cref="Application.Configure"/>, else the defaults.</summary>
    public static AppSettings current
    {
        get => _current ??= CreateDefaults();
        internal set => _current = value;
    }

    /// <summary>The file the settings came from; null for the built-in defaults.</summary>
    public string? sourcePath { get; }

    public string productName { get; }
    public string companyName { get; }

    /// <summary>The application version, major.minor.patch.</summary>
    public string applicationVersion { get; }

    public int designWidth { get; }
    public int designHeight { get; }
    public int targetFrameRate { get; }

    /// <summary>How long a transfer without a time-out of its own may go without receiving a byte.</summary>
    public double webStallTimeoutSeconds { get; }

    /// <summary>How long a transfer without a time-out of its own may take in all, however slowly bytes arrive.</summary>
    public double webDeadlineSeconds { get; }

    /// <summary>The largest response body a web request accepts unless it sets its own limit.</summary>
    public long webMaxBodyBytes { get; }

    public IReadOnlyList<string> sortingLayers { get; }

    /// <summary>Layer names by layer number; "" for an unnamed layer.</summary>
    public IReadOnlyList<string> layers { get; }

    /// <summary>Under Android emulation: the application package file, relative to the application folder.</summary>
    public string androidPackage { get; }

    /// <summary>The most memory the game's Lua state may hold, in megabytes (scripts past it get "not enough memory").</summary>
    public int luaHeapLimitMB { get; }

    /// <summary>The most Lua instructions one call from the shell into the game's scripts may run; 0: no budget.</summary>
    public long luaInstructionBudget { get; }

    /// <summary>The whole document (an object; empty for the defaults).</summary>
    public JsonElement root => _root;

    public static AppSettings CreateDefaults() => Parse("{}", null);

    /// <summary>
    /// Reads <c>settings.json</c> from <paramref name="appFolder"/>. A missing file gives the defaults and one
    /// warning; a file that cannot be read or parsed throws <see cref="AppSettingsException"/>.
    /// </summary>
    public static AppSettings Load(string appFolder)
    {
        var path = Path.GetFullPath(Path.Combine(appFolder, FileName));
        if (!File.Exists(path))
        {
            Log.Warning("settings file '" + path + "' not found; using the default settings");
            return CreateDefaults();
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AppSettingsException("settings file '" + path + "' cannot be read: " + ex.Message, ex);
        }

        return Parse(text, path);
    }

    /// <summary>Parses settings from JSON text; <paramref name="sourceName"/> names the source in errors.</summary>
    public static AppSettings Parse(string json, string? sourceName)
    {
        var name = sourceName ?? "(built-in)";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException ex)
        {
            // Position is 0-based in the exception; people count from 1.
            var line = (ex.LineNumber ?? 0) + 1;
            var column = (ex.BytePositionInLine ?? 0) + 1;
            throw new AppSettingsException(
                "settings file '" + name + "' is malformed at line " + line + ", column " + column + ": " + Reason(ex), ex);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new AppSettingsException("settings file '" + name + "' must hold a JSON object at its top level");
        }

        return new AppSettings(document.RootElement.Clone(), sourceName);
    }

    public bool Has(string key) => TryFind(key, out _);

    /// <summary>The raw value at <paramref name="key"/>, for sections the caller reads itself.</summary>
    public JsonElement? GetSection(string key) => TryFind(key, out var value) ? value : null;

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryFind(key, out var value)) return defaultValue;
        if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
        return Mismatch(key, "a string", defaultValue);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)) return number;
        return Mismatch(key, "a whole number", defaultValue);
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)) return number;
        return Mismatch(key, "a whole number", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f) => (float)GetDouble(key, defaultValue);

    public double GetDouble(string key, double defaultValue = 0)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number)) return number;
        return Mismatch(key, "a number", defaultValue);
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
        return Mismatch(key, "true or false", defaultValue);
    }

    /// <summary>An array of strings; any other value gives the default.</summary>
    public IReadOnlyList<string> GetStringList(string key, IReadOnlyList<string> defaultValue)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        if (value.ValueKind == JsonValueKind.Array)
        {
            var list = new List<string>(value.GetArrayLength());
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) return Mismatch(key, "a list of strings", defaultValue);
                list.Add(item.GetString()!);
            }

            return list;
        }

        return Mismatch(key, "a list of strings", defaultValue);
    }

    internal static void Reset() => _current = null;

    private bool TryFind(string key, out JsonElement value)
    {
        value = _root;
        if (value.ValueKind != JsonValueKind.Object) return false;
        // Whole key first, so keys that contain dots themselves still work.
        if (value.TryGetProperty(key, out var direct))
        {
            value = direct;
            return direct.ValueKind != JsonValueKind.Null;
        }

        if (!key.Contains('.')) return false;
        foreach (var part in key.Split('.'))
        {
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(part, out value)) return false;
        }

        return value.ValueKind != JsonValueKind.Null;
    }

    private void RequireRange(string key, long value, long min, long max, string alternative = "")
    {
        if (value >= min && value <= max) return;
        throw new AppSettingsException(
            "settings file '" + (sourcePath ?? "(built-in)") + "': setting \"" + key + "\" is " + value +
            "; it must be " + alternative + "a whole number from " + min + " to " + max);
    }

    private T Mismatch<T>(string key, string expected, T defaultValue)
    {
        bool first;
        lock (_warnedKeys) first = _warnedKeys.Add(key);
        if (first)
        {
            Log.Warning("setting '" + key + "' in '" + (sourcePath ?? "(built-in)") + "' is not " + expected + "; using the default");
        }

        return defaultValue;
    }

    // The exception's message ends with a "Path: ... | LineNumber: ..." tail that repeats the position.
    private static string Reason(JsonException ex)
    {
        var message = ex.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }
}
