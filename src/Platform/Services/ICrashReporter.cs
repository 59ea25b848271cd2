using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>A crash-report service: uncaught errors (and script errors) are kept with the user's id.</summary>
public interface ICrashReporter
{
    void SetDebugMode(bool on);

    /// <summary>Sets the service up with its application id (not logged).</summary>
    void Init(string appId);

    /// <summary>From now on uncaught exceptions and script errors are reported.</summary>
    void EnableUncaughtCapture();

    void SetUserId(string userId);
}
