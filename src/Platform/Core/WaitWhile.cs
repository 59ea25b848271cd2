namespace Brigade.Platform.Core;

/// <summary>Yielded from a routine: resume in the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool keepWaiting => condition();
}
