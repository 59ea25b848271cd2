namespace Brigade.Platform.Services;

/// <summary>What a local notification is made of.</summary>
public sealed record LocalNotification(
    int Id,
    long DelayMs,
    string Title,
    string Message,
    Color32 BgColor,
    bool Sound,
    bool Vibrate,
    bool Lights,
    string BigIcon,
    string SoundName,
    string Channel,
    IReadOnlyList<string> Buttons);
