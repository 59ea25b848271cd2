/*
 * Exercises menu widget components by running them in a simulated scene and comparing what they
 * leave behind. A test builds its elements from JSON templates or directly as scene objects, steps
 * the host so that the components run their frames, and then reads component properties, scene
 * objects or Lua tables that recorded the callbacks. Input comes through simulated touches and
 * typing, through Lua snippets, or through direct calls to the handlers. Each test class owns a
 * MenuScene and disposes it after the test. Classes that alter static state, such as the default
 * font or the touch scale, put it back in Dispose.
 */
using Brigade.Platform;
using Brigade.Shell.Tests.Menus;
using Brigade.Testing;
using static Brigade.Shell.Tests.Menus.MenuJson;
using static Brigade.Shell.Tests.Widgets.WidgetJson;

namespace Brigade.Shell.Tests.Widgets;

/// <summary>
/// The node string is spliced into the template unescaped, so callers must pass one complete JSON
/// object, normally the result of Element.
/// </summary>
internal static class WidgetJson
{
    /// <summary>A template whose root is <paramref name="node"/>.</summary>
    public static string Tpl(string node) => "{ \"name\": \"Widget\", \"root\": " + node + " }";

    /// <summary>The sample game's font, so texts have real metrics.</summary>
    public static Font SampleFont() => Font.LoadFile(Path.Combine(SampleLayout.SampleFolder, "content", "fonts", "DejaVuSans.ttf"))!;
}

public sealed class UIDragPageTests : IDisposable
{
    private readonly MenuScene _s = new();

    public void Dispose() => _s.Dispose();

    // A pager menu: a 200 wide viewport over content three viewports wide, reporting to the table "Pager".
    private UIDragPage Pager(int totalPage = 3, float percent = 1f)
    {
        // Logs math.type with the page, so an entry such as "integer:1" also proves that Lua
        // receives an integer. A float would be logged as "float:1.0".
        _s.Run("""
            Pager = { pages = {} }
            function Pager:OnDragPageChange(page) self.pages[#self.pages + 1] = math.type(page) .. ":" .. page end
            """);
        // Content is 600 wide in a 200 wide view, so it can scroll 400, and moving by one page
        // changes the normalized position by 200 / 400 = 0.5. Inertia is off so that the scroll
        // view does not coast after a release and disturb the glide under test. The invariant
        // culture keeps a fractional percent valid JSON where the decimal sign is a comma.
        var menu = _s.Instantiate(Menu("Pager", "",
            Element("View", 0, 0, 200, 100,
                $$"""
                { "type": "Image" }, { "type": "ScrollView", "fields": { "content": { "$ref": "View/Content" }, "vertical": false, "inertia": false } },
                { "type": "UIDragPage", "fields": { "totalPage": {{totalPage}}, "percent": {{percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "menuBase": { "$ref": "", "component": "MenuBase" } } }
                """,
                children: Element("Content", 0, 0, 600, 100, "{ \"type\": \"Image\" }"))));
        // Callers get the pager after one frame, with its page positions already built.
        _s.Host.Step();
        return menu.transform.Find("View")!.sceneObject.GetComponent<UIDragPage>()!;
    }

    private List<string> Reported()
    {
        // Lua sequences start at 1, so the indices run from 1 to length. An empty table gives an
        // empty list, which is how tests show that nothing was reported.
        var t = _s.Lua.GetGlobal<LuaTableRef>("Pager")!.Get<LuaTableRef>("pages")!;
        return Enumerable.Range(1, (int)t.length).Select(i => t.Get<string>(i)!).ToList();
    }

    /// <summary>
    /// With percent 1, page i lies at i / (totalPage - 1), so five pages step by 1 / 4 = 0.25. A
    /// single page has just position 0. Four pages with percent 2 give only two positions, the
    /// second at 1 / 1.5, about 0.667.
    /// </summary>
    [Theory]
    [InlineData(3, 1f, new[] { 0f, 0.5f, 1f })]
    [InlineData(1, 1f, new[] { 0f })]
    [InlineData(5, 1f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(4, 2f, new[] { 0f, 1f / 1.5f })]
    public void Page_positions_are_built_once_before_the_first_frame(int totalPage, float percent, float[] expected)
    {
        var pager = Pager(totalPage, percent);
        Assert.Equal(expected.Length, pager.pages.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], pager.pages[i], 5);
        // Changing the total after the build must not rebuild the list: even after another frame
        // the count is still that of the first total.
        pager.SetTotalPage(9);
        _s.Host.Step();
        Assert.Equal(expected.Length, pager.pages.Count);
    }

