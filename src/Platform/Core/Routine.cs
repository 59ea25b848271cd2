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

    private readonly NestedRoutine _steps;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _steps = new NestedRoutine(body);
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
        if (isDone) return;
        bool moved;
        try
        {
            moved = _steps.MoveNext();
        }
        catch (Exception ex)
        {
            // A failing step is logged and ends the routine; its open steps are released then.
            Log.Exception(ex);
            Finish();
            return;
        }
        if (!moved)
        {
            Finish();
            return;
        }
        YieldFrame = Time.frameCount;
        Instruction = null;
        switch (_steps.Current)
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
            default:
                Kind = WaitKind.NextFrame;
                return;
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
        // An iterator cannot be disposed while it runs: stopped from inside its own step, the steps are
        // released once that step returns.
        _steps.Stop();
    }
}
