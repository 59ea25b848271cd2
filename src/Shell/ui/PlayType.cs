using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>When a <see cref="UIMenuFade"/> plays its entrance.</summary>
[LuaCallable]
public enum PlayType
{
    /// <summary>On the first activation only.</summary>
    Type_Once = 0,

    /// <summary>On every activation.</summary>
    Type_Enable = 1,
}