    /// <summary>
    /// Calls the drag handlers directly and sets the scroll position by hand, so the release point
    /// is exact and does not depend on touch handling. The three drags share one pager, and the
    /// later ones rely on the page the earlier ones left behind.
    /// </summary>
    [Fact]
    public void A_release_glides_to_the_nearest_page_reports_it_once_and_a_tie_goes_to_the_lower_page()
    {
        var pager = Pager();
        var view = pager.rect!;
        var data = new PointerEventData(_s.Events);

        pager.OnBeginDrag(data);
        view.horizontalNormalizedPosition = 0.3f;
        _s.Host.Step();
        // While dragging the glide pauses.
        Assert.Equal(0.3f, view.horizontalNormalizedPosition, 3);
        // Pages lie at 0, 0.5 and 1. From 0.3 the distances are 0.3, 0.2 and 0.7, so page 1 wins.
        // The target and index are set in the release itself; the position follows over the next
        // frames.
        pager.OnEndDrag(data);
        Assert.Equal(0.5f, pager.targethorizontal);
        Assert.Equal(1, pager.pageIndex);
        _s.Host.StepFrames(60);
        Assert.Equal(0.5f, view.horizontalNormalizedPosition, 2);

        pager.OnBeginDrag(data);
        // 0.55 is nearest to 0.5, which is already the current page, so this release adds no
        // second report.
        view.horizontalNormalizedPosition = 0.55f;
        pager.OnEndDrag(data);
        Assert.Equal(["integer:1"], Reported());

        // Exactly halfway between pages 0 and 1.
        pager.OnBeginDrag(data);
        // 0.25 is equally far from 0 and 0.5. The lower page is kept, and since it differs from
        // page 1 it is reported.
        view.horizontalNormalizedPosition = 0.25f;
        pager.OnEndDrag(data);
        Assert.Equal(0f, pager.targethorizontal);
        Assert.Equal(["integer:1", "integer:0"], Reported());
    }

    /// <summary>
    /// Calls through Lua, as menu scripts would. Moving by script changes the target and the scroll
    /// position but leaves pageIndex at 0 and reports nothing, unlike a release after a drag.
    /// </summary>
    [Fact]
    public void SetPageIndex_glides_without_a_report_and_a_page_outside_the_positions_is_refused()
    {
        var pager = Pager();
        _s.Lua.SetGlobal("pager", pager);
        _s.Run("pager:SetPageIndex(2); pager.smooting = 8");
        Assert.Equal(1f, pager.targethorizontal);
        _s.Host.StepFrames(60);
        Assert.Equal(1f, pager.rect!.horizontalNormalizedPosition, 2);
        Assert.Equal(0, pager.pageIndex);
        Assert.Equal(8f, pager.smooting);
        Assert.Empty(Reported());

        // Three pages have the indices 0 to 2, so 3 is one past the end. The refusal goes to the
        // error log and the earlier target of 1 stays.
        _s.Run("pager:SetPageIndex(3)");
        Assert.Equal(1f, pager.targethorizontal);
        Assert.Contains(_s.Errors, e => e.Contains("no page 3"));
    }

    /// <summary>
    /// The same snap as above, but through the host's touch input, which also covers the way from
    /// the finger to the drag handlers.
    /// </summary>
    [Fact]
    public void A_finger_drag_snaps_to_the_next_page()
    {
        var pager = Pager();
        // The finger moves 180 to the left over a scroll range of 400, which is at most 0.45.
        // Anything beyond 100 passes the tie at 0.25, so page 1 is reached even if the start of
        // the drag is lost to a threshold.
        _s.Host.Drag(new Vector2(195, 50), new Vector2(15, 50), frames: 6);
        _s.Host.StepFrames(90);
        Assert.Equal(1, pager.pageIndex);
        Assert.Equal(0.5f, pager.rect!.horizontalNormalizedPosition, 2);
        Assert.Equal(["integer:1"], Reported());
    }
}

public sealed class UIInputLimitTests : IDisposable
{
    private readonly MenuScene _s = new();

    public void Dispose()
    {
        // The default font is static and would otherwise stay set for tests that run later.
        Text.defaultFont = null;
        _s.Dispose();
    }

    /// <summary>
    /// Builds a field 160 wide whose text child stretches over all of it. The font is set before
    /// the field is created so that widths are measured with real glyphs, and the closing frame
    /// lets the limiter take its starting values before the test changes the text.
    /// </summary>
    private InputField Field(int limitLine, bool multiLine)
    {
        Text.defaultFont = SampleFont();
        var field = _s.Instantiate($$"""
            { "name": "Name", "root": { "name": "Name",
                "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [160, {{(multiLine ? 120 : 40)}}] },
                "components": [ { "type": "Image" },
                  { "type": "InputField", "fields": { "textComponent": { "$ref": "Text" }, "lineType": "{{(multiLine ? "MultiLineNewline" : "SingleLine")}}" } },
                  { "type": "UIInputLimit", "fields": { "limitLine": {{limitLine}} } } ],
                "children": [ { "name": "Text", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Text", "fields": { "m_Text": "A", "m_FontSize": 20 } } ] } ] } }
            """).GetComponent<InputField>()!;
        field.text = "A";
        _s.Host.Step();
        return field;
    }

