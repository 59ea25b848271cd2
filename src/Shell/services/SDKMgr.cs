/*
 * Sets up crash reporting as soon as the component wakes: debug mode first, then the application
 * id, capture of uncaught errors and the device's user id.
 */
using Brigade.Platform;
using Brigade.Platform.Services;

namespace Brigade.Shell;

/// <summary>Starts crash reporting when it is created. The application id is the setting "services.crashReports.buglyAppId".</summary>
[LuaCallable]
public class SDKMgr : Component
{
    public const string AppIdSetting = "services.crashReports.buglyAppId";

    protected override void Awake() => _InitBugly(false);

    public void _InitBugly(bool debug)
    {
        var reporter = PlatformServices.crashReports;
        reporter.SetDebugMode(debug);
        reporter.Init(AppSettings.current.GetString(AppIdSetting));
        reporter.EnableUncaughtCapture();
        var udid = UDIDMgr.GetUDID();
        // Ties reports to the id from UDIDMgr; the same id is logged below, so a log can be
        // matched to its reports.
        reporter.SetUserId(udid);
        Log.Info("InitBugly debug(" + (debug ? "True" : "False") + ") udid(" + udid + ")");
    }
}
