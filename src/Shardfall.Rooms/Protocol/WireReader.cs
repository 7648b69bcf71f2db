/*
 * Decodes a packet by moving one cursor through a span. Each read goes through Take, which checks
 * the remaining bytes and advances Position, so calls must follow the order in which the fields
 * were written. The Read methods build values; the Skip methods make the same tag, length and text
 * checks without building them, and Slice can then hand out the bytes passed over. A caller
 * finishes with ExpectEnd, since no other method notices leftover bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Shardfall.Rooms.Protocol;

/// <summary>
/// Reads the wire format from a span, checking every length and tag; any fault throws
/// <see cref="ProtocolException"/>, so a handler either reads a whole message or nothing of it.
/// </summary>
public ref struct WireReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into U+FFFD; ReadString
    /// depends on that to refuse them.
    /// </summary>
    private static readonly UTF8Encoding _strictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;

    /// <summary>
    /// Keeps a view of the data, not a copy, so the buffer must stay unchanged while the reader or
    /// its slices are in use. Pass the reader by ref: a copy of the struct advances only its own
    /// Position.
    /// </summary>
    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        Position = 0;
    }

    /// <summary>Offset of the next byte to read.</summary>
    public int Position { get; private set; }

    public readonly int Remaining => _data.Length - Position;

    /// <summary>The bytes between two positions of this reader, for relaying a part without decoding it.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    public byte ReadByte() => Take(1)[0];

    /// <summary>
    /// Accepts only 0 and 1, so a misaligned read is more likely to fail here than to pass as true.
    /// </summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bool byte {b}"),
    };

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Arguments are evaluated left to right, so the wire order is X, Y, Z.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A short text (names, keys): at most <see cref="WireLimits.MaxNameBytes"/> bytes of UTF-8.</summary>
    public string ReadName() => ReadString(WireLimits.MaxNameBytes);

    /// <summary>
    /// The two-byte prefix counts UTF-8 bytes, not characters: "é" has length 2. The limit is
    /// checked before any text is taken or decoded, and length 0 gives an empty string.
    /// </summary>
    public string ReadString(int maxBytes)
    {
        int length = ReadUShort();
        if (length > maxBytes)
            throw new ProtocolException($"string of {length} bytes");
        try
        {
            return _strictUtf8.GetString(Take(length));
        }
        catch (DecoderFallbackException)
        {
            // Turned into ProtocolException so that callers have one exception type to handle for
            // a malformed packet.
            throw new ProtocolException("string is not UTF-8");
        }
    }

    /// <summary>Checks a name (length and UTF-8, as <see cref="ReadName"/> would) and moves past it unallocated.</summary>
    public void SkipName()
    {
        int length = ReadUShort();
        if (length > WireLimits.MaxNameBytes)
            throw new ProtocolException($"name of {length} bytes");
        if (!System.Text.Unicode.Utf8.IsValid(Take(length)))
            throw new ProtocolException("name is not UTF-8");
    }

    /// <summary>
    /// Reads a one-byte tag, then a payload whose size the tag decides: the int 5 is 01 05 00 00
    /// 00. The cast to ValueKind checks nothing, so an undefined tag reaches the default case.
    /// </summary>
    public NetValue ReadValue()
    {
        var kind = (ValueKind)ReadByte();
        switch (kind)
        {
            case ValueKind.Null: return NetValue.Null;
            case ValueKind.Int: return NetValue.FromInt(ReadInt());
            case ValueKind.Short: return NetValue.FromShort(ReadShort());
            case ValueKind.Byte: return NetValue.FromByte(ReadByte());
            case ValueKind.Bool: return NetValue.FromBool(ReadBool());
            case ValueKind.Float: return NetValue.FromFloat(ReadFloat());
            case ValueKind.Double: return NetValue.FromDouble(ReadDouble());
            case ValueKind.Vector3: return NetValue.FromVector3(ReadVector3());
            case ValueKind.Quaternion: return NetValue.FromQuaternion(ReadQuaternion());
            case ValueKind.IntArray:
            {
                int count = ReadArrayLength();
                // The count is at most 4096, so count * 4 is at most 16384 and cannot overflow.
                // Taking the bytes first means a truncated packet fails before the array is
                // allocated.
                ReadOnlySpan<byte> raw = Take(count * 4);
                var values = new int[count];
                for (int i = 0; i < count; i++)
                    values[i] = BinaryPrimitives.ReadInt32LittleEndian(raw.Slice(i * 4, 4));
                return NetValue.FromIntArray(values);
            }
            case ValueKind.ByteArray:
                // Copied out of the span, so the value does not depend on the packet buffer
                // afterwards.
                return NetValue.FromByteArray(Take(ReadArrayLength()).ToArray());
            case ValueKind.String:
                return NetValue.FromString(ReadString(WireLimits.MaxStringBytes));
            default:
                throw new ProtocolException($"unknown value tag {(byte)kind}");
        }
    }

    /// <summary>Checks one value's tag and length and moves past it without allocating.</summary>
    public void SkipValue()
    {
        var kind = (ValueKind)ReadByte();
        // Each case must consume exactly what ReadValue does for the same tag, or the next tag is
        // read from the wrong offset. A new ValueKind therefore needs a case in both methods and
        // in WireWriter.PutValue.
        switch (kind)
        {
            case ValueKind.Null: break;
            case ValueKind.Byte: Take(1); break;
            // Uses ReadBool rather than Take(1), so a byte such as 2 is refused here too.
            case ValueKind.Bool: ReadBool(); break;
            case ValueKind.Short: Take(2); break;
            case ValueKind.Int or ValueKind.Float: Take(4); break;
            case ValueKind.Double: Take(8); break;
            case ValueKind.Vector3: Take(12); break;
            case ValueKind.Quaternion: Take(16); break;
            case ValueKind.IntArray: Take(ReadArrayLength() * 4); break;
            case ValueKind.ByteArray: Take(ReadArrayLength()); break;
            case ValueKind.String:
            {
                int length = ReadUShort();
                if (length > WireLimits.MaxStringBytes)
                    throw new ProtocolException($"string of {length} bytes");
                if (System.Text.Unicode.Utf8.IsValid(Take(length)) == false)
                    throw new ProtocolException("string is not UTF-8");
                break;
            }
            default:
                throw new ProtocolException($"unknown value tag {(byte)kind}");
        }
    }

    /// <summary>A count-prefixed list of values.</summary>
    public NetValue[] ReadValues()
    {
        int count = ReadValueCount();
        if (count == 0)
            return [];
        var values = new NetValue[count];
        for (int i = 0; i < count; i++)
            values[i] = ReadValue();
        return values;
    }

    /// <summary>Checks a count-prefixed list of values and moves past it without allocating.</summary>
    public void SkipValues()
    {
        int count = ReadValueCount();
        for (int i = 0; i < count; i++)
            SkipValue();
    }

    /// <summary>
    /// Reads a two-byte count, then that many name and value pairs. Only this method refuses an
    /// empty name; ReadName and SkipName let one through.
    /// </summary>
    public PropertyTable ReadProperties()
    {
        int count = ReadUShort();
        if (count > WireLimits.MaxPropertyCount)
            throw new ProtocolException($"{count} properties");
        var table = new PropertyTable();
        for (int i = 0; i < count; i++)
        {
            string key = ReadName();
            if (key.Length == 0)
                throw new ProtocolException("empty property key");
            table[key] = ReadValue();
        }
        return table;
    }

    /// <summary>Fails when bytes are left over: a message must be read exactly.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0)
            throw new ProtocolException($"{Remaining} trailing bytes");
    }

    /// <summary>
    /// The count is a single byte, so MaxValueCount cannot be raised above 255 without changing the
    /// format on both sides.
    /// </summary>
    private int ReadValueCount()
    {
        int count = ReadByte();
        if (count > WireLimits.MaxValueCount)
            throw new ProtocolException($"{count} values");
        return count;
    }

    /// <summary>
    /// Returns elements, not bytes; for int arrays the caller multiplies by four.
    /// </summary>
    private int ReadArrayLength()
    {
        int length = ReadUShort();
        if (length > WireLimits.MaxArrayLength)
            throw new ProtocolException($"array of {length}");
        return length;
    }

    /// <summary>
    /// Checks before moving, so a failed call leaves Position where it was: with 3 bytes left,
    /// ReadInt asks for 4 and throws. Callers pass constants or lengths read as unsigned, so count
    /// is not negative. The result is a view into the packet.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new ProtocolException("truncated packet");
        ReadOnlySpan<byte> part = _data.Slice(Position, count);
        Position += count;
        return part;
    }
}