    [Fact]
    public void A_one_line_field_refuses_a_keystroke_that_makes_the_text_wider_than_the_field_less_20()
    {
        var field = Field(1, multiLine: false);
        var limit = field.sceneObject.GetComponent<UIInputLimit>()!;
        // The field is 160 wide and 20 are held back, which leaves 140 for the text.
        Assert.Equal(140f, limit.initLineW);

        field.text = "Chef";
        Assert.Equal("Chef", limit.preText);
        var accepted = "Chef";
        // Widen one letter at a time, as typing does, until a letter is refused.
        for (var i = 0; i < 60 && field.text == accepted; i++)
        {
            // After a refusal field.text equals accepted again, so the loop goes on and repeats
            // the refused letter until 60 tries are used up. It ends early only if the field holds
            // neither the old nor the wider text, and the check after the loop would then fail.
            var wider = accepted + "W";
            field.text = wider;
            if (field.text == wider) accepted = wider;
        }
        Assert.Equal(accepted, field.text);
        Assert.Equal(accepted, limit.preText);
        Assert.True(field.preferredWidth <= 140f);
        // One more attempt at the limit shows that the refusal is repeatable and puts back the
        // last accepted text, not an older one.
        field.text = accepted + "W";
        Assert.Equal(accepted, field.text);
    }

    /// <summary>
    /// Covers real typing into a focused field, where the test above assigns the text from code.
    /// </summary>
    [Fact]
    public void A_typed_letter_that_does_not_fit_is_taken_back()
    {
        var field = Field(1, multiLine: false);
        // The middle of the 160 by 40 field. The tap gives it the focus, without which the typed
        // letters would not reach it.
        _s.Host.Tap(new Vector2(80, 20));
        Assert.True(field.isFocused);
        for (var i = 0; i < 40; i++)
        {
            _s.Host.TypeText("M");
            _s.Host.Step();
        }
        // The field starts with "A" and 40 letters are typed, so without a limit it would hold 41.
        // More than 1 proves that letters were accepted, fewer than 40 that some were taken back.
        Assert.True(field.text.Length is > 1 and < 40, field.text);
        Assert.True(field.preferredWidth <= 140f);
    }

    [Fact]
    public void A_field_of_two_lines_refuses_a_third()
    {
        var field = Field(2, multiLine: true);
        field.text = "one\ntwo";
        Assert.Equal("one\ntwo", field.text);
        // Here the number of lines is the limit: two lines pass, and the third brings back the
        // whole previous text, not just a shortened one.
        field.text = "one\ntwo\nthree";
        Assert.Equal("one\ntwo", field.text);
    }
}

public sealed class ButtonWidgetTests : IDisposable
{
    private readonly string _app = Directory.CreateTempSubdirectory("brigade-widgets-").FullName;
    private readonly MenuScene _s;

    /// <summary>
    /// The folders and settings.json must be on disk before the scene is created over them. The res
    /// folder is made here because GrayBundle only writes a file and would fail if its directory
    /// were missing.
    /// </summary>
    public ButtonWidgetTests()
    {
        Directory.CreateDirectory(Path.Combine(_app, "StreamingAssets", "res"));
        File.WriteAllText(Path.Combine(_app, "settings.json"), """{ "productName": "Widgets" }""");
        _s = new MenuScene(appFolder: _app, platform: RuntimePlatform.WindowsPlayer);
    }

    public void Dispose()
    {
        // The scene goes first so that it is no longer using the folder when the folder is
        // deleted.
        _s.Dispose();
        Directory.Delete(_app, recursive: true);
    }

    /// <summary>
    /// Writes the bundle that holds the grey material. Call it before Batch: without the bundle the
    /// widget's gray_material is null, which one test below relies on.
    /// </summary>
    private void GrayBundle()
    {
        var writer = new AssetBundleWriter();
        writer.AddMaterial("UI_Gray", "UI/Gray");
        File.WriteAllBytes(Path.Combine(Application.streamingAssetsPath, "res", "materials.ab"), writer.ToBytes());
    }

