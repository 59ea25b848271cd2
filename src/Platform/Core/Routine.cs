using System.Collections;

namespace Brigade.Platform.Core;

/// <summary>
/// A running stepwise routine, as <see cref="Component.StartRoutine(IEnumerator)"/> returns it. Another
/// routine can yield it to wait until it ends.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Instruction,
    }

    private readonly Stack<IEnumerator> _stack = new();
    private bool _stepping;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public Component owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool isDone { get; private set; }

    bool IYieldInstruction.keepWaiting => !isDone;

    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal IYieldInstruction? Instruction;

    /// <summary>Runs the routine until it yields something to wait for or ends.</summary>
    internal void Advance()
    {
        while (!isDone)
        {
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _stepping = false;
                Log.Exception(ex);
                if (isDone) DisposeStack();
                else Finish();
                return;
            }
            _stepping = false;
            if (isDone)
            {
                // Stopped from inside its own step: the step has now reached its yield, so the finally blocks run after it.
                DisposeStack();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            YieldFrame = Time.frameCount;
            Instruction = null;
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds wait:
                    Kind = WaitKind.GameTime;
                    ResumeAt = Time.GameTimeAsDouble + wait.seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    Kind = WaitKind.RealTime;
                    ResumeAt = Time.realtimeSinceStartupAsDouble + wait.seconds;
                    return;
                case WaitForEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    RoutineScheduler.WaitForEndOfFrame(this);
                    return;
                case IYieldInstruction instruction:
                    Kind = WaitKind.Instruction;
                    Instruction = instruction;
                    return;
                case IEnumerator nested:
                    // A nested routine runs inside this one; this one carries on when it ends.
                    _stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Whether the routine may resume in the regular per-frame pass.</summary>
    internal bool ReadyInFramePass()
    {
        if (isDone || Kind == WaitKind.EndOfFrame) return false;
        // Nothing resumes in the frame it yielded in.
        if (YieldFrame >= Time.frameCount) return false;
        return Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameTime => Time.GameTimeAsDouble + RoutineScheduler.TimeTolerance >= ResumeAt,
            WaitKind.RealTime => Time.realtimeSinceStartupAsDouble + RoutineScheduler.TimeTolerance >= ResumeAt,
            WaitKind.Instruction => !PollInstruction(),
            _ => false,
        };
    }

    private bool PollInstruction()
    {
        try
        {
            return Instruction?.keepWaiting ?? false;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Finish();
            return true;
        }
    }

    internal void Finish()
    {
        if (isDone) return;
        isDone = true;
        Instruction = null;
        owner.Routines?.Remove(this);
        // An iterator cannot be disposed while it runs; Advance does it once the step returns.
        if (!_stepping) DisposeStack();
    }

    private void DisposeStack()
    {
        // Disposing the iterators runs their finally blocks (innermost first), so a routine stopped
        // early still releases what it holds, like one that ran to its end.
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }
}
