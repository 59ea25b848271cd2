/*
 * Checks which pointer events reach which object, and in what order, when touches and the mouse
 * act on UI elements and colliders. Tests queue input on ui.Host and call Step to have it
 * processed, while Tap plays a whole press and release. Recorders write "name:Event" lines into
 * the shared ui.Log, so the order across several objects can be compared, and their Last field
 * keeps the latest event data. ClickOnly is a recorder with fewer handlers, for cases where drag
 * handling would change the outcome. The remaining classes cover colliders seen through a camera,
 * mouse hover and canceled touches.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class EventSequenceTests
{
    /// <summary>
    /// Moves finger 0 through the points with one Step for each, so every point is processed in its
    /// own frame. The finger must already be down, and the caller releases it.
    /// </summary>
    private static void Move(UiScene ui, params (float x, float y)[] points)
    {
        foreach (var (x, y) in points)
        {
            ui.Host.TouchMove(0, new Vector2(x, y));
            ui.Host.Step();
        }
    }

    [Fact]
    public void A_tap_gives_down_up_and_click_on_the_same_object()
    {
        using var ui = new UiScene();
        ui.Recorded("button", 0, 0, 100, 100);
        ui.Host.Tap(new Vector2(50, 50));
        // Exit closes the sequence because a lifted finger is no longer over anything, unlike a
        // mouse, which goes on hovering.
        Assert.Equal(["button:Enter", "button:Down", "button:Up", "button:Click", "button:Exit"], ui.Log);
    }

    [Fact]
    public void Movement_within_the_threshold_still_clicks()
    {
        using var ui = new UiScene();
        ui.Recorded("button", 0, 0, 100, 100);
        ui.Host.TouchBegin(0, new Vector2(50, 50));
        ui.Host.Step();
        // The finger strays at most 8 pixels from the press at (50, 50). The recorder does handle
        // drags, so the missing BeginDrag is down to the threshold alone.
        Move(ui, (55, 52), (58, 50));
        ui.Host.TouchEnd(0, new Vector2(58, 50));
        ui.Host.Step();
        Assert.DoesNotContain("button:BeginDrag", ui.Log);
        Assert.Contains("button:Click", ui.Log);
    }

    [Fact]
    public void A_drag_past_the_threshold_gives_drag_events_and_no_click()
    {
        using var ui = new UiScene();
        ui.Recorded("item", 0, 0, 300, 300);
        ui.Host.TouchBegin(0, new Vector2(50, 50));
        ui.Host.Step();
        // The distances from the press are 5, 20 and 40 pixels. The first stays under the
        // threshold, the second gives BeginDrag and a Drag in the same frame, and the third gives
        // the other Drag.
        Move(ui, (55, 50), (70, 50), (90, 50));
        ui.Host.TouchEnd(0, new Vector2(90, 50));
        ui.Host.Step();
        // The release happens over the item itself, so it is its own drop target and gets Drop
        // between Up and EndDrag.
        Assert.Equal(
            ["item:Enter", "item:Down", "item:BeginDrag", "item:Drag", "item:Drag", "item:Up", "item:Drop", "item:EndDrag", "item:Exit"],
            ui.Log);
    }

    [Fact]
    public void Releasing_a_drag_over_a_drop_area_delivers_drop_before_end_drag()
    {
        using var ui = new UiScene();
        var item = ui.Recorded("item", 0, 0, 50, 50);
        var area = ui.Recorded("area", 400, 0, 100, 100);
        // The area's child has no handlers: the drop bubbles up to the area.
        ui.Add<Image>("area child", 10, 10, 20, 20, area.transform);
        ui.Host.TouchBegin(0, new Vector2(25, 25));
        ui.Host.Step();
        Move(ui, (100, 25), (300, 25), (415, 15));
        ui.Host.TouchEnd(0, new Vector2(415, 15));
        ui.Host.Step();
        // Keeps only what follows the release; the enters, exits and drags on the way are not
        // under test here.
        var tail = ui.Log.SkipWhile(e => e != "item:Up").ToList();
        Assert.Equal(["item:Up", "area:Drop", "item:EndDrag", "area:Exit"], tail);
        Assert.DoesNotContain("item:Click", ui.Log);
        // The item's last event is EndDrag, and its data still holds the place of the press next
        // to the place of release.
        Assert.Equal(new Vector2(25, 25), item.Last!.pressPosition);
        Assert.Equal(new Vector2(415, 15), item.Last.position);
    }

    /// <summary>
    /// The button carries ClickOnly because a drag handler would turn this 200-pixel move into a
    /// drag, which suppresses the click by itself. Here the click is missing only because the
    /// release is over another object. Up still goes to the object that was pressed, even though
    /// the finger has left it.
    /// </summary>
    [Fact]
    public void Leaving_an_object_while_pressed_gives_exit_and_a_release_elsewhere_gives_no_click()
    {
        using var ui = new UiScene();
        var button = ui.Add<Image>("button", 0, 0, 100, 100);
        var rec = button.sceneObject.AddComponent<ClickOnly>();
        rec.Log = ui.Log;
        ui.Recorded("other", 200, 0, 100, 100);
        ui.Host.TouchBegin(0, new Vector2(50, 50));
        ui.Host.Step();
        Move(ui, (250, 50));
        ui.Host.TouchEnd(0, new Vector2(250, 50));
        ui.Host.Step();
        Assert.Equal(["button:Down", "button:Exit", "other:Enter", "button:Up", "other:Exit"], ui.Log);
    }

    [Fact]
    public void A_press_bubbles_to_the_nearest_handler_and_execute_reaches_one_object_only()
    {
        using var ui = new UiScene();
        var panel = ui.Recorded("panel", 0, 0, 300, 300);
        var label = ui.Add<Image>("label", 10, 10, 50, 50, panel.transform);
        ui.Host.Tap(new Vector2(20, 20));
        Assert.Contains("panel:Down", ui.Log);
        Assert.Contains("panel:Click", ui.Log);

        ui.Log.Clear();
        var data = new PointerEventData(ui.Events) { position = new Vector2(20, 20) };
        // The label has no handler and Execute does not climb to its parent, so it returns false
        // and logs nothing. ExecuteHierarchy below does climb, and returns the object that handled
        // the event.
        Assert.False(ExecuteEvents.Execute(label.sceneObject, data, EventKind.PointerClick));
        Assert.Empty(ui.Log);
        Assert.True(ExecuteEvents.Execute(panel.sceneObject, data, EventKind.Submit));
        Assert.Equal(["panel:Submit"], ui.Log);
        Assert.Same(panel.sceneObject, ExecuteEvents.ExecuteHierarchy(label.sceneObject, data, EventKind.PointerUp));
    }

    [Fact]
    public void The_press_records_position_hit_and_camera()
    {
        using var ui = new UiScene();
        var rec = ui.Recorded("button", 0, 0, 100, 100);
        ui.Host.TouchBegin(0, new Vector2(40, 60));
        ui.Host.Step();
        // Read while the finger is still down, so these are the values a handler sees during the
        // press.
        var data = rec.Last!;
        Assert.Equal(new Vector2(40, 60), data.pressPosition);
        Assert.Same(rec.sceneObject, data.pointerCurrentRaycast.sceneObject);
        Assert.Same(rec.sceneObject, data.pointerPressRaycast.sceneObject);
        // An overlay canvas is drawn without a camera, so there is none to report; a collider hit
        // does report one.
        Assert.Null(data.pressEventCamera);
        Assert.Same(rec.sceneObject, data.pointerPress);
        Assert.Equal(0, data.pointerId);
    }

    /// <summary>
    /// Finger 1 lifts first, while finger 0 stays down. The left button still gets its own Up and
    /// Click afterwards, which would fail if the two fingers shared one press state.
    /// </summary>
    [Fact]
    public void Two_fingers_are_separate_pointers()
    {
        using var ui = new UiScene();
        ui.Recorded("left", 0, 0, 100, 100);
        ui.Recorded("right", 200, 0, 100, 100);
        ui.Host.TouchBegin(0, new Vector2(50, 50));
        ui.Host.TouchBegin(1, new Vector2(250, 50));
        ui.Host.Step();
        ui.Host.TouchEnd(1, new Vector2(250, 50));
        ui.Host.Step();
        ui.Host.TouchEnd(0, new Vector2(50, 50));
        ui.Host.Step();
        Assert.Equal(["left:Enter", "left:Down", "right:Enter", "right:Down", "right:Up", "right:Click", "right:Exit",
            "left:Up", "left:Click", "left:Exit"], ui.Log);
    }

    /// <summary>
    /// The count rises to 2 only if the second tap is both soon enough and on the same object: 0.05
    /// seconds qualifies and 0.5 does not, and a quick tap on "b" starts again at 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "a", 2)]
    [InlineData(0.5f, "a", 1)]
    [InlineData(0.05f, "b", 1)]
    public void A_quick_second_tap_on_the_same_object_counts_as_a_double_tap(float pause, string second, int count)
    {
        using var ui = new UiScene();
        var a = ui.Recorded("a", 0, 0, 100, 100);
        var b = ui.Recorded("b", 200, 0, 100, 100);
        ui.Host.Tap(new Vector2(50, 50));
        Assert.Equal(1, a.Last!.clickCount);
        ui.Host.StepSeconds(pause, pause);
        ui.Host.Tap(new Vector2(second == "a" ? 50 : 250, 50));
        Assert.Equal(count, (second == "a" ? a : b).Last!.clickCount);
    }

    [Fact]
    public void Pressing_selects_a_selectable_and_pressing_elsewhere_deselects_it()
    {
        using var ui = new UiScene();
        var button = ui.Add<Button>("button", 0, 0, 100, 100);
        // The image gives the button something for the pointer to hit.
        button.sceneObject.AddComponent<Image>();
        ui.Add<Image>("background", 300, 300, 100, 100);
        ui.Host.Tap(new Vector2(50, 50));
        Assert.Same(button.sceneObject, ui.Events.currentSelectedObject);
        ui.Host.Tap(new Vector2(350, 350));
        Assert.Null(ui.Events.currentSelectedObject);
    }
}

/// <summary>
/// Logs down, up, click and exit only. It has no enter handler, so no Enter line appears for its
/// object, and no drag handler, so moving the finger never starts a drag on it.
/// </summary>
internal sealed class ClickOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    /// <summary>
    /// Replaced by the test with ui.Log, so that these lines interleave with those of the other
    /// recorders.
    /// </summary>
    public List<string> Log = new();
    public void OnPointerDown(PointerEventData eventData) => Log.Add(name + ":Down");
    public void OnPointerUp(PointerEventData eventData) => Log.Add(name + ":Up");
    public void OnPointerClick(PointerEventData eventData) => Log.Add(name + ":Click");
    public void OnPointerExit(PointerEventData eventData) => Log.Add(name + ":Exit");
}

public sealed class PhysicsRaycasterTests
{
    [Fact]
    public void Scene_objects_with_colliders_get_pointer_events_below_the_ui_with_their_camera()
    {
        using var ui = new UiScene(800, 600);
        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        // The size is half the view's height, so 6 units span the 600 pixels. The camera looks at
        // the world origin, which puts the chef's centre at pixel (400, 300).
        cam.orthographicSize = 3; // 100 pixels per unit
        camObj.AddComponent<PhysicsRaycaster>();
        var chef = new SceneObject("chef");
        chef.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var rec = chef.AddComponent<EventRecorder>();
        rec.Log = ui.Log;
        ui.Recorded("panel", 0, 0, 380, 600); // covers the chef's left half on screen (chef spans x 350..450)
        ui.Host.Step();

        ui.Host.Tap(new Vector2(420, 300));
        Assert.Equal(["chef:Enter", "chef:Down", "chef:Up", "chef:Click", "chef:Exit"], ui.Log);
        Assert.Same(cam, rec.Last!.pressEventCamera);
        // Pixel 420 is 20 right of the centre, so x = 20 / 100 = 0.2. The ray meets the front face
        // of the unit box, half a unit towards the camera, at z = -0.5.
        Assert.Equal(new Vector3(0.2f, 0, -0.5f), rec.Last.pointerPressRaycast.worldPosition);

        ui.Log.Clear();
        // At x = 370 the panel and the chef overlap. The panel takes all the events, although
        // RaycastAll still lists the chef behind it.
        ui.Host.Tap(new Vector2(370, 300));
        Assert.All(ui.Log, e => Assert.StartsWith("panel:", e));
        var all = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData(ui.Events) { position = new Vector2(370, 300) }, all);
        Assert.Equal(["panel", "chef"], all.Select(h => h.sceneObject!.name));
        // Over a collider alone the pointer is not over the UI.
        ui.Host.TouchBegin(0, new Vector2(420, 300));
        ui.Host.Step();
        Assert.False(ui.Events.IsPointerOverGameObject(0));
    }
}

public sealed class MouseHoverTests
{
    [Fact]
    public void A_real_mouse_enters_and_leaves_without_pressing_and_hands_over_to_the_press()
    {
        using var ui = new UiScene();
        ui.Recorded("button", 0, 0, 100, 100);
        ui.Host.MouseMove(new Vector2(50, 50));
        ui.Host.Step();
        // The second Step without movement shows that resting on the button does not repeat Enter.
        ui.Host.Step();
        Assert.Equal(["button:Enter"], ui.Log);
        ui.Host.MouseMove(new Vector2(300, 300));
        ui.Host.Step();
        Assert.Equal(["button:Enter", "button:Exit"], ui.Log);

        ui.Log.Clear();
        ui.Host.MouseMove(new Vector2(50, 50));
        ui.Host.Step();
        ui.Host.Tap(new Vector2(50, 50));
        // The press first ends the mouse's hover and then enters the button afresh, hence the Exit
        // and second Enter before Down. Only the first seven lines count, as hovering may resume
        // once the press is over.
        Assert.Equal(["button:Enter", "button:Exit", "button:Enter", "button:Down", "button:Up", "button:Click", "button:Exit"], ui.Log.Take(7));
    }

    [Fact]
    public void A_button_under_the_mouse_shows_its_highlight()
    {
        using var ui = new UiScene();
        var button = ui.Add<Image>("button", 0, 0, 100, 100).sceneObject.AddComponent<Button>();
        var colors = button.colors;
        // Without a fade the tint reaches its target within a single Step, so it can be compared
        // exactly.
        colors.fadeDuration = 0f;
        colors.highlightedColor = new Color(0.9f, 0.8f, 0.7f, 1f);
        button.colors = colors;
        ui.Host.MouseMove(new Vector2(50, 50));
        ui.Host.Step();
        // The highlight is read from the canvas renderer, where the button puts its tint, and not
        // from the image's own color.
        Assert.Equal(colors.highlightedColor, button.targetGraphic!.canvasRenderer.GetColor());
        ui.Host.MouseMove(new Vector2(500, 50));
        ui.Host.Step();
        Assert.Equal(colors.normalColor, button.targetGraphic!.canvasRenderer.GetColor());
    }
}

public sealed class CanceledTouchTests
{
    /// <summary>
    /// Canceling still balances what was begun: Down gets its Up, Enter its Exit, and a started
    /// drag its EndDrag. Only the events that would act on the release, Click and Drop, are
    /// withheld.
    /// </summary>
    [Fact]
    public void A_canceled_touch_lets_go_without_a_click_or_a_drop()
    {
        using var ui = new UiScene();
        ui.Recorded("button", 0, 0, 300, 100);
        ui.Host.TouchBegin(0, new Vector2(50, 50));
        ui.Host.Step();
        ui.Host.TouchCancel(0, new Vector2(50, 50));
        ui.Host.Step();
        Assert.Equal(["button:Enter", "button:Down", "button:Up", "button:Exit"], ui.Log);

        ui.Log.Clear();
        ui.Host.TouchBegin(0, new Vector2(50, 50));
        ui.Host.Step();
        // A 100-pixel move starts a drag yet stays on the button, where an ordinary release would
        // give it a Drop.
        ui.Host.TouchMove(0, new Vector2(150, 50));
        ui.Host.Step();
        ui.Host.TouchCancel(0, new Vector2(150, 50));
        ui.Host.Step();
        Assert.Contains("button:EndDrag", ui.Log);
        Assert.DoesNotContain("button:Drop", ui.Log);
        Assert.DoesNotContain("button:Click", ui.Log);
    }
}
