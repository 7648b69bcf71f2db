using System.Globalization;

namespace Shardfall.Engine.Services;

/// <summary>
/// A <see cref="float"/> that never holds its plain bits in memory: they are masked with a per-instance random
/// key, like <see cref="SecureInt"/>. Converts implicitly to and from <see cref="float"/>.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(SecureFloatJsonConverter))]
public readonly struct SecureFloat : IEquatable<SecureFloat>, IComparable<SecureFloat>, IFormattable
{
    private readonly int _masked;
    private readonly int _key;

    /// <summary>Creates a masked copy of <paramref name="value"/>.</summary>
    public SecureFloat(float value)
    {
        _key = SecureInt.NextKey();
        _masked = BitConverter.SingleToInt32Bits(value) ^ _key;
    }

    /// <summary>The plain value, unmasked on each read.</summary>
    public float Value => BitConverter.Int32BitsToSingle(_masked ^ _key);

    public static implicit operator float(SecureFloat value) => value.Value;

    public static implicit operator SecureFloat(float value) => new(value);

    public static bool operator ==(SecureFloat left, SecureFloat right) => left.Value == right.Value;

    public static bool operator !=(SecureFloat left, SecureFloat right) => left.Value != right.Value;

    public bool Equals(SecureFloat other) => Value.Equals(other.Value);

    public override bool Equals(object? obj) => obj is SecureFloat other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public int CompareTo(SecureFloat other) => Value.CompareTo(other.Value);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The raw stored bits, for tests that check the plain value is not in memory.</summary>
    internal int MaskedBits => _masked;
}