    /// <summary>
    /// Builds a button of 200 by 60 with an icon and a price as its colour group. The pressed
    /// colour differs in every channel so that a mix-up of channels shows, and a fade of 0 makes
    /// tints take effect without a transition. The children ignore raycasts, so a touch at the
    /// middle, (100, 30), lands on the button itself.
    /// </summary>
    private ButtonBatchColor Batch(string transition = "ColorTint")
    {
        var root = _s.Instantiate($$"""
            { "name": "Buy", "root": { "name": "Buy",
                "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 60] },
                "components": [ { "type": "Image", "fields": { "m_Color": [1, 1, 1, 1] } },
                  { "type": "Button", "fields": { "transition": "{{transition}}", "m_Colors": { "normalColor": [1, 1, 1, 1], "highlightedColor": [1, 1, 1, 1],
                      "pressedColor": [0.75, 0.5, 1, 1], "selectedColor": [1, 1, 1, 1], "disabledColor": [0.5, 0.5, 0.5, 0.5], "colorMultiplier": 1, "fadeDuration": 0 } } },
                  { "type": "ButtonBatchColor", "fields": { "BatchColors": [ { "$ref": "Icon" }, { "$ref": "Price" } ] } } ],
                "children": [
                  { "name": "Icon", "transform": { "type": "RectTransform", "sizeDelta": [40, 40] }, "components": [ { "type": "Image", "fields": { "m_Color": [1, 0.8, 0.6, 1], "raycastTarget": false } } ] },
                  { "name": "Price", "transform": { "type": "RectTransform", "sizeDelta": [80, 40] }, "components": [ { "type": "Text", "fields": { "m_Text": "12", "m_Color": [1, 1, 1, 0.5], "raycastTarget": false } } ] } ] } }
            """);
        _s.Host.Step();
        return root.GetComponent<ButtonBatchColor>()!;
    }

    /// <summary>
    /// Compares to four decimals, because colour arithmetic on floats does not give exact values.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    [Fact]
    public void Pressing_darkens_the_group_by_the_pressed_tint_and_releasing_restores_the_saved_colours()
    {
        GrayBundle();
        var batch = Batch();
        Assert.Equal(2, batch.SelfColor.Count);
        // The template sets a disabled colour of 0.5 in all channels, yet white is read back: the
        // widget has replaced it on the button by the end of the first frame.
        Assert.Equal(Color.white, batch.BindButton!.colors.disabledColor);
        var icon = batch.BatchColors[0];
        var price = batch.BatchColors[1];

        _s.Host.TouchBegin(0, new Vector2(100, 30));
        _s.Host.Step();
        // The tint is subtracted, not multiplied. White less the pressed colour (0.75, 0.5, 1, 1)
        // is (0.25, 0.5, 0, 0), and the icon's (1, 0.8, 0.6, 1) less that is (0.75, 0.3, 0.6, 1).
        // A product would give 0.4 for green. Alpha loses nothing, so the price keeps its 0.5.
        AssertColor(new Color(0.75f, 0.3f, 0.6f, 1f), icon.color);
        AssertColor(new Color(0.75f, 0.5f, 1f, 0.5f), price.color);
        _s.Host.TouchEnd(0, new Vector2(100, 30));
        _s.Host.Step();
        AssertColor(new Color(1f, 0.8f, 0.6f, 1f), icon.color);
        AssertColor(new Color(1f, 1f, 1f, 0.5f), price.color);
    }

    [Fact]
    public void Without_colour_tint_a_press_does_not_darken_but_the_release_still_restores()
    {
        GrayBundle();
        var batch = Batch("None");
        var icon = batch.BatchColors[0];
        // Painted after the widget saved its colours. The release writes the saved colour back
        // whether or not the press darkened anything, so this blue is lost.
        icon.color = new Color(0, 0, 1, 1);
        _s.Host.Tap(new Vector2(100, 30));
        AssertColor(new Color(1f, 0.8f, 0.6f, 1f), icon.color);
    }

    [Fact]
    public void A_button_that_stops_being_interactable_turns_grey_on_the_next_frame_and_back_when_it_is_again()
    {
        GrayBundle();
        var batch = Batch();
        var button = batch.BindButton!;
        button.interactable = false;
        // Setting the flag does nothing to the group by itself. The widget notices the change in
        // its next frame, hence the check both before and after the step.
        Assert.Null(batch.BatchColors[0].material);
        _s.Host.Step();
        Assert.False(batch.IsInteractable);
        Assert.All(batch.BatchColors, g => Assert.Same(batch.gray_material, g.material));
        Assert.True(batch.gray_material!.shader.grayscale);

        // Not interactable: a press changes no colour.
        _s.Host.Tap(new Vector2(100, 30));
        AssertColor(new Color(1f, 0.8f, 0.6f, 1f), batch.BatchColors[0].color);

        button.interactable = true;
        _s.Host.Step();
        // A null material stands for the default look, so the widget clears the material when the
        // button is usable again.
        Assert.All(batch.BatchColors, g => Assert.Null(g.material));
    }

