using Brigade.Platform.Assets;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;

namespace Brigade.Platform.Hosting;

/// <summary>
/// Runs the platform without a window: a screen of a chosen size, frames stepped with a chosen delta time,
/// scripted touches, keys and pointer, and the log captured in memory. One host at a time per process;
/// disposing it destroys every object and puts every class-wide state it touched back to the start-up
/// state, so each test can create its own.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static HeadlessHost? _current;
    private bool _disposed;

    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="appFolder">When given, the application is configured from this folder's settings.</param>
    /// <param name="dataFolder">The writable data folder that goes with <paramref name="appFolder"/>.</param>
    /// <param name="platform">Platform to emulate; by default the one the settings name.</param>
    /// <param name="echoLog">Also write log lines to the console.</param>
    public HeadlessHost(int width = 1280, int height = 720, string? appFolder = null, string? dataFolder = null,
        RuntimePlatform? platform = null, bool echoLog = false)
    {
        if (_current is not null) throw new InvalidOperationException("Another HeadlessHost is still running; dispose it first");
        ResetRuntime();
        _current = this;
        Log.ReplaceSinks(echoLog ? [logCapture, ConsoleLogSink.instance] : [logCapture]);
        Screen.SetSize(width, height);
        if (appFolder is not null)
        {
            try
            {
                if (platform is { } chosen) Application.Configure(appFolder, dataFolder, chosen);
                else Application.Configure(appFolder, dataFolder);
            }
            catch
            {
                // A host that failed to start must not block the next one.
                ResetRuntime();
                _current = null;
                throw;
            }
        }
    }

    /// <summary>Every log line written while the host runs.</summary>
    public CaptureLogSink logCapture { get; } = new();

    /// <summary>Delta time used when a step does not give one.</summary>
    public float defaultDeltaTime { get; set; } = 1f / 30f;

    public int frameCount => Time.frameCount;

    // ----- frames -----

    /// <summary>Runs one frame.</summary>
    public void Step(float? deltaTime = null)
    {
        ThrowIfDisposed();
        EngineLoop.Step(deltaTime ?? defaultDeltaTime);
    }

    public void StepFrames(int frames, float? deltaTime = null)
    {
        for (var i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float? deltaTime = null)
    {
        var delta = deltaTime ?? defaultDeltaTime;
        var frames = (int)System.Math.Ceiling(seconds / delta - 1e-6);
        StepFrames(System.Math.Max(frames, 0), delta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; true if it came to hold.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? deltaTime = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="timeout"/> of wall-clock time passed (for work on other threads).</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan timeout, float? deltaTime = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Step(deltaTime);
            Thread.Sleep(1);
        }
        return condition();
    }

    // ----- input -----

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    public void TouchBegin(int fingerId, Vector2 position) => Input.FeedTouchBegin(fingerId, position);

    public void TouchMove(int fingerId, Vector2 position) => Input.FeedTouchMove(fingerId, position);

    public void TouchEnd(int fingerId, Vector2 position) => Input.FeedTouchEnd(fingerId, position);

    public void TouchCancel(int fingerId, Vector2 position) => Input.FeedTouchEnd(fingerId, position, canceled: true);

    /// <summary>A quick tap: the finger goes down for one frame and lifts in the next.</summary>
    public void Tap(Vector2 position, int fingerId = 0)
    {
        TouchBegin(fingerId, position);
        Step();
        TouchEnd(fingerId, position);
        Step();
    }

    /// <summary>Drags a finger from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> moving frames, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5, int fingerId = 0)
    {
        TouchBegin(fingerId, from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            TouchMove(fingerId, Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        TouchEnd(fingerId, to);
        Step();
    }

    /// <summary>
    /// A move sample of a resting finger (no displacement), as a phone reports when only the pressure changes;
    /// the next frame sees the touch as moved.
    /// </summary>
    public void TouchStill(int fingerId) => Input.FeedTouchStill(fingerId);

    /// <summary>
    /// A two-finger pinch around <paramref name="center"/>: fingers <paramref name="firstFinger"/> and the next
    /// id go down side by side <paramref name="fromDistance"/> pixels apart, change their distance evenly to
    /// <paramref name="toDistance"/> over <paramref name="frames"/> moving frames, and lift. Spreading
    /// (to &gt; from) zooms in.
    /// </summary>
    public void Pinch(Vector2 center, float fromDistance, float toDistance, int frames = 5, int firstFinger = 0)
    {
        var second = firstFinger + 1;
        TouchBegin(firstFinger, center - new Vector2(fromDistance * 0.5f, 0f));
        TouchBegin(second, center + new Vector2(fromDistance * 0.5f, 0f));
        Step();
        var half = fromDistance * 0.5f;
        for (var i = 1; i <= frames; i++)
        {
            half = (fromDistance + (toDistance - fromDistance) * i / frames) * 0.5f;
            TouchMove(firstFinger, center - new Vector2(half, 0f));
            TouchMove(second, center + new Vector2(half, 0f));
            Step();
        }
        TouchEnd(firstFinger, center - new Vector2(half, 0f));
        TouchEnd(second, center + new Vector2(half, 0f));
        Step();
    }

    /// <summary>
    /// A fling: the finger goes down at <paramref name="from"/>, moves at <paramref name="velocity"/> (pixels per
    /// second) for <paramref name="frames"/> frames of <see cref="defaultDeltaTime"/>, and lifts where it
    /// is, without a pause. Returns the lift-off point.
    /// </summary>
    public Vector2 Fling(Vector2 from, Vector2 velocity, int frames = 3, int fingerId = 0)
    {
        TouchBegin(fingerId, from);
        Step();
        var position = from;
        for (var i = 0; i < frames; i++)
        {
            position += velocity * defaultDeltaTime;
            TouchMove(fingerId, position);
            Step();
        }
        TouchEnd(fingerId, position);
        Step();
        return position;
    }

    public void KeyDown(KeyCode key) => Input.FeedKey(key, true);

    public void KeyUp(KeyCode key) => Input.FeedKey(key, false);

    /// <summary>Presses a key for one frame and releases it in the next.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void MouseMove(Vector2 position) => Input.FeedMousePosition(position);

    public void MouseButton(int button, bool down) => Input.FeedMouseButton(button, down);

    public void Scroll(Vector2 delta) => Input.FeedScroll(delta);

    public void TypeText(string text) => Input.FeedText(text);

    // ----- application events -----

    public void Pause(bool paused) => EngineLoop.SendApplicationPause(paused);

    public void Focus(bool focused) => EngineLoop.SendApplicationFocus(focused);

    public void Quit() => EngineLoop.SendApplicationQuit();

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            foreach (var scene in SceneManager.loadedScenes.ToArray())
            {
                foreach (var root in scene.RootsSnapshot()) EngineObject.DestroyImmediate(root);
            }
        }
        finally
        {
            ResetRuntime();
            _current = null;
        }
    }

    /// <summary>Every class-wide state back to the start-up state, through the one registry.</summary>
    internal static void ResetRuntime() => ResetRegistry.ResetAll();
}
