using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>The bridge to a third rewarded-video network: its Lua surface only; it shows and reports nothing.</summary>
[LuaCallable]
public class AdsGoogle : ScriptStartedComponent
{
    static AdsGoogle() => ResetRegistry.Register(Reset);

    public const string ResultFunction = "GoogleAdModResult";

    public static string outputMessage = "";

    [NonSerialized]
    public MenuBase? menu;

    private protected override void StartFromEngine() => Start();

    public new void Start() { }

    public new void Update() { }

    public void RequestRewardBasedVideo() { }

    public void ShowVideoAds() { }

    public void SetMainMenu(SceneObject? obj) => menu = obj is null || obj.isDestroyed ? null : obj.GetComponent<MenuBase>();

    /// <summary>Sets <see cref="outputMessage"/> (write only).</summary>
    public string OutputMessage
    {
        set => outputMessage = value ?? "";
    }

    /// <summary>Where this network's results would be reported; nothing raises one.</summary>
    internal void Notice(int code)
    {
        if (menu is { isDestroyed: false } target) target.CallFunc(ResultFunction, code);
    }

    internal static void Reset() => outputMessage = "";
}