    [Fact]
    public void Without_the_grey_material_Gray_keeps_the_default_look_and_without_a_control_nothing_happens()
    {
        // GrayBundle is left out on purpose, so there is no grey material and Gray has nothing to
        // apply.
        var batch = Batch();
        Assert.Null(batch.gray_material);
        _s.Lua.SetGlobal("batch", batch);
        _s.Run("batch:Gray()");
        Assert.All(batch.BatchColors, g => Assert.Null(g.material));

        // Has a graphic in its group but no Button. Nothing is saved for it, so SelfColor stays
        // empty although BatchColors has one entry, and the frame passes without a failure.
        var bare = _s.Instantiate("""
            { "name": "Bare", "root": { "name": "Bare", "transform": { "type": "RectTransform", "sizeDelta": [10, 10] },
              "components": [ { "type": "ButtonBatchColor", "fields": { "BatchColors": [ { "$ref": "" , "component": "Image" } ] } }, { "type": "Image" } ] } }
            """).GetComponent<ButtonBatchColor>()!;
        _s.Host.Step();
        Assert.Null(bare.BindButton);
        Assert.Empty(bare.SelfColor);
    }

    /// <summary>
    /// The button covers x 50 to 150 and y 20 to 80, inside the 300 by 100 element created before
    /// it. The touch at (100, 50) hits both, so the log shows what is handed on to the lower one
    /// while the button still gets its click.
    /// </summary>
    [Fact]
    public void A_button_animation_plays_its_clips_and_passes_the_press_and_release_to_what_lies_under_it()
    {
        _s.Run("""
            Behind = { log = {} }
            function Behind.OnPointerDown(e) Behind.log[#Behind.log + 1] = "down" end
            function Behind.OnPointerUp(e) Behind.log[#Behind.log + 1] = "up" end
            """);
        var behind = _s.Instantiate(Tpl(Element("Behind", 0, 0, 300, 100, "{ \"type\": \"Image\" }, { \"type\": \"UIToptipEventHander\" }")));
        behind.GetComponent<UIToptipEventHander>()!.SetCallBackHander(_s.Lua.GetGlobal<LuaTableRef>("Behind"));
        var button = _s.Instantiate(Tpl(Element("Press", 50, 20, 100, 60, "{ \"type\": \"Image\" }, { \"type\": \"Button\" }, { \"type\": \"ButtonAnimation\" }")));
        var anim = button.GetComponent<ButtonAnimation>()!;
        var down = new AnimationClip("press");
        down.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 0.5f, 0.9f));
        // Assigned before the first frame, by the end of which the clip is registered under
        // "ButtonDownAni". No clip is given for the release, so "ButtonUpAni" must not exist.
        anim.DownAnimation = down;
        var clicks = 0;
        button.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        _s.Host.Step();
        Assert.False(anim.ani!.playAutomatically);
        Assert.NotNull(anim.ani.GetState("ButtonDownAni"));
        Assert.Null(anim.ani.GetState("ButtonUpAni"));

        _s.Host.TouchBegin(0, new Vector2(100, 50));
        _s.Host.Step();
        Assert.True(anim.ani.IsPlaying("ButtonDownAni"));
        _s.Host.TouchEnd(0, new Vector2(100, 50));
        _s.Host.Step();

        Assert.Equal(1, clicks);
        var log = _s.Lua.GetGlobal<LuaTableRef>("Behind")!.Get<LuaTableRef>("log")!;
        Assert.Equal(["down", "up"], Enumerable.Range(1, (int)log.length).Select(i => log.Get<string>(i)));
    }

    [Fact]
    public void The_tooltip_handler_selects_its_element_and_reports_to_its_table_or_only_selects_without_one()
    {
        _s.Run("""
            Tip = { log = {} }
            for _, n in ipairs({ "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnPointerExit" }) do
              Tip[n] = function(e) Tip.log[#Tip.log + 1] = n .. "@" .. math.floor(e.position.x) end
            end
            """);
        var tip = _s.Instantiate(Tpl(Element("Chef", 0, 0, 100, 100, "{ \"type\": \"Image\" }, { \"type\": \"UIToptipEventHander\" }")));
        var silent = _s.Instantiate(Tpl(Element("Stove", 200, 0, 100, 100, "{ \"type\": \"Image\" }, { \"type\": \"UIToptipEventHander\" }")));
        _s.Lua.SetGlobal("tipObject", tip);
        _s.Run("tipObject:GetComponent(CS.typeof(CS.UIToptipEventHander)):SetCallBackHander(Tip)");

        _s.Host.Tap(new Vector2(40, 40));
        Assert.Same(tip, _s.Events.currentSelectedObject);
        var log = _s.Lua.GetGlobal<LuaTableRef>("Tip")!.Get<LuaTableRef>("log")!;
        var entries = Enumerable.Range(1, (int)log.length).Select(i => log.Get<string>(i)).ToList();
        // Only the first three entries are compared, so an exit event logged after the click does
        // not matter.
        Assert.Equal(["OnPointerDown@40", "OnPointerUp@40", "OnPointerClick@40"], entries.Take(3));

        // Stove spans x 200 to 300 and has no callback table, so this tap shows that selecting
        // does not depend on one.
        _s.Host.Tap(new Vector2(250, 40));
        Assert.Same(silent, _s.Events.currentSelectedObject);
    }
}

