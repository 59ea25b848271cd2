using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The bridge to a second rewarded-video network, addressed by game id and placement id. It keeps its Lua
/// surface but shows nothing and reports nothing: <see cref="IsReady"/> is always false. The game id is the
/// setting "services.ads.placementNetGameId".
/// </summary>
[LuaCallable]
public class AdsPlacementNet : Component
{
    public const string GameIdSetting = "services.ads.placementNetGameId";

    /// <summary>The Lua function of the menu its results would go to.</summary>
    public const string ResultFunction = "PlacementNetAdResult";

    public SceneObject? adsBlock;

    [NonSerialized]
    public string gameId = "";

    public string placementId = "rewardedVideo";

    [NonSerialized]
    public MenuBase? menu;

    protected override void Awake() => gameId = AppSettings.current.GetString(GameIdSetting);

    /// <summary>Runs itself again 2 seconds later, for the life of the component; each call starts one more chain.</summary>
    public void RequestAdsState() => Invoke(nameof(RequestAdsState), 2f);

    public void SetMainMenu(SceneObject? obj) => menu = obj is null || obj.isDestroyed ? null : obj.GetComponent<MenuBase>();

    public bool IsReady() => false;

    public void ShowVideoAds() { }

    /// <summary>Where this network's results would be reported; nothing raises one.</summary>
    internal void Notice(int code)
    {
        if (menu is { isDestroyed: false } target) target.CallFunc(ResultFunction, code);
    }
}
