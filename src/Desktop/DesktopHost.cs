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

    public int Run()
    {
        try
        {
            var appFolder = Path.GetFullPath(_options.AppFolder ?? Directory.GetCurrentDirectory());
            if (_options.IsAndroid) Application.Configure(appFolder, _options.DataFolder, RuntimePlatform.Android);
            else Application.Configure(appFolder, _options.DataFolder);
            // A content server the resource check could not trust stops the start here, not at the first check.
            if (AppSettings.Current.Has(Brigade.Shell.HotUpdateConfig.ContentServerSetting))
            {
                Brigade.Shell.HotUpdateConfig.CheckSettings(AppSettings.Current);
            }
        }
        catch (AppSettingsException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }

        var settings = AppSettings.Current;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, settings.DesignWidth), Math.Max(1, settings.DesignHeight), settings.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be opened (no display? set DISPLAY or run under Xvfb)");
            return 1;
        }
        // Input fields copy and paste through the system clipboard.
        Clipboard.Connect(Raylib.GetClipboardText_, Raylib.SetClipboardText);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Screenshots run as fast as possible; a player gets the game's frame rate.
        Raylib.SetTargetFPS(_options.ScreenshotFile != null ? 0 : Math.Max(1, Application.TargetFrameRate));

        RaylibAudioOutput? audio = null;
        if (!_options.Mute)
        {
            audio = RaylibAudioOutput.TryOpen();
            if (audio != null) AudioOutput.Current = audio;
        }

        var renderer = new RaylibDrawListRenderer();
        var exitCode = 0;
        try
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RenderPipeline.EnsureInstalled();
            // Scenes name the shell's components; their assembly must be loaded before a scene file is read.
            _ = typeof(Brigade.Shell.GameEngine).Assembly;
            if (_options.Scene is { } scene)
            {
                if (!LoadScene(scene)) return 1;
            }
            else if (SceneManager.SceneCountInBuildSettings > 0)
            {
                // Like an installed player: start with the application's first scene.
                SceneManager.LoadScene(0);
            }
            // Real time since start follows the wall clock from here, not the sum of frame deltas as headless.
            Time.UseWallClock();
            exitCode = Loop(renderer);
        }
        finally
        {
            EngineLoop.SendApplicationQuit();
            renderer.Dispose();
            if (audio != null)
            {
                AudioOutput.Current = SilentAudioOutput.Instance;
                audio.Dispose();
            }
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static bool LoadScene(string name)
    {
        if (name == TestCardScene.Name)
        {
            TestCardScene.Build(Screen.Height);
            return true;
        }
        if (name == UiCardScene.Name)
        {
            UiCardScene.Build();
            return true;
        }
        if (SceneManager.LoadScene(name)) return true;
        Console.Error.WriteLine("error: scene '" + name + "' could not be loaded (see the log above)");
        return false;
    }

    private int Loop(RaylibDrawListRenderer renderer)
    {
        var frame = 0;
        var rate = Application.TargetFrameRate;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var taps = _options.Taps.OrderBy(t => t.At).ToList();
        (Vector2 Point, int Frame)? lift = null;
        while (!Raylib.WindowShouldClose())
        {
            // Scripts may ask for another frame rate at any time (the map controller asks for 30).
            if (Application.TargetFrameRate != rate)
            {
                rate = Application.TargetFrameRate;
                if (_options.ScreenshotFile == null) Raylib.SetTargetFPS(Math.Max(1, rate));
            }
            var fallbackDelta = 1f / Math.Max(1, rate);
            if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            FeedInput();
            // Scripted taps (for screenshots of states a player reaches by tapping): down now, up next frame.
            if (lift is { } up && frame > up.Frame)
            {
                Input.FeedMousePosition(up.Point);
                Input.FeedTouchEnd(0, up.Point);
                Input.FeedMouseButton(0, false);
                lift = null;
            }
            else if (lift is null && taps.Count > 0 && clock.Elapsed.TotalSeconds >= taps[0].At)
            {
                var point = new Vector2(taps[0].Point.x, Raylib.GetScreenHeight() - taps[0].Point.y);
                taps.RemoveAt(0);
                Input.FeedMousePosition(point);
                Input.FeedTouchBegin(0, point);
                Input.FeedMouseButton(0, true);
                lift = (point, frame);
            }
            var dt = Raylib.GetFrameTime();
            EngineLoop.Step(dt > 0 ? dt : fallbackDelta);
            AudioOutput.Current.Update();

            Raylib.BeginDrawing();
            renderer.Draw(RenderPipeline.DrawList);
            frame++;
            var due = _options.Seconds is { } seconds ? clock.Elapsed.TotalSeconds >= seconds : frame >= _options.Frames;
            if (_options.ScreenshotFile is { } file && due)
            {
                var ok = ScreenCapture.WritePng(file);
                Raylib.EndDrawing();
                return ok ? 0 : 1;
            }
            Raylib.EndDrawing();
        }
        if (_options.ScreenshotFile != null)
        {
            Console.Error.WriteLine("error: the window was closed after " + frame + " of " + _options.Frames + " frames; no screenshot written");
            return 1;
        }
        return 0;
    }

    private void FeedInput()
    {
        var height = Raylib.GetScreenHeight();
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
        _pointer.Update(new MouseState(position, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right), control, WheelForPinch(wheel, position)));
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
