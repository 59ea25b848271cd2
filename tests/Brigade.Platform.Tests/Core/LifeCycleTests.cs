/*
 * Checks when components wake, start, update, get disabled and are destroyed, and in what order
 * across a hierarchy. Probe components write "object.Call" to the static Probe.Journal, the
 * HeadlessHost runs frames, and Take returns the calls since the last Take so that each phase of a
 * test can be checked alone. Calls expected without a Step in between happen inside the triggering
 * call itself, such as AddComponent or SetActive. Hooks on the probes make changes from within a
 * callback, which is where the order is most delicate.
 */
namespace Brigade.Platform.Tests.Core;

public sealed class LifeCycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifeCycleTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    private static List<string> Take()
    {
        // Copied before clearing, because Journal is one shared list and returning it directly
        // would hand back an empty one.
        var copy = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Active_object_wakes_at_once_and_starts_before_its_first_update()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        // No frame has run yet, so AddComponent itself made both calls; Start waits for the next
        // frame and comes once.
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());
        _host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Take());
        _host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Activating_an_inactive_subtree_wakes_parent_first_then_children_depth_first()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        root.AddComponent<Probe>();
        var a = new SceneObject("a");
        a.transform.SetParent(root.transform);
        a.AddComponent<Probe>();
        var a1 = new SceneObject("a1");
        a1.transform.SetParent(a.transform);
        a1.AddComponent<Probe>();
        var b = new SceneObject("b");
        b.transform.SetParent(root.transform);
        b.AddComponent<Probe>();
        var off = new SceneObject("off");
        off.transform.SetParent(root.transform);
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Nothing wakes while the root is inactive, even though a, a1 and b are active themselves.
        Assert.Empty(Take());

        root.SetActive(true);

        Assert.Equal(
            ["root.Awake", "root.OnEnable", "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable"],
            Take());
        // The object named off keeps its own inactive flag, so activating its parent does not
        // reach it.
        Assert.True(a1.activeInHierarchy);
        Assert.False(off.activeInHierarchy);
        _host.Step();
        Assert.DoesNotContain("off.Start", Take());
    }

    [Fact]
    public void Component_added_during_update_starts_before_its_first_update()
    {
        var host = new SceneObject("host");
        var adder = host.AddComponent<Probe>();
        var added = false;
        adder.OnUpdate = p =>
        {
            // Without this guard the second frame would create another "late" object and mix its
            // calls into the journal.
            if (added) return;
            added = true;
            new SceneObject("late").AddComponent<Probe>();
        };
        _host.Step();
        var first = Take();
        // The new probe wakes in the middle of host's Update, but gets neither Start nor
        // LateUpdate in that frame; both wait for the next one.
        Assert.Equal(["host.Awake", "host.OnEnable", "host.Start", "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate"], first);
        _host.Step();
        var second = Take();
        Assert.True(second.IndexOf("late.Start") < second.IndexOf("late.Update"), string.Join(", ", second));
        Assert.Single(second, "late.Start");
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_stops_its_frame_calls()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Probe>();
        _host.Step();
        Take();

        root.SetActive(false);
        Assert.Equal(["root.OnDisable", "child.OnDisable"], Take());
        Assert.False(child.activeInHierarchy);
        // The child's own flag stays true while its effective state is false, and that is what
        // lets it return when the root is activated.
        Assert.True(child.activeSelf);
        _host.Step();
        Assert.Empty(Take());

        root.SetActive(true);
        Assert.Equal(["root.OnEnable", "child.OnEnable"], Take());
        _host.Step();
        // Awake and Start are not repeated after reactivation; the probes resume with OnEnable and
        // then their frame calls.
        Assert.Equal(["root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate"], Take());
    }

    [Fact]
    public void Disabled_component_gets_no_start_until_enabled()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        probe.enabled = false;
        _host.Step();
        // The component woke on being added, so disabling it gives OnDisable, but its Start is
        // still owed and comes in the first frame after it is enabled.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], Take());
        probe.enabled = true;
        _host.Step();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Probe>();
        var killer = new SceneObject("killer").AddComponent<Probe>();
        _host.Step();
        Take();
        killer.OnUpdate = _ =>
        {
            EngineObject.Destroy(root);
            Assert.False(root.isDestroyed);
            // Destroy only marks the object during the frame, so other code can still use it until
            // the frame ends.
            Assert.True(root.isDestroyPending);
        };

        _host.Step();

        var calls = Take();
        // Everything still runs this frame; the destruction comes after LateUpdate.
        Assert.Contains("root.LateUpdate", calls);
        Assert.True(calls.IndexOf("root.LateUpdate") < calls.IndexOf("root.OnDisable"));
        // The filter "OnD" matches both OnDisable and OnDestroy. Disabling goes from parent to
        // child, but destruction goes from child to parent, so a parent's OnDestroy runs after its
        // children's.
        Assert.Equal(["root.OnDisable", "child.OnDisable", "child.OnDestroy", "root.OnDestroy"], calls.Where(c => c.Contains("OnD")).ToList());
        Assert.True(root.isDestroyed);
        Assert.True(child.isDestroyed);
        // The pattern "is null" tests the reference itself and ignores any overloaded equality
        // operator, so GetComponent must return a real null here.
        Assert.True(root.GetComponent<Probe>() is null);
        Assert.Null(SceneObject.Find("root"));
        Assert.DoesNotContain(root, SceneManager.activeScene.GetRootObjects());
        _host.Step();
        Assert.DoesNotContain(Take(), c => c.StartsWith("root.") || c.StartsWith("child."));
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        _host.Step();
        Take();
        EngineObject.Destroy(probe);
        // A component marked for destruction can still be found on its object until the frame
        // ends.
        Assert.Same(probe, obj.GetComponent<Probe>());
        _host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Take());
        Assert.Null(obj.GetComponent<Probe>());
        Assert.False(obj.isDestroyed);
    }

    [Fact]
    public void Object_that_never_woke_is_destroyed_without_calls()
    {
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        EngineObject.Destroy(obj);
        _host.Step();
        // Neither OnDisable nor OnDestroy is sent, since there was no Awake or OnEnable for them
        // to pair with.
        Assert.Empty(Take());
        Assert.True(obj.isDestroyed);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var obj = new SceneObject("a");
        EngineObject.Destroy(obj, 0.25f);
        // Two steps reach 0.2, short of the delay of 0.25; the third reaches 0.3 and the object
        // goes at the end of that frame.
        _host.StepFrames(2, 0.1f);
        Assert.False(obj.isDestroyed);
        _host.Step(0.1f);
        Assert.True(obj.isDestroyed);
    }

    [Fact]
    public void Exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Probe>();
        _host.Step();
        // The failing probe was created first, so its exception comes before good's turn and would
        // have cut it off had it not been caught per component.
        Assert.Contains("good.Update", Take());
        Assert.True(_host.logCapture.Contains("boom"));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables()
    {
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        Take();
        obj.transform.SetParent(parked.transform);
        // The object's own flag never changes here; SetParent alone alters its effective state and
        // sends OnDisable or OnEnable at once.
        Assert.Equal(["a.OnDisable"], Take());
        obj.transform.SetParent(null);
        Assert.Equal(["a.OnEnable"], Take());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_moved_away_while_its_parent_switches_follows_its_new_place(bool activating)
    {
        // root has children a and b; a's Awake (or OnDisable) moves b elsewhere before root's walk reaches b.
        var elsewhere = new SceneObject("elsewhere");
        // The destination has the opposite state to the one root is switching to. When activating,
        // b moves from one inactive parent to another; when deactivating, from an active parent to
        // an active one.
        elsewhere.SetActive(!activating);
        var root = new SceneObject("root");
        if (activating) root.SetActive(false);
        var a = new SceneObject("a");
        a.transform.SetParent(root.transform);
        var mover = a.AddComponent<Probe>();
        var b = new SceneObject("b");
        b.transform.SetParent(root.transform);
        b.AddComponent<Probe>();
        void Move(Probe _) => b.transform.SetParent(elsewhere.transform);
        if (activating) mover.OnAwakeDo = Move;
        else mover.OnDisableDo = Move;
        _host.Step();
        Take();

        root.SetActive(activating);

        Assert.Equal(!activating, b.activeInHierarchy);
        // Where b ends up matches the state it already had, so it must get no call at all. A walk
        // over a list of children taken beforehand, without looking at b's new place, would wake
        // or disable it wrongly.
        Assert.DoesNotContain(Take(), c => c.StartsWith("b."));
        _host.Step();
        Assert.Equal(!activating, Take().Contains("b.Update"));
    }

    [Fact]
    public void An_OnDisable_that_activates_the_object_again_leaves_every_component_enabled()
    {
        var obj = new SceneObject("a");
        var first = obj.AddComponent<Probe>();
        var second = obj.AddComponent<Probe>();
        _host.Step();
        first.OnDisableDo = p =>
        {
            // Removed first so that a later OnDisable does not activate the object again.
            p.OnDisableDo = null;
            p.sceneObject.SetActive(true);
        };
        Take();

        // The first probe's OnDisable activates the object while this call is still under way and
        // the second probe's turn is yet to come. The outer call must notice that and not leave
        // the second one disabled.
        obj.SetActive(false);

        Assert.True(obj.activeInHierarchy);
        Assert.True(first.isActiveAndEnabled);
        Assert.True(second.isActiveAndEnabled);
        _host.Step();
        // Both probes share the name "a", so two entries mean that each was updated once.
        Assert.Equal(2, Take().Count(c => c == "a.Update"));
    }
}
