using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Tells Lua when its object becomes active (<see cref="actFun"/>) or inactive (<see cref="inActFun"/>), each called with 1.</summary>
[LuaCallable]
public class ActiveListener : Component
{
    [NonSerialized]
    public LuaFunctionRef? actFun;

    [NonSerialized]
    public LuaFunctionRef? inActFun;

    /// <summary>Replaces both functions; a missing one is skipped.</summary>
    public void SetListener(LuaFunctionRef? act, LuaFunctionRef? inAct)
    {
        LuaRef.Replace(ref actFun, act);
        LuaRef.Replace(ref inActFun, inAct);
    }

    protected override void OnEnable() => CallOne(actFun);

    protected override void OnDisable() => CallOne(inActFun);

    // Destroying first disables (the inactive call above has run): the functions are not needed any more.
    protected override void OnDestroy()
    {
        LuaRef.Release(ref actFun);
        LuaRef.Release(ref inActFun);
    }

    private static void CallOne(LuaFunctionRef? fn)
    {
        if (fn is null || !fn.isAlive) return;
        LuaCall.Run(fn, static f => f.Call(1));
    }
}
