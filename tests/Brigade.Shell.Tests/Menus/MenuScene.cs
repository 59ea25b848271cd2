using Brigade.Platform;

namespace Brigade.Shell.Tests.Menus;

/// <summary>
/// A headless screen for menus: an overlay canvas with an event system, and a Lua side installed as the
/// running one of the engine shell, so menus built from templates find their tables in it.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LuaHost Lua;
    public readonly RectTransform Canvas;
    public readonly EventSystem Events;

    public MenuScene(int width = 800, int height = 600, RuntimePlatform? platform = null, string? appFolder = null)
    {
        Host = new HeadlessHost(width, height, appFolder: appFolder, platform: platform);
        Lua = new LuaHost();
        GameEngine.m_luaEnv = Lua;
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Canvas = (RectTransform)canvas.transform;
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    public CaptureLogSink Logged => Host.logCapture;

    /// <summary>Runs a Lua chunk named like a module, so error messages carry "name:line:".</summary>
    public object?[] Run(string code, string module = "TestMenu") => Lua.DoString(code, "@" + module);

    public T? Eval<T>(string expression) => Lua.DoString("return " + expression)[0] is { } v ? (T)Convert.ChangeType(v, typeof(T)) : default;

    public SceneObject Instantiate(string templateJson, Transform? parent = null) =>
        Template.Parse(templateJson, "Menu").Instantiate(parent ?? Canvas);

    public List<string> Warnings => Logged.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();

    public List<string> Errors => Logged.entries.Where(e => e.level == LogLevel.Error).Select(e => e.message).ToList();

    public void Dispose()
    {
        ResetRegistry.ResetAll();
        Host.Dispose();
    }
}

/// <summary>Small template pieces for menus: an element is a UI rectangle with components at a screen rectangle.</summary>
internal static class MenuJson
{
    public static string Menu(string tableName, string rootComponents = "", params string[] children) =>
        $$"""
        { "name": "Menu", "root": {
            "name": "Menu",
            "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [30, 40], "localScale": [2, 2, 1], "sizeDelta": [400, 300] },
            "components": [ { "type": "MenuBase", "fields": { "luaTableName": "{{tableName}}" } }{{(rootComponents.Length > 0 ? ", " + rootComponents : "")}} ],
            "children": [ {{string.Join(", ", children)}} ] } }
        """;

    public static string Element(string name, float x, float y, float w, float h, string components, bool active = true, string children = "") =>
        $$"""
        { "name": "{{name}}", "active": {{(active ? "true" : "false")}},
          "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] },
          "components": [ {{components}} ],
          "children": [ {{children}} ] }
        """;

    public static string Export(string exportName, string click = "", string toggle = "", string slider = "", string textKey = "") =>
        $$"""{ "type": "MenuItemExport", "fields": { "exportName": "{{exportName}}", "clickCallback": "{{click}}", "toggleCallback": "{{toggle}}", "sliderCallback": "{{slider}}", "textKey": "{{textKey}}" } }""";
}
