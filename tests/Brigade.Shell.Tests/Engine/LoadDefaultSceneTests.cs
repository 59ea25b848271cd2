/*
 * Runs the LoadDefaultScene component inside a headless host and checks what it leaves behind.
 * Each test first prepares the app folder, then starts the host on it, attaches the component to
 * an object named Boot and steps two frames, because the effects are only checked after those
 * frames. With scenes/default.json present the scene is swapped; without it the start scene must
 * survive.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

public class LoadDefaultSceneTests
{
    [Fact]
    public void The_boot_component_releases_unused_assets_and_replaces_the_scene_with_default()
    {
        using var app = new TestApp(configure: false);
        var scenes = Path.Combine(app.AppFolder, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "default.json"), """{ "name": "default", "roots": [ { "name": "Kitchen" } ] }""");
        using var host = new HeadlessHost(appFolder: app.AppFolder, dataFolder: app.DataFolder);
        var releases = 0;
        // Counts through the platform event, so a second release during the two frames would fail
        // the test as surely as none.
        Platform.Core.Resources.ReleasingUnusedAssets += () => releases++;
        new SceneObject("Boot").AddComponent<LoadDefaultScene>();

        host.StepFrames(2);

        Assert.Equal(1, releases);
        Assert.Equal("default", SceneManager.activeScene.name);
        Assert.NotNull(SceneObject.Find("Kitchen"));
        // Boot belonged to the start scene, so its absence shows that the new scene replaced the
        // old one and was not added to it.
        Assert.Null(SceneObject.Find("Boot"));
    }

    [Fact]
    public void Without_a_default_scene_the_failure_is_logged_and_the_start_scene_stays()
    {
        using var app = new TestApp(configure: false);
        using var host = new HeadlessHost(appFolder: app.AppFolder, dataFolder: app.DataFolder);
        new SceneObject("Boot").AddComponent<LoadDefaultScene>();
        host.StepFrames(2);
        Assert.NotNull(SceneObject.Find("Boot"));
        // The message has to quote the scene name, which tells a reader of the log what was
        // missing.
        Assert.Contains(host.logCapture.entries, e => e.level == LogLevel.Error && e.message.Contains("\"default\""));
    }
}
