using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>
/// Knows the component types by name and the saved fields of each type: public instance fields (unless
/// <see cref="NonSerializedAttribute"/>) and non-public ones marked <see cref="SerializeFieldAttribute"/>,
/// of savable types — numbers, text, enums, the maths structs, engine objects, engine events, arrays and
/// lists of those, and classes or structs marked <see cref="SerializableAttribute"/>. Templates and copies
/// read and write components only through it.
/// <para>
/// Component types are known by name from the assemblies registered with <see cref="RegisterAssembly"/> (the
/// platform's own always; an assembly of components calls it once, e.g. <c>ShellAssembly.Register()</c>);
/// each platform folder registers its own asset types (<see cref="RegisterAssetType"/>) where it declares them.
/// </para>
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, FieldAccessor[]> FieldsByType = new();
    private static readonly ConcurrentDictionary<Type, bool> Savable = new();
    private static readonly object TypesGate = new();
    private static readonly Dictionary<string, Type?> TypesByName = new(StringComparer.Ordinal);
    private static readonly List<Assembly> Assemblies = [typeof(Component).Assembly];
    private static bool _namesBuilt;

    private static readonly ConcurrentDictionary<Type, bool> AssetTypes = new();

    private static readonly HashSet<Type> PlainValueTypes =
    [
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(char), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32),
        typeof(Rect), typeof(Bounds), typeof(Matrix4x4),
    ];

    /// <summary>The saved fields of <paramref name="type"/>, base class fields first, in declaration order.</summary>
    public static IReadOnlyList<FieldAccessor> GetFields(Type type) => FieldsByType.GetOrAdd(type, BuildFields);

    public static FieldAccessor? FindField(Type type, string name)
    {
        foreach (var field in GetFields(type))
        {
            if (field.name == name) return field;
        }
        return null;
    }

    /// <summary>Reads a saved field by name; null with an error logged when the type has no such field.</summary>
    public static object? GetField(object target, string name)
    {
        var field = FindField(target.GetType(), name);
        if (field is null)
        {
            Log.Error($"{target.GetType().Name} has no saved field \"{name}\"");
            return null;
        }
        return field.GetValue(target);
    }

    /// <summary>Writes a saved field by name; false with an error logged when the field is missing or the value does not fit.</summary>
    public static bool SetField(object target, string name, object? value)
    {
        var field = FindField(target.GetType(), name);
        if (field is null)
        {
            Log.Error($"{target.GetType().Name} has no saved field \"{name}\"");
            return false;
        }
        if (value is null ? field.fieldType.IsValueType && Nullable.GetUnderlyingType(field.fieldType) is null : !field.fieldType.IsInstanceOfType(value))
        {
            Log.Error($"{target.GetType().Name}.{name} is {field.fieldType.Name}; a {value?.GetType().Name ?? "null"} does not fit");
            return false;
        }
        field.SetValue(target, value);
        return true;
    }

    /// <summary>
    /// Makes a class an asset type: fields of it are saved by reference (by name in templates, shared by
    /// copies). Engine objects that are not scene objects or components are asset types already.
    /// </summary>
    public static void RegisterAssetType(Type type)
    {
        AssetTypes[type] = true;
        Savable.Clear();
        FieldsByType.Clear();
    }

    /// <summary>Whether fields of <paramref name="type"/> hold shared assets referred to by name.</summary>
    public static bool IsAssetType(Type type)
    {
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return false;
        if (typeof(EngineObject).IsAssignableFrom(type) && type != typeof(EngineObject)) return true;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (AssetTypes.ContainsKey(t)) return true;
        }
        return false;
    }

    /// <summary>Whether values of <paramref name="type"/> are saved with their component.</summary>
    public static bool IsSavable(Type type) => Savable.GetOrAdd(type, static t => ComputeSavable(t));

    /// <summary>Makes a component type known by its simple and full names.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) return;
        lock (TypesGate)
        {
            EnsureNames();
            AddName(type.Name, type);
            if (type.FullName is not null) AddName(type.FullName, type);
        }
    }

    /// <summary>
    /// Makes the component types of <paramref name="assembly"/> known by name, for good: a reset forgets names
    /// registered one by one, not the assemblies.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (TypesGate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            if (_namesBuilt) AddTypesOf(assembly);
        }
    }

    /// <summary>Finds a component type by simple or full name among the registered assemblies' types.</summary>
    public static Type? FindType(string name)
    {
        lock (TypesGate)
        {
            EnsureNames();
            return TypesByName.TryGetValue(name, out var found) ? found : null;
        }
    }

    private static void EnsureNames()
    {
        if (_namesBuilt) return;
        _namesBuilt = true;
        foreach (var assembly in Assemblies) AddTypesOf(assembly);
    }

    private static void AddTypesOf(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types;
        }
        foreach (var type in types)
        {
            if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) continue;
            AddName(type.Name, type);
            if (type.FullName is not null) AddName(type.FullName, type);
        }
    }

    /// <summary>
    /// The name a template uses for <paramref name="type"/>: its simple name, or its full name when another
    /// component type shares the simple name.
    /// </summary>
    public static string NameOf(Type type)
    {
        lock (TypesGate)
        {
            EnsureNames();
            if (!TypesByName.ContainsKey(type.Name)) AddName(type.Name, type);
            return TypesByName.TryGetValue(type.Name, out var t) && t == type ? type.Name : type.FullName ?? type.Name;
        }
    }

    private static void AddName(string name, Type type)
    {
        if (TypesByName.TryGetValue(name, out var existing))
        {
            // Two types share the name: neither answers to it, only to their full names.
            if (existing != type) TypesByName[name] = null;
            return;
        }
        TypesByName[name] = type;
    }

    private static FieldAccessor[] BuildFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var result = new List<FieldAccessor>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral) continue;
                var saved = field.IsPublic ? field.GetCustomAttribute<NonSerializedAttribute>() is null : field.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (!saved || !IsSavable(field.FieldType)) continue;
                result.Add(new FieldAccessor(field));
            }
        }
        return result.ToArray();
    }

    private static bool ComputeSavable(Type type)
    {
        if (PlainValueTypes.Contains(type) || type.IsEnum) return true;
        if (typeof(EngineObject).IsAssignableFrom(type) || IsAssetType(type)) return true;
        if (typeof(EngineEventBase).IsAssignableFrom(type)) return !type.IsAbstract;
        if (typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsInterface || type.IsAbstract) return false;
        if (type.IsArray) return type.GetArrayRank() == 1 && ElementSavable(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ElementSavable(type.GetGenericArguments()[0]);
        if (type.IsGenericTypeDefinition || typeof(IEnumerable).IsAssignableFrom(type)) return false;
        return type.GetCustomAttribute<SerializableAttribute>(inherit: false) is not null;
    }

    private static bool ElementSavable(Type element)
    {
        // Lists of lists are not saved.
        if (element.IsArray || (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>))) return false;
        return ComputeSavable(element);
    }

    /// <summary>The saved fields of a plain serializable class or struct (not a component).</summary>
    internal static IReadOnlyList<FieldAccessor> GetPlainFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var result = new List<FieldAccessor>();
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        foreach (var c in chain)
        {
            foreach (var field in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral) continue;
                var saved = field.IsPublic ? field.GetCustomAttribute<NonSerializedAttribute>() is null : field.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (!saved || !IsSavable(field.FieldType)) continue;
                result.Add(new FieldAccessor(field));
            }
        }
        return result.ToArray();
    });

    /// <summary>
    /// Deep-copies a saved value: engine objects found in <paramref name="map"/> become their copies, others
    /// stay shared; arrays, lists, events and plain serializable classes are copied.
    /// </summary>
    internal static object? CopyValue(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var copy) ? copy : obj;
            case string:
                return value;
            case var asset when IsAssetType(asset.GetType()):
                return asset;
            case EngineEventBase engineEvent:
                return engineEvent.CopyRemapped(map);
            case Array array:
                {
                    var element = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(element, array.Length);
                    for (var i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), map), i);
                    return result;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) result.Add(CopyValue(item, map));
                    return result;
                }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || PlainValueTypes.Contains(type)) return value;
        if (!IsSavable(type)) return value;
        var clone = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var field in GetPlainFields(type)) field.SetValue(clone, CopyValue(field.GetValue(value), map));
        return clone;
    }

    internal static void Reset()
    {
        // Types, fields and registered assemblies are facts about the code, not state; only names registered by hand go.
        lock (TypesGate)
        {
            TypesByName.Clear();
            _namesBuilt = false;
        }
    }
}
