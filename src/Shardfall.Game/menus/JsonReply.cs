using System.Text.Json;

namespace Shardfall.Game.Menus;

/// <summary>Lenient readers of the web server's JSON answers: anything malformed reads as absent, never throws.</summary>
internal static class JsonReply
{
    /// <summary>The answer as a document when it is a JSON object; null for anything else.</summary>
    public static JsonDocument? ParseObject(string text)
    {
        try
        {
            JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return doc;
            }
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        return null;
    }

    public static string? String(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    public static int Int(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement v) && v.TryGetInt32(out int i) ? i : 0;
}
