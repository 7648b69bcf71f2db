using System.Text.Json;
using System.Text.Json.Serialization;
using Shardfall.Engine;
using Shardfall.Engine.Services;

namespace Shardfall.Game.Startup;

/// <summary>How the profile is written and read: fields by name, compact, tamper-resistant numbers as plain ones.</summary>
internal static class ProfileJson
{
    /// <summary>The options for <see cref="PlayerData"/>.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters =
        {
            new LenientSecureIntConverter(), new LenientSecureFloatConverter(), new FiniteFloatConverter(),
            new FiniteDoubleConverter(),
        },
    };

    /// <summary>The profile as one line of JSON.</summary>
    public static string Write(PlayerData data) => JsonSerializer.Serialize(data, Options);

    /// <summary>
    /// The profile read from <paramref name="json"/>, or null for JSON null or text that is not a profile, with the
    /// reason in <paramref name="problem"/> (null for JSON null).
    /// </summary>
    public static PlayerData? Read(string json, out string? problem)
    {
        problem = null;
        try
        {
            return JsonSerializer.Deserialize<PlayerData>(json, Options);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (NotSupportedException e)
        {
            problem = e.Message;
        }
        catch (InvalidOperationException e)
        {
            problem = e.Message;
        }
        return null;
    }

    /// <summary>A tamper-resistant int from any JSON number that fits an int (1500 or 1500.0).</summary>
    private sealed class LenientSecureIntConverter : JsonConverter<SecureInt>
    {
        public override SecureInt Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"Expected a number, found {reader.TokenType}.");
            }
            if (reader.TryGetInt32(out int whole))
            {
                return whole;
            }
            double value = reader.GetDouble();
            return value is >= int.MinValue and <= int.MaxValue
                ? (int)Math.Round(value, MidpointRounding.ToEven)
                : throw new JsonException($"Number {value} does not fit an int.");
        }

        public override void Write(Utf8JsonWriter writer, SecureInt value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value.Value);
    }

    /// <summary>A tamper-resistant float from any JSON number.</summary>
    private sealed class LenientSecureFloatConverter : JsonConverter<SecureFloat>
    {
        public override SecureFloat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Number
                ? (float)reader.GetDouble()
                : throw new JsonException($"Expected a number, found {reader.TokenType}.");

        public override void Write(Utf8JsonWriter writer, SecureFloat value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Finite(value.Value));
    }

    /// <summary>Floats as JSON numbers; one that is not finite (NaN, infinity) is saved as 0, so a save never fails on it.</summary>
    private sealed class FiniteFloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Finite(value));
    }

    /// <summary>Doubles as JSON numbers; NaN and infinities are saved as 0.</summary>
    private sealed class FiniteDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value))
            {
                writer.WriteNumberValue(value);
                return;
            }
            Log.Warning($"A profile number was {value}; saved as 0.");
            writer.WriteNumberValue(0d);
        }
    }

    private static float Finite(float value)
    {
        if (float.IsFinite(value))
        {
            return value;
        }
        Log.Warning($"A profile number was {value}; saved as 0.");
        return 0f;
    }
}
