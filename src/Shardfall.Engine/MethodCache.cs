using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Shardfall.Engine;

/// <summary>
/// Resolves a component's own operation by name once per type and name, and hands back a delegate, so that named
/// timers and routines make no reflection call when they run.
/// </summary>
public static class MethodCache
{
    private const BindingFlags InstanceMethods =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> _actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator>?> _routines = new();

    /// <summary>
    /// The parameterless operation <paramref name="name"/> of <paramref name="type"/> as a delegate; throws an
    /// <see cref="ArgumentException"/> naming the type when there is none.
    /// </summary>
    public static Action<Component> Action(Type type, string name) =>
        _actions.GetOrAdd((type, name), static key => BuildAction(key.Item1, key.Item2))
        ?? throw new ArgumentException(
            $"'{type.Name}' has no parameterless operation named '{name}' to call by name.", nameof(name));

    /// <summary>
    /// The parameterless routine <paramref name="name"/> (returning <see cref="IEnumerator"/>) of <paramref name="type"/>;
    /// throws an <see cref="ArgumentException"/> when there is none.
    /// </summary>
    public static Func<Component, IEnumerator> Routine(Type type, string name) =>
        _routines.GetOrAdd((type, name), static key => BuildRoutine(key.Item1, key.Item2))
        ?? throw new ArgumentException(
            $"'{type.Name}' has no parameterless routine named '{name}' (returning IEnumerator).", nameof(name));

    /// <summary>Whether <paramref name="type"/> has a parameterless operation called <paramref name="name"/>.</summary>
    public static bool HasAction(Type type, string name) =>
        _actions.GetOrAdd((type, name), static key => BuildAction(key.Item1, key.Item2)) is not null;

    private static MethodInfo? FindParameterless(Type type, string name)
    {
        // Walk up so private operations of base classes are found too; the most derived declaration wins.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, InstanceMethods | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && !m.IsGenericMethodDefinition)
            {
                return m;
            }
        }
        return null;
    }

    private static Action<Component>? BuildAction(Type type, string name)
    {
        MethodInfo? method = FindParameterless(type, name);
        if (method is null)
        {
            return null;
        }
        MethodInfo factory = typeof(MethodCache).GetMethod(nameof(MakeAction), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(method.DeclaringType!, method.ReturnType == typeof(void) ? typeof(VoidResult) : method.ReturnType);
        return (Action<Component>)factory.Invoke(null, [method])!;
    }

    private static Func<Component, IEnumerator>? BuildRoutine(Type type, string name)
    {
        MethodInfo? method = FindParameterless(type, name);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            return null;
        }
        MethodInfo factory = typeof(MethodCache).GetMethod(nameof(MakeRoutine), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(method.DeclaringType!);
        return (Func<Component, IEnumerator>)factory.Invoke(null, [method])!;
    }

    private static Action<Component> MakeAction<T, TResult>(MethodInfo method)
        where T : Component
    {
        if (typeof(TResult) == typeof(VoidResult))
        {
            var call = method.CreateDelegate<Action<T>>();
            return c => call((T)c);
        }
        var func = method.CreateDelegate<Func<T, TResult>>();
        return c => func((T)c);
    }

    private static Func<Component, IEnumerator> MakeRoutine<T>(MethodInfo method)
        where T : Component
    {
        if (method.ReturnType == typeof(IEnumerator))
        {
            var call = method.CreateDelegate<Func<T, IEnumerator>>();
            return c => call((T)c);
        }
        // A routine declared with a more specific iterator type still starts as an IEnumerator.
        return c => (IEnumerator)method.Invoke(c, null)!;
    }

    private readonly struct VoidResult;
}
