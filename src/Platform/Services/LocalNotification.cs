using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>What a local notification is made of.</summary>
public sealed record LocalNotification(
    int id,
    long delayMs,
    string title,
    string message,
    Color32 bgColor,
    bool sound,
    bool vibrate,
    bool lights,
    string bigIcon,
    string soundName,
    string channel,
    IReadOnlyList<string> buttons);
