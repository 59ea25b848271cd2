using System.Diagnostics;

namespace Brigade.Platform;

/// <summary>
/// The frame clock. The frame loop advances it once per frame; everything reads it. Game time is scaled by
/// <see cref="TimeScale"/>, unscaled and real time are not. Headless hosts drive real time from their
/// chosen frame deltas so tests stay deterministic; a windowed host switches to the wall clock.
/// </summary>
public static class Time
{
    private static Stopwatch? _wallClock;
    private static double _virtualRealtime;
    private static double _gameTime;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static double _levelLoadTime;

    /// <summary>Game time of the current frame, in seconds since start (scaled).</summary>
    public static float GameTime => (float)_gameTime;
    internal static double GameTimeAsDouble => _gameTime;
    /// <summary>Game seconds the current frame advances by (scaled, capped by <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledTime => (float)_unscaledTime;
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of real time since start; not affected by the time scale or by pauses of the loop.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public static double RealtimeSinceStartupAsDouble =>
        _wallClock is { } clock ? _virtualRealtime + clock.Elapsed.TotalSeconds : _virtualRealtime;
    /// <summary>The fixed-step clock: game time advanced in steps of <see cref="FixedDeltaTime"/>.</summary>
    public static float FixedTime => (float)_fixedTime;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Fixed steps that fell due in the current frame.</summary>
    internal static int FixedStepsThisFrame { get; private set; }
    /// <summary>Frames started since start; the first frame is frame 1.</summary>
    public static int FrameCount { get; private set; }
    public static float TimeSinceLevelLoad => (float)(_gameTime - _levelLoadTime);

    private static float _timeScale = 1f;
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Log.Warning($"Time scale must be zero or positive, {value} ignored");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>A slow frame never advances game time by more than this, so simulation does not jump.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Switches real time to the process wall clock (windowed hosts).</summary>
    internal static void UseWallClock()
    {
        // Real time carries on from where the frame deltas left it.
        _wallClock ??= Stopwatch.StartNew();
    }

    /// <summary>Starts a frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (_wallClock is null) _virtualRealtime += realDelta;
        FrameCount++;
        var capped = System.Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        _unscaledTime += capped;
        DeltaTime = capped * _timeScale;
        _gameTime += DeltaTime;
        // The fixed-step clock trails game time by less than one step. The steps are counted here, in double
        // precision: after a day or two of game time the float clock cannot tell one step from two.
        FixedStepsThisFrame = 0;
        if (FixedDeltaTime > 0f)
        {
            while (_fixedTime + FixedDeltaTime <= _gameTime + 1e-9)
            {
                _fixedTime += FixedDeltaTime;
                FixedStepsThisFrame++;
            }
        }
    }

    internal static void MarkLevelLoaded() => _levelLoadTime = _gameTime;

    internal static void Reset()
    {
        _wallClock = null;
        _virtualRealtime = 0;
        _gameTime = 0;
        _unscaledTime = 0;
        _fixedTime = 0;
        _levelLoadTime = 0;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FrameCount = 0;
        FixedStepsThisFrame = 0;
        _timeScale = 1f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
    }
}
