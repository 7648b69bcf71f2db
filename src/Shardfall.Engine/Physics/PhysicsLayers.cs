namespace Shardfall.Engine.Physics;

/// <summary>
/// The 32 collision layers by name, shared by every host in the process. A name is registered once and keeps its
/// index; layer 0 is "Default".
/// </summary>
public static class PhysicsLayers
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer of an object that was given none.</summary>
    public const int Default = 0;

    private static readonly string?[] _names = new string?[32];
    private static readonly Lock _gate = new();

    static PhysicsLayers()
    {
        _names[0] = "Default";
    }

    /// <summary>
    /// Registers <paramref name="name"/> on the first free layer and returns its index; a name already registered
    /// returns the index it has.
    /// </summary>
    public static int Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate)
        {
            int known = IndexOf(name);
            if (known >= 0)
            {
                return known;
            }
            for (int i = 0; i < _names.Length; i++)
            {
                if (_names[i] is null)
                {
                    _names[i] = name;
                    return i;
                }
            }
        }
        throw new InvalidOperationException($"All 32 layers are taken; cannot register '{name}'.");
    }

    /// <summary>Registers <paramref name="name"/> on layer <paramref name="index"/>; throws when either is taken otherwise.</summary>
    public static void Register(int index, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)index, 31u, nameof(index));
        lock (_gate)
        {
            int known = IndexOf(name);
            if (known == index)
            {
                return;
            }
            if (known >= 0)
            {
                throw new InvalidOperationException($"Layer '{name}' is already registered as {known}.");
            }
            if (_names[index] is not null)
            {
                throw new InvalidOperationException($"Layer {index} is already '{_names[index]}'.");
            }
            _names[index] = name;
        }
    }

    /// <summary>The index of a registered name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (_gate)
        {
            return IndexOf(name);
        }
    }

    /// <summary>The name of a layer, or an empty string when none is registered there.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? _names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; names not registered add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Every layer except the named ones.</summary>
    public static int AllExcept(params ReadOnlySpan<string> names) => ~GetMask(names);

    private static int IndexOf(string name)
    {
        for (int i = 0; i < _names.Length; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
