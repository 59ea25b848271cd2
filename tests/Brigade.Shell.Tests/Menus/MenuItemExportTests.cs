/*
 * Checks how a MenuItemExport component connects the button, toggle, slider, drop-down or text of
 * a menu element to functions of the menu's Lua table. The constructor installs a recording
 * TestMenu table before a menu exists, Build instantiates a template and runs one frame, the test
 * then taps the screen or changes a control, and Calls reads back what reached the table. Warnings
 * captured by the scene show the cases where nothing could be connected or found. xUnit creates
 * and disposes an instance per test, so recorded calls do not carry over.
 */
using Brigade.Platform;
using static Brigade.Shell.Tests.Menus.MenuJson;

namespace Brigade.Shell.Tests.Menus;

public sealed class MenuItemExportTests : IDisposable
{
    private const string Image = """{ "type": "Image" }""";
    private const string Button = """{ "type": "Button" }""";

    private readonly MenuScene _s = new();

    /// <summary>
    /// The metatable answers only names made of "On" and letters, so a lookup of "OnSpeed,fast"
    /// gives nil like a missing function. The second word of an entry tells whether the table
    /// itself arrived as self: OnBuy with the parameter soup is recorded as "OnBuy true
    /// string:soup". Arguments are walked with ipairs, which stops at the first nil.
    /// </summary>
    public MenuItemExportTests()
    {
        // Every function of the table records its name and arguments.
        _s.Run("""
            TestMenu = setmetatable({ calls = {} }, { __index = function(t, name)
              if type(name) ~= "string" or not name:match("^On%a+$") then return nil end
              return function(self, ...)
                local parts = { name, tostring(self == TestMenu) }
                for _, a in ipairs({ ... }) do parts[#parts + 1] = type(a) .. ":" .. tostring(a) end
                rawget(TestMenu, "calls")[#rawget(TestMenu, "calls") + 1] = table.concat(parts, " ")
              end
            end })
            """);
    }

    public void Dispose() => _s.Dispose();

    private List<string> Calls()
    {
        var table = _s.Lua.GetGlobal<LuaTableRef>("TestMenu")!.Get<LuaTableRef>("calls")!;
        var list = new List<string>();
        // Lua sequences start at 1, so the loop includes the index equal to the length.
        for (var i = 1; i <= table.length; i++) list.Add(table.Get<string>(i)!);
        return list;
    }

    private SceneObject Build(params string[] elements)
    {
        // The template puts the root at (30, 40) with scale 2, yet the tests tap at the elements'
        // own coordinates. An element at y 0 would then begin at screen y 40 and a tap at (50, 20)
        // would miss it, so the tests also rely on the menu moving its root to the origin at scale
        // 1.
        var menu = _s.Instantiate(Menu("TestMenu", "", elements));
        // Active controls have their listeners once this frame has run, so callers can tap or set
        // values right after Build.
        _s.Host.Step();
        return menu;
    }

    /// <summary>
    /// The piece before the first comma is the function and the piece up to the next comma the
    /// parameter; "bread" and "wine" are dropped. With no comma, or nothing after it, the parameter
    /// is an empty string and not nil, which would leave no "string:" in the entry.
    /// </summary>
    [Theory]
    [InlineData("OnBuy", "OnBuy true string:")]
    [InlineData("OnBuy,soup", "OnBuy true string:soup")]
    [InlineData("OnBuy,soup,bread,wine", "OnBuy true string:soup")]
    [InlineData("OnBuy,", "OnBuy true string:")]
    public void A_click_callback_is_split_into_function_and_parameter(string callback, string expected)
    {
        Build(Element("Buy", 0, 0, 100, 40, $"{Image}, {Button}, {Export("buy", click: callback)}"));
        _s.Host.Tap(new Vector2(50, 20));
        Assert.Equal([expected], Calls());
    }

