using System.Globalization;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.UI;

/// <summary>A stretch of the plain text drawn in its own colour.</summary>
/// <param name="Start">Index of its first character in the plain text.</param>
/// <param name="Length">How many characters it covers.</param>
/// <param name="Color">Its colour.</param>
public readonly record struct ColorSpan(int Start, int Length, Color Color);

/// <summary>A piece of one line and the colour it is drawn in; null is the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The markup of labels with <see cref="Text.RichText"/> on: <c>&lt;color=yellow&gt;…&lt;/color&gt;</c> with a colour
/// name or #RRGGBB / #RRGGBBAA, nested as deep as wanted. A tag that is not one (an unknown colour, a stray
/// closing tag) stays in the text as written.
/// </summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    private static readonly Dictionary<string, Color> _named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["orange"] = new(1f, 0.65f, 0f),
        ["cyan"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f),
    };

    /// <summary>The text without its tags, and the coloured stretches of that plain text.</summary>
    public static (string Plain, List<ColorSpan> Spans) Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plain = new System.Text.StringBuilder(text.Length);
        var spans = new List<ColorSpan>();
        var open = new Stack<(int Start, Color Color)>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    int end = text.IndexOf('>', i + Open.Length);
                    if (end > 0 && TryParseColor(text[(i + Open.Length)..end].Trim('"', '\''), out Color c))
                    {
                        open.Push((plain.Length, c));
                        i = end + 1;
                        continue;
                    }
                }
                else if (open.Count > 0 && string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    (int start, Color c) = open.Pop();
                    AddSpan(spans, start, plain.Length, c);
                    i += Close.Length;
                    continue;
                }
            }
            plain.Append(text[i]);
            i++;
        }
        // A tag left open colours to the end.
        while (open.Count > 0)
        {
            (int start, Color c) = open.Pop();
            AddSpan(spans, start, plain.Length, c);
        }
        spans.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        return (plain.ToString(), spans);
    }

    /// <summary>
    /// Splits <paramref name="line"/>, which starts at <paramref name="lineStart"/> of the plain text, into runs of
    /// one colour each.
    /// </summary>
    public static List<TextRun> Runs(string line, int lineStart, IReadOnlyList<ColorSpan> spans)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(spans);
        var runs = new List<TextRun>();
        int at = 0;
        int lineEnd = lineStart + line.Length;
        foreach (ColorSpan span in spans)
        {
            int from = Math.Max(span.Start, lineStart + at);
            int to = Math.Min(span.Start + span.Length, lineEnd);
            if (to <= from)
            {
                continue;
            }
            if (from > lineStart + at)
            {
                runs.Add(new TextRun(line[at..(from - lineStart)], null));
            }
            runs.Add(new TextRun(line[(from - lineStart)..(to - lineStart)], span.Color));
            at = to - lineStart;
        }
        if (at < line.Length)
        {
            runs.Add(new TextRun(line[at..], null));
        }
        return runs;
    }

    /// <summary>A colour name or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_named.TryGetValue(value, out color))
        {
            return true;
        }
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
        {
            if (value.Length == 7)
            {
                hex = (hex << 8) | 0xFF;
            }
            color = Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        color = default;
        return false;
    }

    /// <summary>
    /// Adds a span; an inner tag (closed while outer ones are open) wins over the outer ones for its characters, so
    /// outer spans are split around it.
    /// </summary>
    private static void AddSpan(List<ColorSpan> spans, int start, int end, Color color)
    {
        if (end <= start)
        {
            return;
        }
        // Inner spans were added first (they close first); keep them and cover only the gaps between them.
        int cursor = start;
        List<ColorSpan> inner = [.. spans.Where(s => s.Start >= start && s.Start + s.Length <= end).OrderBy(s => s.Start)];
        foreach (ColorSpan s in inner)
        {
            if (s.Start > cursor)
            {
                spans.Add(new ColorSpan(cursor, s.Start - cursor, color));
            }
            cursor = Math.Max(cursor, s.Start + s.Length);
        }
        if (cursor < end)
        {
            spans.Add(new ColorSpan(cursor, end - cursor, color));
        }
    }
}
