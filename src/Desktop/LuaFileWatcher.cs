using Brigade.Platform;
using Brigade.Platform.Lua;

namespace Brigade.Desktop;

/// <summary>
/// Developer mode: watches the plain Lua folders and, once the files have been quiet for
/// <see cref="QuietSeconds"/> after a change (an editor's save is often several writes), asks for one restart
/// of the Lua side. The watcher's events arrive on other threads; <see cref="Poll"/> runs on the main thread
/// and is the only place a restart is started.
/// </summary>
public sealed class LuaFileWatcher : IDisposable
{
    /// <summary>How long the files must stay unchanged before the restart, seconds.</summary>
    public const double QuietSeconds = 0.3;

    /// <summary>The Lua global called for the restart when the scripts define it (else GameEngine.RestartGame).</summary>
    public const string RestartGlobal = "OnLuaFilesChanged";

    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly object _gate = new();
    private double? _lastChange;
    private string? _changed;
    private readonly Func<double> _clock;

    /// <param name="clock">Seconds on a steady clock (the tests give their own).</param>
    public LuaFileWatcher(IEnumerable<string> folders, Func<double>? clock = null, bool watch = true)
    {
        _clock = clock ?? (() => Environment.TickCount64 / 1000.0);
        if (!watch) return;
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            var watcher = new FileSystemWatcher(folder, "*.lua") { IncludeSubdirectories = true };
            watcher.Changed += (_, e) => Changed(e.FullPath);
            watcher.Created += (_, e) => Changed(e.FullPath);
            watcher.Deleted += (_, e) => Changed(e.FullPath);
            watcher.Renamed += (_, e) => Changed(e.FullPath);
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
    }

    /// <summary>A file changed (any thread).</summary>
    public void Changed(string path)
    {
        lock (_gate)
        {
            _lastChange = _clock();
            _changed = path;
        }
    }

    /// <summary>
    /// On the main thread, once a frame: the changed file when the changes have settled and a restart is due
    /// (reported once per burst of changes), else null.
    /// </summary>
    public string? Poll()
    {
        lock (_gate)
        {
            if (_lastChange is not { } last || _clock() - last < QuietSeconds) return null;
            _lastChange = null;
            return _changed;
        }
    }

    /// <summary>Restarts the Lua side when a change has settled; returns whether it did.</summary>
    public bool RestartIfChanged()
    {
        if (Poll() is not { } file) return false;
        Log.Warning("Lua dev mode: " + Path.GetFileName(file) + " changed; restarting the Lua side");
        var env = Brigade.Shell.GameEngine.GetLuaEnv();
        if (env == null)
        {
            // Between a restart and the rebuild: the rebuild reads the changed file anyway.
            return false;
        }
        try
        {
            // The scripts may put away what they built before the restart unloads the bundles under it (the
            // sample's entry module passes it to the game's own restart); otherwise the shell restarts at once.
            env.DoString("local restart = rawget(_G, '" + RestartGlobal + "') if restart then restart() else CS.GameEngine.RestartGame() end", "=dev mode");
        }
        catch (LuaException)
        {
            // Reported by the host with its traceback; restart anyway so the next edit is picked up.
            Brigade.Shell.GameEngine.RestartGame();
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var watcher in _watchers) watcher.Dispose();
        _watchers.Clear();
    }
}
