namespace Brigade.Platform.Tests.Core;

/// <summary>Writes every life-cycle call it gets into a shared journal as "object.Call".</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = [];

    public Action<Probe>? OnUpdate;

    private void Note(string call) => Journal.Add($"{Name}.{call}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
