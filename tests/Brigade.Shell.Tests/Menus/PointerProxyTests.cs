/*
 * Tests the components that receive or forward pointer input in menus: the Lua touch handler, two
 * overlays that pass events to what lies below, draggable items with their drop areas, and the
 * click-outside event. Each test builds a small screen, plays touches through the headless host
 * and compares the resulting order of events. Drag reports arrive in the TestMenu table and are
 * read with Calls, while forwarded events arrive in the static PointerRecorder.Log. Later siblings
 * lie on top of earlier ones, so the order of elements in a template decides what a touch hits.
 */
using Brigade.Platform;
using static Brigade.Shell.Tests.Menus.MenuJson;

namespace Brigade.Shell.Tests.Menus;

public sealed class PointerProxyTests : IDisposable
{
    private const string Image = """{ "type": "Image" }""";
    private const string Recorder = """{ "type": "PointerRecorder" }""";
    /// <summary>
    /// Must equal the position of "Guide" in the layer list set by the constructor, counted from 0:
    /// Default is 0, UI is 5 and Guide is 8.
    /// </summary>
    private const int GuideLayer = 8;

    private readonly MenuScene _s = new();

    public PointerProxyTests()
    {
        // The settings are global, so they are set anew for each test; one test replaces them with
        // settings that name no layers.
        AppSettings.current = AppSettings.Parse("""{ "layers": ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "Guide"] }""", null);
        // The log is static because templates create the recorders, so entries would otherwise
        // last from one test into the next.
        PointerRecorder.Log.Clear();
        // An event without an object is written as "nil", and an empty parameter leaves a trailing
        // space. That is why an abort reads "DragDropAbort nil " with a space at the end.
        _s.Run("""
            TestMenu = { calls = {} }
            function TestMenu:OnDragEventHappen(obj, name, param)
              self.calls[#self.calls + 1] = name .. " " .. (obj and obj.name or "nil") .. " " .. param
            end
            """);
    }

    public void Dispose()
    {
        PointerRecorder.Log.Clear();
        _s.Dispose();
    }

    private List<string> Calls()
    {
        var table = _s.Lua.GetGlobal<LuaTableRef>("TestMenu")!.Get<LuaTableRef>("calls")!;
        var list = new List<string>();
        for (var i = 1; i <= table.length; i++) list.Add(table.Get<string>(i)!);
        return list;
    }

    /// <summary>
    /// Relies on Element starting its JSON with exactly this text; with other spacing nothing would
    /// be replaced and the element would stay on its default layer. Components start with "type"
    /// and are untouched, but nested children would get the layer too.
    /// </summary>
    private static string Layered(string element, int layer) => element.Replace("{ \"name\"", $"{{ \"layer\": {layer}, \"name\"", StringComparison.Ordinal);

    [Fact]
    public void TouchProxy_hands_every_event_with_its_position_to_the_Lua_function_until_it_is_cleared()
    {
        var menu = _s.Instantiate(Menu("TestMenu", "", Element("Pad", 0, 0, 200, 200, $$"""{{Image}}, { "type": "TouchProxy" }""")));
        _s.Host.Step();
        _s.Run("""
            seen = {}
            pad = TestMenu.root.transform:Find("Pad"):GetComponent(CS.typeof(CS.TouchProxy))
            pad:SetHander(function(name, pos) seen[#seen + 1] = string.format("%s %d,%d", name, pos.x, pos.y) end)
            """);

        _s.Host.Tap(new Vector2(50, 60));
        // Two frames split the 50 pixels into stops at 125 and 150. The drag begins at the first
        // stop, not at the point of touch, so OnBeginDrag and the first OnDrag both carry 125.
        _s.Host.Drag(new Vector2(100, 100), new Vector2(150, 100), frames: 2);
        _s.Run("pad:SetHander(nil)");
        _s.Host.Tap(new Vector2(50, 60));

        var seen = _s.Lua.GetGlobal<LuaTableRef>("seen")!;
        var list = Enumerable.Range(1, (int)seen.length).Select(i => seen.Get<string>(i)).ToList();
        // The pad is 200 wide, so the release at 150 is still over it and it receives the drop of
        // its own drag. A drag ends without a click, and the tap made after the handler was
        // cleared adds nothing.
        Assert.Equal([
            "OnPointerDown 50,60", "OnPointerUp 50,60", "OnPointerClick 50,60", "OnPointerExit 50,60",
            "OnPointerDown 100,100", "OnBeginDrag 125,100", "OnDrag 125,100", "OnDrag 150,100",
            "OnPointerUp 150,100", "OnDrop 150,100", "OnEndDrag 150,100", "OnPointerExit 150,100",
        ], list);
        Assert.NotNull(menu);
    }

