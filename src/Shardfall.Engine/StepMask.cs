using System.Collections.Concurrent;
using System.Reflection;

namespace Shardfall.Engine;

/// <summary>Which of the repeating steps a component type overrides, so the host skips the rest.</summary>
[Flags]
internal enum StepKind
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>The repeating steps of one component type, found once per type.</summary>
internal readonly record struct StepMask(StepKind Kinds)
{
    private static readonly ConcurrentDictionary<Type, StepMask> _cache = new();

    public bool Has(StepKind kind) => (Kinds & kind) != 0;

    public static StepMask Of(Type type) => _cache.GetOrAdd(type, static t => new StepMask(
        (Overrides(t, nameof(Component.OnUpdate)) ? StepKind.Update : 0)
        | (Overrides(t, nameof(Component.OnLateUpdate)) ? StepKind.LateUpdate : 0)
        | (Overrides(t, nameof(Component.OnFixedUpdate)) ? StepKind.FixedUpdate : 0)));

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)
            && method.DeclaringType != typeof(Component);
    }
}
