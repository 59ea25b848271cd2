using System.Collections;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Runs a stepwise routine and the routines it yields (nested the way the engine nests them), passing on
/// only what the engine waits for. An exception thrown by any step ends the whole routine and goes to
/// <c>onFault</c> instead of the engine's log alone, so the procedure can still give its caller a defined outcome.
/// </summary>
internal sealed class GuardedRoutine : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Action<Exception> _onFault;
    private object? _current;
    private bool _stepping;
    private bool _stopRequested;

    public GuardedRoutine(IEnumerator body, Action<Exception> onFault)
    {
        _stack.Push(body);
        _onFault = onFault;
    }

    public object? Current => _current;

    public bool MoveNext()
    {
        while (_stack.Count > 0 && !_stopRequested)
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
                Dispose();
                // A routine told to stop has nobody left to tell about its fault but the log.
                if (_stopRequested) Log.Exception(ex);
                else _onFault(ex);
                return false;
            }
            finally
            {
                _stepping = false;
            }
            if (_stopRequested) break;
            if (!moved)
            {
                (_stack.Pop() as IDisposable)?.Dispose();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _current = top.Current;
            return true;
        }
        if (_stopRequested) Dispose();
        _current = null;
        return false;
    }

    /// <summary>
    /// Ends the routine without a fault: its open steps are released and it yields nothing more. Called from
    /// inside one of its own steps (through a callback), it takes effect as soon as that step returns.
    /// </summary>
    public void Stop()
    {
        _stopRequested = true;
        if (!_stepping) Dispose();
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>
    /// Ends every step still open, so their "using" blocks release what they hold (web requests); the engine
    /// calls it when it stops the routine early.
    /// </summary>
    public void Dispose()
    {
        while (_stack.Count > 0)
        {
            try
            {
                (_stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception)
            {
                // The fault being reported matters more than a failure while unwinding.
            }
        }
    }
}