public sealed class UtilityComponentTests : IDisposable
{
    private readonly MenuScene _s = new();

    public void Dispose()
    {
        // The zoom is static, so it is set back to 1 for whichever test runs next.
        TouchMgr._scale = 1f;
        _s.Dispose();
    }

    [Fact]
    public void Children_over_the_map_grow_by_60_percent_of_the_zoom_change()
    {
        var labels = new SceneObject("Labels");
        var scaler = labels.AddComponent<ScaleWithCamera>();
        var a = new SceneObject("A");
        a.transform.SetParent(labels.transform, false);
        var grandchild = new SceneObject("Deep");
        grandchild.transform.SetParent(a.transform, false);

        // The factor is 1 + 0.6 * (zoom - 1): zoom 2 gives 1.6 and zoom 0.5 gives 0.7. It applies
        // to x and y of direct children only; a grandchild keeps its local scale of one and grows
        // through its parent. The list ends at zoom 1 because the next part starts from there.
        foreach (var (zoom, f) in new[] { (2f, 1.6f), (0.5f, 0.7f), (1.5f, 1.3f), (1f, 1f) })
        {
            TouchMgr._scale = zoom;
            _s.Host.Step();
            Assert.Equal(f, a.transform.localScale.x, 5);
            Assert.Equal(f, a.transform.localScale.y, 5);
            Assert.Equal(1f, a.transform.localScale.z);
            Assert.Equal(Vector3.one, grandchild.transform.localScale);
            Assert.Equal(f, scaler.lasetScale, 5);
        }

        // At zoom 1 the factor equals the zoom: a child added now keeps its own scale until asked.
        var late = new SceneObject("Late");
        late.transform.SetParent(labels.transform, false);
        late.transform.localScale = new Vector3(3, 3, 3);
        _s.Host.Step();
        Assert.Equal(new Vector3(3, 3, 3), late.transform.localScale);
        _s.Lua.SetGlobal("scaler", scaler);
        _s.Run("scaler:UpdateAllChildScale()");
        _s.Host.Step();
        Assert.Equal(Vector3.one, late.transform.localScale);

        // Away from zoom 1 children are rescaled every frame, so a new one follows at once.
        TouchMgr._scale = 2f;
        _s.Host.Step();
        var later = new SceneObject("Later");
        later.transform.SetParent(labels.transform, false);
        _s.Host.Step();
        Assert.Equal(1.6f, later.transform.localScale.x, 5);
    }

    [Fact]
    public void A_pop_grows_linearly_and_a_frame_longer_than_its_duration_ends_it_at_full_size()
    {
        // With no duration given, 0.04 s reaches 0.4, so the default duration is 0.1 s. The next
        // frame of 0.3 s overshoots and is capped at 1. The scale of 2 set afterwards survives,
        // which shows that the finished tween no longer writes to the transform.
        var pop = _s.Instantiate(Tpl(Element("Pop", 0, 0, 50, 50, "{ \"type\": \"UIPopTween\" }")));
        _s.Host.Step(0.04f);
        Assert.Equal(0.4f, pop.transform.localScale.x, 4);
        _s.Host.Step(0.3f);
        Assert.Equal(Vector3.one, pop.transform.localScale);
        pop.transform.localScale = new Vector3(2, 2, 2);
        _s.Host.Step(0.04f);
        Assert.Equal(new Vector3(2, 2, 2), pop.transform.localScale);

        var slow = _s.Instantiate(Tpl(Element("Slow", 0, 0, 50, 50, "{ \"type\": \"UIPopTween\", \"fields\": { \"duration\": 0.5 } }")));
        // Five frames of 0.05 s make 0.25 s, half of the 0.5 s duration, hence scale 0.5. The
        // speed is the step of one frame, 0.05 / 0.5 = 0.1.
        _s.Host.StepFrames(5, 0.05f);
        Assert.Equal(0.5f, slow.transform.localScale.x, 4);
        Assert.Equal(0.1f, slow.GetComponent<UIPopTween>()!.speed, 4);

        // A duration of zero must end at full size in the first frame.
        var instant = _s.Instantiate(Tpl(Element("Instant", 0, 0, 50, 50, "{ \"type\": \"UIPopTween\", \"fields\": { \"duration\": 0 } }")));
        _s.Host.Step();
        Assert.Equal(Vector3.one, instant.transform.localScale);
    }

