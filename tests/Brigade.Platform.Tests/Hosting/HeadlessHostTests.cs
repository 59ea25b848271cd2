/*
 * Checks HeadlessHost, which runs the engine without a window and is stepped frame by frame from
 * the test. The engine state behind it, such as Time, Screen, Input and SceneManager, is static,
 * so creating and disposing a host must set it up and clear it, and a second host is refused while
 * one is alive. Tests therefore hold the host in a using, act through it or the static classes,
 * and read the results from those classes or from the host's captured log.
 */
using Brigade.Platform.Tests.Core;

namespace Brigade.Platform.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void Each_host_starts_from_a_clean_runtime()
    {
        // The block ends the first host's life before the second is built, which the one-host rule
        // requires. Each line inside dirties a different piece of static state.
        using (var first = new HeadlessHost(800, 600))
        {
            new SceneObject("leftover").AddComponent<Probe>();
            Time.timeScale = 3f;
            first.KeyDown(KeyCode.A);
            first.StepFrames(4);
            // Added after the last step, so it never fires under the first host. If it outlived
            // that host, it would run in the second one's frame.
            EngineLoop.AddStage(FrameStage.AfterUpdate, () => throw new InvalidOperationException("old hook"));
            SceneManager.scenesFolder = "/nowhere";
        }
        using var second = new HeadlessHost(320, 240);
        Assert.Equal(320, Screen.width);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, SceneManager.activeScene.rootCount);
        Assert.Null(SceneObject.Find("leftover"));
        Assert.Null(SceneManager.scenesFolder);
        // A leftover hook or component would only reveal itself while a frame runs, so the input,
        // update count and log are checked after this step.
        second.Step();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.Equal(0, EngineLoop.updateCount);
        Assert.False(second.logCapture.Contains("old hook"));
    }

    [Fact]
    public void Disposing_destroys_the_objects_with_their_life_cycle()
    {
        // The journal is static and may hold entries from earlier tests, which would shift the
        // count skipped below.
        Probe.Journal.Clear();
        using (var host = new HeadlessHost())
        {
            new SceneObject("a").AddComponent<Probe>();
            host.Step();
        }
        // The first five entries come from creating the component and running one frame. What
        // remains must be exactly the two calls made by disposal, in that order.
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Probe.Journal.Skip(5));
    }

    [Fact]
    public void Only_one_host_runs_at_a_time()
    {
        using var host = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.OnUpdate = _ => order.Add("update");
        var worker = new Thread(() => MainThreadQueue.Post(() => order.Add("posted")));
        worker.Start();
        // Joining guarantees that the work is queued before the step. The empty list then shows
        // that Post did not run it at once on the worker thread.
        worker.Join();
        Assert.Empty(order);
        host.Step();
        Assert.Equal(["posted", "update"], order);
    }

    [Fact]
    public void A_resize_listener_that_throws_is_logged_and_the_others_still_hear_of_it()
    {
        using var host = new HeadlessHost(800, 600);
        var heard = 0;
        // The failing listener is added first on purpose: a plain event invocation stops at the
        // first exception, which would leave heard at 0.
        Screen.Resized += () => throw new InvalidOperationException("resize listener failed");
        Screen.Resized += () => heard++;

        host.Resize(1024, 768);

        Assert.Equal((1024, 768), (Screen.width, Screen.height));
        Assert.Equal(1, heard);
        Assert.True(host.logCapture.Contains("resize listener failed"));
    }

    [Fact]
    public void Clock_advances_by_the_chosen_deltas()
    {
        using var host = new HeadlessHost();
        Time.timeScale = 0.5f;
        // Ten steps of 0.1 s add up to 1 s unscaled. At half speed that is 0.5 s of game time and
        // a last delta of 0.05 s.
        host.StepFrames(10, 0.1f);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(0.5f, Time.gameTime, 4);
        Assert.Equal(1f, Time.unscaledTime, 4);
        Assert.Equal(1f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        // The fixed-step clock trails game time by less than a step.
        Assert.Equal(0.5f, Time.fixedTime, 4);
        // A step longer than the maximum is cut to maximumDeltaTime and then scaled by 0.5 for
        // deltaTime, while the real-time clock takes all of it: 1 + 5 = 6.
        host.Step(5f);
        Assert.Equal(Time.maximumDeltaTime * 0.5f, Time.deltaTime, 5);
        Assert.Equal(6f, Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void Configures_the_application_from_a_folder()
    {
        var app = Directory.CreateTempSubdirectory("brigade-app-").FullName;
        var data = Path.Combine(app, "data");
        try
        {
            File.WriteAllText(Path.Combine(app, "settings.json"), """{ "productName": "Kitchen", "applicationVersion": "1.2.3" }""");
            using (var host = new HeadlessHost(appFolder: app, dataFolder: data))
            {
                Assert.True(Application.isConfigured);
                Assert.Equal(Path.GetFullPath(data), Application.persistentDataPath);
                Assert.Equal(Path.Combine(Path.GetFullPath(app), "scenes"), SceneManager.scenesFolder);
            }
            // Disposing the host must also undo the application's configuration, or the next test
            // would start out configured.
            Assert.False(Application.isConfigured);
        }
        finally
        {
            // Reached after the inner using has disposed the host, so the folder is deleted only
            // once the host has shut down.
            Directory.Delete(app, recursive: true);
        }
    }
}

public sealed class HeadlessHostStartFailureTests
{
    [Fact]
    public void A_host_that_cannot_read_its_settings_does_not_block_the_next_one()
    {
        var app = Directory.CreateTempSubdirectory("brigade-bad-app-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(app, "settings.json"), "{ not json");
            // When a constructor throws, the caller gets no instance to dispose. The constructor
            // itself must therefore give up the single-host slot on failure, or the next host
            // would be refused.
            Assert.ThrowsAny<Exception>(() => new HeadlessHost(appFolder: app, dataFolder: Path.Combine(app, "data")));
            using var next = new HeadlessHost();
            next.Step();
            // One counted frame shows that the new host really runs and starts from zero, not
            // merely that it could be constructed.
            Assert.Equal(1, Time.frameCount);
        }
        finally
        {
            Directory.Delete(app, recursive: true);
        }
    }
}
