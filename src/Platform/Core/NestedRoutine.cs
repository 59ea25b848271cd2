using System.Collections;

namespace Brigade.Platform.Core;

/// <summary>
/// The one way to run a stepwise routine with the routines it yields (nested the way the engine nests them):
/// it passes on only what the engine waits for, runs while <c>keepRunning</c> holds, hands a step's exception
/// to <c>onFault</c>, and releases every open step (their <c>finally</c> and <c>using</c> blocks) when it ends,
/// faults or is stopped. Give it to <see cref="Component.StartRoutine(IEnumerator)"/> for "run this until X
/// ends":
/// <code>
/// StartRoutine(new NestedRoutine(FadeIn(), keepRunning: () => menu.isOpen, onFault: ex => Close(ex)));
/// </code>
/// The engine's <see cref="Routine"/> runs its body through one as well.
/// </summary>
public class NestedRoutine : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Func<bool>? _keepRunning;
    private readonly Action<Exception>? _onFault;
    private object? _current;
    private bool _stepping;
    private bool _stopRequested;

    /// <param name="body">The routine.</param>
    /// <param name="keepRunning">Asked before every step; once false the routine ends there, released. Null: always.</param>
    /// <param name="onFault">Gets the exception of a failed step, after the routine was released; the routine then
    /// ends. Null: the exception goes on to the caller of <see cref="MoveNext"/>, which disposes the routine (the
    /// engine logs the exception, then releases the routine).</param>
    public NestedRoutine(IEnumerator body, Func<bool>? keepRunning = null, Action<Exception>? onFault = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        _stack.Push(body);
        _keepRunning = keepRunning;
        _onFault = onFault;
    }

    public object? Current => _current;

    /// <summary>True while a step of the routine runs.</summary>
    public bool isStepping => _stepping;

    /// <summary>True once the routine was told to stop.</summary>
    public bool isStopped => _stopRequested;

    public bool MoveNext()
    {
        while (_stack.Count > 0 && !_stopRequested)
        {
            if (_keepRunning is not null && !_keepRunning())
            {
                Dispose();
                break;
            }
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex) when (_onFault is not null || _stopRequested)
            {
                _stepping = false;
                Dispose();
                _current = null;
                // A routine told to stop has nobody left to tell about its fault but the log.
                if (_stopRequested) Log.Exception(ex);
                else _onFault!(ex);
                return false;
            }
            finally
            {
                _stepping = false;
            }
            if (_stopRequested) break;
            if (!moved)
            {
                DisposeStep(_stack.Pop());
                continue;
            }
            // A nested routine runs inside this one, which carries on when it ends; what the engine waits on
            // (its yield instructions, a running routine) goes up.
            if (top.Current is IEnumerator nested and not IYieldInstruction)
            {
                _stack.Push(nested);
                continue;
            }
            _current = top.Current;
            return true;
        }
        // Stopped from inside its own step: the step has now reached its yield, so the finally blocks run after it.
        if (_stopRequested) Dispose();
        _current = null;
        return false;
    }

    /// <summary>
    /// Ends the routine without a fault: its open steps are released and it yields nothing more. Called from
    /// inside one of its own steps, it takes effect as soon as that step returns.
    /// </summary>
    public void Stop()
    {
        _stopRequested = true;
        if (!_stepping) Dispose();
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>Releases every step still open, innermost first (the engine calls it when it stops the routine early).</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        while (_stack.Count > 0) DisposeStep(_stack.Pop());
    }

    private static void DisposeStep(IEnumerator step)
    {
        if (step is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            // Releasing the other steps (and reporting the fault that ended the routine) matters more.
            Log.Exception(ex);
        }
    }
}
