namespace Brigade.Platform;

/// <summary>Yielded from a routine: resume in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}
