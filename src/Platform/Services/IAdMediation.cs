using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// A rewarded-video ad mediation service, as a mediation SDK offers it. Events are raised on the main thread,
/// between frames, never from inside the call that caused them.
/// </summary>
public interface IAdMediation
{
    /// <summary>Checks that the service's adapters are set up; reports through the log.</summary>
    void ValidateIntegration();

    /// <summary>The version of the engine plug-in, as the SDK reports it.</summary>
    string pluginVersion { get; }

    /// <summary>Starts the SDK with the application key; <see cref="InitializationCompleted"/> follows.</summary>
    void Init(string appKey);

    event Action? InitializationCompleted;
    event Action? RewardedVideoAdOpened;
    event Action? RewardedVideoAdClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoAdStarted;
    event Action? RewardedVideoAdEnded;

    /// <summary>The player earned the reward of the placement.</summary>
    event Action<string>? RewardedVideoAdRewarded;

    /// <summary>A video could not be shown; the argument is the error's text.</summary>
    event Action<string>? RewardedVideoAdShowFailed;

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo(string placementName);

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);
}
