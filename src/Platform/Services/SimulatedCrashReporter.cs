using System.Globalization;
using System.Text;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// Crash reports without the outside service: once capture is enabled, every unhandled exception and every
/// Lua error is written as one text file (kind, user id, time, message, stack) to the folder "crashes" of the
/// data folder. At most <see cref="MaxReportsPerRun"/> files are written per run, so a script failing every
/// frame cannot fill the disk.
/// </summary>
public sealed class SimulatedCrashReporter : ICrashReporter, IDisposable
{
    public const string FolderName = "crashes";
    public const int MaxReportsPerRun = 50;

    private readonly object _gate = new();
    private readonly Action<LuaException> _onLuaError;
    private readonly UnhandledExceptionEventHandler _onUnhandled;
    private bool _capturing;
    private int _written;

    public SimulatedCrashReporter(ServiceSettings settings)
    {
        _ = settings;
        _onLuaError = e => Write("lua error", e.Message, e.luaTraceback);
        _onUnhandled = (_, e) => Write("unhandled exception", (e.ExceptionObject as Exception)?.Message ?? "", e.ExceptionObject?.ToString());
    }

    public bool debugMode { get; private set; }
    public bool isSetUp { get; private set; }
    public bool isCapturing => _capturing;
    public string userId { get; private set; } = "";

    /// <summary>Where reports go; null before the application is configured.</summary>
    public static string? Folder => Application.isConfigured ? Path.Combine(Application.persistentDataPath, FolderName) : null;

    public void SetDebugMode(bool on) => debugMode = on;

    public void Init(string appId)
    {
        ServiceSettings.CheckForm("services.crashReports.buglyAppId", appId, 10, ServiceSettings.IsHex, "ten hexadecimal characters");
        isSetUp = true;
    }

    public void EnableUncaughtCapture()
    {
        if (_capturing) return;
        _capturing = true;
        LuaHost.ErrorRaised += _onLuaError;
        AppDomain.CurrentDomain.UnhandledException += _onUnhandled;
    }

    public void SetUserId(string userId) => this.userId = userId ?? "";

    /// <summary>Writes one report; the path of the file, or null when none was written.</summary>
    public string? Write(string kind, string message, string? stack)
    {
        var folder = Folder;
        if (folder is null) return null;
        lock (_gate)
        {
            if (_written >= MaxReportsPerRun) return null;
            _written++;
            var now = DateTime.UtcNow;
            var name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + _written + ".txt";
            var text = new StringBuilder()
                .Append("kind: ").Append(kind).Append('\n')
                .Append("user: ").Append(userId).Append('\n')
                .Append("time: ").Append(now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).Append('\n')
                .Append("version: ").Append(Application.version).Append('\n')
                .Append("message: ").Append(message).Append('\n');
            if (!string.IsNullOrEmpty(stack)) text.Append('\n').Append(stack).Append('\n');
            var path = Path.Combine(folder, name);
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(path, text.ToString());
                if (_written == MaxReportsPerRun) Log.Warning("crash reports: " + MaxReportsPerRun + " written in this run; no more are kept");
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("crash reports: cannot write " + path + ": " + ex.Message);
                return null;
            }
        }
    }

    public void Dispose()
    {
        LuaHost.ErrorRaised -= _onLuaError;
        AppDomain.CurrentDomain.UnhandledException -= _onUnhandled;
        _capturing = false;
    }
}
