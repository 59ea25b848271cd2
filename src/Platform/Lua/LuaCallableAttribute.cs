namespace Brigade.Platform.Lua;

/// <summary>
/// Publishes a class, struct or enum to Lua scripts under the global <c>CS</c>, by its simple name
/// (<c>CS.GameEngine</c>) or by <see cref="name"/>. All public members are reachable: static members with a dot
/// (<c>CS.GameEngine.GetText("k")</c>), instance members with a colon (<c>obj:Method()</c>), fields and
/// properties read and written by name. Mark members that scripts must not see with <see cref="LuaHiddenAttribute"/>.
/// Types marked with this attribute are found in every loaded assembly the first time a script asks for them;
/// <see cref="LuaPublication.Register(Type, string?)"/> does the same explicitly.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface,
    Inherited = false)]
public sealed class LuaCallableAttribute : Attribute
{
    public LuaCallableAttribute()
    {
    }

    public LuaCallableAttribute(string name) => this.name = name;

    /// <summary>The name under <c>CS</c>; the type's simple name when null.</summary>
    public string? name { get; }
}
