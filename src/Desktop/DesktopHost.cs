using Brigade.Platform;
using Raylib_cs;

namespace Brigade.Desktop;

/// <summary>
/// The window host: opens a resizable window at the settings' design size, runs the frame loop at the target
/// frame rate, feeds mouse and keys to the engine's input and draws the frame's draw list.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly PointerEmulator _pointer;
    private static readonly List<RaycastResult> UiProbe = [];

    public DesktopHost(DesktopOptions options)
    {
        _options = options;
        _pointer = new PointerEmulator(new InputTouchSink());
    }

    /// <summary>Emulated fingers go to the engine's touch input.</summary>
    internal sealed class InputTouchSink : ITouchSink
    {
        public void Begin(int finger, Vector2 position) => Input.FeedTouchBegin(finger, position);
        public void Move(int finger, Vector2 position) => Input.FeedTouchMove(finger, position);
        public void End(int finger, Vector2 position) => Input.FeedTouchEnd(finger, position);
    }

    private LuaFileWatcher? _watcher;
    private ReplayPlayer? _replay;
    private ReplayFrame _replayFrame;
    private bool _replayLeft;

    public int Run()
    {
        if (_options.ReplayFile is { } script)
        {
            try
            {
                _replay = new ReplayPlayer(InputReplay.Load(script));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                Console.Error.WriteLine("error: the input script '" + script + "' cannot be played: " + ex.Message);
                return 2;
            }
        }
        // Start from the start-up state of every class, as the headless host does. (Not again at the end: the
        // key-value store is written by its exit hook, and a reset would drop what it holds.)
        ResetRegistry.ResetAll();
        try
        {
            var appFolder = Path.GetFullPath(_options.AppFolder ?? Directory.GetCurrentDirectory());
            if (!Directory.Exists(appFolder))
            {
                Console.Error.WriteLine("error: the application folder '" + appFolder + "' does not exist (give it with --app DIR)");
                return 1;
            }
            if (_options.IsAndroid) Application.Configure(appFolder, _options.DataFolder, RuntimePlatform.Android);
            else Application.Configure(appFolder, _options.DataFolder);
            // A content server the resource check could not trust stops the start here, not at the first check.
            if (AppSettings.current.Has(Brigade.Shell.HotUpdateConfig.ContentServerSetting))
            {
                Brigade.Shell.HotUpdateConfig.CheckSettings(AppSettings.current);
            }
        }
        catch (AppSettingsException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }

        if (_options.Scene is null && SceneManager.sceneCountInBuildSettings == 0)
        {
            Console.Error.WriteLine("error: the application folder '" + Application.appFolder +
                "' has no scenes to start (scenes/index.json); give the application folder with --app DIR");
            return 1;
        }

        var settings = AppSettings.current;
        // Without a display, or with one that does not answer, the window library crashes the process instead of
        // failing to open a window.
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("error: " + problem);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        StartupTrace.Mark("settings read");

        // The sound device is opened by the first sound, not before the first frame.
        DeferredAudioOutput? audio = null;
        if (!_options.Mute) AudioOutput.current = audio = new DeferredAudioOutput(() => RaylibAudioOutput.TryOpen());
        // The engine needs no window: the scene is loaded while the window library opens the window (which is
        // mostly waiting for the display and the graphics driver), at the design size the window opens with.
        Screen.SetSize(settings.designWidth, settings.designHeight);
        if (_options.DevLuaFolders.Count > 0) StartDevMode();
        var sceneLoad = new SceneLoad(_options.Scene);
        // The stack of a main thread (scene scripts may nest deeply).
        var loader = new Thread(sceneLoad.Run, 8 * 1024 * 1024) { Name = "scene load", IsBackground = true };
        loader.Start();
        Raylib.InitWindow(settings.designWidth, settings.designHeight, settings.productName);
        X11Display.Release();
        StartupTrace.Mark("window open");
        var windowReady = Raylib.IsWindowReady();
        if (windowReady)
        {
            FitToMonitor(settings.designWidth, settings.designHeight);
            // Input fields copy and paste through the system clipboard.
            Clipboard.Connect(Raylib.GetClipboardText_, Raylib.SetClipboardText);
            // Escape is the game's back key, not a way to close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Screenshots run as fast as possible; a player gets the game's frame rate.
            Raylib.SetTargetFPS(_options.ScreenshotFile != null ? 0 : Math.Max(1, Application.targetFrameRate));
        }
        loader.Join();
        StartupTrace.Mark("scene loaded");
        if (!windowReady)
        {
            _watcher?.Dispose();
            EngineLoop.SendApplicationQuit();
            Console.Error.WriteLine("error: the window could not be opened (no display? set DISPLAY or run under Xvfb)");
            return 1;
        }

        var renderer = new RaylibDrawListRenderer();
        var exitCode = 0;
        try
        {
            sceneLoad.Rethrow();
            if (!sceneLoad.loaded) return 1;
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The test card is laid out in pixels: a window smaller than the design size keeps 100 pixels a unit.
            if (_options.Scene == TestCardScene.Name) TestCardScene.FitToScreen(Screen.height);
            // Real time since start follows the wall clock from here, not the sum of frame deltas as headless.
            Time.UseWallClock();
            exitCode = Loop(renderer);
        }
        finally
        {
            _watcher?.Dispose();
            EngineLoop.SendApplicationQuit();
            renderer.Dispose();
            if (audio != null)
            {
                AudioOutput.current = SilentAudioOutput.instance;
                audio.Dispose();
            }
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// The start scene's loading, run beside the window's opening: the platform's and the shell's set-up, then
    /// the scene named on the command line or the application's first. What it throws is thrown again by
    /// <see cref="Rethrow"/> on the host's thread.
    /// </summary>
    private sealed class SceneLoad(string? scene)
    {
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _error;

        /// <summary>False when the named scene could not be loaded (said on the error output).</summary>
        public bool loaded { get; private set; }

        public void Run()
        {
            try
            {
                RenderPipeline.EnsureInstalled();
                // Scenes name the shell's components and scripts its classes: register them before a scene file is read.
                Brigade.Shell.ShellAssembly.Register();
                if (scene is { } name) loaded = LoadScene(name);
                else
                {
                    // Like an installed player: start with the application's first scene.
                    if (SceneManager.sceneCountInBuildSettings > 0) SceneManager.LoadScene(0);
                    loaded = true;
                }
            }
            catch (Exception ex)
            {
                _error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            }
        }

        public void Rethrow() => _error?.Throw();
    }

    /// <summary>Why no window can be opened here, or null when a display is there to open one on.</summary>
    internal static string? DisplayProblem(Func<string, string?>? environment = null, Func<string, bool>? canConnect = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        canConnect ??= X11Display.CanConnect;
        var display = environment("DISPLAY");
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(display))
        {
            if (canConnect(display)) return null;
            return "cannot connect to the display '" + display + "' (DISPLAY): is its X server running? " +
                   "On a machine without one, run under Xvfb: xvfb-run -s \"-screen 0 1600x1000x24\" ./run.sh";
        }
        return "no display to open the window on (DISPLAY is not set); on a machine without one, run under Xvfb: " +
               "xvfb-run -s \"-screen 0 1600x1000x24\" ./run.sh";
    }

    /// <summary>
    /// A design size larger than the screen opens scaled down to fit it (aspect kept), so nothing of the
    /// game lies off screen; the game lays itself out for the window size it gets.
    /// </summary>
    private static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (fitW, fitH) = FitSize(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fitW == width && fitH == height) return;
        Raylib.SetWindowSize(fitW, fitH);
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - fitW) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - fitH) / 2));
    }

    /// <summary>The window size for a design size on a screen: the design size when it fits, else scaled down with its aspect.</summary>
    internal static (int Width, int Height) FitSize(int width, int height, int screenWidth, int screenHeight)
    {
        // Room for the window's frame and the desktop's panels.
        var roomW = screenWidth * 0.95;
        var roomH = screenHeight * 0.9;
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= roomW && height <= roomH)) return (width, height);
        var scale = Math.Min(roomW / width, roomH / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private static bool LoadScene(string name)
    {
        if (name == TestCardScene.Name)
        {
            TestCardScene.Build(Screen.height);
            return true;
        }
        if (name == UiCardScene.Name)
        {
            UiCardScene.Build();
            return true;
        }
        if (SceneManager.LoadScene(name)) return true;
        Console.Error.WriteLine("error: scene '" + name + "' could not be loaded from the application folder '" +
            Application.appFolder + "' (see the log above)");
        return false;
    }

    /// <summary>Developer mode: plain Lua from the given folders, and a restart of the Lua side when a file there changes.</summary>
    private void StartDevMode()
    {
        var folders = _options.DevLuaFolders.Select(Path.GetFullPath).ToList();
        foreach (var missing in folders.Where(f => !Directory.Exists(f)))
            Log.Warning("Lua dev mode: the folder " + missing + " does not exist");
        Brigade.Shell.DevLuaSource.folders = folders;
        _watcher = new LuaFileWatcher(folders);
        Log.Warning("Lua dev mode: plain modules from " + string.Join(", ", folders) + " before the bundles; a change restarts the Lua side");
    }

    /// <summary>Exit code of a replay whose wait timed out or whose checkpoint did not look as expected.</summary>
    public const int ReplayFailedExitCode = 4;

    private string CheckpointFolder() =>
        Path.GetFullPath(_options.CheckpointFolder ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_options.ReplayFile!))!, "checkpoints"));

    /// <summary>Writes a checkpoint's screenshot and reads its probes; false when a probe is off.</summary>
    private bool Checkpoint(InputReplay.Step step)
    {
        var file = Path.Combine(CheckpointFolder(), step.name + ".png");
        if (!ScreenCapture.WritePng(file)) return false;
        if (step.probes.Count == 0) return true;
        var shot = Brigade.Platform.Rendering.Texture2D.Load(file);
        if (shot == null)
        {
            Console.Error.WriteLine("error: checkpoint " + step.name + ": its screenshot cannot be read back");
            return false;
        }
        var ok = true;
        foreach (var p in step.probes)
        {
            if (p.x < 0 || p.y < 0 || p.x >= shot.width || p.y >= shot.height)
            {
                Console.Error.WriteLine("error: checkpoint " + step.name + ": probe (" + p.x + ", " + p.y + ") lies outside the " + shot.width + "x" + shot.height + " window");
                ok = false;
                continue;
            }
            // Texture rows count from the bottom; probes from the top.
            var (r, g, b, _) = shot.GetPixelBytes(p.x, shot.height - 1 - p.y);
            var off = Math.Max(Math.Abs(r - p.r), Math.Max(Math.Abs(g - p.g), Math.Abs(b - p.b)));
            var line = "checkpoint " + step.name + ": probe (" + p.x + ", " + p.y + ") is #" + r.ToString("X2") + g.ToString("X2") + b.ToString("X2") +
                       ", expected #" + p.r.ToString("X2") + p.g.ToString("X2") + p.b.ToString("X2") + " within " + p.tolerance;
            if (off <= p.tolerance) Console.WriteLine("replay: " + line + ": ok");
            else
            {
                Console.Error.WriteLine("error: " + line);
                ok = false;
            }
        }
        return ok;
    }

    private Scene? _firstScene;

    private int Loop(RaylibDrawListRenderer renderer)
    {
        _firstScene = SceneManager.activeScene;
        var frame = 0;
        // With scripted input the bounded run's frames count from the script's last step.
        var script = _options.Script.Count > 0 ? new ScriptedInput(_options.Script) : null;
        var counted = 0;
        var rate = Application.targetFrameRate;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Sorted only when there are taps: the sort's generic code is compiled at run time, on the first frame.
        var taps = _options.Taps.Count > 0 ? _options.Taps.OrderBy(t => t.At).ToList() : null;
        (Vector2 Point, int Frame)? lift = null;
        while (!Raylib.WindowShouldClose())
        {
            // Scripts may ask for another frame rate at any time (the map controller asks for 30).
            if (Application.targetFrameRate != rate)
            {
                rate = Application.targetFrameRate;
                if (_options.ScreenshotFile == null) Raylib.SetTargetFPS(Math.Max(1, rate));
            }
            var fallbackDelta = 1f / Math.Max(1, rate);
            if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _watcher?.RestartIfChanged();
            FeedInput();
            // Scripted taps (for screenshots of states a player reaches by tapping): down now, up next frame.
            if (lift is { } up && frame > up.Frame)
            {
                Input.FeedMousePosition(up.Point);
                Input.FeedTouchEnd(0, up.Point);
                Input.FeedMouseButton(0, false);
                lift = null;
            }
            else if (lift is null && taps is { Count: > 0 } && clock.Elapsed.TotalSeconds >= taps[0].At)
            {
                var point = new Vector2(taps[0].Point.x, Raylib.GetScreenHeight() - taps[0].Point.y);
                taps.RemoveAt(0);
                Input.FeedMousePosition(point);
                Input.FeedTouchBegin(0, point);
                Input.FeedMouseButton(0, true);
                lift = (point, frame);
            }
            script?.Advance();
            if (script?.Error is { } scriptError)
            {
                Console.Error.WriteLine("error: " + scriptError);
                return 1;
            }
            var dt = Raylib.GetFrameTime();
            EngineLoop.Step(dt > 0 ? dt : fallbackDelta);
            // The start scene hands over to its first real scene at the end of the first frame; the window's
            // first picture is already that scene (the loading screen), not an empty frame before it.
            for (var settle = 0; frame == 0 && settle < 3 && SceneManager.activeScene != _firstScene; settle++)
            {
                _firstScene = SceneManager.activeScene;
                EngineLoop.Step(fallbackDelta);
            }
            AudioOutput.current.Update();

            Raylib.BeginDrawing();
            renderer.Draw(RenderPipeline.drawList);
            frame++;
            if (script is null || script.Done) counted++;
            if (frame % 300 == 0) StartupTrace.Memory("at frame " + frame);
            var due = _options.Seconds is { } seconds ? clock.Elapsed.TotalSeconds >= seconds : counted >= _options.Frames;
            if (_options.ScreenshotFile is { } file && due)
            {
                StartupTrace.Mark("frame " + frame + " drawn");
                var ok = ScreenCapture.WritePng(file);
                StartupTrace.Mark("screenshot written");
                Raylib.EndDrawing();
                return !ok ? 1 : BootFailed() ? BootFailedExitCode : 0;
            }
            if (_replay != null && _replayFrame.checkpoint is { } checkpoint && !Checkpoint(checkpoint))
            {
                Raylib.EndDrawing();
                return ReplayFailedExitCode;
            }
            Raylib.EndDrawing();
            if (_replay != null && _replayFrame.finished)
            {
                if (_replayFrame.failure is { } failure)
                {
                    Console.Error.WriteLine("error: the replay stopped: " + failure);
                    return ReplayFailedExitCode;
                }
                Console.WriteLine("replay: finished after " + frame + " frames");
                return BootFailed() ? BootFailedExitCode : 0;
            }
            if (_options.FramesGiven && counted >= _options.Frames) return BootFailed() ? BootFailedExitCode : 0;
        }
        if (_options.ScreenshotFile != null)
        {
            Console.Error.WriteLine("error: the window was closed after " + frame + " of " + _options.Frames + " frames; no screenshot written");
            return 1;
        }
        return 0;
    }

    /// <summary>The exit code of a bounded run (--screenshot, --frames) in which the game could not start.</summary>
    public const int BootFailedExitCode = 3;

    private static bool BootFailed()
    {
        if (!Brigade.Shell.BootErrorPanel.IsShown) return false;
        Console.Error.WriteLine("error: the game could not start: " + Brigade.Shell.BootErrorPanel.Message);
        return true;
    }

    private void FeedInput()
    {
        var height = Raylib.GetScreenHeight();
        if (_replay != null)
        {
            FeedReplay(height);
            return;
        }
        var m = Raylib.GetMousePosition();
        // Raylib counts from the top; the engine's screen points count from the bottom.
        var position = new Vector2(m.X, height - m.Y);
        Input.FeedMousePosition(position);
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) Input.FeedMouseButton(b, true);
            if (Raylib.IsMouseButtonReleased(button)) Input.FeedMouseButton(b, false);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.FeedScroll(new Vector2(0, wheel));

        foreach (var (key, code) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed(key)) Input.FeedKey(code, true);
            if (Raylib.IsKeyReleased(key)) Input.FeedKey(code, false);
        }
        // A held editing key repeats as a release and a press (as X11 reports it), so a field sees each repeat.
        foreach (var (key, code) in KeyMap.Repeating)
        {
            if (!Raylib.IsKeyPressedRepeat(key)) continue;
            Input.FeedKey(code, false);
            Input.FeedKey(code, true);
        }
        int ch;
        // A code point that is no character (a lone surrogate half) is dropped rather than ending the run.
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (System.Text.Rune.IsValid(ch)) Input.FeedText(char.ConvertFromUtf32(ch));

        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // A press and release inside one frame still reach the game as a touch (down now, up next frame).
        var left = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        var right = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right);
        _pointer.Update(new MouseState(position, left, right, control, WheelForPinch(wheel, position)));
    }

    /// <summary>A replay's frame stands in for the mouse: the same calls as a real mouse, through the same pointer emulation.</summary>
    private void FeedReplay(int height)
    {
        var dt = Raylib.GetFrameTime();
        _replayFrame = _replay!.Next(dt > 0 ? dt : 1f / Math.Max(1, Application.targetFrameRate), height);
        var m = _replayFrame.mouse;
        Input.FeedMousePosition(m.Position);
        if (m.Left != _replayLeft) Input.FeedMouseButton(0, m.Left);
        _replayLeft = m.Left;
        _pointer.Update(m with { Wheel = WheelForPinch(m.Wheel, m.Position) });
    }

    /// <summary>
    /// The part of a wheel turn that also pinches. Over a UI element the wheel only scrolls: the emulated
    /// pinch's fingers would otherwise tap whatever UI lies under them (a drop-down's item, a button).
    /// </summary>
    internal static float WheelForPinch(float wheel, Vector2 position)
    {
        if (wheel == 0) return 0;
        UISystem.RaycastAll(position, UiProbe);
        var overUi = UiProbe.Count > 0;
        UiProbe.Clear();
        return overUi ? 0 : wheel;
    }

}
