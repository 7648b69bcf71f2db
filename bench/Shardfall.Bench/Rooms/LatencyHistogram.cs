using System.Globalization;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// Delivery latencies in 10 µs steps up to 1 s (one last step holds everything later), cheap to add to from a
/// load thread and to merge across processes through a line of text.
/// </summary>
internal sealed class LatencyHistogram
{
    private const double StepMs = 0.01;
    private const int Steps = 100_000;
    private readonly long[] _counts = new long[Steps + 1];

    public long Count { get; private set; }

    public void Add(double milliseconds)
    {
        int step = milliseconds <= 0 ? 0 : (int)Math.Min(Steps, milliseconds / StepMs);
        _counts[step]++;
        Count++;
    }

    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i < _counts.Length; i++)
            _counts[i] += other._counts[i];
        Count += other.Count;
    }

    /// <summary>The latency below which this share of deliveries fell, in milliseconds (the step's upper edge).</summary>
    public double Percentile(double share)
    {
        if (Count == 0)
            return double.NaN;
        long rank = Math.Max(1, (long)Math.Ceiling(share * Count)), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
                return (i + 1) * StepMs;
        }
        return (Steps + 1) * StepMs;
    }

    /// <summary>"step:count" pairs of the steps in use.</summary>
    public string Encode() => string.Join(',', _counts.Select((c, i) => (c, i)).Where(p => p.c > 0)
        .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.i}:{p.c}")));

    public static LatencyHistogram Decode(string text)
    {
        var histogram = new LatencyHistogram();
        foreach (string pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = pair.IndexOf(':', StringComparison.Ordinal);
            int step = int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture);
            long count = long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            histogram._counts[step] += count;
            histogram.Count += count;
        }
        return histogram;
    }
}
