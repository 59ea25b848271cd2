using System.Collections;
using System.Reflection;

namespace Brigade.Platform.Lua;

/// <summary>
/// The allow-list of what scripts may see. Objects of an allowed type are handed to scripts with their members;
/// any other object arrives as an opaque handle with no members, which scripts can only pass back to C#. A member
/// is published only when every type in its signature is allowed, so nothing leads from a published type to
/// reflection, assemblies, processes or files.
/// <para>
/// Allowed: the platform's own types and those of the assemblies and types published to Lua (the shell's);
/// numbers, booleans, strings and enums; arrays, lists, dictionaries, sequences and delegates over allowed types.
/// A <see cref="System.Type"/> crosses as a <see cref="LuaTypeToken"/>.
/// </para>
/// </summary>
internal static class LuaSurface
{
    private static readonly HashSet<Type> CollectionDefinitions =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(KeyValuePair<,>),
        typeof(IEnumerable<>), typeof(IEnumerator<>), typeof(ICollection<>), typeof(IList<>), typeof(IReadOnlyCollection<>),
        typeof(IReadOnlyList<>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>), typeof(Nullable<>),
        typeof(ValueTuple<>), typeof(ValueTuple<,>), typeof(ValueTuple<,,>), typeof(ValueTuple<,,,>),
    ];

    private static readonly HashSet<Type> PlainTypes =
    [
        typeof(object), typeof(string), typeof(decimal), typeof(void), typeof(IEnumerable), typeof(IEnumerator),
        typeof(Array), typeof(ArrayList), typeof(Hashtable), typeof(ICollection), typeof(IList), typeof(IDictionary),
        typeof(DictionaryEntry),
    ];

    private static readonly Dictionary<Type, bool> Cache = [];

    /// <summary>Whether objects of <paramref name="type"/> are handed to scripts with their members.</summary>
    public static bool IsAllowed(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known)) return known;
            // Recursive signatures (a delegate taking its own type) count as allowed while they are examined.
            Cache[type] = true;
            var allowed = Decide(type);
            Cache[type] = allowed;
            return allowed;
        }
    }

    /// <summary>
    /// Whether a member may have <paramref name="type"/> in its signature: the allowed types, a type (it crosses as
    /// its token) and a native handle (<see cref="IntPtr"/> crosses as an integer, as the connection bridge's
    /// message handles do).
    /// </summary>
    public static bool IsAllowedInSignature(Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        return type == typeof(Type) || type == typeof(IntPtr) || IsAllowed(type);
    }

    /// <summary>Whether every type in the signature of <paramref name="method"/> is allowed.</summary>
    public static bool Accepts(MethodBase method)
    {
        if (method is MethodInfo mi && !IsAllowedInSignature(mi.ReturnType)) return false;
        foreach (var p in method.GetParameters())
        {
            if (!IsAllowedInSignature(p.ParameterType)) return false;
        }
        return true;
    }

    private static bool Decide(Type t)
    {
        if (t.IsPointer || t.IsByRef || t == typeof(IntPtr) || t == typeof(UIntPtr)) return false;
        if (t.IsPrimitive || t.IsEnum || PlainTypes.Contains(t)) return true;
        if (t == typeof(Type) || typeof(Type).IsAssignableFrom(t)) return false;
        // What a failure says (its members that lead to reflection, such as TargetSite, fall to the member rule).
        if (typeof(Exception).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsAllowedInSignature(t.GetElementType()!);
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            if (t == typeof(Delegate) || t == typeof(MulticastDelegate)) return false;
            var invoke = t.GetMethod("Invoke");
            return invoke is not null && Accepts(invoke);
        }
        if (t.IsGenericType && CollectionDefinitions.Contains(t.GetGenericTypeDefinition()))
        {
            return t.GetGenericArguments().All(IsAllowedInSignature);
        }
        return LuaPublication.IsOwn(t);
    }

    /// <summary>Forgets the decisions (test fixtures publish and unpublish types).</summary>
    internal static void Reset()
    {
        lock (Cache) Cache.Clear();
    }
}
