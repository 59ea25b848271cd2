/*
 * Runs the notification, crash report and partner calls that scripts make, against simulated
 * services. A Lua table given to NotificationMgr.Send becomes an entry in a schedule that is also
 * kept in a file, and stepping a frame shows the entries whose UTC time has come. Crash reports
 * are likewise read back from a folder under the persistent data path, while KestrelSDK answers
 * inside the call itself.
 */
using Brigade.Platform;
using Brigade.Platform.Services;

namespace Brigade.Shell.Tests.Services;

public sealed class DeviceServicesTests : IDisposable
{
    /// <summary>
    /// A toast stays for one second, so the 1.2 s stepped in the schedule test is enough for the
    /// next one to replace it.
    /// </summary>
    private readonly ServiceScene _scene = new(notifications: "\"toastSeconds\": 1");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Looks the service up at each use, so after PlatformServices.Reset() it gives the fresh one;
    /// a reference kept in a variable would still point to the old schedule.
    /// </summary>
    private static SimulatedLocalNotifications Sim => (SimulatedLocalNotifications)PlatformServices.notifications;

    [Fact]
    public void A_notification_with_only_id_delay_and_message_takes_every_default_and_is_a_one_off()
    {
        _scene.Run("CS.NotificationMgr.Send({ id = 7, delayTime = 60000, message = 'The soup is ready' })");
        var s = Assert.Single(Sim.scheduled);
        Assert.False(s.isRepeating);
        var n = s.notification;
        Assert.Equal((7, 60000L, "The soup is ready", "New"), (n.id, n.delayMs, n.message, n.title));
        Assert.True(n.sound && n.vibrate && n.lights);
        Assert.Equal(("app_icon", "boing", "default"), (n.bigIcon, n.soundName, n.channel));
        Assert.Equal(new Color32(68, 68, 255, 255), n.bgColor);
        Assert.Empty(n.buttons);
        // The time left only shrinks after Send, so the range allows for a run up to five seconds
        // slow.
        Assert.InRange((s.dueUtc - DateTime.UtcNow).TotalSeconds, 55, 61);
    }

    /// <summary>
    /// Zero and negative intervals both mean a one-off and are stored as 0, so -5 does not survive
    /// as a repeat time. The value is pasted into the script as a Lua number.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("-5", false)]
    [InlineData("3600000", true)]
    public void The_repeat_interval_decides_between_one_off_and_repeating(string repeat, bool repeating)
    {
        _scene.Run($$"""
            CS.NotificationMgr.Send({ id = 1, delayTime = 1000, message = "m", repeatTime = {{repeat}}, title = "Chef",
              hasSound = false, hasVibrate = false, hasLights = false, bigIcon = "icon2", soundName = "bell", channel = "kitchen",
              bgColor = CS.Color32(1, 2, 3, 4) })
            """);
        var s = Assert.Single(Sim.scheduled);
        Assert.Equal(repeating, s.isRepeating);
        Assert.Equal(repeating ? 3600000 : 0, s.repeatMs);
        var n = s.notification;
        Assert.Equal(("Chef", false, false, false), (n.title, n.sound, n.vibrate, n.lights));
        Assert.Equal(("icon2", "bell", "kitchen"), (n.bigIcon, n.soundName, n.channel));
        Assert.Equal(new Color32(1, 2, 3, 4), n.bgColor);
    }

