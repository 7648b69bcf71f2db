/*
 * Appends to a NetDataWriter the layout that WireReader decodes, so a change of order or width
 * here needs the same change there. PutValues and PutProperties write a count and hand each
 * element to PutValue, which writes a tag and then the payload. Each limit is checked before the
 * length or count it guards, but a tag or earlier elements may already be written when an
 * exception is thrown, so the caller must discard the partial message.
 */
using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace Shardfall.Rooms.Protocol;

/// <summary>Writes the wire format read by <see cref="WireReader"/> into a reused <see cref="NetDataWriter"/>.</summary>
public static class WireWriter
{
    /// <summary>
    /// The parameter type fixes the width at two bytes; Put called directly with an int expression
    /// would write four, and ReadShort takes two.
    /// </summary>
    public static void PutShortValue(this NetDataWriter writer, short value) => writer.Put(value);

    public static void PutVector3(this NetDataWriter writer, Vector3 value)
    {
        writer.Put(value.X);
        writer.Put(value.Y);
        writer.Put(value.Z);
    }

    public static void PutQuaternion(this NetDataWriter writer, Quaternion value)
    {
        writer.Put(value.X);
        writer.Put(value.Y);
        writer.Put(value.Z);
        writer.Put(value.W);
    }

    /// <summary>A short text (names, keys); longer than <see cref="WireLimits.MaxNameBytes"/> is refused here.</summary>
    public static void PutName(this NetDataWriter writer, string value) =>
        PutText(writer, value, WireLimits.MaxNameBytes);

    public static void PutValue(this NetDataWriter writer, in NetValue value)
    {
        writer.Put((byte)value.Kind);
        switch (value.Kind)
        {
            case ValueKind.Null: break;
            case ValueKind.Int: writer.Put(value.AsInt()); break;
            case ValueKind.Short: writer.Put(value.AsShort()); break;
            case ValueKind.Byte: writer.Put(value.AsByte()); break;
            // Without the cast to byte the conditional is an int and Put would write four bytes
            // where ReadBool takes one.
            case ValueKind.Bool: writer.Put((byte)(value.AsBool() ? 1 : 0)); break;
            case ValueKind.Float: writer.Put(value.AsFloat()); break;
            case ValueKind.Double: writer.Put(value.AsDouble()); break;
            case ValueKind.Vector3: writer.PutVector3(value.AsVector3()); break;
            case ValueKind.Quaternion: writer.PutQuaternion(value.AsQuaternion()); break;
            case ValueKind.IntArray:
            {
                int[] array = value.AsIntArray();
                CheckArray(array.Length);
                writer.Put((ushort)array.Length);
                foreach (int item in array)
                    writer.Put(item);
                break;
            }
            case ValueKind.ByteArray:
            {
                byte[] array = value.AsByteArray();
                CheckArray(array.Length);
                writer.Put((ushort)array.Length);
                // Writes the raw bytes with no prefix of its own, which is why the length goes
                // first.
                writer.Put(array);
                break;
            }
            case ValueKind.String:
                PutText(writer, value.AsString(), WireLimits.MaxStringBytes);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(value), value.Kind, "unknown value kind");
        }
    }

    public static void PutValues(this NetDataWriter writer, ReadOnlySpan<NetValue> values)
    {
        // Checked before the cast to byte, which would otherwise wrap: 256 values would be
        // announced as 0.
        if (values.Length > WireLimits.MaxValueCount)
            throw new ArgumentException($"at most {WireLimits.MaxValueCount} values", nameof(values));
        writer.Put((byte)values.Length);
        foreach (ref readonly NetValue value in values)
            writer.PutValue(value);
    }

    /// <summary>
    /// A null table is written like an empty one, as a zero count, so the reader cannot tell them
    /// apart. Keys must not be empty, because ReadProperties refuses them.
    /// </summary>
    public static void PutProperties(this NetDataWriter writer, IReadOnlyDictionary<string, NetValue>? table)
    {
        if (table is null)
        {
            writer.Put((ushort)0);
            return;
        }
        if (table.Count > WireLimits.MaxPropertyCount)
            throw new ArgumentException($"at most {WireLimits.MaxPropertyCount} properties", nameof(table));
        writer.Put((ushort)table.Count);
        foreach (KeyValuePair<string, NetValue> pair in table)
        {
            writer.PutName(pair.Key);
            writer.PutValue(pair.Value);
        }
    }

    private static void PutText(NetDataWriter writer, string value, int maxBytes)
    {
        int length = Encoding.UTF8.GetByteCount(value);
        if (length > maxBytes)
            throw new ArgumentException($"text longer than {maxBytes} bytes", nameof(value));
        writer.Put((ushort)length);
        int start = writer.Length;
        // EnsureFit may replace the buffer, so Data is read only after it. Encoding straight into
        // Data does not move the writer, hence SetPosition. For "é" in an empty writer, the prefix
        // fills bytes 0 and 1, start is 2 and the position ends at 4.
        writer.EnsureFit(length);
        Encoding.UTF8.GetBytes(value, writer.Data.AsSpan(start, length));
        writer.SetPosition(start + length);
    }

    /// <summary>
    /// Must run before the length is cast to ushort, where 65537 would wrap to 1.
    /// </summary>
    private static void CheckArray(int length)
    {
        if (length > WireLimits.MaxArrayLength)
            throw new ArgumentException($"arrays hold at most {WireLimits.MaxArrayLength} elements");
    }
}
