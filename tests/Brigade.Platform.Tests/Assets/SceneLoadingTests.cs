/*
 * Tests loading scenes from JSON files and writing a scene back to JSON. SceneLoadingTests fills a
 * temporary folder with two scenes and an index file, points the static SceneManager.scenesFolder
 * at it and loads by name or number. A load asked for outside a frame is done when LoadScene
 * returns; one asked for in an Update is done at the end of that frame, which a test reaches with
 * _host.Step. SceneWritingTests needs no folder, because it parses its templates from strings.
 */
namespace Brigade.Platform.Tests.Assets;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brigade-scenes-").FullName;
    private readonly HeadlessHost _host = new();

    public SceneLoadingTests()
    {
        // The journal is static and shared by test classes, so it is emptied before a test
        // compares it.
        ShopPanel.Journal.Clear();
        SceneManager.scenesFolder = _folder;
        // The "type" strings are looked up as component names, so renaming SceneSwitcher or
        // ShopPanel breaks these scenes at run time and not at compile time.
        Write("boot", """{ "name": "boot", "roots": [ { "name": "Boot", "components": [ { "type": "SceneSwitcher" } ] } ] }""");
        Write("default", """
            { "name": "default", "roots": [
                { "name": "Game", "children": [ { "name": "Canvas", "components": [ { "type": "ShopPanel", "fields": { "list": { "$ref": "Pool" } } } ] } ] },
                { "name": "Pool", "active": false } ] }
            """);
        // The position in this list is the build index: boot is 0 and default is 1.
        File.WriteAllText(Path.Combine(_folder, "index.json"), """["boot", "default"]""");
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_folder, name + ".json"), json);

    /// <summary>Switches to "default" from its first Update, as a boot object does.</summary>
    public sealed class SceneSwitcher : Component
    {
        public bool switched;

        protected override void Update()
        {
            // Without this flag a second Update would ask for the scene again.
            if (switched) return;
            switched = true;
            SceneManager.LoadScene("default");
        }
    }

    [Fact]
    public void Loads_by_index_and_by_name_replacing_the_current_scene()
    {
        // One object is left to the scene change and the other exempted from it, so the load has
        // to tell them apart.
        var stray = new SceneObject("Stray");
        var kept = new SceneObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);

        Assert.True(SceneManager.LoadScene(0));
        Assert.Equal("boot", SceneManager.activeScene.name);
        Assert.Equal(0, SceneManager.activeScene.buildIndex);
        Assert.True(stray.isDestroyed);
        Assert.False(kept.isDestroyed);
        Assert.NotNull(SceneObject.Find("Boot"));

        // This frame runs SceneSwitcher.Update, which asks for "default".
        _host.Step();

        // Asked for during the frame, the switch happened at its end.
        Assert.Equal("default", SceneManager.activeScene.name);
        Assert.Equal(1, SceneManager.activeScene.buildIndex);
        Assert.Null(SceneObject.Find("Boot"));
        var canvas = SceneObject.Find("Game/Canvas")!;
        // "Pool" is inactive, so the search has to include inactive objects; the reference in the
        // file reaches it all the same, across roots.
        Assert.Same(SceneObject.FindByName("Pool", includeInactive: true), canvas.GetComponent<ShopPanel>()!.list);
        Assert.Equal(["Canvas.Awake"], ShopPanel.Journal);
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.Equal(["boot", "default"], SceneManager.GetSceneNames());
    }

    [Theory]
    [InlineData("missing", "Scene \"missing\" not found")]
    [InlineData("../escape", "is not a plain name")]
    [InlineData("broken", "Scene \"broken\" cannot be loaded: Template \"broken\" at \"Game\": unknown component type \"Nothing\"")]
    public void Missing_or_broken_scenes_are_reported_and_the_current_scene_stays(string name, string message)
    {
        // Written for each row, though just the "broken" row loads it. The file is valid JSON and
        // fails on its component type.
        Write("broken", """{ "name": "broken", "roots": [ { "name": "Game", "components": [ { "type": "Nothing" } ] } ] }""");
        SceneManager.LoadScene("default");
        // The same scene object and its canvas must still be there afterwards, which shows that a
        // failed load doesn't tear down the current scene.
        var before = SceneManager.activeScene;

        Assert.False(SceneManager.LoadScene(name));

        Assert.Same(before, SceneManager.activeScene);
        Assert.NotNull(SceneObject.Find("Game/Canvas"));
        Assert.True(_host.logCapture.Contains(message), string.Join("\n", _host.logCapture.messages));
    }

    [Fact]
    public void A_scene_listener_that_throws_is_logged_and_neither_the_frame_nor_the_other_listeners_stop()
    {
        var heard = new List<string>();
        // The throwing listeners are added before the recording ones, so the records appear only
        // if the exception is caught for each listener separately.
        SceneManager.SceneUnloaded += _ => throw new InvalidOperationException("unload listener failed");
        SceneManager.SceneUnloaded += s => heard.Add("unloaded " + s.name);
        SceneManager.SceneLoaded += _ => throw new InvalidOperationException("load listener failed");
        SceneManager.SceneLoaded += s => heard.Add("loaded " + s.name);
        Assert.True(SceneManager.LoadScene("boot"));
        // Drops the entries of the first load, so the list below holds the switch alone: the old
        // scene's unload, then the new scene's load.
        heard.Clear();

        // The boot object asks for "default" during the frame; the switch and its listeners run at the frame's end.
        _host.Step();

        Assert.Equal("default", SceneManager.activeScene.name);
        Assert.Equal(["unloaded boot", "loaded default"], heard);
        Assert.True(_host.logCapture.Contains("load listener failed"));
        Assert.True(_host.logCapture.Contains("unload listener failed"));
        // A further frame must still run after the failures.
        _host.Step();
    }

    [Fact]
    public void Build_index_out_of_range_is_reported()
    {
        Assert.False(SceneManager.LoadScene(5));
        Assert.True(_host.logCapture.Contains("No scene with build index 5"));
    }

    [Fact]
    public void Without_an_index_file_scenes_are_in_alphabetical_order()
    {
        File.Delete(Path.Combine(_folder, "index.json"));
        Write("attic", """{ "roots": [] }""");
        Assert.Equal(["attic", "boot", "default"], SceneManager.GetSceneNames());
        // Without the index file the numbers follow the sorted names, so "attic" moves "default"
        // from 1 to 2.
        Assert.True(SceneManager.LoadScene(2));
        Assert.Equal("default", SceneManager.activeScene.name);
    }
}

