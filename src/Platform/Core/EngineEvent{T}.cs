/*
 * Holds run-time listeners in an array that adding and removing replace rather than alter, so
 * listeners can change the list while Invoke walks it.
 */
namespace Brigade.Platform.Core;

/// <summary>An event with one argument (a toggle's new state, a slider's value). Saved listeners get their fixed text instead.</summary>
public class EngineEvent<T> : EngineEventBase
{
    private Action<T>[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        // Of equal registrations the latest goes: removing a from [a, b, a] leaves [a, b].
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0) return;
        _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    private protected override void DropRuntimeListeners() => _listeners = [];

    public void Invoke(T argument)
    {
        InvokePersistent();
        // The array is read after the saved listeners ran, so their changes count now; changes
        // made inside this loop wait for the next Invoke.
        foreach (var listener in _listeners)
        {
            try
            {
                listener(argument);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
