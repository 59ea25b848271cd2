/*
 * Tests how EngineEvent calls its listeners. There are two kinds, removed separately: delegates
 * added with AddListener, and saved listeners that name a method on a component and may carry a
 * string argument. The saved ones find Receiver's methods by name, and Receiver records the calls.
 * A failing listener is looked for in the host's log, not as an exception from Invoke.
 */
namespace Brigade.Platform.Tests.Core;

public sealed class EngineEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Receiver : Component
    {
        public List<string> Calls = [];
        public void OnClick(string argument) => Calls.Add("click:" + argument);
        public void OnPlain() => Calls.Add("plain");
    }

    [Fact]
    public void Listeners_are_added_removed_and_cleared()
    {
        var calls = new List<string>();
        var evt = new EngineEvent();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        evt.AddListener(a);
        evt.AddListener(b);
        evt.AddListener(a);
        evt.Invoke();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        // Takes away one registration, the last: from a, b, a it leaves a, b. Removing the first
        // would leave b, a.
        evt.RemoveListener(a);
        evt.Invoke();
        Assert.Equal(["a", "b"], calls);

        calls.Clear();
        evt.RemoveAllListeners();
        evt.Invoke();
        Assert.Empty(calls);
    }

    [Fact]
    public void Saved_listeners_run_first_and_survive_remove_all()
    {
        var receiver = new SceneObject("r").AddComponent<Receiver>();
        var evt = new EngineEvent<int>();
        var values = new List<int>();
        evt.AddListener(values.Add);
        evt.AddPersistentListener(receiver, nameof(Receiver.OnClick), "buy,3");
        evt.AddPersistentListener(receiver, nameof(Receiver.OnPlain));

        // OnClick gets its saved "buy,3" and not the 5 that the delegate receives, and OnPlain
        // takes no argument.
        evt.Invoke(5);
        evt.RemoveAllListeners();
        evt.Invoke(6);

        Assert.Equal([5], values);
        Assert.Equal(["click:buy,3", "plain", "click:buy,3", "plain"], receiver.Calls);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        var evt = new EngineEvent();
        var reached = false;
        evt.AddListener(() => throw new InvalidOperationException("listener broke"));
        evt.AddListener(() => reached = true);
        evt.Invoke();
        Assert.True(reached);
        Assert.True(_host.logCapture.Contains("listener broke"));
    }

    [Fact]
    public void Listener_changes_during_invoke_apply_next_time()
    {
        var evt = new EngineEvent();
        var count = 0;
        Action second = () => count += 10;
        evt.AddListener(() =>
        {
            count++;
            evt.AddListener(second);
        });
        // The listener added during the call waits, so the count is 1. The second Invoke adds 1
        // and 10 to make 12, and the copy of second that it adds waits in turn.
        evt.Invoke();
        Assert.Equal(1, count);
        evt.Invoke();
        Assert.Equal(12, count);
    }

    [Fact]
    public void Saved_listener_to_a_missing_method_or_destroyed_target_is_skipped()
    {
        var receiver = new SceneObject("r").AddComponent<Receiver>();
        var evt = new EngineEvent();
        evt.AddPersistentListener(receiver, "Nope", "x");
        evt.Invoke();
        Assert.True(_host.logCapture.Contains("Receiver.Nope does not exist"));
        // Clears the unknown method first, so the next Invoke tests the destroyed target by
        // itself.
        evt.RemovePersistentListeners();
        evt.AddPersistentListener(receiver, nameof(Receiver.OnPlain));
        EngineObject.DestroyImmediate(receiver.sceneObject);
        evt.Invoke();
        // The C# object can still be read after its scene object is destroyed, so its list shows
        // that no call arrived.
        Assert.Empty(receiver.Calls);
    }
}
