using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>The device's local notifications: scheduled by id, shown when due, cleared all at once.</summary>
public interface ILocalNotifications
{
    /// <summary>Shows <paramref name="notification"/> once, its delay after now. The same id replaces an earlier one.</summary>
    void ScheduleOnce(LocalNotification notification);

    /// <summary>Shows <paramref name="notification"/> its delay after now and then every <paramref name="repeatMs"/> milliseconds.</summary>
    void ScheduleRepeating(LocalNotification notification, long repeatMs);

    void ClearAll();
}
