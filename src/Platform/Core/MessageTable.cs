/*
 * Turns a component type and a method name into a delegate that calls the method without
 * reflection at each call. Each lookup asks its own cache first; on a miss, Find walks the class
 * hierarchy and an expression tree is compiled around the result. The delegate takes the component
 * as its argument, so one serves all instances of the type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Brigade.Platform.Core;

/// <summary>
/// Methods called by name (messages, timers, routines by name, template-bound event calls), looked up once per
/// type and name and compiled into delegates.
/// </summary>
internal static class MessageTable
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// A null value records that no suitable method exists, so a failed lookup is not repeated
    /// either.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, string?>?> Messages = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Parameterless = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator>?> RoutineMethods = new();

    /// <summary>A method taking one string (given the argument) or none; the string form wins when both exist.</summary>
    public static Action<Component, string?>? FindMessage(Type type, string name) =>
        Messages.GetOrAdd((type, name), static key => BuildMessage(key.Item1, key.Item2));

    public static Action<Component>? FindParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
        {
            var method = Find(key.Item1, key.Item2, Type.EmptyTypes);
            if (method is null) return null;
            var target = Expression.Parameter(typeof(Component));
            // The cast means the delegate must be given an instance of the looked-up type or a
            // subclass. A return value is dropped, because the delegate is an Action.
            var call = Expression.Call(Expression.Convert(target, key.Item1), method);
            return Expression.Lambda<Action<Component>>(call, target).Compile();
        });

    public static Func<Component, IEnumerator>? FindRoutineMethod(Type type, string name) =>
        RoutineMethods.GetOrAdd((type, name), static key =>
        {
            var method = Find(key.Item1, key.Item2, Type.EmptyTypes);
            // A method of that name with another return type counts as not found.
            if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType)) return null;
            var target = Expression.Parameter(typeof(Component));
            var call = Expression.Convert(Expression.Call(Expression.Convert(target, key.Item1), method), typeof(IEnumerator));
            return Expression.Lambda<Func<Component, IEnumerator>>(call, target).Compile();
        });

    private static Action<Component, string?>? BuildMessage(Type type, string name)
    {
        var target = Expression.Parameter(typeof(Component));
        var argument = Expression.Parameter(typeof(string));
        // The whole hierarchy is searched for the string form first, so an inherited Hit(string)
        // beats a Hit() declared on the subclass itself.
        var withString = Find(type, name, [typeof(string)]);
        if (withString is not null)
        {
            var call = Expression.Call(Expression.Convert(target, type), withString, argument);
            return Expression.Lambda<Action<Component, string?>>(call, target, argument).Compile();
        }
        var plain = Find(type, name, Type.EmptyTypes);
        if (plain is null) return null;
        var plainCall = Expression.Call(Expression.Convert(target, type), plain);
        // The argument stays a parameter of the lambda but goes unused, so callers invoke both
        // forms alike.
        return Expression.Lambda<Action<Component, string?>>(plainCall, target, argument).Compile();
    }

    private static MethodInfo? Find(Type type, string name, Type[] parameters)
    {
        // Goes level by level because reflection on a subclass does not return private methods of
        // its base classes. The most derived match wins, and methods declared on object are never
        // found.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, Instance | BindingFlags.DeclaredOnly, parameters);
            if (method is not null && !method.IsGenericMethodDefinition) return method;
        }
        return null;
    }
}
