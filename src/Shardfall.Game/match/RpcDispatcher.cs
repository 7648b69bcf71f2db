using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Shardfall.Engine;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

/// <summary>
/// Hands a received remote call to every component of the network object that has a handler of that name. A handler
/// is an instance operation named after the call whose parameters are the call's argument types in order (plus a
/// trailing int for the sender's actor number where the catalogue passes it). Each (component type, call) pair is
/// resolved once into a compiled delegate, so a call costs no reflection.
/// </summary>
public static class RpcDispatcher
{
    private const BindingFlags InstanceMethods =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // By call name, then by component type: one string lookup per call, then reference-keyed lookups per component.
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<Type, Action<Component, NetValue[], int>?>> _handlers = new();

    private static readonly ConditionalWeakTable<GameObject, ObjectPlan> _plans = new();

    private static readonly Dictionary<ValueKind, (Type Type, string Getter)> _kinds = new()
    {
        [ValueKind.Int] = (typeof(int), nameof(NetValue.AsInt)),
        [ValueKind.Short] = (typeof(short), nameof(NetValue.AsShort)),
        [ValueKind.Byte] = (typeof(byte), nameof(NetValue.AsByte)),
        [ValueKind.Bool] = (typeof(bool), nameof(NetValue.AsBool)),
        [ValueKind.Float] = (typeof(float), nameof(NetValue.AsFloat)),
        [ValueKind.Double] = (typeof(double), nameof(NetValue.AsDouble)),
        [ValueKind.Vector3] = (typeof(Vector3), nameof(NetValue.AsVector3)),
        [ValueKind.Quaternion] = (typeof(Quaternion), nameof(NetValue.AsQuaternion)),
        [ValueKind.IntArray] = (typeof(int[]), nameof(NetValue.AsIntArray)),
        [ValueKind.ByteArray] = (typeof(byte[]), nameof(NetValue.AsByteArray)),
        [ValueKind.String] = (typeof(string), nameof(NetValue.AsString)),
    };

    /// <summary>
    /// Runs the call on every component of <paramref name="target"/> that handles it and returns how many did.
    /// An unknown call, or arguments of the wrong count or type, are refused with a warning and run nothing. A handler
    /// that throws is logged with the call's name and sender and does not count; the others still run.
    /// </summary>
    public static int Dispatch(GameObject target, string name, NetValue[] args, int senderActorNumber)
    {
        ArgumentNullException.ThrowIfNull(target);
        RpcEntry? entry = RpcCatalogue.Find(name);
        if (entry is null)
        {
            Log.Warning($"Remote call '{name}' is not in the catalogue; ignored.");
            return 0;
        }
        if (!RpcCatalogue.Matches(entry, args, out string problem))
        {
            Log.Warning($"Remote call '{name}' on '{target.Name}' refused: {problem}.");
            return 0;
        }
        int handled = 0;
        // The handlers are resolved once per object and call until its set of components changes; a handler may
        // add or remove components, so the resolved array is walked, and components gone meanwhile are skipped.
        Handler[] handlers = _plans.GetValue(target, static _ => new ObjectPlan()).HandlersFor(target, name);
        foreach (Handler h in handlers)
        {
            if (h.Component.IsDestroyed)
                continue;
            try
            {
                h.Call(h.Component, args, senderActorNumber);
                handled++;
            }
            catch (Exception e)
            {
                // A peer's arguments may make a handler throw; the other handlers and the rest of the frame go on.
                Log.Error($"Remote call '{name}' from actor {senderActorNumber} failed in {h.Component.GetType().Name} "
                    + $"on '{target.Name}': {e.GetType().Name}: {e.Message}");
            }
        }
        return handled;
    }

    /// <summary>Whether components of this type handle the call (for checks at build time and in tests).</summary>
    public static bool Handles(Type componentType, string name) =>
        HandlersOf(name).GetOrAdd(componentType, static (type, call) => Build(type, call), name) is not null;

    private readonly record struct Handler(Component Component, Action<Component, NetValue[], int> Call);

    /// <summary>One object's handlers by call name, valid for one version of its set of components.</summary>
    private sealed class ObjectPlan
    {
        private readonly Dictionary<string, Handler[]> _byName = new(StringComparer.Ordinal);
        private int _version = -1;

        public Handler[] HandlersFor(GameObject target, string name)
        {
            if (_version != target.ComponentsVersion)
            {
                _byName.Clear();
                _version = target.ComponentsVersion;
            }
            if (_byName.TryGetValue(name, out Handler[]? known))
                return known;
            ConcurrentDictionary<Type, Action<Component, NetValue[], int>?> byType = HandlersOf(name);
            var found = new List<Handler>();
            foreach (Component component in target.Components)
            {
                if (byType.GetOrAdd(component.GetType(), static (type, call) => Build(type, call), name) is { } call)
                    found.Add(new Handler(component, call));
            }
            Handler[] handlers = [.. found];
            _byName[name] = handlers;
            return handlers;
        }
    }

    private static ConcurrentDictionary<Type, Action<Component, NetValue[], int>?> HandlersOf(string name) =>
        _handlers.GetOrAdd(name, static _ => new ConcurrentDictionary<Type, Action<Component, NetValue[], int>?>());

    private static Action<Component, NetValue[], int>? Build(Type type, string name)
    {
        RpcEntry? entry = RpcCatalogue.Find(name);
        if (entry is null)
            return null;
        Type[] parameters = [.. entry.Arguments.Select(k => _kinds[k].Type)];
        if (entry.PassesSender)
            parameters = [.. parameters, typeof(int)];
        MethodInfo? method = null;
        for (Type? t = type; t is not null && method is null && t != typeof(object); t = t.BaseType)
            method = t.GetMethod(name, InstanceMethods | BindingFlags.DeclaredOnly, parameters);
        if (method is null)
            return null;

        ParameterExpression component = Expression.Parameter(typeof(Component), "component");
        ParameterExpression args = Expression.Parameter(typeof(NetValue[]), "args");
        ParameterExpression sender = Expression.Parameter(typeof(int), "sender");
        var callArgs = new List<Expression>();
        for (int i = 0; i < entry.Arguments.Length; i++)
        {
            MethodInfo getter = typeof(NetValue).GetMethod(_kinds[entry.Arguments[i]].Getter, Type.EmptyTypes)!;
            callArgs.Add(Expression.Call(Expression.ArrayIndex(args, Expression.Constant(i)), getter));
        }
        if (entry.PassesSender)
            callArgs.Add(sender);
        Expression call = Expression.Call(Expression.Convert(component, method.DeclaringType!), method, callArgs);
        return Expression.Lambda<Action<Component, NetValue[], int>>(call, component, args, sender).Compile();
    }
}
