using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Brigade.Platform.Core;

/// <summary>
/// Creates components through their parameterless constructors. The runtime's activator calls the constructor
/// directly (no code is generated per type, which would cost the first frame a compilation for every type).
/// </summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, bool> Checked = new();

    public static Component Create(Type type)
    {
        if (!Checked.ContainsKey(type))
        {
            _ = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"Component type {type.FullName} has no parameterless constructor");
            Checked[type] = true;
        }
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            // The constructor's own exception, as a direct call would throw it.
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }
}
