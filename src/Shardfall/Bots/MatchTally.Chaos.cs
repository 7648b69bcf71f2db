using System.Globalization;
using System.Text.RegularExpressions;

namespace Shardfall.Bots;

/// <summary>The chaos side of a match: which bots sent hostile input, what they sent, and what the others warned of.</summary>
public sealed partial class MatchTally
{
    /// <summary>Lines a chaos bot reports: "chaos: on, R a second" and, every few seconds, "chaos: sent N (kind n, ...)" so far.</summary>
    public const string ChaosPrefix = "chaos: ";

    private readonly HashSet<string> _chaosBots = [];
    /// <summary>Each chaos bot's last report of what it has sent so far, by kind.</summary>
    private readonly Dictionary<string, Dictionary<string, int>> _chaosSent = [];
    private readonly Dictionary<string, int> _honestWarnings = [];
    private int _chaosOwnWarnings;
    private readonly Dictionary<string, int> _honestWarningsByBot = [];

    public int ChaosBots
    {
        get
        {
            lock (_gate)
                return _chaosBots.Count;
        }
    }

    /// <summary>Warnings the honest bots' games logged, by kind (the remote call they name, "state", "score" or "other").</summary>
    public IReadOnlyDictionary<string, int> HonestWarnings
    {
        get
        {
            lock (_gate)
                return new Dictionary<string, int>(_honestWarnings);
        }
    }

    /// <summary>Hostile messages the chaos bots reported sending, by kind.</summary>
    public IReadOnlyDictionary<string, int> ChaosSent
    {
        get
        {
            lock (_gate)
                return ChaosTotals();
        }
    }

    /// <summary>Warnings logged by each honest bot's game.</summary>
    public IReadOnlyDictionary<string, int> HonestWarningsByBot
    {
        get
        {
            lock (_gate)
                return new Dictionary<string, int>(_honestWarningsByBot);
        }
    }

    /// <summary>
    /// "chaos: B bots sent N (kind n, ...); honest clients warned W times (kind n, ...); the chaos bots' own games W".
    /// </summary>
    public string ChaosSummary()
    {
        lock (_gate)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"chaos: {_chaosBots.Count} bots sent {ChaosTotals().Values.Sum()} ({Counts(ChaosTotals())}); honest clients warned " +
                $"{_honestWarnings.Values.Sum()} times ({Counts(_honestWarnings)}); the chaos bots' own games {_chaosOwnWarnings}");
        }
    }

    /// <summary>What a warning is about: the first remote call it names, or its subject.</summary>
    public static string WarningKind(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A name close to a call's ("TakeDamage ") is still no call.
        if (text.Contains("is not in the catalogue", StringComparison.Ordinal))
            return "unknown call";
        string? best = null;
        int at = int.MaxValue;
        foreach (Game.Match.RpcEntry entry in Game.Match.RpcCatalogue.All)
        {
            foreach (Match m in Regex.Matches(text, $@"\b{entry.Name}\b"))
            {
                if (m.Index < at)
                {
                    at = m.Index;
                    best = entry.Name;
                }
                break;
            }
        }
        if (best is not null)
            return best;
        if (text.Contains("State update", StringComparison.Ordinal))
            return "state";
        if (text.Contains("Player property", StringComparison.Ordinal))
            return "score";
        return "other";
    }

    /// <summary>Counts what <paramref name="bot"/>'s game warns of as a chaos bot's, not an honest client's.</summary>
    public void MarkChaos(string bot)
    {
        lock (_gate)
            _chaosBots.Add(bot);
    }

    private void HearWarning(string bot, string line)
    {
        if (_chaosBots.Contains(bot))
        {
            _chaosOwnWarnings++;
            return;
        }
        string kind = WarningKind(line);
        _honestWarnings[kind] = _honestWarnings.GetValueOrDefault(kind) + 1;
        _honestWarningsByBot[bot] = _honestWarningsByBot.GetValueOrDefault(bot) + 1;
    }

    private bool HearChaos(string bot, string line)
    {
        if (line.StartsWith(ChaosPrefix + "on", StringComparison.Ordinal))
        {
            _chaosBots.Add(bot);
            return true;
        }
        if (ChaosSentLine().Match(line) is not { Success: true } sent)
            return true;
        var counts = new Dictionary<string, int>();
        foreach (Match kind in ChaosKind().Matches(sent.Groups[1].Value))
            counts[kind.Groups[1].Value] = int.Parse(kind.Groups[2].Value, CultureInfo.InvariantCulture);
        _chaosSent[bot] = counts;
        return false;
    }

    private Dictionary<string, int> ChaosTotals()
    {
        var totals = new Dictionary<string, int>();
        foreach (Dictionary<string, int> counts in _chaosSent.Values)
        {
            foreach ((string kind, int n) in counts)
                totals[kind] = totals.GetValueOrDefault(kind) + n;
        }
        return totals;
    }

    private static string Counts(Dictionary<string, int> counts) =>
        string.Join(", ", counts.OrderByDescending(c => c.Value).ThenBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key} {c.Value}"));

    [GeneratedRegex(@"^chaos: sent \d+ \((.*)\)$")]
    private static partial Regex ChaosSentLine();

    [GeneratedRegex(@"([a-z]+) (\d+)")]
    private static partial Regex ChaosKind();
}