    [Fact]
    public void Toggle_and_slider_changes_reach_the_table_and_slider_names_are_never_split()
    {
        // A toggle passes its split parameter first and its new state second, while a slider
        // passes only its value, as a string. Speed shows the difference in splitting: its whole
        // text is looked up as one function name.
        var menu = Build(
            Element("Music", 0, 0, 40, 40, $"{Image}, {{ \"type\": \"Toggle\" }}, {Export("music", toggle: "OnMusic")}"),
            Element("Sound", 50, 0, 40, 40, $"{Image}, {{ \"type\": \"Toggle\" }}, {Export("sound", toggle: "OnSound,fx")}"),
            Element("Volume", 0, 50, 200, 20, $"{Image}, {{ \"type\": \"Slider\" }}, {Export("volume", slider: "OnVolume")}"),
            Element("Speed", 0, 80, 200, 20, $"{Image}, {{ \"type\": \"Slider\" }}, {Export("speed", slider: "OnSpeed,fast")}"));

        menu.transform.Find("Music")!.sceneObject.GetComponent<Toggle>()!.isOn = true;
        menu.transform.Find("Music")!.sceneObject.GetComponent<Toggle>()!.isOn = false;
        menu.transform.Find("Sound")!.sceneObject.GetComponent<Toggle>()!.isOn = true;
        _s.Run("TestMenu.volume:GetComponent(CS.typeof(CS.Slider)).value = 0.3");
        menu.transform.Find("Speed")!.sceneObject.GetComponent<Slider>()!.value = 0.5f;

        Assert.Equal(["OnMusic true string: boolean:true", "OnMusic true string: boolean:false",
            "OnSound true string:fx boolean:true", "OnVolume true string:0.3"], Calls());
        // The recorder table knows no name with a comma, so setting Speed to 0.5 ends in this
        // warning and adds no entry to the calls above.
        Assert.Contains("界面TestMenu 找不到函数OnSpeed,fast", _s.Warnings);
    }

