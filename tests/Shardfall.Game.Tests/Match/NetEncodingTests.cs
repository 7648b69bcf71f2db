/*
 * Pins down the number and text formats that match data takes on the wire, and how player
 * properties are read back. Most tests convert a value with NetEncoding and compare it with a
 * literal, and some turn it back to show what precision survives. These literals are the contract
 * between clients, so changing one changes what peers read.
 */
using System.Numerics;
using Shardfall.Game.Match;

namespace Shardfall.Game.Tests.Match;

public class NetEncodingTests
{
    /// <summary>
    /// 2.125, 0.375 and 0.625 are exact in binary, so multiplying by 100 gives true halves: 212.5
    /// goes down to 212 but 37.5 goes up to 38.
    /// </summary>
    [Theory]
    [InlineData(2.125f, 212)]
    [InlineData(0.375f, 38)]
    [InlineData(0.625f, 62)]
    [InlineData(0.005f, 0)]
    [InlineData(-2.125f, -212)]
    [InlineData(125f, 12500)]
    [InlineData(1e12f, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void Hundredths_round_halves_to_even_and_saturate(float value, int expected) =>
        Assert.Equal(expected, NetEncoding.ToHundredths(value));

    [Fact]
    public void A_damage_of_2_125_is_applied_as_2_12() =>
        Assert.Equal(2.12f, NetEncoding.FromHundredths(NetEncoding.ToHundredths(2.125f)));

    [Fact]
    public void Positions_travel_as_three_thousandths()
    {
        // The parts scale to about 1000.5, -2.5 and 123456.7, so halves go to the even neighbour
        // here too, on either side of zero.
        int[] wire = NetEncoding.ToThousandths(new Vector3(1.0005f, -0.0025f, 123.4567f));
        Assert.Equal([1000, -2, 123457], wire);
        Assert.True(NetEncoding.TryFromThousandths(wire, out Vector3 back));
        Assert.Equal(new Vector3(1f, -0.002f, 123.457f), back);
        Assert.Equal([0, 0, 0], NetEncoding.ToThousandths(Vector3.Zero));
        Assert.False(NetEncoding.TryFromThousandths([1, 2], out _));
        Assert.False(NetEncoding.TryFromThousandths(null, out _));
    }

    /// <summary>
    /// The emoji is two UTF-16 units and so becomes two question marks, while ë becomes one.
    /// </summary>
    [Theory]
    [InlineData("Player1", "Player1")]
    [InlineData("Zoë 🙂", "Zo? ??")]
    [InlineData("", "")]
    public void Names_are_ascii_with_question_marks(string name, string expected)
    {
        byte[] bytes = NetEncoding.NameToBytes(name);
        Assert.All(bytes, b => Assert.True(b < 128));
        Assert.Equal(expected, NetEncoding.BytesToName(bytes));
    }

    [Fact]
    public void Weapon_ids_are_bytes_and_indices_are_shorts_with_minus_one_for_none()
    {
        Assert.Equal((byte)46, NetEncoding.WeaponId(46));
        // 256 is the first value past a byte; throwing keeps it from wrapping round to weapon 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => NetEncoding.WeaponId(256));
        Assert.Equal((short)-1, NetEncoding.Index(-1));
        Assert.Equal((short)-1, NetEncoding.Index(-7));
        Assert.Equal((short)12, NetEncoding.Index(12));
        Assert.Throws<ArgumentOutOfRangeException>(() => NetEncoding.Index(40000));
    }
}

public class PlayerPropertiesTests
{
    [Fact]
    public void A_missing_or_mistyped_key_reads_as_zero()
    {
        // Rank holds a string and PointCount is absent, which covers both ways a key can fail to
        // give a number.
        var player = new Shardfall.Rooms.Client.RoomPlayer(1, "p", new Shardfall.Rooms.Protocol.PropertyTable
        {
            [PlayerProperty.KillCount] = 3,
            [PlayerProperty.Rank] = "high",
        }, isLocal: true);
        Assert.Equal(3, PlayerProperties.GetInt(player, PlayerProperty.KillCount));
        Assert.Equal(0, PlayerProperties.GetInt(player, PlayerProperty.PointCount));
        Assert.Equal(0, PlayerProperties.GetInt(player, PlayerProperty.Rank));
        Assert.Equal(0, PlayerProperties.GetInt(null, PlayerProperty.DeathCount));
    }
}