    [Fact]
    public void LocalizeText_sets_the_text_once_and_after_a_language_switch_only_new_elements_follow()
    {
        _s.Run("""
            language = "en"
            local texts = { en = { hello = "Hello" }, fr = { hello = "Bonjour" } }
            function GetText(key) return texts[language][key] or key end
            """);
        // Runs after the Lua GetText is defined and before any label is created, so that the
        // labels find both in place.
        GameEngine.RegistAllEvent();
        string Label(string key) => Tpl(Element("Label", 0, 0, 200, 40,
            $$"""{ "type": "Text", "fields": { "m_Text": "designed" } }, { "type": "LocalizeText", "fields": { "textKey": "{{key}}" } }"""));

        var first = _s.Instantiate(Label("hello"));
        // An empty key means there is nothing to look up, and the designed text stays.
        var plain = _s.Instantiate(Label(""));
        _s.Host.Step();
        Assert.Equal("Hello", first.GetComponent<Text>()!.text);
        Assert.Equal("designed", plain.GetComponent<Text>()!.text);

        // GetText reads this global at each call, so a lookup made from now on returns French. The
        // first label still says "Hello" two frames later, because it does not look its text up
        // again.
        _s.Run("language = 'fr'");
        var second = _s.Instantiate(Label("hello"));
        _s.Host.StepFrames(2);
        Assert.Equal("Hello", first.GetComponent<Text>()!.text);
        Assert.Equal("Bonjour", second.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_loading_tip_hides_the_panel_while_loading_once_however_often_it_is_begun()
    {
        var panel = _s.Instantiate(Tpl(Element("Panel", 0, 0, 300, 200, """
            { "type": "PanelLoadingTip", "fields": { "tipPrefeb": { "$ref": "Tip" }, "hideObjectList": [ { "$ref": "List" }, { "$ref": "Buy" } ] } }
            """, children: string.Join(", ",
            Element("List", 0, 0, 300, 150, ""),
            Element("Buy", 0, 150, 100, 50, ""),
            Element("Tip", 0, 0, 100, 40, "", active: false, children: Element("Text", 0, 0, 100, 40, "{ \"type\": \"Text\" }"))))));
        var tip = panel.GetComponent<PanelLoadingTip>()!;
        var list = panel.transform.Find("List")!.sceneObject;
        var buy = panel.transform.Find("Buy")!.sceneObject;
        _s.Lua.SetGlobal("tip", tip);

        // Before the first BeginLoading there is no tip object, so both calls must pass without
        // creating one and without touching the list.
        _s.Run("tip:SetText('too early'); tip:EndLoading()");
        Assert.Null(tip.loadingObj);
        Assert.True(list.activeSelf);

        // Begins are not counted: after two of them a single EndLoading further down ends the
        // loading state and shows the objects again.
        _s.Run("tip:BeginLoading(); tip:BeginLoading()");
        Assert.True(tip.isLoading);
        Assert.False(list.activeSelf);
        Assert.False(buy.activeSelf);
        var shown = tip.loadingObj!;
        Assert.True(shown.activeSelf);
        Assert.Same(panel.transform, shown.transform.parent);
        Assert.Equal("Loading ...", shown.transform.Find("Text")!.sceneObject.GetComponent<Text>()!.text);
        // Changes only the text on display. The component's own loadingText keeps its default.
        _s.Run("tip:SetText('Fetching recipes')");
        Assert.Equal("Fetching recipes", shown.transform.Find("Text")!.sceneObject.GetComponent<Text>()!.text);
        Assert.Equal("Loading ...", tip.loadingText);

        _s.Run("tip:EndLoading()");
        Assert.False(tip.isLoading);
        Assert.False(shown.activeSelf);
        Assert.True(list.activeSelf);
        Assert.True(buy.activeSelf);

        // A second round uses the same tip object again, so repeated loading does not pile up
        // copies under the panel.
        _s.Run("tip:BeginLoading()");
        Assert.Same(shown, tip.loadingObj);
    }

    [Fact]
    public void Without_a_tip_template_the_panel_still_hides_and_shows_its_objects()
    {
        var panel = _s.Instantiate(Tpl(Element("Panel", 0, 0, 300, 200,
            """{ "type": "PanelLoadingTip", "fields": { "hideObjectList": [ { "$ref": "List" } ] } }""",
            children: Element("List", 0, 0, 300, 150, ""))));
        var tip = panel.GetComponent<PanelLoadingTip>()!;
        // With no tipPrefeb there is nothing to show, so loadingObj stays null, but hiding and
        // showing the listed objects must not depend on it.
        tip.BeginLoading();
        Assert.False(panel.transform.Find("List")!.sceneObject.activeSelf);
        Assert.Null(tip.loadingObj);
        tip.EndLoading();
        Assert.True(panel.transform.Find("List")!.sceneObject.activeSelf);
    }

    [Fact]
    public void Animation_events_reach_the_Lua_handler_and_a_released_object_goes_when_a_parent_is_deactivated()
    {
        _s.Run("keys = {}; function onKey(k) keys[#keys + 1] = k end");
        var parent = _s.Instantiate(Tpl(Element("Effects", 0, 0, 100, 100, "", children: string.Join(", ",
            Element("Coin", 0, 0, 10, 10, """{ "type": "AnimationEventExport", "fields": { "releaseOnUnactive": true } }"""),
            Element("Star", 0, 0, 10, 10, """{ "type": "AnimationEventExport" }""")))));
        var coin = parent.transform.Find("Coin")!.sceneObject;
        var star = parent.transform.Find("Star")!.sceneObject;
        _s.Lua.SetGlobal("coin", coin);
        _s.Run("coin:GetComponent(CS.typeof(CS.AnimationEventExport)):SetHander(onKey)");

        var clip = new AnimationClip("spin");
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 0.2f, 2));
        // The event sits at 0.1 s in a clip of 0.2 s and names EventProxy, a method of the
        // component on the same object, which passes "land" on to the Lua handler. The ten frames
        // cover 0.5 s, so playback runs past the event and it is logged once.
        clip.AddEvent(new AnimationEvent(0.1f, "EventProxy", "land"));
        var player = coin.AddComponent<Animation>();
        player.AddClip(clip, "spin");
        player.Play("spin");
        _s.Host.StepFrames(10, 0.05f);
        _s.Run("coin:GetComponent(CS.typeof(CS.AnimationEventExport)):EventProxy('direct')");
        var keys = _s.Lua.GetGlobal<LuaTableRef>("keys")!;
        Assert.Equal(["land", "direct"], Enumerable.Range(1, (int)keys.length).Select(i => keys.Get<string>(i)));

        // Only the parent is switched off. Coin has releaseOnUnactive set and is destroyed, while
        // Star, without the flag, survives in the inactive hierarchy.
        parent.SetActive(false);
        _s.Host.Step();
        Assert.True(coin.isDestroyed);
        Assert.False(star.isDestroyed);

        _s.Lua.SetGlobal("star", star);
        // Disappear destroys the object without the flag, even though its parent is inactive.
        _s.Run("star:GetComponent(CS.typeof(CS.AnimationEventExport)):Disappear()");
        _s.Host.Step();
        Assert.True(star.isDestroyed);
    }

