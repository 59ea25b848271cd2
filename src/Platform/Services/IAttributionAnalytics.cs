using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>An attribution analytics service: events made of a name and text parameters in order.</summary>
public interface IAttributionAnalytics
{
    void SetDebugLog(bool on);

    /// <summary>Sets the service up with the developer key and the application's store id (neither is logged).</summary>
    void Init(string devKey, string appId);

    void Start();

    void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values);
}
