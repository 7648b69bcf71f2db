using System.Buffers.Binary;

namespace Shardfall.Rooms.Protocol;

/// <summary>
/// The state pack: what the server sends a receiver once per flush window, every unreliable state update due to it
/// in one datagram. Layout: <see cref="ServerOp.StatePack"/>, a count byte, then that many entries of
/// [sender actor int][view id int][sequence ushort][values as a count-prefixed list]. Only the server sends packs.
/// </summary>
public static class StatePack
{
    /// <summary>The operation byte and the count byte.</summary>
    public const int HeaderBytes = 2;

    /// <summary>Sender, view id and sequence in front of each entry's values.</summary>
    public const int EntryHeaderBytes = 10;

    /// <summary>Most entries in one pack (the count is a byte).</summary>
    public const int MaxEntries = byte.MaxValue;

    /// <summary>
    /// Whether a stream sequence number is newer than the last one seen, on a circle of 65,536: numbers up to half
    /// the circle ahead are newer, so the count may wrap.
    /// </summary>
    public static bool IsNewer(ushort sequence, ushort last) => (short)(sequence - last) > 0;

    /// <summary>
    /// Checks a whole pack (header, count, every entry and value, no trailing bytes) and returns its entry count;
    /// a fault throws <see cref="ProtocolException"/>, so a pack is used whole or not at all.
    /// </summary>
    public static int Validate(ReadOnlySpan<byte> pack)
    {
        var reader = new WireReader(pack);
        if (reader.ReadByte() != (byte)ServerOp.StatePack)
            throw new ProtocolException("not a state pack");
        int count = reader.ReadByte();
        if (count == 0)
            throw new ProtocolException("empty state pack");
        for (int i = 0; i < count; i++)
        {
            reader.ReadInt();
            if (!ViewIds.IsValid(reader.ReadInt()))
                throw new ProtocolException("state pack entry without a valid view");
            reader.ReadUShort();
            reader.SkipValues();
        }
        reader.ExpectEnd();
        return count;
    }
}

/// <summary>Builds one state pack in a buffer of its own, up to a capacity (the receiver's datagram size).</summary>
public sealed class StatePackWriter
{
    private byte[] _buffer = [];

    /// <summary>Bytes written so far, header included; 0 when no pack is open.</summary>
    public int Length { get; private set; }

    public int Count { get; private set; }

    public int Capacity { get; private set; }

    /// <summary>The buffer holding the pack in its first <see cref="Length"/> bytes.</summary>
    public byte[] Buffer => _buffer;

    public bool IsOpen => Length > 0;

    /// <summary>Starts a new pack of at most <paramref name="capacity"/> bytes.</summary>
    public void Begin(int capacity)
    {
        if (capacity < StatePack.HeaderBytes + StatePack.EntryHeaderBytes + 1)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "too small for one entry");
        if (_buffer.Length < capacity)
            _buffer = new byte[capacity];
        _buffer[0] = (byte)ServerOp.StatePack;
        _buffer[1] = 0;
        Length = StatePack.HeaderBytes;
        Count = 0;
        Capacity = capacity;
    }

    /// <summary>Whether an entry with values of this many bytes still fits the open pack.</summary>
    public bool Fits(int valueBytes) =>
        Count < StatePack.MaxEntries && Length + StatePack.EntryHeaderBytes + valueBytes <= Capacity;

    /// <summary>Adds one update (its values already encoded); false, and nothing written, when it does not fit.</summary>
    public bool TryAppend(int senderActor, int viewId, ushort sequence, ReadOnlySpan<byte> values)
    {
        if (!IsOpen || !Fits(values.Length))
            return false;
        Span<byte> entry = _buffer.AsSpan(Length, StatePack.EntryHeaderBytes + values.Length);
        BinaryPrimitives.WriteInt32LittleEndian(entry, senderActor);
        BinaryPrimitives.WriteInt32LittleEndian(entry[4..], viewId);
        BinaryPrimitives.WriteUInt16LittleEndian(entry[8..], sequence);
        values.CopyTo(entry[StatePack.EntryHeaderBytes..]);
        Length += entry.Length;
        Count++;
        _buffer[1] = (byte)Count;
        return true;
    }

    /// <summary>Closes the pack; the next <see cref="Begin"/> reuses the buffer.</summary>
    public void Reset()
    {
        Length = 0;
        Count = 0;
    }
}

/// <summary>Walks the entries of a pack that <see cref="StatePack.Validate"/> accepted.</summary>
public ref struct StatePackReader(ReadOnlySpan<byte> pack)
{
    private readonly ReadOnlySpan<byte> _pack = pack;
    private int _position = StatePack.HeaderBytes;

    /// <summary>The next entry; its values are the encoded, count-prefixed list.</summary>
    public bool TryNext(out int senderActor, out int viewId, out ushort sequence, out ReadOnlySpan<byte> values)
    {
        if (_position >= _pack.Length)
        {
            senderActor = 0;
            viewId = 0;
            sequence = 0;
            values = default;
            return false;
        }
        ReadOnlySpan<byte> rest = _pack[_position..];
        senderActor = BinaryPrimitives.ReadInt32LittleEndian(rest);
        viewId = BinaryPrimitives.ReadInt32LittleEndian(rest[4..]);
        sequence = BinaryPrimitives.ReadUInt16LittleEndian(rest[8..]);
        var reader = new WireReader(rest[StatePack.EntryHeaderBytes..]);
        reader.SkipValues();
        values = rest.Slice(StatePack.EntryHeaderBytes, reader.Position);
        _position += StatePack.EntryHeaderBytes + reader.Position;
        return true;
    }
}
