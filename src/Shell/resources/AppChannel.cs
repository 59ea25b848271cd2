namespace Brigade.Shell;

/// <summary>Distribution channels; this build is of <see cref="googlePlay"/>.</summary>
[LuaCallable]
public enum AppChannel
{
    googlePlay = 1,
    iOSStore = 2,
    None = 100,
}
