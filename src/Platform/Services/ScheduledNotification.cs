using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>A notification waiting to be shown: when next (UTC) and, for a repeating one, how often after that.</summary>
public sealed record ScheduledNotification(LocalNotification notification, DateTime dueUtc, long repeatMs)
{
    public bool isRepeating => repeatMs > 0;
}