public sealed class SceneWritingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scene_roots_with_same_names_and_cross_references_write_back_the_same()
    {
        // "Shop#1" is the second root called "Shop", as the number counts same-named siblings from
        // 0. The first root refers forward to an object that comes later in the file.
        const string json = """
            { "name": "town", "roots": [
                { "name": "Shop", "components": [ { "type": "ShopPanel", "fields": { "list": { "$ref": "Shop#1/Shelf" }, "tint": [0, 0.5, 1, 1] } } ] },
                { "name": "Shop", "children": [ { "name": "Shelf" } ] } ] }
            """;
        var template = Template.Parse(json, "town");
        var scene = SceneManager.activeScene;
        var roots = template.BuildInto(scene, null);

        Assert.Same(roots[1].transform.GetChild(0).sceneObject, roots[0].GetComponent<ShopPanel>()!.list);
        var written = Template.ToJson(scene);
        // The roots were built into the active scene, which is called "Untitled", so the expected
        // name is swapped. The comparison is by structure and not by text, and it also shows that
        // fields left at their defaults are not written.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(json.Replace("\"town\"", "\"Untitled\"")), System.Text.Json.Nodes.JsonNode.Parse(written)), written);
    }

    [Theory]
    [InlineData("\"#FF800040\"", 1f, 128f / 255f, 0f, 64f / 255f)]
    [InlineData("\"#00FF00\"", 0f, 1f, 0f, 1f)]
    [InlineData("[0.25, 0.5, 0.75]", 0.25f, 0.5f, 0.75f, 1f)]
    public void Colours_read_from_hex_or_arrays(string value, float r, float g, float b, float a)
    {
        // With two dollar signs the doubled braces insert the value and single braces stay plain
        // JSON. Six hex digits or three numbers leave alpha at 1; in the first row 80 and 40 are
        // 128 and 64 out of 255.
        var json = $$"""{ "root": { "name": "A", "components": [ { "type": "ShopPanel", "fields": { "tint": {{value}} } } ] } }""";
        var tint = Template.Parse(json, "c").Instantiate().GetComponent<ShopPanel>()!.tint;
        Assert.Equal(new Color(r, g, b, a), tint);
    }
}
