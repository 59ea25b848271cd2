/*
 * Translates game events into the attribution service's event names and text parameters. Each
 * report method builds its key and value pairs and passes them to Send, which makes the list and
 * hands it to the service. Init must come first: it sets the flag that Send checks.
 */
using System.Globalization;
using Brigade.Platform;
using Brigade.Platform.Services;

namespace Brigade.Shell;

/// <summary>
/// Reports the game's events to the attribution analytics service under its standard event names and
/// parameter keys. Inert until <see cref="Init"/> has run. The developer key and the store id are settings
/// ("services.analytics.appsFlyerDevKey", "services.analytics.appStoreId").
/// </summary>
[LuaCallable]
public class AppsFlyerMgr : Component, StatisticsInterface
{
    public const string DevKeySetting = "services.analytics.appsFlyerDevKey";
    public const string AppIdSetting = "services.analytics.appStoreId";

    /// <summary>
    /// Gate for Send, raised by Init. Events reported before that are dropped, not queued.
    /// </summary>
    public bool effective;

    public void Init()
    {
        var sdk = PlatformServices.analytics;
        sdk.SetDebugLog(GameEngine.IsDebugMode());
        effective = true;
        sdk.Init(AppSettings.current.GetString(DevKeySetting), AppSettings.current.GetString(AppIdSetting));
        sdk.Start();
    }

    public bool IsInited() => true;

    public void LevelAchieved(int lvl) => Send("af_level_achieved", ("af_level", Text(lvl)));

    /// <summary>
    /// The price is written with up to seven significant digits and a point in every culture: 4.99
    /// becomes "4.99", never "4,99".
    /// </summary>
    public void Purchase(string productID, string title, float price, int quantity, string orderId) =>
        Send("af_purchase",
            ("af_content_id", productID),
            ("af_content_type", title),
            ("af_revenue", price.ToString("G7", CultureInfo.InvariantCulture)),
            ("af_currency", "USD"));

    public void Login(int uid) => Send("af_login", ("af_customer_user_id", Text(uid)));

    /// <summary>
    /// Step 3 is sent as the content id "guidestep:3", so the step number is part of the text.
    /// </summary>
    public void GuideStep(int step) => Send("af_tutorial_completion", ("af_content_id", "guidestep:" + Text(step)));

    public void ObtainChef(int cid, int chefCnt) =>
        Send("af_achievement_unlocked", ("af_content_id", "newchefcid:" + Text(cid)), ("af_description", "ownedchef:" + Text(chefCnt)));

    public void AddCustomEvent(string eventName, string paramName, int paramVal) => Send(eventName, (paramName, Text(paramVal)));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null names, keys and values become empty text here, so callers need not check what Lua
    /// passes. Pairs keep the order in which they were given.
    /// </summary>
    private void Send(string eventName, params (string Key, string Value)[] values)
    {
        if (!effective) return;
        var map = new List<KeyValuePair<string, string>>(values.Length);
        foreach (var (key, value) in values) map.Add(new KeyValuePair<string, string>(key ?? "", value ?? ""));
        PlatformServices.analytics.SendEvent(eventName ?? "", map);
    }
}
