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
    public static readonly Template Plain = Template.Parse(Json().Replace(RootComponents, """[ { "type": "Image" } ]""", StringComparison.Ordinal), "BenchPlain");

    private const string RootComponents = """[ { "type": "Image" }, { "type": "MenuBase", "fields": { "luaTableName": "BenchMenu" } }, { "type": "UIMenuFade", "fields": { "fadeIn": { "$asset": "In" }, "fadeOut": { "$asset": "Out" } } } ]""";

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
                "components": {{RootComponents}},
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
/// and 50 exports written into the table, its elements told their menu) and starts its fade (the black mask made
/// behind it, the entrance clip played). The anchor opens the same tree without the menu's components by hand:
/// the root and the 50 exports written into a Lua table through NLua (a name written twice refused, as ours
/// does), the same mask object made and put behind the menu, the same clip played on it, the tree activated.
/// Each invocation opens 50 menus prepared (instantiated, inactive) beforehand; the columns are per menu.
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
    private readonly List<SceneObject> _masks = [];
    private readonly HashSet<string> _exported = new(StringComparer.Ordinal);
    private AnimationClip _entrance = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchMenus.Start(out _, out _canvas);
        _nlua = new NLuaState();
        _nlua.DoString("BenchMenu = {}");
        _nluaTable = (NLua.LuaTable)_nlua["BenchMenu"];
        _entrance = (AnimationClip)BenchMenus.Clips.Resolve(typeof(AnimationClip), new AssetReference("In"))!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nlua.Dispose();
        BenchMenus.Stop(_host);
    }

    // Every row prepares the same way, so all run with one invocation per iteration and compare.
    [IterationSetup(Target = nameof(OpenMenu50))]
    public void Prepare()
    {
        for (var i = 0; i < Menus; i++) _prepared.Add(BenchMenus.Template.Instantiate(_canvas, BenchMenus.Clips));
    }

    [IterationSetup(Target = nameof(PlainOpen))]
    public void PreparePlain()
    {
        for (var i = 0; i < Menus; i++) _prepared.Add(BenchMenus.Plain.Instantiate(_canvas, BenchMenus.Clips));
    }

    [IterationCleanup]
    public void Clear()
    {
        foreach (var menu in _prepared) EngineObject.DestroyImmediate(menu);
        foreach (var mask in _masks) EngineObject.DestroyImmediate(mask);
        _prepared.Clear();
        _masks.Clear();
        // The Lua side lets go of the handles the bindings dropped.
        GameEngine.m_luaEnv?.Tick();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Menus, Description = "by hand: NLua table, mask, clip, activation")]
    public void PlainOpen()
    {
        foreach (var menu in _prepared)
        {
            _exported.Clear();
            _nluaTable["root"] = menu;
            foreach (var item in menu.GetComponentsInChildren<MenuItemExport>(includeInactive: true))
            {
                if (string.IsNullOrEmpty(item.exportName) || !_exported.Add(item.exportName)) continue;
                _nluaTable[item.exportName] = item.sceneObject;
            }
            var mask = new SceneObject("BlackMask", typeof(RectTransform)) { layer = menu.layer };
            var rect = mask.rectTransform!;
            rect.sizeDelta = new Vector2(Screen.width, Screen.height);
            rect.position = new Vector3(Screen.width / 2, Screen.height / 2, 0f);
            var image = mask.AddComponent<Image>();
            image.color = new Color(0f, 0f, 0f, 0f);
            mask.transform.SetParent(menu.transform.parent, true);
            mask.transform.SetSiblingIndex(menu.transform.GetSiblingIndex());
            var player = menu.GetComponent<Animation>() ?? menu.AddComponent<Animation>();
            if (player.GetClip("In") is null) player.AddClip(_entrance, "In");
            player.Play("In");
            menu.SetActive(true);
            _masks.Add(mask);
        }
    }

    [Benchmark(OperationsPerInvoke = Menus, Description = "open (bind) a menu of 50 exports")]
    public void OpenMenu50()
    {
        foreach (var menu in _prepared) menu.SetActive(true);
    }
}

/// <summary>
/// One frame of an open menu's fade, with the mask in place: while the mask ramps in (its colour changes), and
/// once the menu is open (only the mask's place is checked). Each beside a hand-written fade on the same objects
/// doing the same per frame: the mask kept under the menu's parent right behind it (parent and sibling places
/// compared), and while ramping the time advanced and the mask's colour written. The memory column is the
/// target: no bytes per frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class MenuFadeFrameBench
{
    private HeadlessHost _host = null!;
    private UIMenuFade _fade = null!;
    private Image _mask = null!;
    private float _time;
    private bool _flip, _flipPlain;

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

    /// <summary>The hand-written fade's frame: the mask's place, then (ramping) the time and the colour.</summary>
    private void PlainFade(bool ramping)
    {
        var own = _fade.transform;
        var mask = _mask.transform;
        if (own.parent is { } parent && !ReferenceEquals(parent, mask.parent)) mask.SetParent(parent, true);
        var index = own.GetSiblingIndex();
        var target = mask.GetSiblingIndex() < index ? index - 1 : index;
        if (mask.GetSiblingIndex() != target) mask.SetSiblingIndex(target);
        if (!ramping) return;
        _time = _flipPlain ? 0f : 0.05f;
        _flipPlain = !_flipPlain;
        _time += Time.deltaTime;
        _mask.color = new Color(0f, 0f, 0f, _time / 0.2f * 180f / 255f);
    }

    [Benchmark(Baseline = true, Description = "by hand: mask place, time, colour"), BenchmarkCategory("ramping")]
    public void PlainRamping() => PlainFade(ramping: true);

    [Benchmark(Baseline = true, Description = "by hand: mask place"), BenchmarkCategory("open")]
    public void PlainOpen() => PlainFade(ramping: false);

    [Benchmark(Description = "fade frame, mask ramping in"), BenchmarkCategory("ramping")]
    public void FadeFrameRamping()
    {
        // Back into the ramp at one of two points, so every frame gives the mask a new colour.
        _fade.m_menuState = "in";
        _fade.m_blackMaskFadeIn = _flip ? 0f : 0.05f;
        _flip = !_flip;
        _fade.InvokeUpdate();
    }

    [Benchmark(Description = "fade frame, menu open"), BenchmarkCategory("open")]
    public void FadeFrameOpen() => _fade.InvokeUpdate();
}
