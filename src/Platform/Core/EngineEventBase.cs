namespace Brigade.Platform.Core;

/// <summary>
/// Shared part of engine events: the listeners saved with the event (template-bound, copied with the
/// object) and the run-time ones added by code. Invoking calls the saved listeners first, then the run-time
/// ones in the order they were added; a listener that throws is logged and the others still run.
/// </summary>
public abstract class EngineEventBase
{
    private readonly List<PersistentCall> _persistent = [];

    public int GetPersistentEventCount() => _persistent.Count;

    public PersistentCall GetPersistentCall(int index) => _persistent[index];

    public IReadOnlyList<PersistentCall> persistentCalls => _persistent;

    public void AddPersistentListener(Component target, string methodName, string argument = "") =>
        _persistent.Add(new PersistentCall(target, methodName, argument));

    internal void AddPersistentCall(PersistentCall call) => _persistent.Add(call);

    public void RemovePersistentListeners() => _persistent.Clear();

    /// <summary>The run-time listeners go (the saved ones stay): the owning component has been destroyed.</summary>
    private protected abstract void DropRuntimeListeners();

    // The events among a component type's saved fields, found once per type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldAccessor[]> EventFieldCache = new();

    /// <summary>
    /// Drops the run-time listeners of <paramref name="component"/>'s events once it is destroyed. A listener
    /// often holds the component's own object (a Lua function that uses its button): kept, the listener and the
    /// object would keep each other alive for as long as the script side lives.
    /// </summary>
    internal static void ReleaseListenersOf(Component component)
    {
        var fields = EventFieldCache.GetOrAdd(component.GetType(), static type =>
            ComponentRegistry.GetFields(type).Where(f => typeof(EngineEventBase).IsAssignableFrom(f.fieldType)).ToArray());
        foreach (var field in fields)
        {
            if (field.GetValue(component) is EngineEventBase e) e.DropRuntimeListeners();
        }
    }

    protected void InvokePersistent()
    {
        for (var i = 0; i < _persistent.Count; i++)
        {
            try
            {
                _persistent[i].Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>A copy of the same event type with the saved listeners' targets remapped; run-time listeners are not copied.</summary>
    internal EngineEventBase CopyRemapped(IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        var copy = (EngineEventBase)Activator.CreateInstance(GetType(), nonPublic: true)!;
        foreach (var call in _persistent)
        {
            var target = call.target is not null && map.TryGetValue(call.target, out var mapped) ? (Component)mapped : call.target;
            copy._persistent.Add(new PersistentCall(target, call.methodName, call.argument));
        }
        return copy;
    }
}
