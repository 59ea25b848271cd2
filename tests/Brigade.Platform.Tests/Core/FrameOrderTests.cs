/*
 * Pins down the order and number of calls within a frame of the engine loop. The Staged component,
 * its routine, stage hooks, a queued action and DestroyNote append labels to one static Order
 * list, which the tests compare after driving a HeadlessHost. Order outlives a test, so the
 * constructor empties it, and tests clear it again after earlier frames whose labels must not
 * count.
 */
using System.Collections;

namespace Brigade.Platform.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Order = [];

    public FrameOrderTests() => Order.Clear();

    public void Dispose() => _host.Dispose();

    public sealed class Staged : Component
    {
        public bool Resized;

        protected override void Start() => Order.Add("Start");
        protected override void FixedUpdate() => Order.Add("FixedUpdate");
        protected override void Update()
        {
            Order.Add("Update");
            // Resizes in one frame only. The Layout label is expected after AfterLateUpdate and
            // not right after Update, so the size change is reported later in the frame and not
            // from inside the assignment.
            if (!Resized) return;
            Resized = false;
            transform.GetComponent<RectTransform>()!.sizeDelta = new Vector2(1, 2);
        }
        protected override void LateUpdate() => Order.Add("LateUpdate");
        protected override void OnGUI() => Order.Add("OnGUI");
        protected override void OnRectTransformDimensionsChange() => Order.Add("Layout");
        protected override void OnApplicationPause(bool pauseStatus) => Order.Add($"Pause:{pauseStatus}");
        protected override void OnApplicationFocus(bool hasFocus) => Order.Add($"Focus:{hasFocus}");
        protected override void OnApplicationQuit() => Order.Add("Quit");

        /// <summary>
        /// The routine is already waiting at its first yield when the measured frame begins, so
        /// that one frame shows both resume points: after Update, and after the GUI stages.
        /// </summary>
        public IEnumerator Waits()
        {
            yield return null;
            Order.Add("routine");
            yield return WaitForEndOfFrame.instance;
            Order.Add("end-of-frame routine");
        }
    }

    [Fact]
    public void A_frame_runs_its_stages_in_the_documented_order()
    {
        var staged = new SceneObject("s", typeof(RectTransform)).AddComponent<Staged>();
        _host.Step(0.02f);
        Order.Clear();
        staged.Resized = true;
        staged.StartRoutine(staged.Waits());
        MainThreadQueue.Post(() => Order.Add("queue"));
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            EngineLoop.AddStage(stage, () => Order.Add(stage.ToString()));
        }
        // Marked before the frame starts, yet OnDestroy is expected only after the end-of-frame
        // routine and just before the EndOfFrame hook.
        EngineObject.Destroy(new SceneObject("doomed").AddComponent<DestroyNote>());

        _host.Step(0.02f);

        Assert.Equal(
        [
            "queue", "FrameStart", "FixedUpdate", "Update", "routine", "AfterUpdate", "LateUpdate", "AfterLateUpdate",
            "Layout", "PreRender", "Render", "BeforeGUI", "OnGUI", "AfterGUI", "end-of-frame routine", "destroyed", "EndOfFrame",
        ], Order);
    }

    public sealed class DestroyNote : Component
    {
        protected override void OnDestroy() => Order.Add("destroyed");
    }

    [Fact]
    public void Application_events_reach_active_enabled_components_only()
    {
        new SceneObject("on").AddComponent<Staged>();
        var off = new SceneObject("off").AddComponent<Staged>();
        off.enabled = false;
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Staged>();
        hidden.SetActive(false);

        _host.Pause(true);
        _host.Focus(false);
        _host.Quit();

        // Three components exist but each event is noted once. Start is absent because no frame
        // was stepped.
        Assert.Equal(["Pause:True", "Focus:False", "Quit"], Order);
    }

    [Fact]
    public void Fixed_updates_run_once_per_fixed_step_that_fell_due()
    {
        new SceneObject("s").AddComponent<Staged>();
        _host.Step(0.05f);
        // The counts fit a fixed step of 0.02: 0.05 holds two steps and leaves 0.01, the next 0.01
        // completes a third, and 0.005 is too short for another.
        Assert.Equal(2, Order.Count(o => o == "FixedUpdate"));
        Order.Clear();
        _host.Step(0.01f);
        Assert.Equal(1, Order.Count(o => o == "FixedUpdate"));
        Order.Clear();
        _host.Step(0.005f);
        Assert.Equal(0, Order.Count(o => o == "FixedUpdate"));
    }

    [Fact]
    public void Fixed_steps_stay_one_per_step_after_days_of_game_time()
    {
        // Two days in one jump: far enough that game seconds no longer fit a float to a fixed step's precision.
        Time.maximumDeltaTime = 200_000f;
        // Near 172,800 neighbouring floats lie 1/64 = 0.015625 apart, so a float clock would
        // advance by that instead of 0.02 and the count of 50 would drift. The limit on delta time
        // is raised first so the jump is not cut short, and put back because it is static.
        _host.Step(172_800f);
        Time.maximumDeltaTime = 1f / 3f;
        new SceneObject("s").AddComponent<Staged>();
        _host.Step(0.02f);
        Order.Clear();

        for (var frame = 0; frame < 50; frame++) _host.Step(0.02f);

        Assert.Equal(50, Order.Count(o => o == "FixedUpdate"));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        new SceneObject("s").AddComponent<Staged>();
        EngineLoop.AddStage(FrameStage.FrameStart, () => throw new InvalidOperationException("hook failed"));
        // The hook throws in the first stage, so finding LateUpdate shows that the later stages of
        // the same frame still ran.
        _host.Step();
        Assert.Contains("LateUpdate", Order);
        Assert.True(_host.logCapture.Contains("hook failed"));
    }
}
