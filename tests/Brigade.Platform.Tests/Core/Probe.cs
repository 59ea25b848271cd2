/*
 * Gives the tests a component that records its life-cycle calls and can run a test's own code
 * inside some of them.
 */
namespace Brigade.Platform.Tests.Core;

/// <summary>Writes every life-cycle call it gets into a shared journal as "object.Call".</summary>
public class Probe : Component
{
    /// <summary>
    /// Static, so calls of different probes form one sequence; tests must clear it before they
    /// compare.
    /// </summary>
    public static readonly List<string> Journal = [];

    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnAwakeDo;
    public Action<Probe>? OnDisableDo;
    public Action<Probe>? OnDestroyDo;

    private void Note(string call) => Journal.Add($"{name}.{call}");

    protected override void Awake()
    {
        // Noted before the hook runs, so calls the hook causes follow their trigger in the
        // journal, and a throwing hook still leaves its entry.
        Note("Awake");
        OnAwakeDo?.Invoke(this);
    }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable()
    {
        Note("OnDisable");
        OnDisableDo?.Invoke(this);
    }
    protected override void OnDestroy()
    {
        Note("OnDestroy");
        OnDestroyDo?.Invoke(this);
    }

    public void Ping() => Note("Ping");
}
