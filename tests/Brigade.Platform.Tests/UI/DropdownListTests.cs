namespace Brigade.Platform.Tests.UI;

/// <summary>The drop-down's popup list: where it opens, how tall it is, and scrolling options that do not fit.</summary>
public sealed class DropdownListTests
{
    private static Dropdown MakeDropdown(UiScene ui, float y, int count)
    {
        var dd = ui.Add<Image>("dropdown", 100, y, 200, 30).sceneObject.AddComponent<Dropdown>();
        dd.captionText = ui.Add<Text>("caption", 0, 0, 200, 30, dd.transform);
        dd.AddOptions(Enumerable.Range(0, count).Select(i => "option " + i));
        return dd;
    }

    private static Rect ListOnScreen(Dropdown dd) =>
        RectTransformUtility.GetScreenRect((RectTransform)dd.transform.Find("Dropdown List")!);

    // The plain list: 30-pixel items on a 600-pixel-high screen.
    [Theory]
    [InlineData(400f, 3, 310f, 400f)] // fits below
    [InlineData(400f, 30, 0f, 400f)] // below, cut at the screen's bottom edge
    [InlineData(100f, 30, 130f, 600f)] // more room above: opens upwards, cut at the top edge
    [InlineData(100f, 3, 10f, 100f)] // fits below, however much room there is above
    public void The_plain_list_opens_where_there_is_room_and_no_taller_than_the_screen(float y, int count, float bottom, float top)
    {
        using var ui = new UiScene();
        var dd = MakeDropdown(ui, y, count);
        ui.Host.Tap(new Vector2(150, y + 15));
        Assert.True(dd.isExpanded);
        var list = ListOnScreen(dd);
        Assert.Equal((bottom, top), (list.y, list.yMax));
    }

    [Fact]
    public void Options_past_the_lists_end_scroll_into_reach_by_drag_and_wheel()
    {
        using var ui = new UiScene();
        var dd = MakeDropdown(ui, 400, 30);
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        ui.Host.Tap(new Vector2(150, 415));
        // The list shows options 0..13 (400 pixels); the lowest one visible is cut.
        Assert.Equal(["option 13"], ui.HitsAt(150, 5).Where(n => n.StartsWith("Item")).Select(n => n[(n.IndexOf(':') + 2)..]));
        Assert.Empty(ui.HitsAt(150, -5));
        // Dragging the list up by 150 pixels brings at least five more options in (then it glides on).
        ui.Host.Drag(new Vector2(150, 200), new Vector2(150, 350), 10);
        Assert.True(dd.isExpanded);
        Assert.Empty(values); // the drag picked nothing
        ui.Host.StepFrames(30);
        var top = ui.HitsAt(150, 385).First(n => n.StartsWith("Item "));
        var topIndex = int.Parse(top[5..top.IndexOf(':')]);
        Assert.InRange(topIndex, 5, 16);
        ui.Host.Tap(new Vector2(150, 385));
        Assert.Equal([topIndex], values);

        ui.Host.Tap(new Vector2(150, 415));
        Assert.True(dd.isExpanded);
        // Opened scrolled so the chosen option is in view.
        Assert.Contains(Enumerable.Range(0, 14).SelectMany(k => ui.HitsAt(150, 15 + k * 28)), n => n.StartsWith($"Item {topIndex}:"));
        // The wheel moves one option per step; clamped at the end of the list.
        ui.Host.MouseMove(new Vector2(150, 200));
        for (var i = 0; i < 40; i++)
        {
            ui.Host.Scroll(new Vector2(0, -1));
            ui.Host.Step();
        }
        ui.Host.Tap(new Vector2(150, 15));
        Assert.Equal([topIndex, 29], values);
    }

    // A template like an artist builds: the list is a scroll view with a masked viewport and a content
    // holding one item (a toggle with a label).
    private static Dropdown MakeTemplated(UiScene ui, int count, float y = 400f)
    {
        var dd = MakeDropdown(ui, y, count);
        var template = ui.Element("Template", 0, 0, 0, 90, dd.transform);
        template.anchorMin = Vector2.zero;
        template.anchorMax = new Vector2(1f, 0f);
        template.pivot = new Vector2(0.5f, 1f);
        template.sizeDelta = new Vector2(0f, 90f);
        template.anchoredPosition = Vector2.zero;
        template.sceneObject.AddComponent<Image>();
        var scroll = template.sceneObject.AddComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.movementType = ScrollView.MovementType.Clamped;
        scroll.inertia = false;
        var viewport = ui.Element("Viewport", 0, 0, 0, 0, template);
        viewport.anchorMax = Vector2.one;
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = ui.Element("Content", 0, 0, 0, 30, viewport);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        var item = ui.Element("Item", 0, 0, 0, 30, content);
        item.anchorMin = new Vector2(0f, 1f);
        item.anchorMax = Vector2.one;
        item.pivot = new Vector2(0.5f, 1f);
        item.anchoredPosition = Vector2.zero;
        item.sceneObject.AddComponent<Image>();
        item.sceneObject.AddComponent<Toggle>();
        ui.Add<Text>("Item Label", 0, 0, 200, 30, item).raycastTarget = false;
        scroll.viewport = viewport;
        scroll.content = content;
        dd.template = template;
        template.sceneObject.SetActive(false);
        return dd;
    }

