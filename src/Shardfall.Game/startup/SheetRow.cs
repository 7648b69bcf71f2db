using System.Globalization;

namespace Shardfall.Game.Startup;

/// <summary>
/// A sheet cell or row that does not hold what its column needs. The message reads
/// "Sheet.csv:row:cell: what was expected (value)", rows and cells counted from 1.
/// </summary>
public sealed class SheetParseException : FormatException
{
    public SheetParseException(string sheet, int row, int cell, string message)
        : base($"{sheet}:{row}:{cell}: {message}")
    {
        Sheet = sheet;
        Row = row;
        Cell = cell;
    }

    /// <summary>The sheet's file name.</summary>
    public string Sheet { get; }

    /// <summary>The row, counted from 1.</summary>
    public int Row { get; }

    /// <summary>The cell, counted from 1.</summary>
    public int Cell { get; }
}

/// <summary>
/// One row of a sheet: split at every comma, no quoting, cells untrimmed. Numbers allow white space around them, so
/// a carriage return before the line feed is harmless.
/// </summary>
internal readonly struct SheetRow
{
    private const int ShownValueLength = 40;
    private readonly string[] _cells;

    public SheetRow(string sheet, int index, string text)
    {
        Sheet = sheet;
        Index = index;
        Text = text;
        _cells = text.Split(',');
    }

    public string Sheet { get; }

    /// <summary>Row index from 0.</summary>
    public int Index { get; }

    /// <summary>The whole row.</summary>
    public string Text { get; }

    public int Count => _cells.Length;

    /// <summary>Rows at every line feed; a final line feed gives a last empty row.</summary>
    public static IEnumerable<SheetRow> Split(string sheet, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            yield return new SheetRow(sheet, i, rows[i]);
        }
    }

    public bool Has(int cell) => cell < _cells.Length;

    public string Cell(int cell, string field) => Has(cell) ? _cells[cell] : throw Missing(cell, field);

    public int Int(int cell, string field) => ParseInt(Cell(cell, field), cell, field);

    public float Decimal(int cell, string field)
    {
        string text = Cell(cell, field);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            && float.IsFinite(value)
            ? value
            : throw Error(cell, $"{field} expects a decimal number ({Shown(text)})");
    }

    /// <summary>The whole row read as one integer.</summary>
    public int WholeRowInt(string field) => ParseInt(Text, 0, field);

    public SheetParseException Error(int cell, string message) => new(Sheet, Index + 1, cell + 1, message);

    private int ParseInt(string text, int cell, string field) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw Error(cell, $"{field} expects an integer ({Shown(text)})");

    private SheetParseException Missing(int cell, string field) =>
        Error(cell, $"{field} is missing: the row has {_cells.Length} cell(s)");

    private static string Shown(string text)
    {
        string visible = text.Replace("\r", "\\r", StringComparison.Ordinal);
        return visible.Length == 0 ? "empty"
            : visible.Length <= ShownValueLength ? $"'{visible}'"
            : $"'{visible[..ShownValueLength]}...'";
    }
}
