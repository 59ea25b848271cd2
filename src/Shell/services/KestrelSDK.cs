/*
 * Answers login, certification and age requests without contacting a service. Each request stores
 * its result in a static field and then runs the callback before returning, so the callback can
 * already read the same text through the matching getter. The getters return null until the first
 * request, and again after Reset.
 */
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The partner account service: login, real-name certification and age, answered at once from fixed
/// results. The partner id in the results is the setting "services.kestrel.partnerId".
/// </summary>
[LuaCallable]
public static class KestrelSDK
{
    /// <summary>
    /// Runs before the first use of a method or static field, so Reset is registered before any
    /// result can be stored.
    /// </summary>
    static KestrelSDK() => ResetRegistry.Register(Reset);

    public const string PartnerIdSetting = "services.kestrel.partnerId";

    public static string? _lastLoginParam;
    public static string? _lastRealNameParam;
    public static string? _lastAgeParam;

    public static void Init() => Log.Info("KestrelSDK begin Init");

    public static void Login(Action<string>? cb)
    {
        Log.Info("KestrelSDK begin Login");
        _lastLoginParam = Result();
        cb?.Invoke(_lastLoginParam);
    }

    public static void RealNameCert(Action<string>? cb)
    {
        Log.Info("KestrelSDK begin RealNameCert");
        _lastRealNameParam = Result();
        cb?.Invoke(_lastRealNameParam);
    }

    public static void GetAge(Action<string>? cb)
    {
        Log.Info("KestrelSDK begin GetAge");
        // Unlike the other two results, this is a bare number as text, not a JSON object.
        _lastAgeParam = "18";
        cb?.Invoke(_lastAgeParam);
    }

    public static string? GetLoginParam() => _lastLoginParam;

    public static string? GetRealNameParam() => _lastRealNameParam;

    public static string? GetAgeParam() => _lastAgeParam;

    /// <summary>The login and certification result: {"state":"0","cert":"1","kestrel":"&lt;partner id&gt;"}.</summary>
    internal static string Result()
    {
        var partner = AppSettings.current.GetString(PartnerIdSetting);
        // Serialising the partner id adds its quotes and escapes special characters, so the text
        // stays valid JSON: the id abc gives "kestrel":"abc".
        return "{\"state\":\"0\",\"cert\":\"1\",\"kestrel\":" + System.Text.Json.JsonSerializer.Serialize(partner) + "}";
    }

    internal static void Reset()
    {
        _lastLoginParam = null;
        _lastRealNameParam = null;
        _lastAgeParam = null;
    }
}
