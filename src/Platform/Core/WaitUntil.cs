namespace Brigade.Platform.Core;

/// <summary>Yielded from a routine: resume in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool keepWaiting => !condition();
}
