using Brigade.Shell.Tests.Engine;

namespace Brigade.Shell.Tests.Reliability;

/// <summary>
/// A Lua error in every kind of callback the shell makes into scripts: the frame loop goes on, the callback is
/// called again the next time (it is not dropped), and each error is logged exactly once, naming the module
/// and the line it was raised on.
/// <para>
/// Rewarded-video ad results reach scripts through their menu's functions (the "menu function" row); a list
/// view's item callbacks and a menu fade's end report have their own table below, on the widgets' fixture.
/// </para>
/// </summary>
public sealed class LuaErrorTests
{
    // Each callback fails on its first call only (on its own marked line) and counts every call, so a test can
    // see that it is called again after its error.
    private const string Entry = """
        calls = {}
        local function count(kind) calls[kind] = (calls[kind] or 0) + 1 return calls[kind] == 1 end
        function update(dt) if count("update") then error("boom update") end end -- @update
        function OnTouchPress(x, y, z, hit) if count("OnTouchPress") then error("boom OnTouchPress") end end -- @OnTouchPress
        function OnTouchMove(x, y, z, hit) if count("OnTouchMove") then error("boom OnTouchMove") end end -- @OnTouchMove
        function OnTouchHold(x, y, z, hit) if count("OnTouchHold") then error("boom OnTouchHold") end end -- @OnTouchHold
        function OnTouchRelease(x, y, z, hit) if count("OnTouchRelease") then error("boom OnTouchRelease") end end -- @OnTouchRelease
        function OnNetworkMsg(msg, code, re) if count("OnNetworkMsg") then error("boom OnNetworkMsg") end end -- @OnNetworkMsg
        function GetText(key) if count("GetText") then error("boom GetText") end return key end -- @GetText
        function OnAppRunStateChanged(running) if count("OnAppRunStateChanged") then error("boom OnAppRunStateChanged") end end -- @OnAppRunStateChanged
        function statusReport(status) if count("statusReport") then error("boom statusReport") end end -- @statusReport
        function flyEnd(code) if count("flyEnd") then error("boom flyEnd") end end -- @flyEnd
        FaultyMenu = {}
        function FaultyMenu.OnChosen(self, value) if count("menu function") then error("boom menu function") end end -- @menu function
        function FaultyMenu.OnKey(self, value) if count("menu animation event") then error("boom menu animation event") end end -- @menu animation event
        """;

    /// <summary>How each kind is made to run twice, as the shell runs it.</summary>
    private static readonly Dictionary<string, Action<EngineRun>> Triggers = new()
    {
        ["update"] = run => run.Host.StepFrames(2),
        ["OnTouchPress"] = run =>
        {
            run.Host.Tap(new Vector2(640, 360));
            run.Host.Tap(new Vector2(640, 360));
        },
        ["OnTouchMove"] = run => run.Host.Drag(new Vector2(640, 360), new Vector2(500, 360), frames: 3),
        ["OnTouchHold"] = run =>
        {
            // A resting finger: move samples without displacement.
            run.Host.TouchBegin(0, new Vector2(640, 360));
            run.Host.Step();
            for (var i = 0; i < 4; i++)
            {
                run.Host.TouchStill(0);
                run.Host.Step();
            }
            run.Host.TouchEnd(0, new Vector2(640, 360));
            run.Host.Step();
        },
        ["OnTouchRelease"] = run =>
        {
            run.Host.Tap(new Vector2(640, 360));
            run.Host.Tap(new Vector2(640, 360));
        },
        // What the connection library delivers through its one handler.
        ["OnNetworkMsg"] = run =>
        {
            GameEngine.OnNetworkMsg("disconnected: closed by the server", 3, false);
            GameEngine.OnNetworkMsg("connected", 1, true);
        },
        ["GetText"] = run =>
        {
            GameEngine.GetText("title");
            Assert.Equal("title", GameEngine.GetText("title"));
        },
        ["OnAppRunStateChanged"] = run =>
        {
            run.Host.Pause(true);
            run.Host.Step();
            run.Host.Pause(false);
            run.Host.Step();
        },
        // The resource check against a content server that refuses: every report reaches the callback.
        ["statusReport"] = run =>
        {
            run.Lua("CS.SceneObject.Find('Engine'):GetComponent('GameEngine'):BeginCheckVersion(statusReport)");
            Assert.True(run.Host.StepUntil(() => Calls(run, "statusReport") >= 1, TimeSpan.FromSeconds(60)));
            run.Lua("CS.SceneObject.Find('Engine'):GetComponent('GameEngine'):BeginCheckVersion(statusReport)");
            Assert.True(run.Host.StepUntil(() => Calls(run, "statusReport") >= 2, TimeSpan.FromSeconds(60)));
        },
        // What the menu's components (widgets, ad results) call: a function of its table, by name.
        ["menu function"] = run =>
        {
            var menu = Menu();
            menu.CallFunc("OnChosen", 1);
            menu.CallFunc("OnChosen", 2);
        },
        // An animation clip's key event on a menu: "Function,parameter".
        ["menu animation event"] = run =>
        {
            var menu = Menu();
            menu.OnAniminKeyEvent("OnKey,first");
            menu.OnAniminKeyEvent("OnKey,second");
        },
        // A flying item's end handler, twice.
        ["flyEnd"] = run =>
        {
            for (var i = 0; i < 2; i++)
            {
                var fly = new SceneObject("Coin " + i).AddComponent<ItemFlyTo>();
                GameEngine.m_luaEnv!.SetGlobal("fly", fly);
                run.Lua("fly:SetOnEndHander(flyEnd) fly:Fly(CS.Vector3(0, 0, 0), CS.Vector3(0, 50, 0), false)");
                var before = Calls(run, "flyEnd");
                Assert.True(run.Host.StepUntil(() => Calls(run, "flyEnd") > before, 300));
            }
        },
    };

