using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Relays the animation events of its object's clips to a Lua function (<see cref="EventProxy"/> with the
/// event's key), removes its object on request (<see cref="Disappear"/>) and, with
/// <see cref="releaseOnUnactive"/>, when the object becomes inactive.
/// </summary>
[LuaCallable]
public class AnimationEventExport : AnimationEventExportBase
{
    [NonSerialized]
    public LuaFunctionRef? m_func;

    /// <summary>Destroy the object when it becomes inactive.</summary>
    public bool releaseOnUnactive;

    public void SetHander(LuaFunctionRef? hander) => LuaRef.Replace(ref m_func, hander);

    /// <summary>Calls the handler with <paramref name="key"/>; animation events name this operation.</summary>
    public void EventProxy(string key)
    {
        var fn = m_func;
        if (fn is null || !fn.isAlive) return;
        LuaCall.Run((fn, key), static s => s.fn.Call(s.key ?? ""));
    }

    /// <summary>Destroys this component's object.</summary>
    public void Disappear() => Destroy(sceneObject);

    /// <summary>The deactivation step: with <see cref="releaseOnUnactive"/> the object is destroyed.</summary>
    public new void OnDisable()
    {
        if (releaseOnUnactive && !sceneObject.isDestroyed) Destroy(sceneObject);
    }

    protected override void Deactivated() => OnDisable();

    // The handler usually holds this object: kept past the object's end, the two would keep each other alive.
    protected override void OnDestroy() => LuaRef.Release(ref m_func);
}
