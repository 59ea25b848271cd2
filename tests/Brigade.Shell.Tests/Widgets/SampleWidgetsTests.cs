using Brigade.Platform;

namespace Brigade.Shell.Tests.Widgets;

/// <summary>
/// The sample game's widgets, headless, in the packed sample: the recipe book (a recycling grid with a filter
/// and an empty tip), the shop (pager, greyed buy button, name field) and the labels over the map.
/// </summary>
public sealed class SampleWidgetsTests : IDisposable
{
    private const string Book = "Hud/Menus/ChefMenu/RecipeBook";
    private const string Grid = Book + "/Grid";
    private readonly SampleRun _run = new();

    public void Dispose() => _run.Dispose();

    private async Task StartAsync()
    {
        await _run.StartContentServerAsync();
        _run.StartClient();
        Assert.True(_run.StepUntil(() => SceneObject.Find("WidgetBar/Recipes") != null), "no widget bar");
        _run.Host!.StepFrames(2);
    }

    private static int ActiveCells()
    {
        var content = SceneObject.Find(Grid + "/Content")!.transform;
        var n = 0;
        for (var i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i).sceneObject.activeSelf) n++;
        }
        return n;
    }

    [Fact]
    public async Task The_chef_menus_recipe_book_shows_hundreds_of_recipes_with_cells_for_its_window_only_and_an_empty_tip_when_filtered_to_nothing()
    {
        await StartAsync();
        // The chef menu's "Recipe book" button opens it inside the menu.
        _run.TapOn("Hud/ChefButton");
        _run.Host!.StepFrames(15);
        _run.TapOn("Hud/Menus/ChefMenu/Recipes");
        _run.Host.StepFrames(10);
        var list = SceneObject.Find(Grid)!.GetComponent<ListView>()!;
        Assert.Equal(300, list.itemList.Count);
        Assert.Equal("300 of 300 recipes", SampleRun.TextAt(Book + "/Count"));
        // 400 pixels of window over rows of 94: at most six rows of four cells.
        var cells = ActiveCells();
        Assert.InRange(cells, 16, 24);
        Assert.Equal(list.itemList.Count(i => i.go is not null), cells);
        var first = list.itemList[0].go!;
        Assert.Equal("Smoked tomato soup", first.transform.Find("Name")!.sceneObject.GetComponent<Text>()!.text);

        // Drag the grid up a long way and let it glide: still only the window's cells, all from the pool.
        for (var i = 0; i < 3; i++) _run.Host.Drag(new Vector2(667, 200), new Vector2(667, 500), frames: 4);
        _run.Host.StepFrames(30);
        Assert.True(list.GetContainerPos() > 500f, "distance: " + list.GetContainerPos());
        Assert.InRange(ActiveCells(), 16, 24);
        Assert.DoesNotContain(list.itemList.Take(4), i => i.go is not null);

        // Typing a filter narrows the list; the "Specials" (none yet) leave it empty with its tip.
        var field = SceneObject.Find(Book + "/Filter")!.GetComponent<InputField>()!;
        field.text = "cake";
        _run.Host.StepFrames(2);
        Assert.Equal(12, list.itemList.Count);
        Assert.All(list.itemList.Where(i => i.go is not null),
            i => Assert.EndsWith("chocolate cake", i.go!.transform.Find("Name")!.sceneObject.GetComponent<Text>()!.text));
        _run.TapOn(Book + "/CatSpecials");
        _run.Host.StepFrames(2);
        Assert.Empty(list.itemList);
        Assert.Equal(0, ActiveCells());
        Assert.Equal("No recipe matches", SampleRun.TextAt(Grid + "/EmptyTip(Clone)/Text") ?? SampleRun.TextAt(Grid + "/EmptyTip/Text"));
        _run.TapOn(Book + "/CatAll");
        _run.Host.StepFrames(2);
        Assert.Equal(12, list.itemList.Count);
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public async Task The_shop_greys_its_buy_button_while_the_offer_is_not_affordable_and_pages_snap()
    {
        await StartAsync();
        _run.TapOn("WidgetBar/Shop");
        _run.Host!.StepFrames(30);
        var buy = SceneObject.Find("WidgetBar/Panels/ShopMenu/Panel/Buy")!;
        var batch = buy.GetComponent<ButtonBatchColor>()!;
        Assert.NotNull(batch.gray_material);
        // 120 coins buy the copper pot (80): the button is live.
        Assert.True(buy.GetComponent<Button>()!.interactable);
        Assert.All(batch.BatchColors, g => Assert.Null(g.material));
        _run.TapOn("WidgetBar/Panels/ShopMenu/Panel/Buy");
        _run.Host.StepFrames(2);
        Assert.Equal("40 coins", SampleRun.TextAt("WidgetBar/Panels/ShopMenu/Panel/Coins"));

        // The next page (150) is out of reach: greyed; serving tables earns enough: live again.
        _run.TapOn("WidgetBar/Panels/ShopMenu/Panel/Next");
        _run.Host.StepFrames(30);
        Assert.False(buy.GetComponent<Button>()!.interactable);
        Assert.All(batch.BatchColors, g => Assert.Same(batch.gray_material, g.material));
        var pager = SceneObject.Find("WidgetBar/Panels/ShopMenu/Panel/Pager")!.GetComponent<UIDragPage>()!;
        Assert.Equal(0.5f, pager.rect!.horizontalNormalizedPosition, 2);
        for (var i = 0; i < 3; i++)
        {
            _run.TapOn("WidgetBar/Panels/ShopMenu/Panel/Earn");
        }
        _run.Host.StepFrames(2);
        Assert.True(buy.GetComponent<Button>()!.interactable);
        Assert.All(batch.BatchColors, g => Assert.Null(g.material));

        // A drag to the left snaps to the last page and tells the menu.
        _run.Host.Drag(new Vector2(860, 420), new Vector2(520, 420), frames: 6);
        _run.Host.StepFrames(60);
        Assert.Equal(2, pager.pageIndex);
        Assert.StartsWith("Wood oven", SampleRun.TextAt("WidgetBar/Panels/ShopMenu/Panel/PageText"));
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public async Task The_chef_labels_follow_the_map_camera_zoom()
    {
        await StartAsync();
        var labels = SceneObject.Find("MapLabels/Labels")!.transform;
        Assert.True(labels.childCount >= 2);
        Assert.Equal("Chef 1", labels.GetChild(0).Find("Text")!.sceneObject.GetComponent<Text>()!.text);
        TouchMgr._scale = 2f;
        _run.Host!.StepFrames(2);
        Assert.Equal(1.6f, labels.GetChild(0).localScale.x, 4);
        TouchMgr._scale = 1f;
        _run.Host.StepFrames(2);
        Assert.Equal(1f, labels.GetChild(0).localScale.x, 4);
    }

    [Fact]
    public async Task Opening_scrolling_and_closing_the_menus_again_and_again_keeps_memory_flat()
    {
        await StartAsync();
        var lua = GameEngine.m_luaEnv!;

        (int Held, int Objects, double LuaKb) After(int rounds)
        {
            bool IsOpen(string module) => lua.DoString("return require('" + module + "').isOpen()")[0] is true;
            for (var i = 0; i < rounds; i++)
            {
                // The widget bar's buttons open and close the recipe book (scrolled both ways) and the shop (paged).
                _run.TapOn("WidgetBar/Recipes");
                _run.Host!.StepFrames(15);
                Assert.True(IsOpen("RecipeList"));
                _run.Host.Drag(new Vector2(667, 200), new Vector2(667, 500), frames: 4);
                _run.Host.Drag(new Vector2(667, 500), new Vector2(667, 200), frames: 4);
                // The open chef menu covers the bar: it closes as its mask or close button closes it.
                lua.DoString("ChefMenu.close('button')");
                _run.Host.StepFrames(30);
                Assert.False(IsOpen("RecipeList"));
                _run.TapOn("WidgetBar/Shop");
                _run.Host.StepFrames(15);
                Assert.True(IsOpen("Shop"));
                _run.Host.Drag(new Vector2(860, 420), new Vector2(520, 420), frames: 6);
                _run.TapOn("WidgetBar/Shop");
                _run.Host.StepFrames(15);
                Assert.False(IsOpen("Shop"));
            }
            // Both collectors, with the handles .NET dropped released on the Lua side in between.
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                lua.Tick();
                lua.DoString("collectgarbage('collect')");
            }
            var objects = SceneManager.loadedScenes.SelectMany(s => s.GetRootObjects())
                .Sum(r => r.GetComponentsInChildren<Transform>(includeInactive: true).Length);
            return (lua.Objects.Count, objects, lua.heapBytes / 1024.0);
        }

        // The first rounds fill what is kept for reuse (the Lua registry's and the object table's slots grow to
        // their high-water mark, about 100 KB of Lua heap); from then on nothing may grow.
        var early = After(15);
        var later = After(15);
        // Each opening of the book used to keep its two dozen cells, with their tooltips' tables, for good.
        Assert.True(later.Held - early.Held <= 10, $"objects held by scripts: {early.Held} after 15 rounds, {later.Held} after 15 more");
        Assert.Equal(early.Objects, later.Objects);
        Assert.True(later.LuaKb - early.LuaKb < 16, $"Lua heap: {early.LuaKb:0} KB after 15 rounds, {later.LuaKb:0} KB after 15 more");
        Assert.Empty(_run.Errors);
    }
}
