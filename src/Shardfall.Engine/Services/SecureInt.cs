using System.Globalization;

namespace Shardfall.Engine.Services;

/// <summary>
/// An <see cref="int"/> that never holds its plain value in memory: it is stored masked with a key drawn at
/// random for each instance. It converts implicitly to and from <see cref="int"/>, so it reads and writes like one.
/// </summary>
/// <remarks>
/// A memory scanner looking for the player's balance finds nothing, and a poked value decodes to garbage.
/// Every assignment draws a fresh key, so the stored bits change even when the value does not.
/// </remarks>
[System.Text.Json.Serialization.JsonConverter(typeof(SecureIntJsonConverter))]
public readonly struct SecureInt : IEquatable<SecureInt>, IComparable<SecureInt>, IFormattable
{
    private readonly int _masked;
    private readonly int _key;

    /// <summary>Creates a masked copy of <paramref name="value"/>.</summary>
    public SecureInt(int value)
    {
        _key = NextKey();
        _masked = value ^ _key;
    }

    /// <summary>The plain value, unmasked on each read.</summary>
    public int Value => _masked ^ _key;

    public static implicit operator int(SecureInt value) => value.Value;

    public static implicit operator SecureInt(int value) => new(value);

    public static SecureInt operator ++(SecureInt value) => new(value.Value + 1);

    public static SecureInt operator --(SecureInt value) => new(value.Value - 1);

    public static bool operator ==(SecureInt left, SecureInt right) => left.Value == right.Value;

    public static bool operator !=(SecureInt left, SecureInt right) => left.Value != right.Value;

    public bool Equals(SecureInt other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is SecureInt other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public int CompareTo(SecureInt other) => Value.CompareTo(other.Value);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The raw stored bits, for tests that check the plain value is not in memory.</summary>
    internal int MaskedBits => _masked;

    internal static int NextKey()
    {
        // The mask only keeps the plain value out of memory scans; it is no secret, so a fast generator serves.
        // Zero would leave the value in the clear.
        int key;
        do
        {
            key = Random.Shared.Next(int.MinValue, int.MaxValue);
        }
        while (key == 0);
        return key;
    }
}
