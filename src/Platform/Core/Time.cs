using System.Diagnostics;
using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>
/// The frame clock. The frame loop advances it once per frame; everything reads it. Game time is scaled by
/// <see cref="timeScale"/>, unscaled and real time are not. Headless hosts drive real time from their
/// chosen frame deltas so tests stay deterministic; a windowed host switches to the wall clock.
/// </summary>
public static class Time
{
    static Time() => ResetRegistry.Register(Reset);

    private static Stopwatch? _wallClock;
    private static double _virtualRealtime;
    private static double _gameTime;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static double _levelLoadTime;

    /// <summary>Game time of the current frame, in seconds since start (scaled).</summary>
    public static float gameTime => (float)_gameTime;
    internal static double GameTimeAsDouble => _gameTime;
    /// <summary>Game seconds the current frame advances by (scaled, capped by <see cref="maximumDeltaTime"/>).</summary>
    public static float deltaTime
    {
        get => _deltaTime;
        private set
        {
            _deltaTime = value;
            // The maths helpers that step by the frame's delta (SmoothDamp) read it from below the core.
            Mathf.frameDeltaTime = value;
        }
    }

    private static float _deltaTime;
    public static float unscaledTime => (float)_unscaledTime;
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Seconds of real time since start; not affected by the time scale or by pauses of the loop.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble =>
        _wallClock is { } clock ? _virtualRealtime + clock.Elapsed.TotalSeconds : _virtualRealtime;
    /// <summary>The fixed-step clock: game time advanced in steps of <see cref="fixedDeltaTime"/>.</summary>
    public static float fixedTime => (float)_fixedTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Fixed steps that fell due in the current frame.</summary>
    internal static int FixedStepsThisFrame { get; private set; }
    /// <summary>Frames started since start; the first frame is frame 1.</summary>
    public static int frameCount { get; private set; }
    public static float timeSinceLevelLoad => (float)(_gameTime - _levelLoadTime);

    private static float _timeScale = 1f;
    public static float timeScale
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
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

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
        frameCount++;
        var capped = System.Math.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = capped;
        _unscaledTime += capped;
        deltaTime = capped * _timeScale;
        _gameTime += deltaTime;
        // The fixed-step clock trails game time by less than one step. The steps are counted here, in double
        // precision: after a day or two of game time the float clock cannot tell one step from two.
        FixedStepsThisFrame = 0;
        if (fixedDeltaTime > 0f)
        {
            while (_fixedTime + fixedDeltaTime <= _gameTime + 1e-9)
            {
                _fixedTime += fixedDeltaTime;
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
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        frameCount = 0;
        FixedStepsThisFrame = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}