    [Fact]
    public void The_text_key_is_localised_through_the_scripts_GetText()
    {
        // GetText and the registration come before Build because the label gets its text while the
        // menu is set up, and nothing asks for it again afterwards.
        _s.Run("function GetText(key) return 'text of ' .. key end");
        GameEngine.RegistAllEvent();
        var menu = Build(Element("Title", 0, 0, 200, 40, $$"""{ "type": "Text", "fields": { "m_Text": "?" } }, {{Export("title", textKey: "menu.title")}}"""));
        Assert.Equal("text of menu.title", menu.transform.Find("Title")!.sceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Settings_without_their_control_are_warned_about_and_the_others_still_apply()
    {
        var menu = Build(
            Element("Bare", 0, 0, 100, 40, Export("bare", click: "OnA,1", toggle: "OnB", slider: "OnC", textKey: "k")),
            Element("Label", 0, 50, 100, 40, $$"""{ "type": "Text" }, {{Export("label", click: "OnD", textKey: "k2")}}"""));

        // The whole list is compared, so order counts: within Bare the text key is handled first,
        // then click, toggle and slider. Label has a Text but no button, so its only warning is
        // for the click.
        Assert.Equal([
            "在一个不包含文本组件的对象上设置了文本Key bare,k",
            "在一个不包含button组件的对象上设置了点击回调 bare,OnA,1",
            "在一个不包含toggle组件的对象上设置了toggle回调bare, OnB",
            "在一个不包含Slider组件的对象上设置了slider回调bare, OnC",
            "在一个不包含button组件的对象上设置了点击回调 label,OnD",
        ], _s.Warnings);
        // Without a GetText the key still sets the text (to the empty text the shell answers).
        Assert.Equal("", menu.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Callbacks_are_read_when_they_fire_and_an_empty_one_at_start_gets_no_listener()
    {
        var menu = Build(
            Element("Renamed", 0, 0, 100, 40, $"{Image}, {Button}, {Export("renamed", click: "OnFirst")}"),
            Element("Silent", 200, 0, 100, 40, $"{Image}, {Button}, {Export("silent")}"));
        // Both callbacks change after wiring. Renamed already has a listener, which reads the
        // field at the tap and so calls OnSecond with "2"; Silent had an empty callback in its
        // first frame, so its tap finds no listener to read "OnNever".
        _s.Run("""
            TestMenu.renamed:GetComponent(CS.typeof(CS.MenuItemExport)).clickCallback = "OnSecond,2"
            TestMenu.silent:GetComponent(CS.typeof(CS.MenuItemExport)).clickCallback = "OnNever"
            """);
        _s.Host.Tap(new Vector2(50, 20));
        _s.Host.Tap(new Vector2(250, 20));
        Assert.Equal(["OnSecond true string:2"], Calls());
        Assert.Empty(_s.Warnings);
    }

    [Fact]
    public void An_inactive_element_is_wired_when_it_first_becomes_active_and_an_unnamed_one_still_works()
    {
        var menu = Build(
            Element("Later", 0, 0, 100, 40, $"{Image}, {Button}, {Export("later", click: "OnLater")}", active: false),
            Element("Unnamed", 200, 0, 100, 40, $"{Image}, {Button}, {Export("", click: "OnUnnamed,x")}"));
        var later = menu.transform.Find("Later")!.sceneObject;
        // The menu reference is already set while the element is inactive, but the button has no
        // listener yet. Export works this early too, as the script below reaches the element
        // through TestMenu.later.
        Assert.Same(menu.GetComponent<MenuBase>(), later.GetComponent<MenuItemExport>()!.menu);
        Assert.Equal(0, later.GetComponent<Button>()!.onClick.listenerCount);

        _s.Run("TestMenu.later:SetActive(true)");
        _s.Host.Step();
        _s.Host.Tap(new Vector2(50, 20));
        _s.Host.Tap(new Vector2(250, 20));
        Assert.Equal(["OnLater true string:", "OnUnnamed true string:x"], Calls());
    }

    [Fact]
    public void A_drop_down_bound_on_the_template_sends_its_option_index()
    {
        // The export has no callback of its own; the drop-down's template event calls
        // ForSendLuaMsg with the function name, and the selected index is added as a string.
        // Setting the value to 1 therefore gives "OnSize true string:1".
        var menu = Build(Element("Size", 0, 0, 150, 30, $$"""
            {{Image}},
            {{Export("size")}},
            { "type": "Dropdown", "fields": {
                "options": [ { "text": "small" }, { "text": "large" } ],
                "onValueChanged": { "calls": [ { "target": { "$ref": "Size", "component": "MenuItemExport" }, "method": "ForSendLuaMsg", "argument": "OnSize" } ] } } }
            """), Element("Plain", 0, 50, 100, 30, Export("plain")));
        menu.transform.Find("Size")!.sceneObject.GetComponent<Dropdown>()!.value = 1;
        // Scripts may send the same; without a drop-down nothing is sent.
        _s.Run("""
            TestMenu.size:GetComponent(CS.typeof(CS.MenuItemExport)):ForSendLuaMsg('OnSize')
            TestMenu.plain:GetComponent(CS.typeof(CS.MenuItemExport)):ForSendLuaMsg('OnPlain')
            """);
        // The recorder would accept OnPlain, so its absence shows that the element without a
        // drop-down made no call at all.
        Assert.Equal(["OnSize true string:1", "OnSize true string:1"], Calls());
    }

    [Fact]
    public void An_element_added_later_reports_to_the_menu_set_with_SetMenu()
    {
        var menu = Build();
        // Extra is parented to the canvas and not to the menu, so it has no menu above it to find.
        // SetMenu has to supply one, and does so before the frame in which the button is wired.
        var extra = Template.Parse($$"""{ "name": "Extra", "root": {{Element("Extra", 0, 0, 100, 40, $"{Image}, {Button}, {Export("extra", click: "OnExtra")}")}} }""", "Extra")
            .Instantiate(_s.Canvas);
        _s.Lua.SetGlobal("extra", extra);
        _s.Run("extra:GetComponent(CS.typeof(CS.MenuItemExport)):SetMenu(TestMenu.root:GetComponent(CS.typeof(CS.MenuBase)))");
        _s.Host.Step();
        _s.Host.Tap(new Vector2(50, 20));
        Assert.Equal(["OnExtra true string:"], Calls());
    }
}
