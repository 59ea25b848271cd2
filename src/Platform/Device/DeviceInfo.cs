using System.Net.NetworkInformation;
using System.Text;
using Brigade.Platform.Core;

namespace Brigade.Platform.Device;

/// <summary>
/// Facts about the device: a stable identifier, the system language and internet reachability.
/// Each can be overridden (tests, or a host that emulates another device).
/// </summary>
public static class DeviceInfo
{
    static DeviceInfo() => ResetRegistry.Register(Reset);

    /// <summary>The file in the data folder that keeps the generated identifier.</summary>
    public const string IdentifierFileName = "device-id";

    private static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(2);
    private static readonly object Gate = new();

    private static string? _identifier;
    private static string? _identifierOverride;
    private static SystemLanguage? _language;
    private static NetworkReachability _reachability;
    private static long _reachabilityCheckedAt;
    private static bool _reachabilityKnown;

    /// <summary>
    /// The device identifier: generated once (32 lower-case hexadecimal digits), kept in the data folder and
    /// reused by every later start over the same folder.
    /// </summary>
    public static string uniqueIdentifier
    {
        get
        {
            if (_identifierOverride is not null) return _identifierOverride;
            lock (Gate) return _identifier ??= LoadOrCreateIdentifier();
        }
    }

    /// <summary>Replaces the identifier for this process (null: back to the stored one).</summary>
    public static void OverrideIdentifier(string? identifier) => _identifierOverride = identifier;

    /// <summary>When set, <see cref="reachability"/> reports this instead of looking at the interfaces.</summary>
    public static NetworkReachability? reachabilityOverride { get; set; }

    /// <summary>When set, <see cref="language"/> reports this instead of the environment's locale.</summary>
    public static SystemLanguage? languageOverride { get; set; }

    /// <summary>The language of the environment's locale (LC_ALL, LC_MESSAGES, then LANG).</summary>
    public static SystemLanguage language
    {
        get
        {
            if (languageOverride is { } forced) return forced;
            return _language ??= LanguageFromLocale(CurrentLocale());
        }
    }

    /// <summary>
    /// On the desktop: local area network when any interface other than loopback is up, else not reachable.
    /// Looked up at most every two seconds, since scripts may ask every frame.
    /// </summary>
    public static NetworkReachability reachability
    {
        get
        {
            if (reachabilityOverride is { } forced) return forced;
            var now = Environment.TickCount64;
            if (!_reachabilityKnown || now - Volatile.Read(ref _reachabilityCheckedAt) > (long)ReachabilityCacheTime.TotalMilliseconds)
            {
                _reachability = DetectReachability();
                Volatile.Write(ref _reachabilityCheckedAt, now);
                _reachabilityKnown = true;
            }

            return _reachability;
        }
    }

    /// <summary>Maps a POSIX locale name ("fa_IR.UTF-8", "zh_TW", "C") to a language.</summary>
    internal static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.English;
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name is "C" or "POSIX" or "") return SystemLanguage.English;

        var parts = name.ToLowerInvariant().Split('_', '-');
        var language = parts[0];
        if (language == "zh")
        {
            foreach (var part in parts.AsSpan(1))
            {
                if (part is "cn" or "sg" or "hans") return SystemLanguage.ChineseSimplified;
                if (part is "tw" or "hk" or "mo" or "hant") return SystemLanguage.ChineseTraditional;
            }

            return SystemLanguage.Chinese;
        }

        return language switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            "fa" => SystemLanguage.Persian,
            _ => SystemLanguage.Unknown,
        };
    }

    internal static bool IsValidIdentifier(string text)
    {
        if (text.Length != 32) return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }

        return true;
    }

    internal static void Reset()
    {
        lock (Gate) _identifier = null;
        _identifierOverride = null;
        _language = null;
        reachabilityOverride = null;
        languageOverride = null;
        _reachabilityKnown = false;
    }

    private static string? CurrentLocale()
    {
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value)) return value;
        }

        return null;
    }

    private static string LoadOrCreateIdentifier()
    {
        var path = Path.Combine(Application.persistentDataPath, IdentifierFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValidIdentifier(stored)) return stored;
                Log.Warning("device identifier file '" + path + "' is damaged; generating a new identifier");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("device identifier file '" + path + "' cannot be read (" + ex.Message + "); generating a new identifier");
        }

        var identifier = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(identifier));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next start will generate another one.
            Log.Error("device identifier cannot be stored in '" + path + "': " + ex.Message);
        }

        return identifier;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReachability.ViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException ex)
        {
            Log.Warning("network interfaces cannot be listed: " + ex.Message);
        }

        return NetworkReachability.NotReachable;
    }
}
