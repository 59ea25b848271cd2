using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Brigade.Platform.Core;

/// <summary>Creates components through their parameterless constructors, compiled once per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();

    public static Component Create(Type type) => Constructors.GetOrAdd(type, static t =>
    {
        var constructor = t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"Component type {t.FullName} has no parameterless constructor");
        return Expression.Lambda<Func<Component>>(Expression.New(constructor)).Compile();
    })();
}
