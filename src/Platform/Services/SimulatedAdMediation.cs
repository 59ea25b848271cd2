using System.Globalization;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// Rewarded-video mediation without the outside service. <see cref="Init"/> completes after "initSeconds"
/// (default 1); a video is then loaded after "loadSeconds" (default 1) when "fill" is true (the default).
/// Showing one covers the window with a panel that counts "videoSeconds" (default 5) down, frozen while the
/// application is paused; it raises opened, availability false and started at once, then ended, rewarded and
/// closed, and loads the next video. Showing without a video raises a show failure. Everything is driven by
/// unscaled frame time and raised at the start of a frame.
/// </summary>
public sealed class SimulatedAdMediation : IAdMediation, IDisposable
{
    public const string NoFillError = "No ads to show";

    private readonly Action _tick;
    private readonly List<Action> _pending = [];
    private double _initLeft = -1;
    private double _loadLeft = -1;
    private double _videoLeft = -1;
    private string _placement = "";
    private RectTransform? _panel;
    private Text? _countdown;

    public SimulatedAdMediation(ServiceSettings settings)
    {
        initSeconds = settings.GetDouble("initSeconds", 1);
        loadSeconds = settings.GetDouble("loadSeconds", 1);
        videoSeconds = settings.GetDouble("videoSeconds", 5);
        fill = settings.GetBool("fill", true);
        _tick = Tick;
        EngineLoop.AddStage(FrameStage.FrameStart, _tick);
    }

    public double initSeconds { get; set; }
    public double loadSeconds { get; set; }
    public double videoSeconds { get; set; }

    /// <summary>Whether the network has videos to give; false keeps every show failing.</summary>
    public bool fill { get; set; }

    public bool isInitialized { get; private set; }
    public bool isAvailable { get; private set; }
    public bool isShowing => _videoLeft >= 0;
    public bool isPaused { get; private set; }
    public int initCount { get; private set; }
    public int integrationChecks { get; private set; }

    /// <summary>The full-window video panel while a video plays.</summary>
    public RectTransform? panel => _panel is { isDestroyed: false } ? _panel : null;

    public string pluginVersion => "simulated-" + Application.version;

    public event Action? InitializationCompleted;
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<string>? RewardedVideoAdRewarded;
    public event Action<string>? RewardedVideoAdShowFailed;

    public void ValidateIntegration()
    {
        integrationChecks++;
        Log.Info("ad mediation (simulated): integration verified, no adapters needed");
    }

    public void Init(string appKey)
    {
        ServiceSettings.CheckForm("services.ads.ironSourceAppKey", appKey, 9, ServiceSettings.IsHex, "nine hexadecimal characters");
        initCount++;
        // Once set up, a later start (a rebuilt game's bridge) is confirmed at the next frame.
        if (isInitialized) _pending.Add(() => InitializationCompleted?.Invoke());
        else if (_initLeft < 0) _initLeft = initSeconds;
    }

    public bool IsRewardedVideoAvailable() => isInitialized && isAvailable && !isShowing;

    public void ShowRewardedVideo(string placementName)
    {
        if (!IsRewardedVideoAvailable())
        {
            var error = isShowing ? "A video is already showing" : NoFillError;
            _pending.Add(() => RewardedVideoAdShowFailed?.Invoke(error));
            return;
        }
        _placement = placementName;
        _videoLeft = videoSeconds;
        isAvailable = false;
        OpenPanel();
        _pending.Add(() =>
        {
            RewardedVideoAdOpened?.Invoke();
            RewardedVideoAvailabilityChanged?.Invoke(false);
            RewardedVideoAdStarted?.Invoke();
        });
    }

    public void OnApplicationPause(bool paused) => isPaused = paused;

    /// <summary>Makes a video available now (or takes it away), as the network's fill would.</summary>
    public void SetAvailable(bool available)
    {
        _loadLeft = -1;
        if (available == isAvailable) return;
        isAvailable = available;
        if (isInitialized) _pending.Add(() => RewardedVideoAvailabilityChanged?.Invoke(available));
    }

    private void Tick()
    {
        var dt = Time.unscaledDeltaTime;
        // What was asked for during the last frame happens now, at a frame's start, like an SDK's callbacks.
        if (_pending.Count > 0)
        {
            var due = _pending.ToArray();
            _pending.Clear();
            foreach (var action in due) Raise(action);
        }

        if (_initLeft >= 0)
        {
            _initLeft -= dt;
            if (_initLeft < 0)
            {
                isInitialized = true;
                Raise(() => InitializationCompleted?.Invoke());
                _loadLeft = loadSeconds;
            }
        }

        if (_loadLeft >= 0 && !isShowing)
        {
            _loadLeft -= dt;
            if (_loadLeft < 0 && fill && !isAvailable)
            {
                isAvailable = true;
                Raise(() => RewardedVideoAvailabilityChanged?.Invoke(true));
            }
        }

        if (isShowing && !isPaused)
        {
            _videoLeft -= dt;
            if (_videoLeft <= 0)
            {
                _videoLeft = -1;
                ServiceOverlay.Close(_panel);
                _panel = null;
                _countdown = null;
                var placement = _placement;
                Raise(() => RewardedVideoAdEnded?.Invoke());
                Raise(() => RewardedVideoAdRewarded?.Invoke(placement));
                Raise(() => RewardedVideoAdClosed?.Invoke());
                _loadLeft = loadSeconds;
            }
            else if (_countdown is { isDestroyed: false })
            {
                _countdown.text = System.Math.Ceiling(_videoLeft).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static void Raise(Action action)
    {
        try
        {
            action();
        }
        catch (LuaException)
        {
            // The Lua host has reported it.
        }
        catch (Exception ex)
        {
            // One handler's failure must not stop the simulated SDK's clock.
            Log.Exception(ex);
        }
    }

    private void OpenPanel()
    {
        ServiceOverlay.Close(_panel);
        var root = ServiceOverlay.CreateCanvas("Rewarded video");
        var back = ServiceOverlay.Area("Screen", root, Vector2.zero, Vector2.one);
        ServiceOverlay.Fill(back, new Color(0.05f, 0.05f, 0.12f, 0.96f));
        var title = ServiceOverlay.Box("Title", back, new Vector2(0.5f, 0.5f), new Vector2(900, 80), new Vector2(0, 170));
        ServiceOverlay.Label(title, "Rewarded video", 54, Color.white);
        var ring = ServiceOverlay.Box("Countdown", back, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 10));
        ServiceOverlay.Fill(ring, new Color(0.95f, 0.6f, 0.1f, 1f));
        var number = ServiceOverlay.Area("Seconds", ring, Vector2.zero, Vector2.one);
        _countdown = ServiceOverlay.Label(number, System.Math.Ceiling(videoSeconds).ToString(CultureInfo.InvariantCulture), 110, Color.white);
        var note = ServiceOverlay.Box("Note", back, new Vector2(0.5f, 0.5f), new Vector2(900, 60), new Vector2(0, -150));
        ServiceOverlay.Label(note, "Your reward arrives when the video ends", 28, new Color(0.85f, 0.85f, 0.9f, 1f));
        _panel = root;
    }

    public void Dispose()
    {
        EngineLoop.RemoveStage(FrameStage.FrameStart, _tick);
        ServiceOverlay.Close(_panel);
        _panel = null;
    }
}
