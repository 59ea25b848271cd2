/*
 * Tests the way from template JSON to live objects and back. Template.Parse checks the text,
 * Instantiate builds a live tree, CreateOriginal builds a sleeping one to copy from, and
 * Template.ToJson writes a tree out again. Assets are named through _resolver, which knows a
 * single coin. Most round trips set a field, write it, read it into a second object and compare;
 * the failure tests check the path and message of the TemplateException.
 */
using System.Text.Json.Nodes;

namespace Brigade.Platform.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    private static readonly string ShopJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Templates", "shop.json"));
    private readonly HeadlessHost _host = new();
    private readonly DictionaryResolver _resolver = new();
    private readonly CoinArt _coin = new("coin");

    public TemplateTests()
    {
        // Has to come before a template that fills ShopPanel.coin, since CoinArt is a plain class
        // that the registry must be told to treat as an asset.
        ComponentRegistry.RegisterAssetType(typeof(CoinArt));
        // The name and bundle must match what shop.json asks for; the pair shows up as "ui/coin"
        // in messages.
        _resolver.Assets[new AssetReference("coin", "ui")] = _coin;
        ShopPanel.Journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Builds_every_kind_of_field()
    {
        // The values expected below are those in shop.json, so the two have to be changed
        // together.
        var shop = Template.Parse(ShopJson, "shop").Instantiate(resolver: _resolver);

        var panel = shop.GetComponent<ShopPanel>()!;
        var close = shop.transform.Find("Close")!.sceneObject;
        var list = shop.transform.Find("List")!.sceneObject;
        Assert.Equal(5, shop.layer);
        Assert.IsType<RectTransform>(shop.transform);
        Assert.Equal(Vector2.one, shop.rectTransform!.anchorMax);
        Assert.Equal(new Vector2(-10, -10), ((RectTransform)close.transform).anchoredPosition);
        Assert.Equal("Market", panel.title);
        Assert.Equal(3, panel.slots);
        Assert.Equal(0.75f, panel.ratio);
        Assert.Equal(ShopMode.Grid, panel.mode);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), panel.tint);
        Assert.Equal(new Vector3(1, 2, 3), panel.offset);
        Assert.Same(close.GetComponent<ShopButton>(), panel.closeButton);
        Assert.Same(list, panel.list);
        // The reference points at a list item by position, and has to resolve although the list
        // itself is inactive.
        Assert.Same(list.transform.GetChild(1).sceneObject, panel.secondItem);
        Assert.Equal([5, 10, 20], panel.prices);
        Assert.Same(list.transform.GetChild(0).sceneObject, panel.entries[0].icon);
        Assert.Equal("apple", panel.entries[0].label);
        Assert.Same(_coin, panel.coin);
        Assert.False(list.activeSelf);
        Assert.Equal("Second", panel.secondItem!.tag);
        Assert.False(close.GetComponent<ShopButton>()!.enabled);

        // Invoking the event directly works although the button is disabled, and the saved call
        // reaches ShopPanel.Close with the argument "shop".
        close.GetComponent<ShopButton>()!.onClick.Invoke();
        Assert.Equal("shop", panel.closedWith);
    }

    [Fact]
    public void Json_to_objects_to_json_keeps_everything()
    {
        var shop = Template.Parse(ShopJson, "shop").Instantiate(resolver: _resolver);

        var written = Template.ToJson(shop, "shop", _resolver);

        var expected = JsonNode.Parse(ShopJson);
        var actual = JsonNode.Parse(written);
        // Compared as JSON trees, so spacing and key order in the fixture don't matter.
        Assert.True(JsonNode.DeepEquals(expected, actual), written);
        // And once more through objects: the second copy writes the same text.
        var again = Template.Parse(written, "shop").Instantiate(resolver: _resolver);
        // Here the text itself must match, so the writer has to put out the same order and number
        // format each time.
        Assert.Equal(written, Template.ToJson(again, "shop", _resolver));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Values_that_are_not_finite_read_back_in_numbers_vectors_and_colours(float odd)
    {
        var obj = new SceneObject("odd");
        var panel = obj.AddComponent<ShopPanel>();
        // JSON has no number literal for infinity or NaN, so each of the three writers, for
        // numbers, vectors and colours, needs a form that its reader takes back.
        panel.ratio = odd;
        panel.offset = new Vector3(1, odd, 3);
        panel.tint = new Color(odd, 0, 0, 1);

        var copy = Template.Parse(Template.ToJson(obj, "odd"), "odd").Instantiate();

        var read = copy.GetComponent<ShopPanel>()!;
        // Assert.Equal counts NaN as equal to NaN, unlike the == operator, so the NaN row is a
        // real check.
        Assert.Equal(odd, read.ratio);
        Assert.Equal(odd, read.offset.y);
        Assert.Equal(odd, read.tint.r);
    }

    public sealed class Counters : Component
    {
        public long serial;
        public ulong mask;
        public int small;
    }

    [Theory]
    [InlineData(long.MaxValue, ulong.MaxValue, int.MinValue)]
    [InlineData(9_007_199_254_740_993L, 18_014_398_509_481_985UL, 7)]
    public void Whole_numbers_read_back_to_the_last_digit(long serial, ulong mask, int small)
    {
        var obj = new SceneObject("n");
        var counters = obj.AddComponent<Counters>();
        (counters.serial, counters.mask, counters.small) = (serial, mask, small);

        var copy = Template.Parse(Template.ToJson(obj, "n"), "n").Instantiate().GetComponent<Counters>()!;

        Assert.Equal((serial, mask, small), (copy.serial, copy.mask, copy.small));
    }

    [Theory]
    [InlineData(ShopMode.Grid)]
    [InlineData((ShopMode)7)]
    [InlineData((ShopMode)(-2))]
    public void Enum_values_read_back_with_or_without_a_name(ShopMode mode)
    {
        var obj = new SceneObject("e");
        // ShopMode defines 0 and 1, so 7 and -2 have no name to be written under and must survive
        // by their number.
        obj.AddComponent<ShopPanel>().mode = mode;

        var copy = Template.Parse(Template.ToJson(obj, "e"), "e").Instantiate().GetComponent<ShopPanel>()!;

        Assert.Equal(mode, copy.mode);
    }

    [Fact]
    public void Originals_stay_asleep_and_copies_point_into_themselves()
    {
        // An original is built with its fields filled, but no Awake runs and Find doesn't see it,
        // so it can serve as a source of copies without acting in the scene.
        var original = Template.Parse(ShopJson, "shop").CreateOriginal(_resolver);
        Assert.Empty(ShopPanel.Journal);
        Assert.False(original.activeInHierarchy);
        Assert.Null(SceneObject.Find("Shop"));
        var parent = new SceneObject("Canvas", typeof(RectTransform));

        var first = EngineObject.Instantiate(original, parent.transform);
        var second = EngineObject.Instantiate(original, parent.transform);

        Assert.Equal(["Shop.Awake", "Shop.Awake"], ShopPanel.Journal);
        // References inside the tree are moved to the copy's own objects; had they kept pointing
        // at the original, the two would not be the same object.
        Assert.Same(first.transform.Find("Close")!.sceneObject.GetComponent<ShopButton>(), first.GetComponent<ShopPanel>()!.closeButton);
        Assert.Same(second.transform.Find("List")!.sceneObject, second.GetComponent<ShopPanel>()!.list);
        // An asset lies outside the tree, so the copies share it.
        Assert.Same(_coin, second.GetComponent<ShopPanel>()!.coin);
        // The saved listener's target must be moved to the copy as well: clicking in the second
        // copy closes that panel and leaves the first and the original untouched.
        second.transform.Find("Close")!.sceneObject.GetComponent<ShopButton>()!.onClick.Invoke();
        Assert.Equal("shop", second.GetComponent<ShopPanel>()!.closedWith);
        Assert.Null(first.GetComponent<ShopPanel>()!.closedWith);
        Assert.Null(original.GetComponent<ShopPanel>()!.closedWith);
        // Both copies have the path "Canvas/Shop", and Find returns the earlier sibling.
        Assert.Same(first, SceneObject.Find("Canvas/Shop"));
    }

    [Fact]
    public void Missing_asset_leaves_the_field_empty_with_a_warning()
    {
        // An empty resolver finds nothing. The rest of the shop is still built, because a missing
        // asset is a warning and not a TemplateException.
        var shop = Template.Parse(ShopJson, "shop").Instantiate(resolver: new DictionaryResolver());
        Assert.Null(shop.GetComponent<ShopPanel>()!.coin);
        Assert.True(_host.logCapture.Contains("CoinArt \"ui/coin\" not found"));
    }

    [Theory]
    [InlineData("{\"type\": \"NoSuchThing\"}", "Shop/Close", "unknown component type \"NoSuchThing\"")]
    [InlineData("{\"type\": \"FragileWidget\"}", "Shop/Close", "FragileWidget cannot be created: widget refuses to exist")]
    [InlineData("{\"type\": \"ShopPanel\", \"fields\": {\"colour\": [1, 1, 1, 1]}}", "Shop/Close.ShopPanel.colour", "ShopPanel has no saved field \"colour\"")]
    [InlineData("{\"type\": \"ShopPanel\", \"fields\": {\"slots\": \"three\"}}", "Shop/Close.ShopPanel.slots", "expected a number (Int32), got the string \"three\"")]
    [InlineData("{\"type\": \"ShopPanel\", \"fields\": {\"slots\": 2.5}}", "Shop/Close.ShopPanel.slots", "expected a whole number (Int32)")]
    [InlineData("{\"type\": \"ShopPanel\", \"fields\": {\"mode\": \"Spiral\"}}", "Shop/Close.ShopPanel.mode", "expected one of List, Grid")]
    [InlineData("{\"type\": \"ShopPanel\", \"fields\": {\"offset\": [1, 2]}}", "Shop/Close.ShopPanel.offset", "expected [x, y, z], got an array of 2")]
    [InlineData("{\"type\": \"ShopPanel\", \"fields\": {\"list\": {\"$ref\": \"Nope/Gone\"}}}", "Shop/Close.ShopPanel.list", "reference \"Nope/Gone\" resolves to nothing")]
    [InlineData("{\"type\": \"ShopPanel\", \"fields\": {\"closeButton\": {\"$ref\": \"\", \"component\": \"ShopButton\"}}}", "Shop/Close.ShopPanel.closeButton", "reference \"\" has no ShopButton")]
    [InlineData("{\"type\": \"ShopButton\", \"fields\": {\"onClick\": {\"calls\": [{\"target\": {\"$ref\": \"\", \"component\": \"ShopPanel\"}, \"method\": \"Explode\"}]}}}", "Shop/Close.ShopButton.onClick.calls[0]", "ShopPanel has no method \"Explode\"")]
    public void Bad_templates_name_template_and_path_and_leave_nothing_behind(string component, string path, string problem)
    {
        // The faulty component sits on a child, between a valid root panel and a later sibling, so
        // the failure comes in the middle of a tree. The expected path grows with the depth of the
        // fault: object, then component and field, then the index of the saved call.
        var json = $$"""
            { "name": "bad", "root": { "name": "Shop", "components": [ { "type": "ShopPanel" } ],
              "children": [ { "name": "Close", "components": [ {{component}} ] }, { "name": "After" } ] } }
            """;
        // Taken before the attempt, to show that no half-built root stays in the scene.
        var before = SceneManager.activeScene.rootCount;

        // Parse and Instantiate are both inside the lambda, so a row may fail at either stage.
        var error = Assert.Throws<TemplateException>(() => Template.Parse(json, "bad").Instantiate(resolver: _resolver));

        Assert.Equal("bad", error.template);
        Assert.Equal(path, error.path);
        Assert.Contains(problem, error.Message);
        Assert.StartsWith($"Template \"bad\" at \"{path}\": ", error.Message);
        Assert.Equal(before, SceneManager.activeScene.rootCount);
        // Inactive objects are included, since a half-built child might not be active yet.
        Assert.Null(SceneObject.FindByName("Close", includeInactive: true));
        // The root's own ShopPanel is valid, so an empty journal shows that its Awake doesn't run
        // when another part of the tree fails.
        Assert.Empty(ShopPanel.Journal);
    }

    [Theory]
    [InlineData("not json", "", "not valid JSON")]
    [InlineData("{\"name\": \"x\"}", "", "needs a \"root\" object")]
    [InlineData("{\"root\": {\"components\": []}}", "?", "needs a \"name\" string")]
    [InlineData("{\"root\": {\"name\": \"A\", \"colour\": 1}}", "A", "unknown object key \"colour\"")]
    [InlineData("{\"root\": {\"name\": \"A\", \"children\": [{\"name\": \"B\", \"name\": \"C\"}]}}", "", "not valid JSON (Duplicate property 'name'")]
    [InlineData("{\"root\": {\"name\": \"A\", \"children\": [{\"name\": \"B\", \"transform\": {\"type\": \"Box\"}}]}}", "A/B", "unknown transform type \"Box\"")]
    public void Malformed_files_are_refused_when_read(string json, string path, string problem)
    {
        // Nothing is instantiated here: these faults in the file's structure must be found by
        // Parse alone. "A/B" shows that the path leads to the nested object, and "?" stands for an
        // object without a name.
        var error = Assert.Throws<TemplateException>(() => Template.Parse(json, "bad"));
        Assert.Equal(path, error.path);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Writing_drops_references_to_objects_outside_the_tree()
    {
        var outside = new SceneObject("Elsewhere");
        var root = new SceneObject("Root");
        var panel = root.AddComponent<ShopPanel>();
        panel.list = outside;
        panel.slots = 2;

        var json = JsonNode.Parse(Template.ToJson(root))!;

        var fields = json["root"]!["components"]![0]!["fields"]!.AsObject();
        // Accepts a missing key as well as an explicit null, and fails if the outside object is
        // written in some form.
        Assert.False(fields.ContainsKey("list") && fields["list"] is not null);
        // The dropped reference costs that field alone; the others are still written.
        Assert.Equal(2, (int)fields["slots"]!);
        Assert.True(_host.logCapture.Contains("\"Elsewhere\" is outside the tree"));
    }
}
