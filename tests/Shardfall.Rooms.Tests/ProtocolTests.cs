/*
 * Round-trips protocol values and the connection handshake through LiteNetLib's NetDataWriter and
 * checks that damaged input is refused. Values are written, copied out as bytes and parsed by a
 * fresh WireReader, with ExpectEnd closing the parse so that leftover bytes count as a failure.
 * The Values and Malformed tables feed the two value theories. The other tests cover typed access,
 * property matching and the handshake, all in memory without a server.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Tests;

public class ProtocolTests
{
    /// <summary>
    /// NaN is unequal to itself under ==, so this row passes only if NetValue equality compares it
    /// another way.
    /// </summary>
    public static TheoryData<NetValue> Values => new()
    {
        NetValue.FromInt(int.MinValue),
        NetValue.FromShort(-1),
        NetValue.FromByte(255),
        NetValue.FromBool(true),
        NetValue.FromFloat(float.NaN),
        NetValue.FromDouble(-1.0),
        NetValue.FromVector3(new Vector3(1.5f, -2f, 3.25f)),
        NetValue.FromQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
        NetValue.FromIntArray([212, -7, 0]),
        NetValue.FromByteArray([(byte)'a', 0, 255]),
        NetValue.FromString("Vazuza ü"),
        NetValue.Null,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips_with_its_tag(NetValue value)
    {
        var writer = new NetDataWriter();
        writer.PutValue(value);
        var reader = new WireReader(writer.CopyData());
        NetValue back = reader.ReadValue();
        reader.ExpectEnd();
        Assert.Equal(value.Kind, back.Kind);
        Assert.Equal(value, back);
    }

    [Fact]
    public void A_reader_sees_a_wrong_type()
    {
        NetValue value = NetValue.FromShort(7);
        // Accessors do not widen: a short holding 7 cannot be read as an int, although the number
        // would fit.
        Assert.Throws<InvalidCastException>(() => value.AsInt());
        Assert.Equal((short)7, value.AsShort());
    }

    /// <summary>
    /// The string row declares two bytes, but 0x28 cannot continue the sequence that 0xC3 opens.
    /// The Byte row reads its 1 successfully and fails only when ExpectEnd finds the 9.
    /// </summary>
    public static TheoryData<byte[], string> Malformed => new()
    {
        { [], "empty" },
        { [(byte)ValueKind.Int, 1, 2], "truncated int" },
        { [99], "unknown tag" },
        { [(byte)ValueKind.Bool, 2], "bool out of range" },
        { [(byte)ValueKind.IntArray, 0xFF, 0xFF], "array longer than the limit" },
        { [(byte)ValueKind.String, 2, 0, 0xC3, 0x28], "invalid UTF-8" },
        { [(byte)ValueKind.Byte, 1, 9], "trailing bytes" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_values_are_refused_by_reading_and_by_skipping(byte[] data, string why)
    {
        Assert.Throws<ProtocolException>(() =>
        {
            var reader = new WireReader(data);
            reader.ReadValue();
            reader.ExpectEnd();
        });
        // Skipping has to check content too: stepping over the value by its length alone would let
        // the bad bool and the invalid UTF-8 pass.
        Assert.Throws<ProtocolException>(() =>
        {
            var reader = new WireReader(data);
            reader.SkipValue();
            reader.ExpectEnd();
        });
        Assert.NotEmpty(why);
    }

    [Fact]
    public void Compare_and_set_matching_treats_null_as_absent()
    {
        var table = new PropertyTable { ["ST"] = -1.0 };
        Assert.True(table.Matches(new Dictionary<string, NetValue> { ["ST"] = -1.0, ["X"] = NetValue.Null }));
        // The kind is part of the match: -1.0f is a float and the stored -1.0 a double.
        Assert.False(table.Matches(new Dictionary<string, NetValue> { ["ST"] = -1.0f }));
        Assert.False(table.Matches(new Dictionary<string, NetValue> { ["ST"] = NetValue.Null }));
        // Merging a null removes ST while MN is added, which leaves MN as the sole key.
        table.Merge(new Dictionary<string, NetValue> { ["ST"] = NetValue.Null, ["MN"] = "Vazuza" });
        Assert.Equal(["MN"], table.Keys);
    }

    [Theory]
    [InlineData("1", "Bob", DisconnectCause.None)]
    [InlineData("", "Bob", DisconnectCause.InvalidVersion)]
    [InlineData("1", "Bob\n", DisconnectCause.InvalidNickname)]
    [InlineData("1", "a-nickname-that-is-far-too-long-to-accept", DisconnectCause.InvalidNickname)]
    public void Handshake_checks_version_and_nickname(string version, string nickname, DisconnectCause expected)
    {
        var writer = new NetDataWriter();
        Handshake.Write(writer, version, nickname);
        Assert.Equal(expected, Handshake.TryRead(writer.CopyData(), out _, out _));
        // Cutting the last byte off a good handshake must give a cause, not an exception.
        if (expected == DisconnectCause.None)
            Assert.Equal(DisconnectCause.ConnectionRejected, Handshake.TryRead(writer.CopyData()[..^1], out _, out _));
    }
}
