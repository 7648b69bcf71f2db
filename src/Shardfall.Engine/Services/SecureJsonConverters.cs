/*
 * Carries the masked number types through System.Text.Json as bare numbers, so saved JSON holds
 * the plain value and neither mask nor key.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shardfall.Engine.Services;

/// <summary>Writes a <see cref="SecureInt"/> as a plain JSON number.</summary>
public sealed class SecureIntJsonConverter : JsonConverter<SecureInt>
{
    /// <summary>
    /// The implicit conversion masks the result under a fresh key; a fraction or out-of-range
    /// number throws instead of being rounded.
    /// </summary>
    public override SecureInt Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetInt32();

    public override void Write(Utf8JsonWriter writer, SecureInt value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value.Value);
}

/// <summary>Writes a <see cref="SecureFloat"/> as a plain JSON number.</summary>
public sealed class SecureFloatJsonConverter : JsonConverter<SecureFloat>
{
    public override SecureFloat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetSingle();

    /// <summary>
    /// NaN and infinities throw here, as JSON numbers cannot express them.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, SecureFloat value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value.Value);
}
