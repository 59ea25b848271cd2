namespace Brigade.Platform.Lua;

/// <summary>Keeps a public member of a published type out of Lua's reach (and out of the editor stubs).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor |
    AttributeTargets.Event)]
public sealed class LuaHiddenAttribute : Attribute
{
}
