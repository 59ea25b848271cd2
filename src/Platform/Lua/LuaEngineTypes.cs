namespace Brigade.Platform;

/// <summary>
/// The engine's own types that scripts use, published under <c>CS</c> by simple name. Adding an engine type
/// to Lua is one line here.
/// </summary>
public static class LuaEngineTypes
{
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(Log),
        typeof(LogLevel),
    ];
}
