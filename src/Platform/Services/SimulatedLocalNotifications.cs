/*
 * Keeps a list of scheduled notifications, mirrored to a JSON file, and shows those that fall due
 * as toasts. The constructor loads the saved list and then hooks Tick into the start of the frame.
 * Scheduling, clearing and falling due change the list and save it again. Tick moves due entries
 * into a queue, from which one toast at a time is opened, timed and closed. Dispose must be called
 * to unhook Tick.
 */
using System.Text.Json;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// Local notifications without the device's service: scheduled ones are kept in the data folder
/// ("notifications.json"), so they survive a restart as a device's would, and each one that falls due is shown
/// as a toast at the top of the window for "toastSeconds" (default 4). A one-off notification is then
/// forgotten; a repeating one comes again after its interval (missed repeats are not shown twice).
/// </summary>
public sealed class SimulatedLocalNotifications : ILocalNotifications, IDisposable
{
    public const string FileName = "notifications.json";
    public const string ToastName = "Notification";

    private readonly Action _tick;
    private readonly List<ScheduledNotification> _scheduled = [];
    /// <summary>
    /// Due but not yet on screen. The queue lives in memory only and empties one toast at a time.
    /// </summary>
    private readonly Queue<LocalNotification> _toasts = new();
    private readonly List<LocalNotification> _shown = [];
    private RectTransform? _toast;
    /// <summary>
    /// Seconds the current toast has left, meaningful only while one is open.
    /// </summary>
    private double _toastLeft;

    public SimulatedLocalNotifications(ServiceSettings settings)
    {
        toastSeconds = settings.GetDouble("toastSeconds", 4);
        // Loaded before Tick is registered, so the first frame already sees entries that fell due
        // while the application was not running.
        Load();
        _tick = Tick;
        EngineLoop.AddStage(FrameStage.FrameStart, _tick);
    }

    public double toastSeconds { get; set; }

    /// <summary>What is scheduled, in the order it was scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> scheduled => _scheduled;

    /// <summary>Every notification shown so far in this run, oldest first.</summary>
    public IReadOnlyList<LocalNotification> shown => _shown;

    /// <summary>The toast on screen, if any.</summary>
    public RectTransform? toast => _toast is { isDestroyed: false } ? _toast : null;

    /// <summary>The clock the schedule runs by; tests move it.</summary>
    public Func<DateTime> utcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Null until the application is configured; Save and Load then do nothing and the schedule
    /// stays in memory.
    /// </summary>
    private static string? FilePath => Application.isConfigured ? Path.Combine(Application.persistentDataPath, FileName) : null;

    /// <summary>
    /// A repeat of 0 marks the entry as one-off.
    /// </summary>
    public void ScheduleOnce(LocalNotification notification) => Add(notification, 0);

    public void ScheduleRepeating(LocalNotification notification, long repeatMs) => Add(notification, repeatMs);

    public void ClearAll()
    {
        _scheduled.Clear();
        _toasts.Clear();
        ServiceOverlay.Close(_toast);
        _toast = null;
        // Saving the emptied list keeps the cleared entries from returning at the next start. The
        // shown history is left as it is.
        Save();
    }

    private void Add(LocalNotification notification, long repeatMs)
    {
        // An id is scheduled at most once: adding it again replaces the earlier entry and moves it
        // to the end.
        _scheduled.RemoveAll(s => s.notification.id == notification.id);
        // A negative delay counts as zero, so the notification is due at the next Tick.
        var due = utcNow().AddMilliseconds(System.Math.Max(0, notification.delayMs));
        _scheduled.Add(new ScheduledNotification(notification, due, System.Math.Max(0, repeatMs)));
        Save();
    }

    private void Tick()
    {
        var now = utcNow();
        var changed = false;
        for (var i = 0; i < _scheduled.Count; i++)
        {
            var s = _scheduled[i];
            if (s.dueUtc > now) continue;
            _toasts.Enqueue(s.notification);
            _shown.Add(s.notification);
            changed = true;
            if (s.isRepeating)
            {
                // Steps from the old due time, not from now, to keep the rhythm. Due 10:00 with a
                // one-minute repeat, seen at 10:02:30, goes to 10:03 and is shown once. The loop
                // ends because a repeating entry has a repeat above zero.
                var next = s.dueUtc;
                while (next <= now) next = next.AddMilliseconds(s.repeatMs);
                _scheduled[i] = s with { dueUtc = next };
            }
            else
            {
                // Stepping the index back makes the loop visit the entry that slides into this
                // slot.
                _scheduled.RemoveAt(i--);
            }
        }
        if (changed) Save();

        // A toast destroyed from elsewhere reads as null here, so the next one opens without
        // waiting out the time.
        if (toast is not null)
        {
            // Unscaled time, so the game's time scale does not stretch a toast.
            _toastLeft -= Time.unscaledDeltaTime;
            if (_toastLeft > 0) return;
            ServiceOverlay.Close(_toast);
            _toast = null;
        }
        if (_toasts.Count > 0) ShowToast(_toasts.Dequeue());
    }

