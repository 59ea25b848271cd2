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
