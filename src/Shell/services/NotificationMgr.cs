using Brigade.Platform;
using Brigade.Platform.Services;

namespace Brigade.Shell;

/// <summary>Schedules the game's local notifications from a Lua table of parameters.</summary>
[LuaCallable]
public static class NotificationMgr
{
    public static readonly Color32 DefaultColor = new(68, 68, 255, 255);

    /// <summary>
    /// Schedules one notification: "id", "delayTime" (ms) and "message" are read as they are (a missing one
    /// reads as 0 or the empty text); the other keys take their defaults when absent. A "repeatTime" above 0
    /// makes it repeat with that interval in milliseconds.
    /// </summary>
    public static void Send(LuaTableRef parms)
    {
        var id = parms.Get<int>("id");
        var delay = parms.Get<long>("delayTime");
        var message = parms.Get<string>("message") ?? "";

        var repeat = Has(parms, "repeatTime") ? parms.Get<int>("repeatTime") : 0;
        var title = Has(parms, "title") ? parms.Get<string>("title") ?? "" : "New";
        var sound = !Has(parms, "hasSound") || parms.Get<bool>("hasSound");
        var vibrate = !Has(parms, "hasVibrate") || parms.Get<bool>("hasVibrate");
        var lights = !Has(parms, "hasLights") || parms.Get<bool>("hasLights");
        var bigIcon = Has(parms, "bigIcon") ? parms.Get<string>("bigIcon") ?? "" : "app_icon";
        var soundName = Has(parms, "soundName") ? parms.Get<string>("soundName") ?? "" : "boing";
        var channel = Has(parms, "channel") ? parms.Get<string>("channel") ?? "" : "default";
        var color = Has(parms, "bgColor") ? parms.Get<Color32>("bgColor") : DefaultColor;

        var notification = new LocalNotification(id, delay, title, message, color, sound, vibrate, lights, bigIcon, soundName,
            channel, []);
        if (repeat <= 0) PlatformServices.notifications.ScheduleOnce(notification);
        else PlatformServices.notifications.ScheduleRepeating(notification, repeat);
    }

    public static void ClearNotifications() => PlatformServices.notifications.ClearAll();

    private static bool Has(LuaTableRef parms, string key) => parms[key] is not null;
}