    private void ShowToast(LocalNotification n)
    {
        // One above the default overlay order, so a toast also covers a playing video.
        var root = ServiceOverlay.CreateCanvas(ToastName, ServiceOverlay.SortingOrder + 1);
        // The box hangs from the top centre: its centre is 75 below the edge and half its height
        // is 55, leaving a gap of 20.
        var box = ServiceOverlay.Box("Toast", root, new Vector2(0.5f, 1f), new Vector2(640, 110), new Vector2(0, -75));
        var bg = ServiceOverlay.Fill(box, new Color(0.12f, 0.12f, 0.14f, 0.95f));
        // Keeps the toast from taking clicks meant for what lies beneath.
        bg.raycastTarget = false;
        var accent = ServiceOverlay.Area("Accent", box, Vector2.zero, new Vector2(0, 1));
        // Both anchors lie on the left edge, so this offset alone gives the strip its width of 12.
        accent.offsetMax = new Vector2(12, 0);
        ServiceOverlay.Fill(accent, n.bgColor).raycastTarget = false;
        var title = ServiceOverlay.Area("Title", box, new Vector2(0, 0.5f), Vector2.one);
        title.offsetMin = new Vector2(30, 0);
        ServiceOverlay.Label(title, n.title, 28, Color.white, TextAnchor.MiddleLeft);
        var message = ServiceOverlay.Area("Message", box, Vector2.zero, new Vector2(1, 0.5f));
        message.offsetMin = new Vector2(30, 0);
        ServiceOverlay.Label(message, n.message, 22, new Color(0.85f, 0.85f, 0.85f, 1f), TextAnchor.MiddleLeft);
        _toast = root;
        _toastLeft = toastSeconds;
    }

    private void Save()
    {
        var path = FilePath;
        if (path is null) return;
        try
        {
            var records = _scheduled.Select(s => new Stored(s.notification.id, s.dueUtc, s.repeatMs, s.notification.delayMs,
                s.notification.title, s.notification.message,
                [s.notification.bgColor.r, s.notification.bgColor.g, s.notification.bgColor.b, s.notification.bgColor.a],
                s.notification.sound, s.notification.vibrate, s.notification.lights, s.notification.bigIcon,
                s.notification.soundName, s.notification.channel)).ToArray();
            // A failed write is only logged; the schedule in memory goes on working.
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(records), durable: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("notifications: the schedule cannot be saved to " + path + ": " + ex.Message);
        }
    }

    private void Load()
    {
        var path = FilePath;
        if (path is null || !File.Exists(path)) return;
        try
        {
            var records = JsonSerializer.Deserialize<Stored[]>(File.ReadAllBytes(path)) ?? [];
            foreach (var r in records)
            {
                // A missing colour, or one without exactly four components, falls back to this
                // default.
                var c = r.Color is { Length: 4 } ? r.Color : [68, 68, 255, 255];
                var n = new LocalNotification(r.Id, r.DelayMs, r.Title ?? "", r.Message ?? "", new Color32(c[0], c[1], c[2], c[3]),
                    r.Sound, r.Vibrate, r.Lights, r.BigIcon ?? "", r.SoundName ?? "", r.Channel ?? "", []);
                // Sets the kind to UTC without shifting the stored time.
                _scheduled.Add(new ScheduledNotification(n, DateTime.SpecifyKind(r.DueUtc, DateTimeKind.Utc), r.RepeatMs));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("notifications: the saved schedule " + path + " cannot be read (" + ex.Message + "); starting empty");
            // Drops entries added before the failure, so a load is all or nothing.
            _scheduled.Clear();
        }
    }

    private sealed record Stored(int Id, DateTime DueUtc, long RepeatMs, long DelayMs, string? Title, string? Message, byte[]? Color,
        bool Sound, bool Vibrate, bool Lights, string? BigIcon, string? SoundName, string? Channel);

    public void Dispose()
    {
        EngineLoop.RemoveStage(FrameStage.FrameStart, _tick);
        ServiceOverlay.Close(_toast);
        _toast = null;
    }
}
