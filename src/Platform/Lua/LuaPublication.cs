using System.Reflection;
using Brigade.Platform.Core;

namespace Brigade.Platform.Lua;

/// <summary>
/// The classes published to Lua under the global <c>CS</c>. Publishing is one call per type, before or after a
/// Lua host exists (scripts see a type from the first lookup after it was published):
/// <code>
/// LuaPublication.Register(typeof(GameEngine));          // CS.GameEngine
/// LuaPublication.Register(typeof(ListView.ListItem));   // CS.ListItem, and CS.ListView.ListItem as a nested type
/// [LuaCallable] public sealed class TouchMgr { ... }     // same, found by the attribute once its assembly
/// LuaPublication.RegisterAssembly(typeof(TouchMgr).Assembly);   // is registered (the shell: ShellAssembly.Register())
/// </code>
/// The engine's own types are listed once in <see cref="LuaEngineTypes"/>. Only registered assemblies are
/// searched for the attribute, never whatever else happens to be loaded.
/// </summary>
public static class LuaPublication
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly List<Assembly> Assemblies = [];
    private static readonly Dictionary<Assembly, bool> OwnAssemblies = [];
    private static int _version;

    /// <summary>Publishes <paramref name="type"/> as <c>CS.&lt;luaName&gt;</c> (its simple name by default).</summary>
    public static void Register(Type type, string? luaName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"open generic type {type} cannot be published to Lua", nameof(type));
        }
        var name = luaName ?? DefaultName(type);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing != type)
            {
                Log.Warning($"Lua publication: CS.{name} now refers to {type.FullName} instead of {existing.FullName}");
            }
            ByName[name] = type;
            _version++;
        }
        LuaSurface.Reset();
    }

    public static void Register<T>(string? luaName = null) => Register(typeof(T), luaName);

    /// <summary>
    /// Publishes every type of <paramref name="assembly"/> marked with <see cref="LuaCallableAttribute"/>, for
    /// good: after a reset they come back with the engine types.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            if (!_defaultsDone) return;
        }
        PublishMarked(assembly);
    }

    private static void PublishMarked(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        {
            var attribute = type.GetCustomAttribute<LuaCallableAttribute>(inherit: false);
            if (attribute is not null && !type.IsGenericTypeDefinition)
            {
                Register(type, attribute.name);
            }
        }
    }

    /// <summary>The type published as <c>CS.&lt;name&gt;</c>, or null.</summary>
    public static Type? Find(string name)
    {
        EnsureDefaults();
        lock (Gate)
        {
            return ByName.GetValueOrDefault(name);
        }
    }

    /// <summary>Everything published, by Lua name.</summary>
    public static IReadOnlyList<KeyValuePair<string, Type>> All()
    {
        EnsureDefaults();
        lock (Gate)
        {
            return ByName.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>
    /// Whether <paramref name="type"/> is our own code: the platform's, an assembly built on the platform (the shell,
    /// the tools, their tests), or a type published explicitly. Scripts see only such types (and plain values).
    /// </summary>
    internal static bool IsOwn(Type type)
    {
        var assembly = type.Assembly;
        lock (Gate)
        {
            if (!OwnAssemblies.TryGetValue(assembly, out var own))
            {
                var platform = typeof(LuaPublication).Assembly;
                var platformName = platform.GetName().Name;
                own = assembly == platform || (!assembly.IsDynamic && assembly.GetReferencedAssemblies().Any(a => a.Name == platformName));
                OwnAssemblies[assembly] = own;
            }
            return own || ByName.ContainsValue(type);
        }
    }

    public static bool IsPublished(Type type)
    {
        EnsureDefaults();
        lock (Gate)
        {
            return ByName.ContainsValue(type);
        }
    }

    internal static int Version
    {
        get
        {
            lock (Gate) return _version;
        }
    }

    private static string DefaultName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    private static bool _defaultsDone;

    private static void EnsureDefaults()
    {
        Assembly[] assemblies;
        lock (Gate)
        {
            if (_defaultsDone) return;
            _defaultsDone = true;
            assemblies = Assemblies.ToArray();
        }
        foreach (var type in LuaEngineTypes.all) Register(type);
        foreach (var assembly in assemblies) PublishMarked(assembly);
    }

    /// <summary>Forgets the types published one by one; the engine types and the registered assemblies' come back on the next lookup.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            ByName.Clear();
            _defaultsDone = false;
            _version++;
        }
    }
}
