/*
 * Stores a flag as 1 or 0 in a SecureInt; the constructor encodes it, and reads, comparisons,
 * hashing and text go through Value, which decodes it.
 */
using Shardfall.Engine.Services;

namespace Shardfall.Game.Player;

/// <summary>A flag kept in the tamper-resistant int, reading and writing like a plain bool.</summary>
public readonly struct SecureBool : IEquatable<SecureBool>
{
    private readonly SecureInt _value;

    public SecureBool(bool value) => _value = value ? 1 : 0;

    public bool Value => _value != 0;

    public static implicit operator bool(SecureBool value) => value.Value;

    public static implicit operator SecureBool(bool value) => new(value);

    /// <summary>
    /// Compares decoded flags, not the SecureInt fields, so the result rests on true or false
    /// alone.
    /// </summary>
    public static bool operator ==(SecureBool left, SecureBool right) => left.Value == right.Value;

    public static bool operator !=(SecureBool left, SecureBool right) => left.Value != right.Value;

    public bool Equals(SecureBool other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is SecureBool other && Equals(other);

    /// <summary>
    /// Hashes what Equals compares, so equal flags share a hash code.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value ? "True" : "False";
}
