using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A component whose start-up is also a public operation that scripts may call again: the engine's
/// once-before-the-first-frame call runs the same work.
/// </summary>
public abstract class ScriptStartedComponent : Component
{
    protected override void Start() => StartFromEngine();

    /// <summary>Runs the component's public start-up.</summary>
    private protected abstract void StartFromEngine();
}
