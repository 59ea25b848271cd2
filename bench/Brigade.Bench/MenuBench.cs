using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brigade.Platform;
using Brigade.Shell;
using NLuaState = NLua.Lua;

namespace Brigade.Bench;

/// <summary>A menu of 50 exported buttons (template-built) with a fade on its root, bound to the Lua table BenchMenu.</summary>
internal static class BenchMenus
{
    public const int Exports = 50;

    public static readonly Template Template = Template.Parse(Json(), "BenchMenu");

    /// <summary>The same tree without the menu's components: what activating its objects costs on its own.</summary>
    public static readonly Template Plain = Template.Parse(Json()
        .Replace("""{ "type": "MenuBase", "fields": { "luaTableName": "BenchMenu" } },""", "", StringComparison.Ordinal)
        .Replace("""{ "type": "UIMenuFade", "fields": { "fadeIn": { "$asset": "In" }, "fadeOut": { "$asset": "Out" } } }""", """{ "type": "Button" }""", StringComparison.Ordinal), "BenchPlain");

    public static readonly IAssetResolver Clips = new ClipResolver();

    public static HeadlessHost Start(out LuaHost lua, out Transform canvas)
    {
        var host = new HeadlessHost(1334, 750);
        lua = new LuaHost();
        GameEngine.m_luaEnv = lua;
        lua.DoString("BenchMenu = {} function BenchMenu:OnButton(p) end");
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        canvas = root.transform;
        host.Step();
        return host;
    }

    public static void Stop(HeadlessHost host)
    {
        var lua = GameEngine.m_luaEnv;
        GameEngine.m_luaEnv = null;
        host.Dispose();
        lua?.Dispose();
    }

    private static string Json()
    {
        var items = Enumerable.Range(0, Exports).Select(i => $$"""
            { "name": "Button {{i}}",
              "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{i % 10 * 60}}, {{i / 10 * 60}}], "sizeDelta": [50, 50] },
              "components": [ { "type": "Image" }, { "type": "Button" },
                { "type": "MenuItemExport", "fields": { "exportName": "button{{i}}", "clickCallback": "OnButton,{{i}}" } } ] }
            """);
        return $$"""
            { "name": "BenchMenu", "root": { "name": "BenchMenu", "active": false,
                "transform": { "type": "RectTransform", "sizeDelta": [640, 400] },
                "components": [ { "type": "Image" }, { "type": "MenuBase", "fields": { "luaTableName": "BenchMenu" } },
                  { "type": "UIMenuFade", "fields": { "fadeIn": { "$asset": "In" }, "fadeOut": { "$asset": "Out" } } } ],
                "children": [ {{string.Join(", ", items)}} ] } }
            """;
    }

    private sealed class ClipResolver : IAssetResolver
    {
        private readonly AnimationClip _in = Scale("In", 0.85f, 1f);
        private readonly AnimationClip _out = Scale("Out", 1f, 0.85f);

        public object? Resolve(Type assetType, AssetReference reference) => reference.name == "In" ? _in : reference.name == "Out" ? _out : null;

        public AssetReference? Describe(object asset) => null;

        private static AnimationClip Scale(string name, float from, float to)
        {
            var clip = new AnimationClip(name);
            clip.SetCurve("", null, AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, from, 0.2f, to));
            return clip;
        }
    }
}

