using Brigade.Platform;
using Brigade.Platform.Services;
using Brigade.Shell.Tests.Engine;

namespace Brigade.Shell.Tests.Services;

/// <summary>
/// A headless application for the service bridges: settings with a "services" section, a data folder, an
/// overlay canvas with an event system, and a Lua side installed as the engine shell's running one.
/// </summary>
internal sealed class ServiceScene : IDisposable
{
    public readonly TestApp App;
    public readonly HeadlessHost Host;
    public readonly LuaHost Lua;
    public readonly RectTransform Canvas;

    // Ids and keys of the right form; tests check that none of them reaches the log.
    public const string DevKey = "Ab3dEf6hIj9kLm2nOp5qRs";
    public const string StoreId = "1234567890";
    public const string AdsKey = "1a2b3c4d5";
    public const string BuglyId = "0a1b2c3d4e";
    public const string PartnerId = "9876543210";
    public const string GameId = "7654321";
    public static readonly string[] Secrets = [DevKey, StoreId, AdsKey, BuglyId, PartnerId, GameId];

    /// <param name="ads">Further members of the "services.ads" settings object (JSON, without braces); likewise the others.</param>
    public ServiceScene(string ads = "", string analytics = "", string social = "", string notifications = "", float delta = 0.1f)
    {
        static string More(string members) => members.Length > 0 ? ", " + members : "";
        var settings = $$"""
            "contentServerUrl": "http://127.0.0.1:9",
            "services": {
              "ads": { "ironSourceAppKey": "{{AdsKey}}", "placementNetGameId": "{{GameId}}"{{More(ads)}} },
              "analytics": { "appsFlyerDevKey": "{{DevKey}}", "appStoreId": "{{StoreId}}"{{More(analytics)}} },
              "social": { "userId": "1000000001"{{More(social)}} },
              "notifications": { "provider": "simulated"{{More(notifications)}} },
              "crashReports": { "buglyAppId": "{{BuglyId}}" },
              "kestrel": { "partnerId": "{{PartnerId}}" }
            }
            """;
        App = new TestApp(extraSettings: settings, configure: false);
        Host = new HeadlessHost(1334, 750, appFolder: App.AppFolder, dataFolder: App.DataFolder, platform: RuntimePlatform.WindowsPlayer)
        {
            defaultDeltaTime = delta,
        };
        Lua = new LuaHost();
        GameEngine.m_luaEnv = Lua;
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Canvas = (RectTransform)canvas.transform;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    public CaptureLogSink Logged => Host.logCapture;

    /// <summary>Log lines that show one of the settings' ids or keys (there should be none).</summary>
    public IEnumerable<string> LeakedSecrets => Logged.messages.Where(m => Secrets.Any(m.Contains));

    public IEnumerable<string> Messages => Logged.messages;

    public object?[] Run(string code) => Lua.DoString(code, "@test");

    public T? Eval<T>(string expression) => Lua.DoString("return " + expression, "@test")[0] is { } v ? (T)Convert.ChangeType(v, typeof(T)) : default;

    public T Add<T>(string name = "Services") where T : Component => new SceneObject(name).AddComponent<T>();

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            ResetRegistry.ResetAll();
            PlatformServices.Reset();
            App.Dispose();
        }
    }
}
