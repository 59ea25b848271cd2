namespace Brigade.Platform.Core;

/// <summary>
/// Something a stepwise routine can wait on. The routine scheduler polls <see cref="keepWaiting"/>
/// once per frame on the main thread and resumes the routine when it turns false.
/// Web request operations implement it, so a routine can <c>yield return</c> a request.
/// </summary>
public interface IYieldInstruction
{
    bool keepWaiting { get; }
}