/// <summary>
/// Opening a menu of 50 exported elements for the first time: activating it binds it to its Lua table (the root
/// and 50 exports written into the table, its elements told their menu) and starts its fade. The anchor writes
/// the same 51 objects into a Lua table through NLua, the least a binding does. Each invocation opens 50 menus
/// prepared (instantiated, inactive) beforehand; the columns are per menu.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class MenuBindBench
{
    private const int Menus = 50;

    private HeadlessHost _host = null!;
    private Transform _canvas = null!;
    private readonly List<SceneObject> _prepared = [];
    private NLuaState _nlua = null!;
    private NLua.LuaTable _nluaTable = null!;
    private readonly List<SceneObject[]> _fresh = [];
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchMenus.Start(out _, out _canvas);
        _nlua = new NLuaState();
        _nlua.DoString("BenchMenu = {}");
        _nluaTable = (NLua.LuaTable)_nlua["BenchMenu"];
        _names = ["root", .. Enumerable.Range(0, BenchMenus.Exports).Select(i => "button" + i)];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nlua.Dispose();
        BenchMenus.Stop(_host);
    }

    // Every row prepares the same way, so all run with one invocation per iteration and compare.
    [IterationSetup(Targets = [nameof(NLuaWrite51), nameof(OpenMenu50)])]
    public void Prepare()
    {
        for (var i = 0; i < Menus; i++)
        {
            var menu = BenchMenus.Template.Instantiate(_canvas, BenchMenus.Clips);
            _prepared.Add(menu);
            // The anchor writes objects Lua has not seen yet, as a binding does.
            _fresh.Add([menu, .. Enumerable.Range(0, BenchMenus.Exports).Select(c => menu.transform.GetChild(c).sceneObject)]);
        }
    }

    [IterationSetup(Target = nameof(ActivatePlainTree))]
    public void PreparePlain()
    {
        for (var i = 0; i < Menus; i++) _prepared.Add(BenchMenus.Plain.Instantiate(_canvas, BenchMenus.Clips));
    }

    [IterationCleanup]
    public void Clear()
    {
        foreach (var menu in _prepared) EngineObject.DestroyImmediate(menu);
        _prepared.Clear();
        _fresh.Clear();
        // The Lua side lets go of the handles the bindings dropped.
        GameEngine.m_luaEnv?.Tick();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Menus, Description = "NLua: 51 objects into a table")]
    public void NLuaWrite51()
    {
        foreach (var objects in _fresh)
        {
            for (var i = 0; i < _names.Length; i++) _nluaTable[_names[i]] = objects[i];
        }
    }

    [Benchmark(OperationsPerInvoke = Menus, Description = "open (bind) a menu of 50 exports")]
    public void OpenMenu50()
    {
        foreach (var menu in _prepared) menu.SetActive(true);
    }

    [Benchmark(OperationsPerInvoke = Menus, Description = "activate the same tree without menu and fade")]
    public void ActivatePlainTree()
    {
        foreach (var menu in _prepared) menu.SetActive(true);
    }
}

/// <summary>
/// One frame of an open menu's fade, with the mask in place: while the mask ramps in (its colour changes), and
/// once the menu is open (only the mask's place is checked). The anchor writes the mask's colour directly, the
/// one thing a ramping frame must do. The memory column is the target: no bytes per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class MenuFadeFrameBench
{
    private HeadlessHost _host = null!;
    private UIMenuFade _fade = null!;
    private Image _mask = null!;
    private float _alpha;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchMenus.Start(out _, out var canvas);
        var menu = BenchMenus.Template.Instantiate(canvas, BenchMenus.Clips);
        menu.SetActive(true);
        _host.StepFrames(30);
        _fade = menu.GetComponent<UIMenuFade>()!;
        _mask = _fade.m_maskObj!.GetComponent<Image>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => BenchMenus.Stop(_host);

    [Benchmark(Baseline = true, Description = "mask colour write")]
    public void MaskColour()
    {
        _alpha = _alpha > 0.5f ? 0.1f : _alpha + 0.01f;
        _mask.color = new Color(0f, 0f, 0f, _alpha);
    }

    [Benchmark(Description = "fade frame, mask ramping in")]
    public void FadeFrameRamping()
    {
        // Back into the ramp at one of two points, so every frame gives the mask a new colour.
        _fade.m_menuState = "in";
        _fade.m_blackMaskFadeIn = _flip ? 0f : 0.05f;
        _flip = !_flip;
        _fade.InvokeUpdate();
    }

    [Benchmark(Description = "fade frame, menu open")]
    public void FadeFrameOpen() => _fade.InvokeUpdate();
}
