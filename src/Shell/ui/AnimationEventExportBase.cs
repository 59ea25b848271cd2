using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Routes the engine's deactivation call of <see cref="AnimationEventExport"/> to its public step of the same
/// name, which scripts call as well.
/// </summary>
public abstract class AnimationEventExportBase : Component
{
    protected override void OnDisable() => Deactivated();

    protected abstract void Deactivated();
}