    private static MenuBase Menu()
    {
        var root = new SceneObject("Faulty Menu");
        var menu = root.AddComponent<MenuBase>();
        menu.luaTableName = "FaultyMenu";
        return menu;
    }

    public static TheoryData<string> Kinds => new(Triggers.Keys);

    private static long Calls(EngineRun run, string kind) => run.Lua($"return calls['{kind}'] or 0") is long n ? n : 0;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_error_in_a_callback_is_logged_once_with_module_and_line_and_the_frames_go_on(string kind)
    {
        using var run = new EngineRun(Entry, extraSettings: "\"contentServerUrl\": \"http://127.0.0.1:9\"", delta: 1f / 30f);
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.orthographic = true;
        new SceneObject("Map").AddComponent<TouchMgr>();
        run.Host.Step();
        // The first frames' own update error is not this row's business (unless it is this row).
        var updateLine = LineOf("update");
        var skip = run.Logs.Count;
        var frame = run.Host.frameCount;

        Triggers[kind](run);
        run.Host.StepFrames(3);

        var line = LineOf(kind);
        var errors = run.Logs.Skip(kind == "update" ? 0 : skip).Where(e => e.level >= LogLevel.Error && e.message.Contains("boom " + kind + "", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, string.Join("\n", run.Logs.Select(e => e.level + " " + e.message)));
        var error = errors[0];
        Assert.StartsWith("Lua error: AutoUpdateInit:" + line + ": boom " + kind, error.message);
        Assert.True(Calls(run, kind) >= 2, kind + " was not called again after its error");
        Assert.True(Calls(run, "update") > 2, "the scripts' update stopped");
        Assert.True(run.Host.frameCount > frame);
        Assert.NotEqual(0, updateLine);
    }

    // ---- list view callbacks and a fade's end report ---------------------------------------------------------

    // Replaces the list table's callbacks by failing ones (first call only, each on its marked line).
    private const string ListFaults = """
        counts = {}
        local function first(kind) counts[kind] = (counts[kind] or 0) + 1 return counts[kind] == 1 end
        function Recipes.GetItemTag(item) if first("GetItemTag") then error("boom GetItemTag") end return "r" end -- @GetItemTag
        function Recipes.GetItemSize(item) if first("GetItemSize") then error("boom GetItemSize") end return 0 end -- @GetItemSize
        function Recipes.OnItemEnter(item) if first("OnItemEnter") then error("boom OnItemEnter") end end -- @OnItemEnter
        function Recipes.OnItemLeave(item) if first("OnItemLeave") then error("boom OnItemLeave") end end -- @OnItemLeave
        function fadeEnd(done) if first("fade end") then error("boom fade end") end end -- @fade end
        """;

    public static TheoryData<string> WidgetKinds => new() { "GetItemTag", "GetItemSize", "OnItemEnter", "OnItemLeave", "fade end" };

    [Theory]
    [MemberData(nameof(WidgetKinds))]
    public void An_error_in_a_list_or_fade_callback_is_logged_once_and_the_widget_goes_on(string kind)
    {
        using var list = new Widgets.ListScene();
        list.S.Run(ListFaults, "Faults");
        if (kind == "fade end")
        {
            var fade = new SceneObject("Fading").AddComponent<UIMenuFade>();
            list.S.Lua.SetGlobal("fade", fade);
            list.Run("fade:FadeOut(fadeEnd) fade:FadeOut(fadeEnd)");
        }
        else
        {
            // Fill, scroll everything out and back in, fill again: every callback runs more than once.
            list.Run("list:FillContent(20, true)");
            for (var p = 0f; p <= 900f; p += 30f) list.List.MoveToPos(p);
            list.Run("list:FillContent(20, true)");
        }
        list.S.Host.StepFrames(3);

        var lines = ListFaults.Split('\n');
        var line = Array.FindIndex(lines, l => l.EndsWith("-- @" + kind, StringComparison.Ordinal)) + 1;
        var errors = list.S.Errors.Where(e => e.Contains("boom " + kind, StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, string.Join("\n", list.S.Errors));
        Assert.StartsWith("Lua error: Faults:" + line + ": boom " + kind, errors[0]);
        Assert.True(list.S.Eval<long>($"counts['{kind}']") >= 2, kind + " was not called again after its error");
    }

    private static int LineOf(string kind)
    {
        var lines = Entry.Split('\n');
        return Array.FindIndex(lines, l => l.EndsWith("-- @" + kind, StringComparison.Ordinal)) + 1;
    }
}
