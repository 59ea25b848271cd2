namespace Brigade.Platform.Core;

/// <summary>An event without arguments (a button's click, for instance).</summary>
public class EngineEvent : EngineEventBase
{
    private Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0) return;
        _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
    }

    /// <summary>Removes every run-time listener; the saved ones stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    private protected override void DropRuntimeListeners() => _listeners = [];

    public void Invoke()
    {
        InvokePersistent();
        // Listeners added or removed while invoking take effect next time.
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
