using System.Text;
using System.Text.Json;

namespace Shardfall.Web.Analytics;

/// <summary>One event as stored: who sent it, its place in that install's sequence, its name and parameters.</summary>
/// <param name="Install">The sender's random install id.</param>
/// <param name="Sequence">The event's number in that install's sequence.</param>
/// <param name="Name">The event's name.</param>
/// <param name="Parameters">The parameters as canonical JSON: an array of {"name", "value"} objects.</param>
public readonly record struct StoredEvent(string Install, long Sequence, string Name, string Parameters);

/// <summary>
/// Reads a posted batch: {"install": id, "events": [{"seq": n, "name": text, "params": [{"name": text, "value": n}]}]}.
/// A batch whose frame is wrong is malformed as a whole; an event that breaks a rule is rejected on its own.
/// </summary>
public static class EventBatch
{
    /// <summary>Most events in one batch.</summary>
    public const int MaxEvents = 100;

    /// <summary>Most parameters of one event.</summary>
    public const int MaxParameters = 4;

    /// <summary>Longest event or parameter name.</summary>
    public const int MaxNameLength = 64;

    private const int MaxDepth = 6;

    /// <summary>
    /// Parses <paramref name="body"/>. Returns null and says why in <paramref name="problem"/> when the batch is
    /// malformed; otherwise the valid events, with <paramref name="rejected"/> counting the others and
    /// <paramref name="install"/> naming the sender.
    /// </summary>
    public static List<StoredEvent>? Parse(ReadOnlyMemory<byte> body, out string install, out int rejected,
        out string? problem)
    {
        rejected = 0;
        install = string.Empty;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            problem = $"not JSON: {e.Message}";
            return null;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the batch is not an object";
                return null;
            }
            if (!root.TryGetProperty("install", out JsonElement member) || !TryText(member, out string id)
                || !IsInstallId(id))
            {
                problem = "install must be 8 to 64 letters, digits, '-' or '_'";
                return null;
            }
            if (!root.TryGetProperty("events", out JsonElement events) || events.ValueKind != JsonValueKind.Array)
            {
                problem = "events must be an array";
                return null;
            }
            int count = events.GetArrayLength();
            if (count > MaxEvents)
            {
                problem = $"{count} events, at most {MaxEvents} a batch";
                return null;
            }
            install = id;
            var accepted = new List<StoredEvent>(count);
            foreach (JsonElement e in events.EnumerateArray())
            {
                if (ReadEvent(id, e) is { } ok)
                {
                    accepted.Add(ok);
                }
                else
                {
                    rejected++;
                }
            }
            problem = null;
            return accepted;
        }
    }

    /// <summary>Whether <paramref name="name"/> is 1 to 64 ASCII letters, digits or "_".</summary>
    public static bool IsEventName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(static c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Whether <paramref name="name"/> is 1 to 64 printable characters (no controls, whole characters).</summary>
    public static bool IsParameterName(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            return false;
        }
        foreach (Rune r in name.EnumerateRunes())
        {
            if (r == Rune.ReplacementChar || Rune.IsControl(r))
            {
                return false;
            }
        }
        // EnumerateRunes turns a lone surrogate into U+FFFD; a genuine U+FFFD is refused with it.
        return true;
    }

    /// <summary>The text of a JSON string; false for other kinds and for escapes that are no text (lone surrogates).</summary>
    private static bool TryText(JsonElement element, out string text)
    {
        text = string.Empty;
        if (element.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsInstallId(string id) =>
        id.Length is >= 8 and <= 64 && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static StoredEvent? ReadEvent(string install, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("seq", out JsonElement seq) || seq.ValueKind != JsonValueKind.Number
            || !seq.TryGetInt64(out long sequence) || sequence < 0
            || !e.TryGetProperty("name", out JsonElement name) || !TryText(name, out string eventName)
            || !IsEventName(eventName))
        {
            return null;
        }
        string? parameters = "[]";
        if (e.TryGetProperty("params", out JsonElement list) && list.ValueKind != JsonValueKind.Null)
        {
            parameters = ReadParameters(list);
            if (parameters is null)
            {
                return null;
            }
        }
        return new StoredEvent(install, sequence, eventName, parameters);
    }

    /// <summary>The parameters re-written as canonical JSON, or null when any breaks a rule.</summary>
    private static string? ReadParameters(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxParameters)
        {
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (JsonElement p in list.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object
                    || !p.TryGetProperty("name", out JsonElement name) || !TryText(name, out string text)
                    || !p.TryGetProperty("value", out JsonElement value) || value.ValueKind != JsonValueKind.Number
                    || !value.TryGetInt64(out long number))
                {
                    return null;
                }
                if (!IsParameterName(text) || !seen.Add(text))
                {
                    return null;
                }
                writer.WriteStartObject();
                writer.WriteString("name", text);
                writer.WriteNumber("value", number);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
