using System.Buffers.Binary;

namespace Shardfall.Rooms.Protocol;

/// <summary>
/// Several reliable server messages to one client in one transport message, in order: <see cref="ServerOp.Batch"/>,
/// a ushort count, then that many [ushort length][message]. The server gathers what is due to a client during a
/// flush window into one batch; the client hands the messages out one by one, as if each had come alone.
/// </summary>
public static class MessageBatch
{
    /// <summary>The operation byte and the count.</summary>
    public const int HeaderBytes = 3;

    /// <summary>Longest message a batch can hold.</summary>
    public const int MaxMessageBytes = ushort.MaxValue;

    /// <summary>
    /// Checks a batch's framing (count, every length, no trailing bytes) and returns its message count; a fault
    /// throws <see cref="ProtocolException"/>. The messages themselves are read by their own handlers.
    /// </summary>
    public static int Validate(ReadOnlySpan<byte> batch)
    {
        var reader = new WireReader(batch);
        if (reader.ReadByte() != (byte)ServerOp.Batch)
            throw new ProtocolException("not a message batch");
        int count = reader.ReadUShort();
        if (count == 0)
            throw new ProtocolException("empty message batch");
        int at = HeaderBytes;
        for (int i = 0; i < count; i++)
        {
            if (batch.Length - at < 2)
                throw new ProtocolException("truncated message batch");
            int length = BinaryPrimitives.ReadUInt16LittleEndian(batch[at..]);
            at += 2;
            if (length == 0 || length > batch.Length - at)
                throw new ProtocolException($"batched message of {length} bytes");
            at += length;
        }
        if (at != batch.Length)
            throw new ProtocolException($"{batch.Length - at} trailing bytes after a batch");
        return count;
    }
}

/// <summary>Gathers messages for one receiver; reused from window to window.</summary>
public sealed class MessageBatchWriter
{
    private const int HeaderAndLength = MessageBatch.HeaderBytes + 2;
    private byte[] _buffer = new byte[256];

    /// <summary>Bytes written, header included; 0 when nothing is gathered.</summary>
    public int Length { get; private set; }

    public int Count { get; private set; }

    /// <summary>The whole batch (when <see cref="Count"/> is above 1).</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    /// <summary>The one message gathered, without the batch's framing (when <see cref="Count"/> is 1).</summary>
    public ReadOnlySpan<byte> Single => _buffer.AsSpan(HeaderAndLength, Length - HeaderAndLength);

    public void Append(ReadOnlySpan<byte> message)
    {
        if (message.Length is 0 or > MessageBatch.MaxMessageBytes)
            throw new ArgumentOutOfRangeException(nameof(message), message.Length, "message length");
        if (Length == 0)
        {
            _buffer[0] = (byte)ServerOp.Batch;
            Length = MessageBatch.HeaderBytes;
        }
        int needed = Length + 2 + message.Length;
        if (_buffer.Length < needed)
            Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(Length), (ushort)message.Length);
        message.CopyTo(_buffer.AsSpan(Length + 2));
        Length = needed;
        Count++;
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(1), (ushort)Count);
    }

    public void Reset()
    {
        Length = 0;
        Count = 0;
    }
}

/// <summary>Walks the messages of a batch that <see cref="MessageBatch.Validate"/> accepted.</summary>
public ref struct MessageBatchReader(ReadOnlySpan<byte> batch)
{
    private readonly ReadOnlySpan<byte> _batch = batch;
    private int _position = MessageBatch.HeaderBytes;

    public bool TryNext(out ReadOnlySpan<byte> message)
    {
        if (_position >= _batch.Length)
        {
            message = default;
            return false;
        }
        int length = BinaryPrimitives.ReadUInt16LittleEndian(_batch[_position..]);
        message = _batch.Slice(_position + 2, length);
        _position += 2 + length;
        return true;
    }
}
