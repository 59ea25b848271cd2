/*
 * Turns the events of the rewarded-video mediation service into number codes for a Lua function on
 * a menu, and lets scripts ask for a video and show it. Start initialises the service, subscribes
 * the handlers and begins a poll; the completion event then sets _inited, and until that happens
 * IsReady and ShowVideoAds answer false without asking the service. Codes from handlers and poll
 * alike leave through SendCode, which drops them while there is no live menu.
 */
using Brigade.Platform;
using Brigade.Platform.Services;

namespace Brigade.Shell;

/// <summary>
/// Bridges Lua to the rewarded-video mediation service. Results go to the menu set with
/// <see cref="SetMainMenu"/>, through its Lua function "IronSourceAdResult", as codes: 1 a video is available
/// (on every availability report and every 2-second poll that finds one), 3 opened, 5 closed or not shown,
/// 6 reward earned. The application key is the setting "services.ads.ironSourceAppKey".
/// </summary>
[LuaCallable]
public class AdsIronSource : ScriptStartedComponent
{
    public const string AppKeySetting = "services.ads.ironSourceAppKey";
    public const string PlacementName = "DefaultRewardedVideo";
    public const string ResultFunction = "IronSourceAdResult";

    public const int CodeAvailable = 1;
    public const int CodeOpened = 3;
    public const int CodeClosed = 5;
    public const int CodeRewarded = 6;

    [NonSerialized]
    public LuaTableRef? _eventHander;

    [NonSerialized]
    public MenuBase? menu;

    [NonSerialized]
    public bool _inited;

    /// <summary>
    /// Number of times Start has subscribed the handlers. After two calls each service event runs
    /// its handler twice, and OnDestroy needs the count to undo both.
    /// </summary>
    private int _subscriptions;

    private static IAdMediation Sdk => PlatformServices.ads;

    private protected override void StartFromEngine() => Start();

    /// <summary>Starts the SDK and the 2-second readiness poll; every call subscribes the handlers once more.</summary>
    public new void Start()
    {
        Log.Info("[iron source] validating the integration");
        Sdk.ValidateIntegration();
        Log.Info("[iron source] plug-in for engine version " + Sdk.pluginVersion);
        Log.Info("[iron source] initialising");
        Sdk.Init(AppSettings.current.GetString(AppKeySetting));

        Sdk.InitializationCompleted += SdkInitializationCompletedEvent;
        Sdk.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        Sdk.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        Sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        Sdk.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        Sdk.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        Sdk.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        Sdk.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        _subscriptions++;

        // The poll tells a menu that was set after the service's own availability event that a
        // video is waiting. The method is found by its name, so nameof keeps the two in step.
        InvokeRepeating(nameof(SendReadyEvent), 2f, 2f);
    }

    protected override void OnDestroy()
    {
        // The service outlives the component: every subscription it made goes with it.
        for (var i = 0; i < _subscriptions; i++)
        {
            // Each -= takes away one occurrence of a handler, so three Start calls need three
            // passes. A handler left behind would keep this component referenced by the service
            // and still run after its destruction.
            Sdk.InitializationCompleted -= SdkInitializationCompletedEvent;
            Sdk.RewardedVideoAdOpened -= RewardedVideoAdOpenedEvent;
            Sdk.RewardedVideoAdClosed -= RewardedVideoAdClosedEvent;
            Sdk.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
            Sdk.RewardedVideoAdStarted -= RewardedVideoAdStartedEvent;
            Sdk.RewardedVideoAdEnded -= RewardedVideoAdEndedEvent;
            Sdk.RewardedVideoAdRewarded -= RewardedVideoAdRewardedEvent;
            Sdk.RewardedVideoAdShowFailed -= RewardedVideoAdShowFailedEvent;
        }
    }

    protected override void OnApplicationPause(bool pauseStatus) => Sdk.OnApplicationPause(pauseStatus);

    /// <summary>
    /// The answer holds only for the moment of the call, which is why ShowVideoAds asks the service
    /// again before it shows anything.
    /// </summary>
    public bool IsReady()
    {
        if (!_inited) return false;
        Log.Info("[iron source] isRewardedVideoAvailable:" + TrueFalse(Sdk.IsRewardedVideoAvailable()));
        return Sdk.IsRewardedVideoAvailable();
    }

    public void SendReadyEvent()
    {
        if (_inited && IsReady()) SendCode(CodeAvailable);
    }

    /// <summary>
    /// True means that the video was requested, not that it was watched. The outcome comes later
    /// through the handlers: 6 for a reward, 5 for a close or a failed show.
    /// </summary>
    public bool ShowVideoAds()
    {
        if (!_inited) return false;
        Log.Info("[iron source] ShowVideoAds: " + TrueFalse(Sdk.IsRewardedVideoAvailable()));
        if (!Sdk.IsRewardedVideoAvailable()) return false;
        Sdk.ShowRewardedVideo(PlacementName);
        return true;
    }

    public void Clear()
    {
        _eventHander?.Dispose();
        _eventHander = null;
    }

    public bool IsInitialized() => _inited;

    /// <summary>
    /// A null or destroyed object clears the menu, and codes sent from then on are dropped, not
    /// kept for the next menu.
    /// </summary>
    public void SetMainMenu(SceneObject? obj) => menu = obj is null || obj.isDestroyed ? null : obj.GetComponent<MenuBase>();

    private void SendCode(int code)
    {
        // The menu can be destroyed while this component still refers to it, so it is checked at
        // each send and not only when it is set.
        var target = menu;
        if (target is null || target.isDestroyed) return;
        target.CallFunc(ResultFunction, code);
    }

    private void SdkInitializationCompletedEvent() => _inited = true;

    private void RewardedVideoAdOpenedEvent()
    {
        Log.Info("[iron source] RewardedVideoAdOpenedEvent");
        SendCode(CodeOpened);
    }

    private void RewardedVideoAdClosedEvent()
    {
        Log.Info("[iron source] RewardedVideoAdClosedEvent");
        SendCode(CodeClosed);
    }

    /// <summary>
    /// Only a gain is sent on; a loss is just logged, and a script learns of it by calling IsReady.
    /// </summary>
    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        Log.Info("[iron source] RewardedVideoAvailabilityChangedEvent " + TrueFalse(available));
        if (available) SendCode(CodeAvailable);
    }

    private void RewardedVideoAdStartedEvent() => Log.Info("[iron source] RewardedVideoAdStartedEvent");

    private void RewardedVideoAdEndedEvent() => Log.Info("[iron source] RewardedVideoAdEndedEvent");

    private void RewardedVideoAdRewardedEvent(string placement)
    {
        _ = placement;
        Log.Info("[iron source] RewardedVideoAdRewardedEvent");
        SendCode(CodeRewarded);
    }

    private void RewardedVideoAdShowFailedEvent(string error)
    {
        Log.Info("[iron source]RewardedVideoAdShowFailedEvent " + error);
        // A failed show sends the same code as a close, so a script waiting for the video to end
        // is released either way. The error text goes only to the log.
        SendCode(CodeClosed);
    }

    private static string TrueFalse(bool value) => value ? "True" : "False";
}
