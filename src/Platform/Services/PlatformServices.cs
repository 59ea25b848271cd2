using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// The outside services the shell reaches, one per kind, each chosen by the section "services.&lt;kind&gt;" of the
/// application's settings ("provider": "simulated" is the one built in, and the default). A binding to a real SDK
/// is one more implementation of the kind's interface, set here at start-up; callers never learn which one answers.
/// <code>
/// "services": {
///   "ads":           { "provider": "simulated", "ironSourceAppKey": "…", "initSeconds": 1, "videoSeconds": 5 },
///   "analytics":     { "provider": "simulated", "appsFlyerDevKey": "…", "appStoreId": "…", "collectorUrl": "" },
///   "social":        { "provider": "simulated", "graphUrl": "http://127.0.0.1:8770", "userId": "…" },
///   "notifications": { "provider": "simulated" },
///   "crashReports":  { "provider": "simulated", "buglyAppId": "…" }
/// }
/// </code>
/// </summary>
public static class PlatformServices
{
    static PlatformServices() => ResetRegistry.Register(Reset);

    public const string Section = "services";
    public const string Simulated = "simulated";

    private static IAdMediation? _ads;
    private static IAttributionAnalytics? _analytics;
    private static ISocialLogin? _social;
    private static ILocalNotifications? _notifications;
    private static ICrashReporter? _crashReports;

    public static IAdMediation ads
    {
        get => _ads ??= Choose("ads", () => new SimulatedAdMediation(Settings("ads")));
        set => _ads = value;
    }

    public static IAttributionAnalytics analytics
    {
        get => _analytics ??= Choose("analytics", () => new SimulatedAttributionAnalytics(Settings("analytics")));
        set => _analytics = value;
    }

    public static ISocialLogin social
    {
        get => _social ??= Choose("social", () => new SimulatedSocialLogin(Settings("social")));
        set => _social = value;
    }

    public static ILocalNotifications notifications
    {
        get => _notifications ??= Choose("notifications", () => new SimulatedLocalNotifications(Settings("notifications")));
        set => _notifications = value;
    }

    public static ICrashReporter crashReports
    {
        get => _crashReports ??= Choose("crashReports", () => new SimulatedCrashReporter(Settings("crashReports")));
        set => _crashReports = value;
    }

    /// <summary>The settings of one kind of service, read through the application's settings.</summary>
    public static ServiceSettings Settings(string kind) => new(Section + "." + kind);

    private static T Choose<T>(string kind, Func<T> simulated)
    {
        var provider = Settings(kind).GetString("provider", Simulated);
        if (provider != Simulated)
        {
            Log.Warning("service \"" + kind + "\": no provider \"" + provider + "\" is built in; using the simulated one");
        }
        return simulated();
    }

    /// <summary>Forgets every service (a host's reset): the next use creates them from the settings again.</summary>
    internal static void Reset()
    {
        (_ads as IDisposable)?.Dispose();
        (_analytics as IDisposable)?.Dispose();
        (_social as IDisposable)?.Dispose();
        (_notifications as IDisposable)?.Dispose();
        (_crashReports as IDisposable)?.Dispose();
        _ads = null;
        _analytics = null;
        _social = null;
        _notifications = null;
        _crashReports = null;
    }
}
