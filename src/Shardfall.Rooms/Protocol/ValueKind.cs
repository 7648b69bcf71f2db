namespace Shardfall.Rooms.Protocol;

/// <summary>The type tag written before every typed value, so a reader can tell a wrong type from a right one.</summary>
public enum ValueKind : byte
{
    /// <summary>No value; in a property update it removes the key.</summary>
    Null = 0,
    Int = 1,
    Short = 2,
    Byte = 3,
    Bool = 4,
    Float = 5,
    Double = 6,
    Vector3 = 7,
    Quaternion = 8,
    IntArray = 9,
    ByteArray = 10,
    String = 11,
}
