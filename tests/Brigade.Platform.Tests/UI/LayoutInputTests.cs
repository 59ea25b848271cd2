/*
 * Compares layouts that were reached in different ways. Column builds one varied panel on a given
 * scene, and Changes maps a description to an edit of that panel. The first theory applies an edit
 * after layout has run and again on a fresh scene before its first step, then compares the two
 * results as text. The second theory puts several sources of sizes on one element and checks that
 * LayoutUtility.GetSizes agrees with the separate reads and with fixed numbers. A further input is
 * covered by adding an entry to Changes, since its keys feed the theory.
 */
namespace Brigade.Platform.Tests.UI;

/// <summary>
/// Layout runs every frame from what the elements say now: a change to any of its inputs after the first layout
/// must end in the same rectangles as a scene that had the change from the start.
/// </summary>
public sealed class LayoutInputTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf");

    // A column across the top of the screen (stretched to its width, height fitted) of: a row stating its
    // height, an image, a label, a flexible row, and a nested row group of two cells.
    private sealed class Column
    {
        public readonly UiScene Ui;
        public readonly RectTransform Panel;
        public readonly VerticalLayoutGroup Group;
        public readonly LayoutElement First, Flexible, Cell;
        public readonly Image Image;
        public readonly Text Label;
        public readonly HorizontalLayoutGroup Nested;

        /// <summary>
        /// Panel must be set before the first Row call, which uses it as the default parent. The
        /// order in which children are created is their sibling order and so their order down the
        /// column.
        /// </summary>
        public Column(UiScene ui)
        {
            Ui = ui;
            Panel = ui.Element("panel", 0, 0, 0, 0);
            Panel.anchorMin = new Vector2(0, 1);
            Panel.anchorMax = new Vector2(1, 1);
            Panel.pivot = new Vector2(0.5f, 1);
            // On a stretched axis sizeDelta is added to the parent's size, so on an 800 wide
            // screen the panel is 780 wide. That makes it depend on the screen, which the resize
            // entry in Changes relies on.
            Panel.sizeDelta = new Vector2(-20, 0);
            Panel.anchoredPosition = Vector2.zero;
            Group = Panel.sceneObject.AddComponent<VerticalLayoutGroup>();
            Group.spacing = 3;
            Group.padding = new RectOffset(4, 4, 2, 2);
            Group.childForceExpandHeight = false;
            Panel.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            First = Row("first", 20);
            Image = ui.Add<Image>("image", 0, 0, 10, 10, Panel);
            Label = ui.Add<Text>("label", 0, 0, 10, 10, Panel);
            Label.font = Font.LoadFile(FontPath)!;
            Label.fontSize = 12;
            Label.text = "one";
            Flexible = Row("flexible", 15);
            Flexible.flexibleHeight = 1;
            var nested = ui.Element("nested", 0, 0, 10, 10, Panel);
            Nested = nested.sceneObject.AddComponent<HorizontalLayoutGroup>();
            Nested.spacing = 5;
            // Cell a is the taller of the two, so it alone decides the nested row's height of 25.
            // Raising it to 50 lifts the row, and deactivating it lets the row fall to cell b's
            // 10; both therefore show in the column.
            Cell = Row("cell a", 25, nested);
            Row("cell b", 10, nested);
        }

        /// <summary>
        /// Serves the constructor and also the entry that adds a row later, so both go through the
        /// same steps.
        /// </summary>
        public LayoutElement Row(string name, float height, Transform? parent = null)
        {
            var le = Ui.Element(name, 0, 0, 10, 10, parent ?? Panel).sceneObject.AddComponent<LayoutElement>();
            le.preferredHeight = height;
            le.preferredWidth = 30;
            return le;
        }

        public RectTransform Child(string name)
        {
            foreach (var t in Panel.sceneObject.GetComponentsInChildren<RectTransform>(includeInactive: true))
                if (t.sceneObject.name == name) return t;
            throw new InvalidOperationException(name);
        }

        // What layout placed: an element taken out of layout keeps wherever it was last.
        public string Rectangles() => string.Join("; ",
            Panel.sceneObject.GetComponentsInChildren<RectTransform>(includeInactive: false)
                .Where(t => t.sceneObject.GetComponent<LayoutElement>() is not { ignoreLayout: true })
                .Select(t => $"{t.sceneObject.name} {RectTransformUtility.GetScreenRect(t)}"));
    }

    /// <summary>
    /// The theory receives the key and looks the action up itself: a string can be shown and
    /// serialised by the test runner, while a delegate cannot.
    /// </summary>
    public static TheoryData<string> Inputs() => new(Changes.Keys);

    /// <summary>
    /// Each action has to work on a column that was laid out already and on one that never was. It
    /// also has to move or resize something visible, because the test insists that the rectangles
    /// differ from those before the change. A minimum of 60 over a preferred 20, for instance,
    /// makes the first row 60 high.
    /// </summary>
    private static readonly Dictionary<string, Action<Column>> Changes = new()
    {
        ["a layout element's preferred height"] = c => c.First.preferredHeight = 45,
        ["a layout element's minimum above its preferred"] = c => c.First.minHeight = 60,
        ["a layout element disabled"] = c => c.First.enabled = false,
        ["a layout element outranking the label's text"] = c => c.Label.sceneObject.AddComponent<LayoutElement>().preferredHeight = 5,
        ["a row taken out of layout"] = c => c.Flexible.ignoreLayout = true,
        ["a row's layout element added"] = c => c.Image.sceneObject.AddComponent<LayoutElement>().minHeight = 33,
        ["a row deactivated"] = c => c.Image.sceneObject.SetActive(false),
        ["a row added"] = c => c.Row("added", 12),
        ["a row destroyed"] = c => EngineObject.Destroy(c.First.sceneObject),
        ["a row moved to the front"] = c => c.Flexible.transform.SetAsFirstSibling(),
        ["an image's sprite"] = c => c.Image.sprite = Sprite.Create(new Texture2D(16, 24)),
        ["a label's text"] = c => c.Label.text = "one\ntwo\nthree",
        ["a nested cell's height"] = c => c.Cell.preferredHeight = 50,
        ["a nested cell deactivated"] = c => c.Cell.sceneObject.SetActive(false),
        ["the group's spacing and padding"] = c =>
        {
            c.Group.spacing = 9;
            // The uneven sides shift the children as well as resize them: the left edge moves in
            // by 6 more, and the inner width goes from 780 - 8 to 780 - 10.
            c.Group.padding = new RectOffset(10, 0, 6, 1);
        },
        ["the group's alignment without expansion"] = c =>
        {
            // Expanded children fill the width and leave alignment nothing to decide. With
            // expansion off, a row keeps its preferred width of 30 and can be seen to move to the
            // right.
            c.Group.childForceExpandWidth = false;
            c.Group.childAlignment = TextAnchor.UpperRight;
        },
        ["the parent's width"] = c => c.Panel.sizeDelta = new Vector2(-300, 0),
        ["the screen's size"] = c => c.Ui.Host.Resize(500, 400),
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_changed_input_is_laid_out_as_if_it_had_been_so_from_the_start(string input)
    {
        string before, changedLater, changedFirst;
        // Each run has a scene of its own, disposed before the next one is built, so nothing laid
        // out in the first can carry over into the second.
        using (var ui = new UiScene())
        {
            var column = new Column(ui);
            // These frames give the column a finished layout, so the change below meets earlier
            // results and not a first-time setup.
            ui.Host.StepFrames(2);
            before = column.Rectangles();
            Changes[input](column);
            ui.Host.StepFrames(2);
            changedLater = column.Rectangles();
        }
        using (var ui = new UiScene())
        {
            var column = new Column(ui);
            // Here the change goes in before any step, so the first layout already sees it. This
            // run is the reference for the other.
            Changes[input](column);
            ui.Host.StepFrames(2);
            changedFirst = column.Rectangles();
        }
        // Without this check an edit that changes nothing would pass the comparison below for
        // free.
        Assert.NotEqual(before, changedLater);
        Assert.Equal(changedFirst, changedLater);
    }

    // Every kind of opinion on one element: the one-walk measure a group uses and the per-kind reads agree.
    [Theory]
    [InlineData("image without sprite", 0f, 0f, 0f)]
    [InlineData("image with sprite", 0f, 24f, 0f)]
    [InlineData("image with sprite, element of higher priority", 5f, 7f, 2f)]
    [InlineData("image with sprite, element disabled", 0f, 24f, 0f)]
    [InlineData("label, element of equal priority", 0f, 40f, 0f)]
    [InlineData("group, element minimum above", 50f, 50f, 0f)]
    public void One_walk_over_an_element_gives_every_size_the_per_kind_reads_give(string setup, float min, float preferred, float flexible)
    {
        using var ui = new UiScene();
        var rt = ui.Element("element", 0, 0, 100, 100);
        var obj = rt.sceneObject;
        // Gives both axes the same numbers, so one expected triple serves width and height. A -1
        // states no opinion on that kind of size.
        LayoutElement Element(float mn, float pf, float fx, int priority)
        {
            var le = obj.AddComponent<LayoutElement>();
            (le.minHeight, le.preferredHeight, le.flexibleHeight, le.layoutPriority) = (mn, pf, fx, priority);
            (le.minWidth, le.preferredWidth, le.flexibleWidth) = (mn, pf, fx);
            return le;
        }
        if (setup.StartsWith("image"))
        {
            var image = obj.AddComponent<Image>();
            // The text "without sprite" does not contain "with sprite", so the plain image case
            // skips this line and reports 0 throughout.
            if (setup.Contains("with sprite")) image.sprite = Sprite.Create(new Texture2D(24, 24));
            // At the higher priority the element's 7 replaces the sprite's 24 even though it is
            // smaller. Disabled, as on the next line, the same element has no say and 24 stands.
            if (setup.Contains("higher priority")) Element(5, 7, 2, 1);
            if (setup.Contains("disabled")) Element(5, 7, 2, 1).enabled = false;
        }
        else if (setup.StartsWith("label"))
        {
            var text = obj.AddComponent<Text>();
            text.font = Font.LoadFile(FontPath)!;
            text.fontSize = 12;
            text.text = "x";
            // The element shares the text's priority, and its 40 is larger than a single letter at
            // size 12 on either axis, so 40 is the preferred size.
            Element(-1, 40, -1, 0);
        }
        else
        {
            obj.AddComponent<VerticalLayoutGroup>().padding = new RectOffset(4, 4, 4, 4);
            // The empty group wants just its padding, 4 + 4 = 8. The element states a minimum of
            // 50 and nothing else, and preferred is then raised from 8 to that minimum.
            Element(50, -1, -1, 1);
        }
        ui.Host.Step();
        for (var axis = 0; axis < 2; axis++)
        {
            LayoutUtility.GetSizes(rt, axis, out var mn, out var pf, out var fx);
            // This line proves that the two ways of reading agree; the next one pins the values,
            // since both could agree on a wrong number.
            Assert.Equal((LayoutUtility.GetMinSize(rt, axis), LayoutUtility.GetPreferredSize(rt, axis), LayoutUtility.GetFlexibleSize(rt, axis)), (mn, pf, fx));
            Assert.Equal((min, preferred, flexible), (mn, pf, fx));
        }
    }
}