    [Fact]
    public void The_activation_listener_calls_Lua_with_1_on_each_activation_and_deactivation()
    {
        _s.Run("seen = {}; function on(v) seen[#seen + 1] = 'on' .. v end; function off(v) seen[#seen + 1] = 'off' .. v end");
        var panel = _s.Instantiate(Tpl(Element("Panel", 0, 0, 10, 10, """{ "type": "ActiveListener" }""")));
        _s.Lua.SetGlobal("panel", panel);
        // The panel is already active when the listeners are set, so its first activation is not
        // logged and the list begins with "off1". The later nil removes the activation listener,
        // so the last SetActive(true) leaves no entry.
        _s.Run("panel:GetComponent(CS.typeof(CS.ActiveListener)):SetListener(on, off)");
        panel.SetActive(false);
        panel.SetActive(true);
        _s.Run("panel:GetComponent(CS.typeof(CS.ActiveListener)):SetListener(nil, off)");
        panel.SetActive(false);
        panel.SetActive(true);
        var seen = _s.Lua.GetGlobal<LuaTableRef>("seen")!;
        Assert.Equal(["off1", "on1", "off1"], Enumerable.Range(1, (int)seen.length).Select(i => seen.Get<string>(i)));
    }

    [Fact]
    public void The_animation_camera_renders_into_its_texture()
    {
        var texture = new RenderTexture(64, 64);
        var go = new SceneObject("AnimCam");
        var camera = go.AddComponent<Camera>();
        // The texture is assigned after the component is added but before the first frame, and by
        // the end of that frame it must be the camera's target.
        go.AddComponent<UIAnimCamFix>().animCamTex = texture;
        _s.Host.Step();
        Assert.Same(texture, camera.targetTexture);
    }
}
