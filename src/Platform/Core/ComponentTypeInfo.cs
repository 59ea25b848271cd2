using System.Collections.Concurrent;
using System.Reflection;

namespace Brigade.Platform.Core;

/// <summary>
/// What the frame loop needs to know about a component type, found once per type by reflection: which
/// per-frame methods it overrides (only those components go into the frame lists), and its attributes.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasOnGUI { get; }
    public bool DisallowMultiple { get; }
    public Type[] Required { get; }

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasOnGUI = Overrides(type, "OnGUI");
        DisallowMultiple = type.GetCustomAttribute<DisallowMultipleComponentAttribute>(inherit: true) is not null;
        Required = type.GetCustomAttributes<RequireComponentAttribute>(inherit: true).Select(a => a.required).Distinct().ToArray();
    }

    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
