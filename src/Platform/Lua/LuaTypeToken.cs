using System.Runtime.CompilerServices;

namespace Brigade.Platform.Lua;

/// <summary>
/// What scripts hold for a C# type (<c>CS.typeof(CS.Text)</c>, or any member that gives a type): an opaque token
/// that members taking a <see cref="System.Type"/> (<c>GetComponent</c>, <c>AddComponent</c>, ...) accept. It has a
/// name and nothing else, so no script reaches <see cref="System.Type"/>, reflection or assemblies through it.
/// One token per type, so tokens compare equal when their types do.
/// </summary>
public sealed class LuaTypeToken
{
    private static readonly ConditionalWeakTable<Type, LuaTypeToken> Tokens = [];

    private LuaTypeToken(Type type) => Type = type;

    /// <summary>The type's name as scripts know it.</summary>
    public string name => LuaTypeNames.Simple(Type);

    internal Type Type { get; }

    internal static LuaTypeToken For(Type type) => Tokens.GetValue(type, t => new LuaTypeToken(t));

    public override string ToString() => name;
}
