using System.Globalization;

namespace Shardfall.Web.Services;

/// <summary>The video prizes of the other-values sheet: coins, gems and the videos one box allows per period.</summary>
public readonly record struct VideoPrizes(int Coins, int Gems, int ShowCount);

/// <summary>One offer of the offer wall: its id, title, the gems it credits and its video's length.</summary>
public sealed record OfferRow(string Id, string Title, int Gems, int Seconds);

/// <summary>
/// Reads what the service pays from the content folder: the prizes from the same "Zivido/Data/Other.csv" the clients
/// download, the offers from "Zivido/Data/Offers.csv". Both are read again when the file changes.
/// </summary>
internal sealed class ServicesContent(string contentRoot)
{
    /// <summary>The row of the other-values sheet (from 0) holding coin prize, gem prize and show count.</summary>
    public const int PrizeRow = 6;

    private readonly string _other = Path.Combine(contentRoot, "Zivido", "Data", "Other.csv");
    private readonly string _offers = Path.Combine(contentRoot, "Zivido", "Data", "Offers.csv");
    private readonly Lock _lock = new();
    private (DateTime Stamp, long Length, VideoPrizes? Value) _prizes;
    private (DateTime Stamp, long Length, IReadOnlyList<OfferRow> Value) _offerRows = (default, -1, []);

    /// <summary>The prizes, or null when the sheet is missing or damaged (nothing is paid then).</summary>
    public VideoPrizes? Prizes()
    {
        lock (_lock)
        {
            if (Changed(_other, _prizes.Stamp, _prizes.Length, out DateTime stamp, out long length))
            {
                _prizes = (stamp, length, ReadPrizes(_other));
            }
            return _prizes.Value;
        }
    }

    /// <summary>The offers; none when the file is missing; damaged rows are skipped.</summary>
    public IReadOnlyList<OfferRow> Offers()
    {
        lock (_lock)
        {
            if (Changed(_offers, _offerRows.Stamp, _offerRows.Length, out DateTime stamp, out long length))
            {
                _offerRows = (stamp, length, ReadOffers(_offers));
            }
            return _offerRows.Value;
        }
    }

    private static bool Changed(string path, DateTime stamp, long length, out DateTime newStamp, out long newLength)
    {
        var info = new FileInfo(path);
        newStamp = info.Exists ? info.LastWriteTimeUtc : default;
        newLength = info.Exists ? info.Length : -1;
        return newStamp != stamp || newLength != length || length == 0;
    }

    private static VideoPrizes? ReadPrizes(string path)
    {
        try
        {
            string[] rows = File.ReadAllText(path).Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
            if (rows.Length <= PrizeRow)
            {
                return null;
            }
            string[] cells = rows[PrizeRow].Split(',');
            return cells.Length >= 3 && Int(cells[0]) is int coins and >= 0 && Int(cells[1]) is int gems and >= 0
                && Int(cells[2]) is int count and >= 0
                ? new VideoPrizes(coins, gems, count)
                : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static List<OfferRow> ReadOffers(string path)
    {
        var offers = new List<OfferRow>();
        try
        {
            foreach (string line in File.ReadAllLines(path))
            {
                string[] cells = line.Split(',');
                if (cells.Length == 4 && cells[0].Trim() is { Length: > 0 and <= 32 } id
                    && Int(cells[2]) is int gems and > 0 && Int(cells[3]) is int seconds and > 0 and <= 600)
                {
                    offers.Add(new OfferRow(id, cells[1].Trim(), gems, seconds));
                }
            }
        }
        catch (IOException)
        {
        }
        return offers;
    }

    private static int? Int(string cell) =>
        int.TryParse(cell.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : null;
}
