namespace Brigade.Platform.Services;

/// <summary>A notification waiting to be shown: when next (UTC) and, for a repeating one, how often after that.</summary>
public sealed record ScheduledNotification(LocalNotification Notification, DateTime DueUtc, long RepeatMs)
{
    public bool IsRepeating => RepeatMs > 0;
}