    [Fact]
    public void An_error_in_the_TouchProxy_function_is_logged_and_later_events_still_arrive()
    {
        _s.Instantiate(Menu("TestMenu", "", Element("Pad", 0, 0, 200, 200, $$"""{{Image}}, { "type": "TouchProxy" }""")));
        _s.Host.Step();
        _s.Run("""
            count = 0
            TestMenu.root.transform:Find("Pad"):GetComponent(CS.typeof(CS.TouchProxy)):SetHander(function(name)
              count = count + 1
              if name == "OnPointerDown" then error("pad is broken") end
            end)
            """, "PadScript");
        _s.Host.Tap(new Vector2(50, 60));
        // A tap sends down, up, click and exit. The counter rises before the error is raised, so
        // the failing down event is counted and the other three show that the handler stays in
        // place.
        Assert.Equal(4L, _s.Lua.GetGlobal<long>("count"));
        // The error call is on the fourth line of the chunk, and the chunk's name comes from the
        // second argument of Run.
        Assert.Contains(_s.Errors, e => e.Contains("PadScript:4: pad is broken") && e.Contains("stack traceback:"));
    }

    [Fact]
    public void PassPointerEvent_delivers_down_up_and_a_click_as_submit_then_click_to_everything_below()
    {
        // Glass comes last and so takes the tap; Table and Floor lie below it in that order, and
        // all three cover (50, 50).
        _s.Instantiate(Menu("TestMenu", "",
            Element("Floor", 0, 0, 300, 300, $"{Image}, {Recorder}"),
            Element("Table", 0, 0, 200, 200, $"{Image}, {Recorder}"),
            Element("Glass", 0, 0, 100, 100, $$"""{{Image}}, { "type": "PassPointerEvent" }""")));
        _s.Host.Step();

        _s.Host.Tap(new Vector2(50, 50));

        // Each kind of event goes to all objects from top to bottom before the next kind starts,
        // so both submits come before the first click. Exit entries are left out of the
        // comparison.
        Assert.Equal(["Table:Down", "Floor:Down", "Table:Up", "Floor:Up", "Table:Submit", "Floor:Submit", "Table:Click", "Floor:Click"],
            PointerRecorder.Log.Where(e => !e.EndsWith(":Exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void HitZoneLayerCast_gives_clicks_to_every_Guide_object_below_and_a_drag_to_the_first_only()
    {
        // Plain lies between the two Guide objects and is not on their layer, so it shows that the
        // overlay skips an object without stopping at it.
        var menu = _s.Instantiate(Menu("TestMenu", "",
            Layered(Element("GuideLow", 0, 0, 300, 300, $"{Image}, {Recorder}"), GuideLayer),
            Element("Plain", 0, 0, 300, 300, $"{Image}, {Recorder}"),
            Layered(Element("GuideHigh", 0, 0, 300, 300, $"{Image}, {Recorder}"), GuideLayer),
            Element("Overlay", 0, 0, 400, 300, $$"""{{Image}}, { "type": "HitZoneLayerCast" }""")));
        _s.Host.Step();
        var overlay = menu.transform.Find("Overlay")!.sceneObject.GetComponent<HitZoneLayerCast>()!;

        _s.Host.Tap(new Vector2(50, 50));
        Assert.Equal(["GuideHigh:Down", "GuideLow:Down", "GuideHigh:Up", "GuideLow:Up", "GuideHigh:Click", "GuideLow:Click",
            "GuideHigh:Exit", "GuideLow:Exit"], PointerRecorder.Log);

        PointerRecorder.Log.Clear();
        _s.Host.TouchBegin(0, new Vector2(50, 50));
        _s.Host.Step();
        // Drops the entries of the touch itself, so that the log starts with the drag.
        PointerRecorder.Log.Clear();
        _s.Host.TouchMove(0, new Vector2(100, 50));
        _s.Host.Step();
        // The target is chosen when the drag begins and kept until it ends; GuideHigh is the later
        // sibling and therefore the first Guide object below the overlay.
        Assert.Equal("GuideHigh", overlay.dragedObject?.name);
        _s.Host.TouchMove(0, new Vector2(120, 50));
        _s.Host.Step();
        _s.Host.TouchEnd(0, new Vector2(120, 50));
        _s.Host.Step();

        Assert.Equal(["GuideHigh:BeginDrag", "GuideHigh:Drag", "GuideHigh:Drag", "GuideHigh:Drop", "GuideHigh:EndDrag"],
            PointerRecorder.Log.Where(e => e.Contains("Drag") || e.Contains("Drop")));
        // The && binds tighter than the ||: Plain may not appear at all, while GuideLow is barred
        // only from drag entries and may still get the release.
        Assert.DoesNotContain(PointerRecorder.Log, e => e.StartsWith("Plain", StringComparison.Ordinal) || e.StartsWith("GuideLow:", StringComparison.Ordinal) && e.Contains("Drag"));
        Assert.Null(overlay.dragedObject);
    }

    [Fact]
    public void HitZoneLayerCast_without_a_Guide_layer_in_the_settings_passes_nothing_and_says_so_once()
    {
        // Replaces the constructor's settings. Below still carries layer number 8, but the overlay
        // needs the name "Guide" to find a layer, so nothing matches.
        AppSettings.current = AppSettings.Parse("{}", null);
        _s.Instantiate(Menu("TestMenu", "",
            Layered(Element("Below", 0, 0, 300, 300, $"{Image}, {Recorder}"), GuideLayer),
            Element("Overlay", 0, 0, 400, 300, $$"""{{Image}}, { "type": "HitZoneLayerCast" }""")));
        _s.Host.Step();
        _s.Host.Tap(new Vector2(50, 50));
        _s.Host.Tap(new Vector2(60, 50));
        Assert.Empty(PointerRecorder.Log);
        // Two taps produce several events, each of which needs the layer, yet exactly one warning
        // may appear.
        Assert.Single(_s.Warnings, w => w.Contains("no layer \"Guide\"", StringComparison.Ordinal));
    }

    // The item lies to the left; two drop areas to the right, each covered by an icon that takes the pointer, so
    // the drop lands on the icon and the item's end of drag does the reporting.
    private SceneObject DragBoard(bool itemOnTop = false, bool withTray = false)
    {
        // The icon has the same size as its area and is its child, so it lies above it. AreaA
        // covers x from 200 to 300 and AreaB from 300 to 400, both for y from 0 to 100.
        string Area(string name, float x, string param) =>
            Element(name, x, 0, 100, 100, $$"""{{Image}}, { "type": "DropableObject", "fields": { "dropParam": "{{param}}" } }""",
                children: Element("Icon", 0, 0, 100, 100, Image));
        var item = Element("Item", 0, 0, 50, 50, $$"""{{Image}}, { "type": "DragableObject", "fields": { "dragParams": "soup" } }""");
        var elements = new List<string>();
        // The item follows the pointer, so its place among the siblings decides what a release
        // hits: added first, it lies under the icons; added last, it is itself the topmost hit.
        if (!itemOnTop) elements.Add(item);
        elements.Add(Area("AreaA", 200, "stove"));
        elements.Add(Area("AreaB", 300, "oven"));
        if (withTray) elements.Add(Element("Tray", 500, 0, 200, 100, Image));
        if (itemOnTop) elements.Add(item);
        var menu = _s.Instantiate(Menu("TestMenu", "", [.. elements]));
        _s.Host.Step();
        return menu.transform.Find("Item")!.sceneObject;
    }

    [Fact]
    public void A_drag_across_two_areas_enters_the_next_before_leaving_the_last_drops_ends_with_abort_and_puts_the_item_back()
    {
        var item = DragBoard();
        var start = item.transform.position;

        _s.Host.TouchBegin(0, new Vector2(10, 10));
        _s.Host.Step();
        // The stops are open space, AreaA, AreaB, open space past both, and AreaB again. Moving
        // from 250 to 350 changes the area in one step, which gives the enter of AreaB before the
        // leave of AreaA.
        foreach (var x in new[] { 150f, 250f, 350f, 450f, 330f })
        {
            _s.Host.TouchMove(0, new Vector2(x, 50));
            _s.Host.Step();
        }
        _s.Host.TouchEnd(0, new Vector2(330, 50));
        _s.Host.Step();

        // The abort follows the successful drop as well, so a script cannot take it as a sign that
        // the drop failed.
        Assert.Equal([
            "DragStart Item soup",
            "DragEnter AreaA stove",
            "DragEnter AreaB oven", "DragLeave AreaA stove",
            "DragLeave AreaB oven",
            "DragEnter AreaB oven",
            "DragDropdown AreaB oven", "DragDropAbort nil ",
        ], Calls());
        Assert.Equal(start, item.transform.position);
        Assert.Null(item.GetComponent<DragableObject>()!.lastCanDropArea);
    }

    [Fact]
    public void A_drag_that_ends_over_no_area_reports_start_and_abort_only_and_a_second_begin_is_ignored()
    {
        var item = DragBoard(withTray: true);
        var start = item.transform.position;
        var dragable = item.GetComponent<DragableObject>()!;

        _s.Host.TouchBegin(0, new Vector2(10, 10));
        _s.Host.Step();
        _s.Host.TouchMove(0, new Vector2(100, 150));
        _s.Host.Step();
        var during = item.transform.position;
        // Begins a drag while one is running. If it were accepted there would be a second
        // DragStart, and the item would take (100, 150) as its start and return there instead of
        // to its first position.
        dragable.OnBeginDrag(_s.Events.GetPointerData(0)!);
        // (600, 50) is over the tray, which takes the pointer but is no drop area, so the drag
        // ends over a hit without an area.
        _s.Host.TouchMove(0, new Vector2(600, 50));
        _s.Host.Step();
        _s.Host.TouchEnd(0, new Vector2(600, 50));
        _s.Host.Step();

        Assert.Equal(["DragStart Item soup", "DragDropAbort nil "], Calls());
        Assert.Equal(new Vector3(100, 150, start.z), during);
        Assert.Equal(start, item.transform.position);
    }

    [Fact]
    public void A_drop_on_the_item_itself_ends_the_drag_silently_and_leaves_it_where_it_was_released()
    {
        var item = DragBoard(itemOnTop: true);
        // Three frames give x stops of 90, 170 and 250, so only the last lies in AreaA and it is
        // entered once. The release then hits the item itself, and neither DragDropdown,
        // DragDropAbort nor the return to the start follows.
        _s.Host.Drag(new Vector2(10, 10), new Vector2(250, 50), frames: 3);

        Assert.Equal(["DragStart Item soup", "DragEnter AreaA stove"], Calls());
        Assert.Equal(new Vector2(250, 50), new Vector2(item.transform.position.x, item.transform.position.y));
        Assert.False(item.GetComponent<DragableObject>()!.hasBeginDrag);
    }

    [Fact]
    public void A_drop_area_that_is_itself_the_current_hit_is_never_taken()
    {
        // An area without a covering icon is the topmost hit under the pointer: the current hit, skipped.
        _s.Instantiate(Menu("TestMenu", "",
            Element("Item", 0, 0, 50, 50, $$"""{{Image}}, { "type": "DragableObject", "fields": { "dragParams": "soup" } }"""),
            Element("Bare", 200, 0, 100, 100, $$"""{{Image}}, { "type": "DropableObject", "fields": { "dropParam": "bare" } }""")));
        _s.Host.Step();
        // The pointer ends inside Bare, so the missing DragEnter comes from the skipped hit and
        // not from a miss.
        _s.Host.Drag(new Vector2(10, 10), new Vector2(250, 50), frames: 3);
        Assert.Equal(["DragStart Item soup", "DragDropAbort nil "], Calls());
    }

    [Fact]
    public void Without_subscribers_an_item_still_follows_the_pointer_and_returns_but_tracks_no_area()
    {
        // The board has no MenuBase, so no menu passes the item's events on to a table. The area
        // and its icon are built as in DragBoard, where the same pointer position does enter an
        // area.
        var board = Template.Parse($$"""{ "name": "Board", "root": {{Element("Board", 0, 0, 800, 600, "",
            children: Element("Item", 0, 0, 50, 50, $$"""{{Image}}, { "type": "DragableObject" }""") + ", " +
                      Element("Area", 200, 0, 100, 100, $$"""{{Image}}, { "type": "DropableObject" }""", children: Element("Icon", 0, 0, 100, 100, Image)))}} }""",
            "Board").Instantiate(_s.Canvas);
        _s.Host.Step();
        var item = board.transform.Find("Item")!.sceneObject;
        var start = item.transform.position;

        _s.Host.TouchBegin(0, new Vector2(10, 10));
        _s.Host.Step();
        _s.Host.TouchMove(0, new Vector2(250, 50));
        _s.Host.Step();
        Assert.Equal(new Vector2(250, 50), new Vector2(item.transform.position.x, item.transform.position.y));
        // Checked while the pointer is still over the area, because the field is null after a
        // finished drag anyway.
        Assert.Null(item.GetComponent<DragableObject>()!.lastCanDropArea);
        _s.Host.TouchEnd(0, new Vector2(250, 50));
        _s.Host.Step();

        Assert.Equal(start, item.transform.position);
    }

    [Fact]
    public void UIClickEvent_counts_a_tap_on_a_child_as_outside()
    {
        // The panel covers 400 by 300 from the origin and the child starts at (450, 350), so a tap
        // on the child is outside the panel's rectangle although it hits part of its hierarchy.
        // The root needs the Image to be hit at all.
        _s.Instantiate(Menu("TestMenu", $"{Image}, {{ \"type\": \"UIClickEvent\" }}", Element("Child", 450, 350, 100, 100, Image)));
        _s.Host.Step();
        _s.Run("""
            outside = 0
            TestMenu.root:GetComponent(CS.typeof(CS.UIClickEvent)):add_OnClickInOutSide(function() outside = outside + 1 end)
            """);
        _s.Host.Tap(new Vector2(300, 200)); // the panel itself
        _s.Host.Tap(new Vector2(500, 400)); // its child, where the panel itself is not
        _s.Host.Tap(new Vector2(700, 500)); // elsewhere
        // The child and the empty spot count, the panel does not.
        Assert.Equal(2L, _s.Lua.GetGlobal<long>("outside"));
    }
}

/// <summary>Records the pointer events its object receives as "name:Kind".</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISubmitHandler
{
    /// <summary>
    /// One list for all recorders keeps the order of events between different objects, which
    /// separate lists would lose.
    /// </summary>
    public static readonly List<string> Log = [];

    /// <summary>
    /// The name is that of the object, so a press on Table is logged as "Table:Down"; the tests
    /// filter on these prefixes and endings.
    /// </summary>
    private void Note(string kind) => Log.Add(name + ":" + kind);

    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Note("Drag");
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");
    public void OnDrop(PointerEventData eventData) => Note("Drop");
    /// <summary>
    /// Submit is no pointer event and comes with the base event data, but it is logged like the
    /// others so that its place before the clicks can be checked.
    /// </summary>
    public void OnSubmit(BaseEventData eventData) => Note("Submit");
}