    [Fact]
    public void Due_notifications_show_as_a_toast_one_offs_go_repeating_ones_come_back_and_the_schedule_survives_a_restart()
    {
        _scene.Run("""
            local N = CS.NotificationMgr
            N.Send({ id = 1, delayTime = 200, message = "Once", title = "One-off" })
            N.Send({ id = 2, delayTime = 200, message = "Again", title = "Repeating", repeatTime = 1000 })
            N.Send({ id = 3, delayTime = 3600000, message = "Later" })
            N.Send({ id = 3, delayTime = 7200000, message = "Later still" })
            """);
        // Four sends leave three entries, because the second one with id 3 replaces the first.
        Assert.Equal([1, 2, 3], Sim.scheduled.Select(s => s.notification.id));
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, SimulatedLocalNotifications.FileName)));

        // Restart: a fresh service reads the schedule back.
        PlatformServices.Reset();
        Assert.Equal(["Once", "Again", "Later still"], Sim.scheduled.Select(s => s.notification.message));
        // Due times follow the UTC clock, so real time has to pass: 250 ms covers the 200 ms delay
        // of the first two.
        Thread.Sleep(250);
        _scene.Host.Step();
        // Both fall due in the same frame and count as shown at once, but their toasts take turns,
        // with the one-off first. Entry 2 stays scheduled for its next repeat.
        Assert.Equal(["Once", "Again"], Sim.shown.Select(n => n.message));
        Assert.Equal([2, 3], Sim.scheduled.Select(s => s.notification.id));
        var toast = Sim.toast!.sceneObject.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Equal(["One-off", "Once"], toast);
        _scene.Host.StepSeconds(1.2f);
        Assert.Equal(["Repeating", "Again"], Sim.toast!.sceneObject.GetComponentsInChildren<Text>().Select(t => t.text));

        _scene.Run("CS.NotificationMgr.ClearNotifications()");
        Assert.Empty(Sim.scheduled);
        Assert.Null(Sim.toast);
        // A second restart proves that clearing also reached the stored schedule; otherwise the
        // entries would come back from the file.
        PlatformServices.Reset();
        Assert.Empty(Sim.scheduled);
    }

    /// <summary>
    /// Adding SDKMgr starts the reporter, and the same device id must appear in the log, as the
    /// reporter's user and in the report, so that a crash can be matched to a device.
    /// </summary>
    [Fact]
    public void Crash_reporting_starts_with_the_device_id_and_keeps_each_Lua_error_in_the_crash_folder()
    {
        _scene.Add<SDKMgr>("SDK");
        var udid = UDIDMgr.GetUDID();
        Assert.Contains("InitBugly debug(False) udid(" + udid + ")", _scene.Messages);
        var reporter = (SimulatedCrashReporter)PlatformServices.crashReports;
        Assert.True(reporter.isSetUp && reporter.isCapturing && !reporter.debugMode);
        Assert.Equal(udid, reporter.userId);

        // The error both reaches the caller and is written as exactly one report file; catching it
        // does not keep it out of the crash folder.
        Assert.Throws<LuaException>(() => _scene.Run("local t = nil\nreturn t.field"));
        var folder = Path.Combine(Application.persistentDataPath, SimulatedCrashReporter.FolderName);
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder)));
        Assert.Contains("kind: lua error", report);
        Assert.Contains("user: " + udid, report);
        Assert.Contains("attempt to index a nil value", report);
        Assert.Empty(_scene.LeakedSecrets);
    }

    /// <summary>
    /// Callbacks run before the call returns, which is why "returned" comes last in the order. The
    /// login parameter is nil until Login has run and afterwards repeats the text given to the
    /// callback.
    /// </summary>
    [Fact]
    public void The_partner_service_answers_at_once_with_its_fixed_results()
    {
        var r = _scene.Run("""
            local K = CS.KestrelSDK
            local order = {}
            local before = K.GetLoginParam()
            K.Init()
            K.Login(function(text) order[#order + 1] = "login " .. text end)
            K.RealNameCert(function(text) order[#order + 1] = "cert " .. text end)
            K.GetAge(function(text) order[#order + 1] = "age " .. text end)
            order[#order + 1] = "returned"
            return before, table.concat(order, "|"), K.GetLoginParam(), K.GetRealNameParam(), K.GetAgeParam()
            """);
        // Login and certification share this exact text, so key order and the quoted numbers
        // matter; the age is a bare string, "18".
        var result = "{\"state\":\"0\",\"cert\":\"1\",\"kestrel\":\"" + ServiceScene.PartnerId + "\"}";
        Assert.Null(r[0]);
        Assert.Equal("login " + result + "|cert " + result + "|age 18|returned", r[1]);
        Assert.Equal([result, result, "18"], r[2..]);
        Assert.Equal(["KestrelSDK begin Init", "KestrelSDK begin Login", "KestrelSDK begin RealNameCert", "KestrelSDK begin GetAge"],
            _scene.Messages.Where(m => m.StartsWith("KestrelSDK")));
    }
}
