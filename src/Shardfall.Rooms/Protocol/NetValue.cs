/*
 * Packs a type tag and its payload into one readonly struct whose three storage slots are shared
 * among the kinds. The From factories go through the one private constructor and fill only the
 * slot their kind uses; the implicit operators just forward to them. The As readers check the tag
 * before touching a slot and convert nothing between kinds. Equality, hashing and printing switch
 * on the tag too, and PropertyTable.Matches depends on that equality. A new kind needs a factory,
 * a reader and a look at each switch, since the discard arms would otherwise take it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Shardfall.Rooms.Protocol;

/// <summary>
/// One typed value as it travels in calls, streams and properties. The default value is <see cref="Null"/>.
/// </summary>
/// <remarks>
/// Scalars keep their exact bits (a NaN comes back as the same NaN), so equality is bitwise and a round trip is
/// exact. Arrays are held by reference and compared by content.
/// </remarks>
public readonly struct NetValue : IEquatable<NetValue>
{
    /// <summary>
    /// Payload of the integers, bool, float and double; stays 0 for the other kinds.
    /// </summary>
    private readonly long _bits;
    /// <summary>
    /// Payload of Vector3 and Quaternion; a vector uses X, Y and Z and leaves W at 0.
    /// </summary>
    private readonly Quaternion _quad;
    /// <summary>
    /// The array or string itself, non-null for those kinds because their factories refuse null;
    /// null for the rest.
    /// </summary>
    private readonly object? _ref;

    private NetValue(ValueKind kind, long bits, Quaternion quad, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _quad = quad;
        _ref = reference;
    }

    /// <summary>The value's type tag.</summary>
    public ValueKind Kind { get; }

    /// <summary>The null value; in a property update it removes the key.</summary>
    public static NetValue Null => default;

    /// <summary>
    /// Tests the tag alone, so default counts as null only while ValueKind.Null is the zero member.
    /// </summary>
    public bool IsNull => Kind == ValueKind.Null;

    public static NetValue FromInt(int value) => new(ValueKind.Int, value, default, null);

    public static NetValue FromShort(short value) => new(ValueKind.Short, value, default, null);

    public static NetValue FromByte(byte value) => new(ValueKind.Byte, value, default, null);

    public static NetValue FromBool(bool value) => new(ValueKind.Bool, value ? 1 : 0, default, null);

    /// <summary>
    /// The int bit pattern is sign-extended into the long, and AsFloat's cast to int drops the
    /// extension again: -0f is stored as -2147483648 and comes back as -0f.
    /// </summary>
    public static NetValue FromFloat(float value) =>
        new(ValueKind.Float, BitConverter.SingleToInt32Bits(value), default, null);

    public static NetValue FromDouble(double value) =>
        new(ValueKind.Double, BitConverter.DoubleToInt64Bits(value), default, null);

    /// <summary>
    /// The fixed W of 0 lets equality and hashing treat a vector as four floats without a case of
    /// its own.
    /// </summary>
    public static NetValue FromVector3(Vector3 value) =>
        new(ValueKind.Vector3, 0, new Quaternion(value, 0f), null);

    public static NetValue FromQuaternion(Quaternion value) => new(ValueKind.Quaternion, 0, value, null);

    /// <summary>
    /// The array is not copied, so a caller that later writes to it also changes this value and
    /// what it equals.
    /// </summary>
    public static NetValue FromIntArray(int[] value) =>
        new(ValueKind.IntArray, 0, default, value ?? throw new ArgumentNullException(nameof(value)));

    public static NetValue FromByteArray(byte[] value) =>
        new(ValueKind.ByteArray, 0, default, value ?? throw new ArgumentNullException(nameof(value)));

    public static NetValue FromString(string value) =>
        new(ValueKind.String, 0, default, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// The static type of the source picks the kind: 5 becomes Int, 1.5 Double and 1.5f Float. A
    /// null string or array throws ArgumentNullException here instead of turning into Null.
    /// </summary>
    public static implicit operator NetValue(int value) => FromInt(value);

    public static implicit operator NetValue(short value) => FromShort(value);

    public static implicit operator NetValue(byte value) => FromByte(value);

    public static implicit operator NetValue(bool value) => FromBool(value);

    public static implicit operator NetValue(float value) => FromFloat(value);

    public static implicit operator NetValue(double value) => FromDouble(value);

    public static implicit operator NetValue(Vector3 value) => FromVector3(value);

    public static implicit operator NetValue(Quaternion value) => FromQuaternion(value);

    public static implicit operator NetValue(int[] value) => FromIntArray(value);

    public static implicit operator NetValue(byte[] value) => FromByteArray(value);

    public static implicit operator NetValue(string value) => FromString(value);

    public static bool operator ==(NetValue left, NetValue right) => left.Equals(right);

    public static bool operator !=(NetValue left, NetValue right) => !left.Equals(right);

    /// <summary>
    /// Numbers are not widened: a value made by FromShort(5) throws here, so reader and writer must
    /// agree on the exact type.
    /// </summary>
    public int AsInt() => Kind == ValueKind.Int ? (int)_bits : throw WrongType(ValueKind.Int);

    public short AsShort() => Kind == ValueKind.Short ? (short)_bits : throw WrongType(ValueKind.Short);

    public byte AsByte() => Kind == ValueKind.Byte ? (byte)_bits : throw WrongType(ValueKind.Byte);

    public bool AsBool() => Kind == ValueKind.Bool ? _bits != 0 : throw WrongType(ValueKind.Bool);

    public float AsFloat() =>
        Kind == ValueKind.Float ? BitConverter.Int32BitsToSingle((int)_bits) : throw WrongType(ValueKind.Float);

    public double AsDouble() =>
        Kind == ValueKind.Double ? BitConverter.Int64BitsToDouble(_bits) : throw WrongType(ValueKind.Double);

    public Vector3 AsVector3() =>
        Kind == ValueKind.Vector3 ? new Vector3(_quad.X, _quad.Y, _quad.Z) : throw WrongType(ValueKind.Vector3);

    public Quaternion AsQuaternion() => Kind == ValueKind.Quaternion ? _quad : throw WrongType(ValueKind.Quaternion);

    /// <summary>
    /// Hands out the stored array itself, so writing to the result changes this value.
    /// </summary>
    public int[] AsIntArray() => Kind == ValueKind.IntArray ? (int[])_ref! : throw WrongType(ValueKind.IntArray);

    public byte[] AsByteArray() => Kind == ValueKind.ByteArray ? (byte[])_ref! : throw WrongType(ValueKind.ByteArray);

    public string AsString() => Kind == ValueKind.String ? (string)_ref! : throw WrongType(ValueKind.String);

    /// <summary>The value as a boxed CLR object (null for <see cref="ValueKind.Null"/>), for logs and facades.</summary>
    public object? ToObject() => Kind switch
    {
        ValueKind.Null => null,
        ValueKind.Int => AsInt(),
        ValueKind.Short => AsShort(),
        ValueKind.Byte => AsByte(),
        ValueKind.Bool => AsBool(),
        ValueKind.Float => AsFloat(),
        ValueKind.Double => AsDouble(),
        ValueKind.Vector3 => AsVector3(),
        ValueKind.Quaternion => AsQuaternion(),
        _ => _ref,
    };

    public bool Equals(NetValue other)
    {
        // Kinds must match first, so Int 1 and Short 1 differ although their bits are equal; this
        // also makes the casts below valid.
        if (Kind != other.Kind)
            return false;
        // Comparing bits makes a NaN equal to the same NaN, while 0f and -0f differ. Two nulls
        // meet in the last arm, where both hold 0.
        return Kind switch
        {
            ValueKind.Vector3 or ValueKind.Quaternion => BitsOf(_quad).SequenceEqual(BitsOf(other._quad)),
            ValueKind.IntArray => ((int[])_ref!).AsSpan().SequenceEqual((int[])other._ref!),
            ValueKind.ByteArray => ((byte[])_ref!).AsSpan().SequenceEqual((byte[])other._ref!),
            ValueKind.String => string.Equals((string)_ref!, (string)other._ref!, StringComparison.Ordinal),
            _ => _bits == other._bits,
        };
    }

    public override bool Equals(object? obj) => obj is NetValue other && Equals(other);

    /// <summary>
    /// Equal values must hash alike, which the length of an array satisfies without reading its
    /// content. Arrays of one kind and length therefore all collide and are told apart only by
    /// Equals.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        ValueKind.Vector3 or ValueKind.Quaternion => HashCode.Combine(Kind, _quad.X, _quad.Y, _quad.Z, _quad.W),
        ValueKind.IntArray => HashCode.Combine(Kind, ((int[])_ref!).Length),
        ValueKind.ByteArray => HashCode.Combine(Kind, ((byte[])_ref!).Length),
        ValueKind.String => HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode((string)_ref!)),
        _ => HashCode.Combine(Kind, _bits),
    };

    /// <summary>
    /// Byte arrays print just their length, as in byte[3], while int arrays print their content, as
    /// in int[1,2]. Invariant culture keeps Float:1.5 the same on every machine.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ValueKind.Null => "null",
        ValueKind.IntArray => "int[" + string.Join(",", AsIntArray()) + "]",
        ValueKind.ByteArray => "byte[" + AsByteArray().Length + "]",
        _ => Kind + ":" + Convert.ToString(ToObject(), System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Views the four floats as four ints in place, so the span is valid only as long as the
    /// storage behind the argument.
    /// </summary>
    private static ReadOnlySpan<int> BitsOf(in Quaternion q) =>
        MemoryMarshal.Cast<Quaternion, int>(new ReadOnlySpan<Quaternion>(in q));

    /// <summary>
    /// Builds the exception without throwing it, so the readers can use it in a throw expression.
    /// </summary>
    private InvalidCastException WrongType(ValueKind expected) =>
        new($"expected a {expected} value, found {Kind}");
}
