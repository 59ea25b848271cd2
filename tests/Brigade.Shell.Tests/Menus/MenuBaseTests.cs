/*
 * Checks how MenuBase ties a menu object to the global Lua table it names: binding the exported
 * elements, calling the table's functions and logging what goes wrong. The Recorder script defines
 * TestMenu, whose functions write their calls to TestMenu.calls, and Calls reads that list back
 * into C#. A test that needs the table runs the script before it instantiates the menu, because
 * binding looks up the global at that point; the late-menu test leaves it out to see the lookup
 * repeated. The scene is created per test and disposed after it.
 */
using Brigade.Platform;
using static Brigade.Shell.Tests.Menus.MenuJson;

namespace Brigade.Shell.Tests.Menus;

public sealed class MenuBaseTests : IDisposable
{
    private readonly MenuScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A recorded line holds the function name, whether self was the TestMenu table, then the type
    /// and value of the arguments. table.pack keeps the count in args.n, so a trailing nil is still
    /// recorded; a count by # could miss it.
    /// </summary>
    private const string Recorder = """
        TestMenu = { calls = {} }
        local function record(name)
          return function(self, ...)
            local args = table.pack(...)
            local parts = { name, tostring(self == TestMenu) }
            for i = 1, args.n do
              local a = args[i]
              parts[#parts + 1] = type(a) == "userdata" and ("obj:" .. a.name) or (type(a) .. ":" .. tostring(a))
            end
            TestMenu.calls[#TestMenu.calls + 1] = table.concat(parts, " ")
          end
        end
        for _, n in ipairs({ "OnOne", "OnTwo", "OnThree", "OnClickInOutSide", "OnDragEventHappen", "OnKey" }) do
          TestMenu[n] = record(n)
        end
        """;

    private List<string> Calls()
    {
        var table = _s.Lua.GetGlobal<LuaTableRef>("TestMenu")!.Get<LuaTableRef>("calls")!;
        var list = new List<string>();
        // Lua lists start at 1, so the loop runs up to and including length.
        for (var i = 1; i <= table.length; i++) list.Add(table.Get<string>(i)!);
        return list;
    }

