namespace Shardfall.Rooms.Protocol;

/// <summary>
/// Custom properties of a room or player: key to typed value. The merge and compare rules live here so the
/// server and every client apply an update the same way.
/// </summary>
public sealed class PropertyTable : Dictionary<string, NetValue>
{
    public PropertyTable()
        : base(StringComparer.Ordinal)
    {
    }

    public PropertyTable(IEnumerable<KeyValuePair<string, NetValue>> pairs)
        : base(pairs, StringComparer.Ordinal)
    {
    }

    /// <summary>Applies an update of the given keys: a null value removes its key, any other replaces it.</summary>
    public void Merge(IReadOnlyDictionary<string, NetValue> update)
    {
        foreach (KeyValuePair<string, NetValue> pair in update)
        {
            if (pair.Value.IsNull)
                Remove(pair.Key);
            else
                this[pair.Key] = pair.Value;
        }
    }

    /// <summary>
    /// The compare part of compare-and-set: every expected key holds the expected value, where an expected null
    /// means the key must be absent.
    /// </summary>
    public bool Matches(IReadOnlyDictionary<string, NetValue> expected)
    {
        foreach (KeyValuePair<string, NetValue> pair in expected)
        {
            bool present = TryGetValue(pair.Key, out NetValue current);
            if (pair.Value.IsNull ? present : !present || current != pair.Value)
                return false;
        }
        return true;
    }

    /// <summary>The table's size as counted against the server's property cap, in bytes.</summary>
    public int SizeInBytes()
    {
        int size = 0;
        foreach (KeyValuePair<string, NetValue> pair in this)
            size += System.Text.Encoding.UTF8.GetByteCount(pair.Key) + 3 + ValueSize(pair.Value);
        return size;
    }

    /// <summary>Only the given keys, for the lobby's room list.</summary>
    public PropertyTable Filter(IReadOnlyCollection<string> keys)
    {
        var result = new PropertyTable();
        foreach (string key in keys)
        {
            if (TryGetValue(key, out NetValue value))
                result[key] = value;
        }
        return result;
    }

    private static int ValueSize(in NetValue value) => value.Kind switch
    {
        ValueKind.Null => 1,
        ValueKind.Byte or ValueKind.Bool => 2,
        ValueKind.Short => 3,
        ValueKind.Int or ValueKind.Float => 5,
        ValueKind.Double => 9,
        ValueKind.Vector3 => 13,
        ValueKind.Quaternion => 17,
        ValueKind.IntArray => 3 + (value.AsIntArray().Length * 4),
        ValueKind.ByteArray => 3 + value.AsByteArray().Length,
        _ => 3 + System.Text.Encoding.UTF8.GetByteCount(value.AsString()),
    };
}
