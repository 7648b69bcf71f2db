/*
 * Turns a string into lines with window positions, and remembers one such result. Place splits the
 * text at line breaks, passes each paragraph through Wrap when wrapping applies, then aligns the
 * block vertically and each line horizontally by its measured width. TextLayoutCache holds the
 * inputs and lines of a single layout: a caller asks Find first and, on null, runs Place and hands
 * the result to Keep, as UIPainter.Text does.
 */
using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>
/// Breaks text into lines and places them in a rectangle; the measure is passed in so it runs headless.
/// </summary>
public static class TextLayout
{
    /// <summary>The lines of <paramref name="text"/> and each line's top-left corner in window pixels.</summary>
    public static List<(string Line, Vector2 At)> Place(string text, Rect rect, float pixelSize, TextAnchor anchor,
        bool wrap, float lineSpacing, Func<string, float> measureWidth)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || rect.Width <= 0)
            {
                lines.Add(paragraph);
                continue;
            }
            Wrap(paragraph, rect.Width, measureWidth, lines);
        }
        float lineHeight = pixelSize * (1f + lineSpacing);
        // Takes off the gap below the last line: two lines at 20 pixels with spacing 0.15 start 23
        // apart and are 43 high in total.
        float total = (lines.Count * lineHeight) - (pixelSize * lineSpacing);
        // Relies on TextAnchor listing its values row by row, three to a row: MiddleRight is 5,
        // which gives column 2 and row 1.
        int column = (int)anchor % 3;
        int row = (int)anchor / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - total) / 2f),
            _ => rect.YMax - total,
        };
        var placed = new List<(string, Vector2)>(lines.Count);
        foreach (string line in lines)
        {
            float w = measureWidth(line);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - w) / 2f),
                _ => rect.XMax - w,
            };
            placed.Add((line, new Vector2(x, y)));
            y += lineHeight;
        }
        return placed;
    }

    private static void Wrap(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        string[] words = paragraph.Split(' ');
        string current = string.Empty;
        foreach (string word in words)
        {
            string attempt = current.Length == 0 ? word : current + " " + word;
            // A break needs something in current, so a word wider than the whole width still gets
            // a line of its own. The space at the break is dropped.
            if (current.Length > 0 && measure(attempt) > width)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = attempt;
            }
        }
        // Also runs for an empty paragraph, so a blank line keeps its height.
        lines.Add(current);
    }
}

/// <summary>One text's last layout and what it was made from; reused while nothing it depends on changes.</summary>
internal sealed class TextLayoutCache
{
    private string? _text;
    private Rect _rect;
    private float _pixelSize;
    private TextAnchor _anchor;
    private bool _wrap;
    private bool _bold;
    private float _lineSpacing;
    private List<(string Line, Vector2 At)>? _lines;

    /// <summary>The kept lines when every input matches the last layout; otherwise null.</summary>
    public List<(string Line, Vector2 At)>? Find(string text, Rect rect, float pixelSize, TextAnchor anchor, bool wrap,
        bool bold, float lineSpacing) =>
        _lines is not null && string.Equals(_text, text, StringComparison.Ordinal) && _rect.Equals(rect)
            && _pixelSize == pixelSize && _anchor == anchor && _wrap == wrap && _bold == bold
            && _lineSpacing == lineSpacing
            ? _lines
            : null;

    /// <summary>
    /// Stores the list itself, not a copy, so it must not be changed afterwards. Bold and pixel
    /// size stand in the key for the measure function.
    /// </summary>
    public void Keep(string text, Rect rect, float pixelSize, TextAnchor anchor, bool wrap, bool bold,
        float lineSpacing, List<(string Line, Vector2 At)> lines)
    {
        (_text, _rect, _pixelSize, _anchor, _wrap, _bold, _lineSpacing, _lines) =
            (text, rect, pixelSize, anchor, wrap, bold, lineSpacing, lines);
    }
}
