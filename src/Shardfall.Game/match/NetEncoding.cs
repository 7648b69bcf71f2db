using System.Numerics;
using System.Text;

namespace Shardfall.Game.Match;

/// <summary>
/// The fixed-point and text conventions of match messages, applied by the sender and undone by the receiver.
/// Halfway values go to the even neighbour.
/// </summary>
public static class NetEncoding
{
    /// <summary>A short index (gear, flag, weapon slot) that means "none".</summary>
    public const short None = -1;

    /// <summary>A real value (damage, animation speed, angle) as the int nearest to v × 100.</summary>
    public static int ToHundredths(float value) => RoundToInt((double)value * 100);

    public static float FromHundredths(int value) => value / 100f;

    /// <summary>A world position as exactly three ints, each nearest to the coordinate × 1000.</summary>
    public static int[] ToThousandths(Vector3 position) =>
        [RoundToInt((double)position.X * 1000), RoundToInt((double)position.Y * 1000),
            RoundToInt((double)position.Z * 1000)];

    /// <summary>The position back from its three ints; anything but three elements is refused.</summary>
    public static bool TryFromThousandths(int[]? value, out Vector3 position)
    {
        position = default;
        if (value is not { Length: 3 })
            return false;
        position = new Vector3(value[0] / 1000f, value[1] / 1000f, value[2] / 1000f);
        return true;
    }

    /// <summary>A name as ASCII bytes; every character outside ASCII becomes "?".</summary>
    public static byte[] NameToBytes(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var bytes = new byte[name.Length];
        for (int i = 0; i < name.Length; i++)
            bytes[i] = name[i] < 128 ? (byte)name[i] : (byte)'?';
        return bytes;
    }

    /// <summary>A name back from its bytes, decoded as ASCII (a byte above 127 reads as "?").</summary>
    public static string BytesToName(byte[] bytes) => Encoding.ASCII.GetString(bytes);

    /// <summary>A weapon id as it travels: one byte. Ids outside 0–255 cannot travel.</summary>
    public static byte WeaponId(int weaponId) =>
        weaponId is >= 0 and <= byte.MaxValue
            ? (byte)weaponId
            : throw new ArgumentOutOfRangeException(nameof(weaponId), weaponId, "weapon ids travel as a byte");

    /// <summary>A gear or flag index as it travels: a short, with -1 for none (any negative index is none).</summary>
    public static short Index(int index) =>
        index < 0 ? None
        : index <= short.MaxValue ? (short)index
        : throw new ArgumentOutOfRangeException(nameof(index), index, "indices travel as a short");

    // Out-of-range values saturate rather than wrap: a far-off position stays far off.
    private static int RoundToInt(double value)
    {
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        if (double.IsNaN(rounded))
            return 0;
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }
}