    [Fact]
    public void A_templated_list_scrolls_its_options_and_opens_at_the_chosen_one()
    {
        using var ui = new UiScene();
        var dd = MakeTemplated(ui, 10);
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        ui.Host.Tap(new Vector2(150, 415));
        Assert.True(dd.isExpanded);
        ui.Host.Drag(new Vector2(150, 320), new Vector2(150, 470), 10);
        ui.Host.Tap(new Vector2(150, 385));
        Assert.Equal([5], values);

        dd.value = 9;
        ui.Host.Tap(new Vector2(150, 415));
        // The last option sits at the bottom of the view.
        var bottom = ui.HitsAt(150, 315).First(n => n.StartsWith("Item "));
        Assert.StartsWith("Item 9:", bottom);
    }

    [Fact]
    public void A_templated_list_shrinks_to_few_options()
    {
        using var ui = new UiScene();
        var dd = MakeTemplated(ui, 2);
        ui.Host.Tap(new Vector2(150, 415));
        var list = ListOnScreen(dd);
        Assert.Equal((340f, 400f), (list.y, list.yMax));
    }

    [Fact]
    public void A_drop_down_inside_a_masked_view_opens_its_list_over_the_mask()
    {
        using var ui = new UiScene();
        var view = ui.Add<RectMask2D>("view", 0, 380, 800, 100);
        var dd = ui.Add<Image>("dropdown", 100, 20, 200, 30, view.transform).sceneObject.AddComponent<Dropdown>();
        dd.captionText = ui.Add<Text>("caption", 0, 0, 200, 30, dd.transform);
        dd.AddOptions(["zero", "one", "two"]);
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        ui.Host.Tap(new Vector2(150, 415));
        Assert.True(dd.isExpanded);
        // The list hangs 90 pixels below the drop-down's bottom (400), past the view's bottom edge (380).
        ui.Host.Tap(new Vector2(150, 325));
        Assert.Equal([2], values);
    }

    [Theory]
    [InlineData("pick")]
    [InlineData("outside")]
    [InlineData("escape")]
    public void Closing_the_list_gives_the_selection_back_to_the_drop_down(string how)
    {
        using var ui = new UiScene();
        var dd = MakeDropdown(ui, 400, 3);
        ui.Host.Tap(new Vector2(150, 415));
        Assert.True(dd.isExpanded);
        switch (how)
        {
            case "pick": ui.Host.Tap(new Vector2(150, 355)); break;
            case "outside": ui.Host.Tap(new Vector2(700, 100)); break;
            default: ui.Host.PressKey(KeyCode.Escape); break;
        }
        ui.Host.Step();
        Assert.False(dd.isExpanded);
        Assert.Same(dd.sceneObject, ui.Events.currentSelectedObject);
        ui.Host.PressKey(KeyCode.Return);
        Assert.True(dd.isExpanded);
    }

    [Fact]
    public void A_templated_list_shows_each_options_text_and_image_where_the_drop_down_names_them()
    {
        using var ui = new UiScene();
        var dd = MakeTemplated(ui, 0);
        var item = dd.template!.GetComponentInChildren<Toggle>(true)!.transform;
        var hint = ui.Add<Text>("Hint", 0, 0, 50, 30, item);
        hint.text = "hint";
        var icon = ui.Add<Image>("Icon", 0, 0, 30, 30, item);
        dd.itemText = ui.Add<Text>("Caption", 0, 0, 100, 30, icon.transform);
        dd.itemImage = icon;
        var sprite = Sprite.Create(new Texture2D(2, 2));
        dd.AddOptions([new Dropdown.OptionData("plain"), new Dropdown.OptionData("pictured", sprite)]);
        ui.Host.Tap(new Vector2(150, 415));
        var list = dd.transform.Find("Dropdown List")!;
        Transform Item(int i) => list.sceneObject.GetComponentsInChildren<Toggle>().Single(t => t.name.StartsWith($"Item {i}:")).transform;
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(i == 0 ? "plain" : "pictured", Item(i).Find("Icon/Caption")!.sceneObject.GetComponent<Text>()!.text);
            Assert.Equal("hint", Item(i).Find("Hint")!.sceneObject.GetComponent<Text>()!.text);
            var picture = Item(i).Find("Icon")!.sceneObject.GetComponent<Image>()!;
            Assert.Equal(i == 1, picture.enabled);
            Assert.Same(i == 1 ? sprite : null, picture.sprite);
        }
    }

    // The template hangs a 90-pixel list below the drop-down; the screen is 600 pixels high.
    [Theory]
    [InlineData(400f, 310f, 400f)]
    [InlineData(50f, 80f, 170f)] // no room below: above
    [InlineData(90f, 0f, 90f)] // just fits below
    public void A_templated_list_opens_above_when_it_would_run_off_the_bottom(float y, float bottom, float top)
    {
        using var ui = new UiScene();
        var dd = MakeTemplated(ui, 5, y);
        ui.Host.Tap(new Vector2(150, y + 15));
        var list = ListOnScreen(dd);
        Assert.Equal((bottom, top), (list.y, list.yMax));
        // The list works where it opened: its second item from the top is the second option.
        ui.Host.Tap(new Vector2(150, top - 45));
        Assert.Equal(1, dd.value);
    }
}