    [Fact]
    public void Binding_writes_the_root_and_every_export_including_inactive_ones_and_resets_the_root_rectangle()
    {
        _s.Run(Recorder);
        var menu = _s.Instantiate(Menu("TestMenu", Export("self"),
            Element("Title", 0, 0, 100, 40, Export("title")),
            Element("Hidden", 0, 50, 100, 40, Export("hidden"), active: false,
                children: Element("Deep", 0, 0, 10, 10, Export("deep"))),
            Element("Anonymous", 0, 100, 100, 40, Export(""))));

        var table = _s.Lua.GetGlobal<LuaTableRef>("TestMenu")!;
        Assert.Same(menu, table.Get<SceneObject>("root"));
        Assert.Same(menu, table.Get<SceneObject>("self"));
        Assert.Equal("Title", table.Get<SceneObject>("title")!.name);
        Assert.Equal("Hidden", table.Get<SceneObject>("hidden")!.name);
        Assert.Equal("Deep", table.Get<SceneObject>("deep")!.name);
        var menuBase = menu.GetComponent<MenuBase>()!;
        Assert.All(menu.GetComponentsInChildren<MenuItemExport>(true), item => Assert.Same(menuBase, item.menu));
        // The blank export name makes no entry, though that element has received its menu
        // reference like the others.
        Assert.Equal(["self", "title", "hidden", "deep"], menuBase.exportNameMap.Keys);

        var rect = menu.rectTransform!;
        Assert.Equal(Vector2.zero, rect.anchoredPosition);
        Assert.Equal(Vector3.one, rect.localScale);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_duplicate_export_name_keeps_the_first_element_and_an_export_named_root_replaces_the_root()
    {
        _s.Run(Recorder);
        // Tree order decides: First is bound before Second, so Second only causes the error. The
        // menu is written to root before the exports are, which is why Impostor ends up there.
        var menu = _s.Instantiate(Menu("TestMenu", "",
            Element("First", 0, 0, 100, 40, Export("item")),
            Element("Second", 0, 50, 100, 40, Export("item", click: "OnOne,second") + ", { \"type\": \"Image\" }, { \"type\": \"Button\" }"),
            Element("Impostor", 0, 100, 100, 40, Export("root"))));
        _s.Host.Step();

        var table = _s.Lua.GetGlobal<LuaTableRef>("TestMenu")!;
        Assert.Equal("First", table.Get<SceneObject>("item")!.name);
        Assert.Equal("Impostor", table.Get<SceneObject>("root")!.name);
        Assert.Contains("当前界面TestMenu已经包含了导出名:item", _s.Errors);

        // The element that was not written still belongs to the menu and its click still arrives.
        var second = menu.transform.Find("Second")!.sceneObject;
        Assert.Same(menu.GetComponent<MenuBase>(), second.GetComponent<MenuItemExport>()!.menu);
        // Second spans y 50 to 90, so y 70 hits its button.
        _s.Host.Tap(new Vector2(50, 70));
        Assert.Equal(["OnOne true string:second"], Calls());
    }

    [Fact]
    public void CallFunc_passes_the_table_first_then_its_values_of_every_kind()
    {
        _s.Run(Recorder);
        var menu = _s.Instantiate(Menu("TestMenu")).GetComponent<MenuBase>()!;

        menu.CallFunc("OnOne", "text");
        menu.CallFunc("OnTwo", 7, true);
        menu.CallFunc("OnThree", menu.sceneObject, 2.5f, (string?)null);
        // Lua fetches the same component through root, and its own call to CallFunc must arrive
        // like one made from C#.
        _s.Run("local m = TestMenu.root:GetComponent(CS.typeof(CS.MenuBase)); m:CallFunc('OnTwo', 'from', 'lua')");

        Assert.Equal(["OnOne true string:text", "OnTwo true number:7 boolean:true", "OnThree true obj:Menu number:2.5 nil:nil",
            "OnTwo true string:from string:lua"], Calls());
    }

    /// <summary>
    /// Takes one name through three states: absent, defined later, then replaced by a number. The
    /// first and the last give a warning, hence the count of 2, and only the middle call is
    /// recorded.
    /// </summary>
    [Fact]
    public void CallFunc_reads_the_function_afresh_at_every_call_and_warns_when_there_is_none()
    {
        _s.Run(Recorder);
        var menu = _s.Instantiate(Menu("TestMenu")).GetComponent<MenuBase>()!;

        menu.CallFunc("OnMissing", "x");
        Assert.Contains("界面TestMenu 找不到函数OnMissing", _s.Warnings);

        _s.Run("function TestMenu:OnMissing(p) self.calls[#self.calls + 1] = 'late ' .. p end");
        menu.CallFunc("OnMissing", "x");
        _s.Run("TestMenu.OnMissing = 42");
        menu.CallFunc("OnMissing", "y");
        Assert.Equal(["late x"], Calls());
        Assert.Equal(2, _s.Warnings.Count(w => w == "界面TestMenu 找不到函数OnMissing"));
    }

    [Fact]
    public void An_error_in_a_menu_function_is_logged_with_module_line_and_traceback_and_the_menu_keeps_working()
    {
        // ChefMenu is the chunk name, which Lua puts before the line number in its error text.
        _s.Run(Recorder + "\nfunction TestMenu:OnBroken() local t = nil; return t.field end", "ChefMenu");
        var menu = _s.Instantiate(Menu("TestMenu")).GetComponent<MenuBase>()!;

        menu.CallFunc("OnBroken", "");
        menu.CallFunc("OnOne", "after");

        // The broken function is the line after the recorder's.
        var line = Recorder.Split('\n').Length + 1;
        var error = Assert.Single(_s.Errors, e => e.Contains("attempt to index a nil value"));
        Assert.Contains("ChefMenu:" + line + ":", error);
        Assert.Contains("stack traceback:", error);
        Assert.Equal(["OnOne true string:after"], Calls());
    }

    [Fact]
    public void A_missing_menu_global_is_logged_and_looked_up_again_later()
    {
        // No script has run, so binding finds no LateMenu and luaTable stays null; the later
        // CallFunc repeats the lookup and fills it.
        var menu = _s.Instantiate(Menu("LateMenu")).GetComponent<MenuBase>()!;
        Assert.Contains("找不到lua界面 LateMenu,此界面应该是一个全局变量", _s.Errors);
        Assert.Null(menu.luaTable);

        _s.Run("LateMenu = { got = {} } function LateMenu:OnOne(p) self.got[#self.got + 1] = p end");
        menu.CallFunc("OnOne", "now");
        Assert.Equal("now", _s.Eval<string>("LateMenu.got[1]"));
        Assert.NotNull(menu.luaTable);
    }

    /// <summary>
    /// The text is cut at commas: the first piece is the function, the second the parameter, and
    /// further pieces are dropped. With no second piece the function gets an empty string, not nil.
    /// </summary>
    [Theory]
    [InlineData("OnKey", "OnKey true string:")]
    [InlineData("OnKey,open", "OnKey true string:open")]
    [InlineData("OnKey,open,ignored,too", "OnKey true string:open")]
    [InlineData("OnKey,", "OnKey true string:")]
    public void OnAniminKeyEvent_splits_its_text_into_function_and_parameter(string text, string expected)
    {
        _s.Run(Recorder);
        var menu = _s.Instantiate(Menu("TestMenu")).GetComponent<MenuBase>()!;
        menu.OnAniminKeyEvent(text);
        Assert.Equal([expected], Calls());
    }

    [Fact]
    public void Outside_clicks_and_drag_events_reach_the_table()
    {
        _s.Run(Recorder);
        var menu = _s.Instantiate(Menu("TestMenu", "{ \"type\": \"Image\" }, { \"type\": \"UIClickEvent\" }",
            Element("Item", 0, 0, 50, 50, "{ \"type\": \"Image\" }, { \"type\": \"DragableObject\", \"fields\": { \"dragParams\": \"fish\" } }", active: false)));
        _s.Host.Step();

        _s.Host.Tap(new Vector2(300, 250)); // on the menu's own graphic: inside
        Assert.Empty(Calls());
        _s.Host.Tap(new Vector2(600, 500)); // beside the menu
        Assert.Equal(["OnClickInOutSide true string:"], Calls());

        // The item was inactive when the menu was bound; it reports to the menu all the same.
        menu.transform.Find("Item")!.sceneObject.SetActive(true);
        _s.Host.Step();
        _s.Host.Drag(new Vector2(25, 25), new Vector2(200, 200));
        // Index 0 is still the outside click, so the first drag event is at index 1, with the
        // dragged object, the phase and its dragParams.
        Assert.Equal("OnDragEventHappen true obj:Item string:DragStart string:fish", Calls()[1]);
    }
}
