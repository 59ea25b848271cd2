/*
 * Checks the layout groups, the grid and the content size fitter by building small UI trees and
 * comparing the rectangles they end in with sums worked out by hand. Each test sets sizes and
 * group settings first, then steps the host, because the placements are read as the result of that
 * step. Screen rectangles are measured from the bottom-left corner, so a column that fills
 * downwards has falling y values. Children get throwaway starting sizes, which layout is expected
 * to replace.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>
    /// Adds a child whose wishes come from a LayoutElement alone; its own 10 x 10 size is there to
    /// be overwritten. A flexW of -1 states no opinion, so the child claims no share of spare width
    /// by itself.
    /// </summary>
    private static RectTransform Child(UiScene ui, RectTransform parent, string name, float prefW, float prefH, float flexW = -1)
    {
        var rt = ui.Element(name, 0, 0, 10, 10, parent);
        var le = rt.sceneObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        le.flexibleWidth = flexW;
        return rt;
    }

    [Fact]
    public void A_column_stacks_children_from_the_top_with_padding_and_spacing()
    {
        using var ui = new UiScene();
        var panel = ui.Element("panel", 100, 100, 200, 300);
        var group = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 10;
        // The children, gaps and padding need 120 of the panel's 300. With expansion on, the spare
        // 180 would be shared out and the heights below would no longer be the preferred ones.
        group.childForceExpandHeight = false;
        var a = Child(ui, panel, "a", 50, 30);
        var b = Child(ui, panel, "b", 50, 40);
        var c = Child(ui, panel, "c", 50, 20);
        ui.Host.Step();
        // Screen rectangles: the column starts 5 below the top (y 400) and children stretch over the width.
        Assert.Equal(new Rect(110, 365, 180, 30), RectTransformUtility.GetScreenRect(a));
        // Each bottom edge is the one above less the spacing and the child's own height: 365 - 10
        // - 40 = 315, then 315 - 10 - 20 = 285. The x of 110 and width of 180 are the panel's 100
        // and 200 after 10 of padding on both sides.
        Assert.Equal(new Rect(110, 315, 180, 40), RectTransformUtility.GetScreenRect(b));
        Assert.Equal(new Rect(110, 285, 180, 20), RectTransformUtility.GetScreenRect(c));
        // The group reports what its content wants, 120, and not the 300 its panel happens to
        // have.
        Assert.Equal(5 + 30 + 10 + 40 + 10 + 20 + 5, group.preferredHeight);

        // An inactive child gives up its spacing as well as its height, so c moves up to 365 - 10
        // - 20 = 335 with one gap above it, not two.
        b.sceneObject.SetActive(false);
        ui.Host.Step();
        Assert.Equal(new Rect(110, 335, 180, 20), RectTransformUtility.GetScreenRect(c));
    }

    // A fitted column (padding 3 + 3, spacing 4) of two rows that are groups themselves: row A holds leaves
    // wanting (min 10, preferred 20) and (min 15, preferred 18) in height; row B one leaf (min 5, preferred
    // 30) and its own layout element of higher priority that may state a preferred height. Each kind of
    // size goes to the highest priority that has an opinion on it, and preferred never drops below minimum.
    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, -1f, 60f, 30f)]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 50f, 80f, 50f)]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 2f, 35f, 5f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, 50f, 30f, 5f)]
    public void Nested_groups_report_each_size_from_the_highest_priority_opinion(
        ContentSizeFitter.FitMode fit, float rowBPreferred, float columnHeight, float rowBHeight)
    {
        using var ui = new UiScene();
        var column = ui.Element("column", 100, 100, 200, 10);
        var group = column.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(0, 0, 3, 3);
        group.spacing = 4;
        group.childForceExpandHeight = false;
        // The fitter sets the column's height from the sizes the group reports, so the starting
        // height of 10 has no part in the result.
        column.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = fit;
        RectTransform Row(string name, params (float Min, float Preferred)[] leaves)
        {
            var row = ui.Element(name, 0, 0, 10, 10, column);
            // Height runs across a horizontal group, so the row takes the largest value among its
            // leaves for each kind of size. Row A gets minimum 15 from its second leaf and
            // preferred 20 from its first.
            row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            foreach (var (min, preferred) in leaves)
            {
                var le = ui.Element(name + " leaf", 0, 0, 10, 10, row).sceneObject.AddComponent<LayoutElement>();
                le.minHeight = min;
                le.preferredHeight = preferred;
            }
            return row;
        }
        var rowA = Row("a", (10, 20), (15, 18));
        var rowB = Row("b", (5, 30));
        var over = rowB.sceneObject.AddComponent<LayoutElement>();
        // The row object now has two sources of sizes, its group and this element. A preferred
        // height of -1 leaves the matter to the group, which says 30; the minimum is left unset
        // here, so the group's 5 holds in each case.
        over.layoutPriority = 1;
        over.preferredHeight = rowBPreferred;

        ui.Host.Step();

        // Padding and spacing add 10 to the two rows: 20 + 30 gives 60, 20 + 50 gives 80, and a
        // stated 2 is lifted to the minimum of 5, giving 35. Fitted to minimum sizes, the rows are
        // 15 and 5 and the column is 30.
        Assert.Equal(columnHeight, column.rect.height, 3);
        Assert.Equal(rowBHeight, rowB.rect.height, 3);
        Assert.Equal(fit == ContentSizeFitter.FitMode.MinSize ? 15f : 20f, rowA.rect.height, 3);
        // The row expands children by default, so it is flexible.
        Assert.Equal((15f, 20f, 1f), (LayoutUtility.GetMinSize(rowA, 1), LayoutUtility.GetPreferredSize(rowA, 1), LayoutUtility.GetFlexibleSize(rowA, 1)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 100f)]
    [InlineData(TextAnchor.LowerRight, 200f)]
    public void A_row_without_expansion_aligns_its_children(TextAnchor alignment, float offset)
    {
        using var ui = new UiScene();
        var panel = ui.Element("panel", 0, 0, 300, 100);
        var group = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // The children need 40 + 60 of the 300 width. Without expansion the other 200 stays empty,
        // and the alignment puts none, half or all of it before the first child.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childAlignment = alignment;
        var a = Child(ui, panel, "a", 40, 20);
        var b = Child(ui, panel, "b", 60, 20);
        ui.Host.Step();
        var ra = RectTransformUtility.GetScreenRect(a);
        Assert.Equal(offset, ra.x, 3);
        Assert.Equal(offset + 40, RectTransformUtility.GetScreenRect(b).x, 3);
        // The anchors are numbered row by row, three to a row, so the whole-number division yields
        // 0, 1 or 2 for upper, middle and lower. Halved, that is the share of the 80 free pixels
        // above the child: y is 80, 40 or 0.
        var vertical = (int)alignment / 3 * 0.5f;
        Assert.Equal(100 - 20 - (100 - 20) * vertical, ra.y, 3);
    }

    [Fact]
    public void Flexible_children_share_the_free_space()
    {
        using var ui = new UiScene();
        var panel = ui.Element("panel", 0, 0, 400, 50);
        var group = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // Expansion would give the fixed child a share too. Without it the 300 left after the
        // fixed 100 is split into 1 + 3 parts of 75, and as both flexible children prefer 0 their
        // widths are just their parts, 75 and 225.
        group.childForceExpandWidth = false;
        var fixedOne = Child(ui, panel, "fixed", 100, 50);
        var one = Child(ui, panel, "one", 0, 50, flexW: 1);
        var three = Child(ui, panel, "three", 0, 50, flexW: 3);
        ui.Host.Step();
        Assert.Equal(100f, fixedOne.rect.width, 3);
        Assert.Equal(75f, one.rect.width, 3);
        Assert.Equal(225f, three.rect.width, 3);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fitter_sizes_its_content()
    {
        using var ui = new UiScene();
        var content = ui.Element("content", 0, 100, 230, 0);
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        // With anchor and pivot at the top-left, the top edge stays at screen y 500 while the
        // fitter grows the height from 0, so the rows extend downwards.
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = new Vector2(0, -100);
        var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        var fitter = content.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => ui.Element("cell " + i, 0, 0, 1, 1, content)).ToArray();
        ui.Host.Step();
        // Two columns fit 230 wide; five cells make three rows.
        Assert.Equal(3 * 50 + 2 * 5, content.rect.height, 3);
        var top = 600 - 100;
        Assert.Equal(new Rect(0, top - 50, 100, 50), RectTransformUtility.GetScreenRect(cells[0]));
        Assert.Equal(new Rect(110, top - 50, 100, 50), RectTransformUtility.GetScreenRect(cells[1]));
        // The fifth cell starts the third row. Its bottom edge lies three cells and two gaps below
        // the top: 3 * 50 + 2 * 5 = 160.
        Assert.Equal(new Rect(0, top - 160, 100, 50), RectTransformUtility.GetScreenRect(cells[4]));
    }

    [Fact]
    public void A_fitted_label_takes_the_width_of_its_text()
    {
        using var ui = new UiScene();
        var font = Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"))!;
        var text = ui.Add<Text>("label", 0, 0, 10, 10);
        text.font = font;
        text.fontSize = 20;
        text.text = "hello";
        var fitter = text.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Host.Step();
        // The font is monospaced, so the advance of one letter stands for each character and the
        // width is simply the count times the advance.
        Assert.Equal(5 * font.GetAdvance('a', 20), text.rectTransform.rect.width, 2);
        Assert.Equal(font.GetLineHeight(20), text.rectTransform.rect.height, 2);
        // Changing the text after a finished layout must be picked up by the next step. The space
        // counts as a character, which makes 11.
        text.text = "hello world";
        ui.Host.Step();
        Assert.Equal(11 * font.GetAdvance('a', 20), text.rectTransform.rect.width, 2);
    }
}
