/*
 * Steps a headless host by hand to check the frame-rate text and the scene buttons. Frames have a
 * fixed length and the screen a known size, so the tests can name exact frame numbers and
 * rectangles. The scene test writes its own scene files into the application folder before the
 * host starts there.
 */
using Brigade.Platform;
using Brigade.Shell.Tests.Engine;

namespace Brigade.Shell.Tests.Services;

public sealed class DevtoolsTests
{
    [Fact]
    public void The_frame_rate_text_first_changes_after_one_second_and_then_once_a_second()
    {
        using var host = new HeadlessHost { defaultDeltaTime = 0.05f };
        var obj = new SceneObject("Fps", typeof(RectTransform));
        var text = obj.AddComponent<Text>();
        text.text = "";
        var fps = obj.AddComponent<FpsDisplay>();
        Assert.Same(text, fps.text);
        var writes = new List<(int Frame, string Text)>();
        for (var i = 0; i < 70; i++)
        {
            host.Step();
            if (i == 5) fps.updateFrequency = 0.1f; // read once at start: no effect
            if (text.text.Length == 0) continue;
            writes.Add((host.frameCount, text.text));
            // Emptying the text after each write makes the next one visible even though it is the
            // same "20 FPS".
            text.text = "";
        }
        // 20 frames of 0.05 s make a second; the routine starts in frame 1.
        Assert.Equal([(21, "20 FPS"), (41, "20 FPS"), (61, "20 FPS")], writes);
        Assert.Equal("20 FPS", FpsDisplay.Format(19.6f));
        Assert.Equal("0 FPS", FpsDisplay.Format(0.4f));
    }

    [Fact]
    public void Scene_buttons_stack_up_from_the_bottom_left_corner_labelled_by_file_name_and_load_their_scene()
    {
        using var app = new TestApp(configure: false);
        var scenes = Path.Combine(app.AppFolder, "scenes");
        Directory.CreateDirectory(scenes);
        foreach (var name in new[] { "start", "default", "kitchen" })
        {
            File.WriteAllText(Path.Combine(scenes, name + ".json"), $$"""{ "name": "{{name}}", "roots": [] }""");
        }
        File.WriteAllText(Path.Combine(scenes, "index.json"), """["start", "default", "kitchen"]""");
        using var host = new HeadlessHost(800, 600, appFolder: app.AppFolder, dataFolder: app.DataFolder, platform: RuntimePlatform.WindowsPlayer);
        var switcher = new SceneObject("Switcher").AddComponent<SceneSwitcher>();
        // The switcher must outlive the load that it starts itself, since loading a scene removes
        // the old scene's objects.
        EngineObject.DontDestroyOnLoad(switcher.sceneObject);
        host.Step();
        // Rectangles count from the top: on a 600 high screen the first 50 high button starts at
        // 550, the next at 500, then 450.
        Assert.Equal(
        [
            (new Rect(0, 550, 150, 50), "start"),
            (new Rect(0, 500, 150, 50), "default"),
            (new Rect(0, 450, 150, 50), "kitchen"),
        ], GUI.DrawnControls());

        // A tap on "kitchen" (touches count from the bottom-left corner): 600 − 475 = 125.
        host.Tap(new Vector2(75, 125));
        host.Step();
        Assert.Equal("kitchen", SceneManager.activeScene.name);
    }

    /// <summary>
    /// In the last case the dot in the folder name is ignored, and the name is cut at its first
    /// dot, so "Menu.tar.gz" gives "Menu".
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Main.unity", "Main")]
    [InlineData("scenes/default.json", "default")]
    [InlineData("Main", "Main")]
    [InlineData("a/b.c/Menu.tar.gz", "Menu")]
    public void A_scene_label_is_the_file_name_without_extension(string path, string label) =>
        Assert.Equal(label, SceneSwitcher.Label(path));
}
