/*
 * Checks the list view: where entries stand, which of them have objects, how objects are pooled
 * and which Lua callbacks run. ListScene supplies the viewport, a 100 × 40 cell template and the
 * table "Recipes", whose enter and leave log shows what the list did; TakeLog empties that log, so
 * each check sees only the latest step. The tests work mostly through Lua calls and then compare
 * records, objects and log. Positions run along the scroll axis: down from zero, so negative, in a
 * vertical list, and to the right, so positive, in a horizontal one. With the default offset 10
 * and spacing 5, entry i of a one-column vertical list starts at −(10 + 45 × i).
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Widgets;

public sealed class ListViewTests
{
    /// <summary>
    /// Both lengths must match the size of the "Cell" template in ListScene, or the expected
    /// positions no longer hold.
    /// </summary>
    private const float Cell = 40f;
    private const float CellWidth = 100f;

    [Theory]
    // rowNum, entries, expected start of each entry, expected x of each entry
    [InlineData(2, 5, new[] { -10f, -10f, -55f, -55f, -100f }, new[] { -52.5f, 52.5f, -52.5f, 52.5f, -52.5f })]
    [InlineData(3, 4, new[] { -10f, -10f, -10f, -55f }, new[] { -105f, 0f, 105f, -105f })]
    [InlineData(1, 3, new[] { -10f, -55f, -100f }, new[] { 0f, 0f, 0f })]
    public void A_vertical_grid_shares_a_start_per_row_and_centres_the_columns(int rowNum, int entries, float[] starts, float[] xs)
    {
        // Columns are 105 apart, cell plus spacing, and centred on 0: two stand at ±52.5, three at
        // −105, 0 and 105. The height of 400 holds all the rows, so each entry has an object to
        // check.
        using var l = new ListScene(rowNum: rowNum, offset: 10, spacing: 5, height: 400);
        l.Run($"list:FillContent({entries}, true)");

        // Rounds up, so a part-filled last row counts: 5 entries in 2 columns make 3 rows and a
        // length of 10 + 3 × 45 = 145.
        var rows = (entries + rowNum - 1) / rowNum;
        Assert.Equal(10 + rows * (Cell + 5), l.List.totalSize);
        Assert.Equal(l.List.totalSize, l.Content.rect.height);
        for (var i = 0; i < entries; i++)
        {
            var item = l.List.itemList[i];
            Assert.Equal(starts[i], item.startPos);
            Assert.Equal(starts[i] - Cell, item.endPos);
            Assert.Equal("r" + i, item.tag);
            Assert.Equal("cell", item.prefabName);
            Assert.Equal(new Vector2(xs[i], starts[i]), item.go!.rectTransform!.anchoredPosition);
            Assert.Equal("Recipe " + i, item.go.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text);
        }
        // Each entry enters once, in index order, also within a row.
        Assert.Equal(Enumerable.Range(0, entries).Select(i => "enter " + i), l.TakeLog());
    }

    [Fact]
    public void Sizes_from_Lua_count_and_zero_or_a_missing_function_means_the_template_length()
    {
        using var l = new ListScene(offset: 0, spacing: 0, height: 400, extraLua: "Recipes.sizes[1] = 70");
        l.Run("list:FillContent(3, true)");
        // Entry 1 is 70 long, so entry 2 starts at −40 − 70 = −110; the others have size 0 and
        // take the template's 40.
        Assert.Equal([0f, -40f, -110f], l.List.itemList.Select(i => i.startPos));

        // The functions are removed after the list was bound, so the refill has to cope with their
        // absence; the tags become empty strings.
        l.Run("Recipes.GetItemSize = nil; Recipes.GetItemTag = nil; list:FillContent(3, true)");
        Assert.Equal([0f, -40f, -80f], l.List.itemList.Select(i => i.startPos));
        Assert.All(l.List.itemList, i => Assert.Equal("", i.tag));
    }

    [Fact]
    public void A_horizontal_list_grows_to_the_right_and_its_rows_stand_top_first()
    {
        using var l = new ListScene(vertical: false, rowNum: 2, offset: 10, spacing: 5, width: 600, height: 200);
        l.Run("list:FillContent(3, true)");
        var items = l.List.itemList;
        // Along the axis the template's width is its length.
        Assert.Equal([10f, 10f, 115f], items.Select(i => i.startPos));
        Assert.Equal([110f, 110f, 215f], items.Select(i => i.endPos));
        // Three entries in two rows fill two columns, so the length is 10 + 2 × 105 = 220.
        Assert.Equal(10 + 2 * (CellWidth + 5), l.List.totalSize);
        // Across the axis the cell's height spaces the rows: the first row is the upper one.
        Assert.Equal(new Vector2(10, 22.5f), items[0].go!.rectTransform!.anchoredPosition);
        Assert.Equal(new Vector2(10, -22.5f), items[1].go!.rectTransform!.anchoredPosition);

        // A horizontal list scrolls by moving its content to the left, hence the negative
        // argument, while GetContainerPos gives the distance as a positive number. MoveToPos does
        // not clamp: 220 of content in a 600 wide viewport still moves by 200.
        l.Run("list:MoveToPos(-200)");
        Assert.Equal(200f, l.List.GetContainerPos());
        Assert.Equal(200f, l.List.viewStartPos);
        Assert.Equal(800f, l.List.viewEndPos);
    }

    [Fact]
    public void Scrolling_down_and_back_up_makes_no_new_copies_once_the_pools_are_warm()
    {
        using var l = new ListScene(rowNum: 3, height: 200);
        l.Run("list:FillContent(300, true)");
        // Scrolls down to 1200 and back in steps of 15, less than a row, so that rows come and go
        // singly and each possible window size occurs.
        void Pass()
        {
            for (var p = 0f; p <= 1200f; p += 15f) l.List.MoveToPos(p);
            for (var p = 1200f; p >= 0f; p -= 15f) l.List.MoveToPos(p);
        }
        // The first pass may create copies and fill the pool; the counts taken after it are the
        // ones that must not grow.
        Pass();
        var copies = l.List.InstantiatedCount;
        var pooled = l.List.pools["cell"].Count;
        Pass();
        Pass();
        Assert.Equal(copies, l.List.InstantiatedCount);
        Assert.Equal(pooled, l.List.pools["cell"].Count);
        // Only the window's rows have objects: 200 pixels hold at most 6 rows of 45 (3 entries each).
        Assert.InRange(l.CellsUnderContainer(), 1, 18);
        // The records and the container must agree: an active cell without a record would be an
        // object that was never given back.
        Assert.Equal(l.ShownIndexes().Count, l.CellsUnderContainer());
        // The template itself is used as a cell too, so the objects in play are the copies plus
        // one.
        Assert.True(copies + 1 <= 18, $"copies: {copies}");
        Assert.All(l.List.pools["cell"], go => Assert.False(go.activeSelf));
        // Parked objects leave the list and sit inactive under the shared pool object.
        Assert.All(l.List.pools["cell"], go => Assert.Same(l.Pool.transform, go.transform.parent));
    }

    [Fact]
    public void The_scroll_view_drives_the_window_as_the_finger_drags_the_content()
    {
        using var l = new ListScene(height: 200);
        l.Run("list:FillContent(50, true)");
        l.TakeLog();
        // Drag the content up by 100 pixels inside the viewport (screen 100..400 x 100..300).
        l.S.Host.Drag(new Vector2(250, 150), new Vector2(250, 265), frames: 6);
        l.S.Host.StepFrames(3);
        var d = l.List.GetContainerPos();
        Assert.InRange(d, 90f, 110f);
        var shown = l.ShownIndexes();
        // An entry is shown while any part of it touches the window. At a distance of 100, entry 1
        // ends at −95 and is out, entry 2 ends at −140 and is in, entry 6 starts at −280 and is
        // in, and entry 7 at −325 is out.
        Assert.Equal(l.List.itemList.Where(i => i.endPos <= -d && i.startPos >= -d - 200).Select(i => i.index), shown);
        Assert.Contains("leave 0", l.TakeLog());
    }

    [Fact]
    public void Refilling_with_fewer_entries_leaves_the_dropped_ones_from_the_last_down_and_re_enters_those_that_stay()
    {
        using var l = new ListScene(height: 200);
        l.Run("list:FillContent(10, true)");
        // Entry 4 starts at −190, just inside the 200 high viewport; entry 5 at −235 is outside
        // and never enters.
        Assert.Equal(["enter 0", "enter 1", "enter 2", "enter 3", "enter 4"], l.TakeLog());

        l.Run("list:FillContent(3, false)");
        // The entries that stay enter again without a leave in between, so a script must be able
        // to fill a cell that is already filled.
        Assert.Equal(["leave 4", "leave 3", "enter 0", "enter 1", "enter 2"], l.TakeLog());
        Assert.Equal(3, l.List.itemList.Count);
        Assert.Equal(3, l.CellsUnderContainer());
    }

    [Fact]
    public void Refilling_after_the_list_shrank_below_the_distance_meets_the_end_of_the_viewport_or_stands_at_zero()
    {
        using var l = new ListScene(height: 200);
        l.Run("list:FillContent(100, true); list:MoveToPos(2000)");
        Assert.Equal(2000f, l.List.GetContainerPos());

        l.Run("list:FillContent(10, false)");
        // 10 + 10 × 45 = 460 long, 200 shown: the end of the content meets the end of the viewport.
        Assert.Equal(260f, l.List.GetContainerPos());
        Assert.Equal(new Vector2(0, 260), l.Content.anchoredPosition);
        // The window covers 260 to 460: entry 4 ends at 230 and is out, entry 5 ends at 275 and is
        // partly visible.
        Assert.Equal([5, 6, 7, 8, 9], l.ShownIndexes());

        // Two entries are 100 long, less than the viewport, so there is nothing to scroll and the
        // distance falls to 0.
        l.Run("list:FillContent(2, false)");
        Assert.Equal(0f, l.List.GetContainerPos());
        Assert.Equal([0, 1], l.ShownIndexes());
    }

    [Fact]
    public void Refilling_a_horizontal_list_clamps_its_placement_the_same_way()
    {
        using var l = new ListScene(vertical: false, offset: 0, spacing: 0, width: 300, height: 100);
        l.Run("list:FillContent(20, true); list:MoveToPos(-1500)");
        l.Run("list:FillContent(5, false)");
        // Five cells are 500 long and 300 are visible, which leaves 200 to scroll, negative
        // because the content moves left. Two cells are 200 long and fit, so the next refill gives
        // 0.
        Assert.Equal(-200f, l.Content.anchoredPosition.x);
        l.Run("list:FillContent(2, false)");
        Assert.Equal(0f, l.Content.anchoredPosition.x);
    }

    [Fact]
    public void An_empty_list_shows_the_tip_with_the_localised_key_and_a_later_fill_hides_it()
    {
        using var l = new ListScene();
        // The "T:" prefix tells a text that went through GetText from a raw key.
        l.Run("function GetText(key) return 'T:' .. key end");
        GameEngine.RegistAllEvent();

        l.Run("list:FillContent(0, true)");
        var tip = l.List.emptyTipTextObject!;
        Assert.True(tip.sceneObject.activeSelf);
        // The tip hangs under the list's root and not in the content, so it neither scrolls nor
        // counts as a cell.
        Assert.Same(l.Root.transform, tip.parent);
        Assert.Equal("T:List is empty!", tip.Find("Text")!.sceneObject.GetComponent<Text>()!.text);

        l.Run("list:SetEmptyTipStrKey('no_recipes')");
        Assert.Equal("no_recipes", l.List.emptyString);
        // A new key must reach the tip that is already on screen, without another fill.
        Assert.Equal("T:no_recipes", tip.Find("Text")!.sceneObject.GetComponent<Text>()!.text);

        l.Run("list:FillContent(4, true)");
        Assert.False(tip.sceneObject.activeSelf);
        l.Run("list:FillContent(0, true)");
        // The tip is made once and then only shown and hidden.
        Assert.Same(tip, l.List.emptyTipTextObject);
        Assert.True(tip.sceneObject.activeSelf);
        Assert.Equal(0, l.CellsUnderContainer());
    }

    [Fact]
    public void Without_a_tip_template_an_empty_list_shows_nothing()
    {
        // The scene leaves the tip field out altogether, so the empty fill has to manage with no
        // template set.
        using var l = new ListScene(withTip: false);
        l.Run("list:FillContent(0, true)");
        Assert.Null(l.List.emptyTipTextObject);
    }

    [Fact]
    public void MoveToItem_places_an_entry_where_the_first_one_starts_and_entry_0_shows_the_list_from_its_start()
    {
        using var l = new ListScene(height: 200);
        l.Run("list:FillContent(100, true); list:MoveToPos(1234)");
        l.TakeLog();

        l.Run("list:MoveToItem(0)");
        Assert.Equal(0f, l.Content.anchoredPosition.y);
        Assert.Equal([0, 1, 2, 3, 4], l.ShownIndexes());

        l.Run("list:MoveToItem(20)");
        // Entry 20 starts at −(10 + 20 × 45): scrolled so that it stands 10 below the top, like entry 0.
        Assert.Equal(900f, l.Content.anchoredPosition.y);
        // The window runs from 900 to 1100. Entry 19 ends at 905, so its last 5 pixels are still
        // visible, and entry 24 starts at 1090.
        Assert.Equal([19, 20, 21, 22, 23, 24], l.ShownIndexes());

        // Past the end the last possible placement wins; indexes outside the list are clamped.
        l.Run("list:MoveToItem(5000)");
        // 4510 − 200 − 10 = 4300. This limit is the offset less than the one a refill uses, which
        // is the total minus the viewport.
        Assert.Equal(l.List.totalSize - 200 - 10, l.Content.anchoredPosition.y);
        l.Run("list:MoveToItem(-3)");
        Assert.Equal(0f, l.Content.anchoredPosition.y);
    }

    [Fact]
    public void Insert_and_remove_in_the_middle_while_scrolled_shift_the_later_entries_and_their_objects()
    {
        using var l = new ListScene(height: 200);
        l.Run("list:FillContent(100, true); list:MoveToPos(900)");
        // Window 900 … 1100: entries 19 (ends at −910) to 24 (starts at −1090).
        Assert.Equal([19, 20, 21, 22, 23, 24], l.ShownIndexes());
        l.TakeLog();
        var total = l.List.totalSize;

        l.Run("list:Insert(21)");
        Assert.Equal(101, l.List.itemList.Count);
        Assert.Equal(total + 45, l.List.totalSize);
        Assert.Equal(l.List.totalSize, l.Content.rect.height);
        Assert.Equal(Enumerable.Range(0, 101), l.List.itemList.Select(i => i.index));
        // The new entry takes the place of the old 21, at −(10 + 21 × 45) = −955, and the old one
        // moves on by 45 to −1000.
        Assert.Equal(-955f, l.List.itemList[21].startPos);
        Assert.Equal(-1000f, l.List.itemList[22].startPos);
        // The new entry entered; the one pushed out of the window left.
        Assert.Equal(["enter 21", "leave 25"], l.TakeLog());
        Assert.Equal([19, 20, 21, 22, 23, 24], l.ShownIndexes());
        AssertObjectsAtTheirRecords(l);

        l.Run("list:RemoveAt(20)");
        Assert.Equal(100, l.List.itemList.Count);
        Assert.Equal(total, l.List.totalSize);
        Assert.Equal(Enumerable.Range(0, 100), l.List.itemList.Select(i => i.index));
        Assert.Equal(-910f, l.List.itemList[20].startPos);
        Assert.Equal([19, 20, 21, 22, 23, 24], l.ShownIndexes());
        // The removed entry's object went back to the pool; the entry that moved in from below entered.
        Assert.Equal(["enter 24", "leave 20"], l.TakeLog());
        Assert.Equal(6, l.CellsUnderContainer());
        AssertObjectsAtTheirRecords(l);

        // Out-of-range indexes are ignored.
        l.Run("list:Insert(-1); list:Insert(101); list:RemoveAt(100); list:RemoveAt(-1); list:UpdateItemContent(100)");
        Assert.Equal(100, l.List.itemList.Count);
        Assert.Empty(l.TakeLog());
    }

    /// <summary>
    /// Records and objects hold their positions separately, so an insert or a removal must move
    /// both. Entries outside the window have no object and are skipped; the check reads y and so
    /// fits vertical lists only.
    /// </summary>
    private static void AssertObjectsAtTheirRecords(ListScene l)
    {
        foreach (var item in l.List.itemList.Where(i => i.go is not null))
        {
            Assert.Equal(item.startPos, item.go!.rectTransform!.anchoredPosition.y);
        }
    }

    [Fact]
    public void Records_are_found_by_index_and_tag_refreshed_on_request_and_export_their_objects()
    {
        using var l = new ListScene(height: 200);
        // Of the 8 entries only 0 to 4 are in the window. Entry 0 can therefore export its label
        // under the object's name, while entry 7 has no object and leaves the table empty.
        l.Run("""
            list:FillContent(8, true)
            found = list:GetItemByTag("r3")
            missing = list:GetItemByTag("nope")
            first = list:GetItemByIndex(0)
            exported = {}
            first:Export(exported)
            far = list:GetItemByIndex(7)
            farExported = {}
            far:Export(farExported)
            """);
        Assert.Equal(3L, l.S.Lua.DoString("return found.index")[0]);
        Assert.Equal(true, l.S.Lua.DoString("return missing == nil")[0]);
        Assert.Equal("Label", l.S.Lua.DoString("return exported.Label.name")[0]);
        Assert.Equal(true, l.S.Lua.DoString("return next(farExported) == nil")[0]);
        l.TakeLog();

        l.Run("list:UpdateItemContent(2); list:UpdateItemContent(7)");
        // Updating runs the enter callback again for an entry with an object; entry 7 has none, so
        // the request passes without a call.
        Assert.Equal(["enter 2"], l.TakeLog());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clear_parks_every_object_without_leave_and_empties_the_list_whatever_the_flag(bool destroyPool)
    {
        using var l = new ListScene(height: 200);
        l.Run("list:FillContent(10, true)");
        l.TakeLog();
        l.Run($"list:Clear({(destroyPool ? "true" : "false")})");
        Assert.Empty(l.TakeLog());
        Assert.Empty(l.List.itemList);
        // The length drops to 0, without even the offset that a filled list starts with.
        Assert.Equal(0f, l.List.totalSize);
        Assert.Equal(0f, l.Content.rect.height);
        Assert.Equal(0, l.CellsUnderContainer());
        // All five visible objects are in the pool for either value of the flag, so the flag does
        // not decide whether the pool survives.
        Assert.Equal(5, l.List.pools["cell"].Count);
    }

    [Fact]
    public void ClearPool_destroys_the_parked_copies_and_the_list_still_fills_from_its_template()
    {
        using var l = new ListScene(height: 200);
        // The first fill shows five cells, the template and four copies of it; the empty fill then
        // parks all five.
        l.Run("list:FillContent(10, true); list:FillContent(0, true)");
        var parked = l.List.pools["cell"].ToList();
        l.Run("list:ClearPool()");
        // Destroy takes effect at the end of a frame, so the host is stepped before isDestroyed is
        // read.
        l.S.Host.Step();
        // The template sits among the parked objects but must survive, because later copies are
        // made from it.
        var template = parked.Single(go => !go.isDestroyed);
        Assert.Equal(4, parked.Count(go => go.isDestroyed));
        Assert.Equal("Cell", template.name);

        l.Run("list:FillContent(3, true)");
        Assert.Equal(3, l.CellsUnderContainer());
    }

    [Fact]
    public void Destroying_the_list_destroys_every_parked_object()
    {
        using var l = new ListScene(height: 200);
        l.Run("list:FillContent(10, true); list:FillContent(1, true)");
        // The second fill parks four of the five cells. They stand under the shared pool object,
        // so they would outlive the list if it did not destroy them itself. The copied list keeps
        // them in reach afterwards.
        var parked = l.List.pools["cell"].ToList();
        EngineObject.Destroy(l.Root);
        l.S.Host.Step();
        Assert.All(parked, go => Assert.True(go.isDestroyed));
    }

    [Fact]
    public void Fields_are_readable_and_writable_from_Lua()
    {
        using var l = new ListScene(height: 200);
        l.Run("""
            list.spacing = 7; list.offset = 3; list.rowNum = 2; list.emptyString = "k"
            list:FillContent(2, true)
            item = list:GetItemByIndex(1)
            item.tag = "chosen"
            """);
        Assert.Equal(7f, l.List.spacing);
        Assert.Equal(2, l.List.rowNum);
        Assert.Equal("chosen", l.List.itemList[1].tag);
        // With two entries per row, entry 1 shares the first row and starts at the offset, −3. The
        // conversion accepts the number whether Lua hands it over as an integer or a float.
        Assert.Equal(-3.0, Convert.ToDouble(l.S.Lua.DoString("return item.startPos")[0]));
        // The enum value must compare equal inside Lua, so that scripts can branch on the layout.
        Assert.Equal(true, l.S.Lua.DoString("return list.layoutType == CS.ListViewLayoutType.Vertical")[0]);
    }
}
