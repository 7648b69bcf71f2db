using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Shardfall.Tests;

/// <summary>Whole matches of bots on in-process servers, headless, with the short lobby and stages.</summary>
[Collection(GameStateCollection.Name)]
public sealed partial class MatchTests(ITestOutputHelper log) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-match-").FullName;

    /// <summary>
    /// Sixteen bots play one match out: one winner, every death in the winner's kill feed, the same loot on every
    /// client, no error, and each bot's saved profile counts the game, the winner's the win, and the kills credited
    /// add up to the deaths.
    /// </summary>
    [Fact]
    public void Sixteen_bots_play_a_match_to_one_winner_and_every_profile_counts_it()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.BuildCommand(output, errors)
            .Parse(["match", "--bots", "16", "--headless", "--quick", "--seed", "3", "--seconds", "420",
                "--DataPath=" + _folder, "--Web:Port=0", "--Rooms:Port=0"])
            .Invoke();
        string text = output.ToString();
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        log.WriteLine(string.Join('\n', lines.Where(l => !l.Contains("plays as", StringComparison.Ordinal))));
        Match summary = Summary().Match(lines[^1]);
        Assert.True(summary.Success, $"last line: {lines[^1]}\n{errors}");
        Assert.Equal(Program.ExitOk, code);
        string winner = summary.Groups["winner"].Value;
        int deaths = int.Parse(summary.Groups["deaths"].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(15, deaths);
        Assert.Equal(deaths.ToString(System.Globalization.CultureInfo.InvariantCulture), summary.Groups["feed"].Value);
        Assert.Equal("0", summary.Groups["loot"].Value);
        Assert.Equal("0", summary.Groups["errors"].Value);
        // After the match every bot is back on the main menu with the game counted.
        Dictionary<string, Match> profiles = lines.Select(l => Profile().Match(l)).Where(m => m.Success && m.Groups["games"].Value == "1")
            .GroupBy(m => m.Groups["name"].Value).ToDictionary(g => g.Key, g => g.Last());
        Assert.Equal(16, profiles.Count);
        Assert.Equal("1", profiles[winner].Groups["wins"].Value);
        Assert.All(profiles.Where(p => p.Key != winner), p => Assert.Equal("0", p.Value.Groups["wins"].Value));
        Assert.Equal(deaths, profiles.Values.Sum(p => int.Parse(p.Groups["kills"].Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_match_needs_a_headless_run_and_a_room_sized_count()
    {
        foreach ((string[] args, string message) in new[]
        {
            (new[] { "match", "--bots", "4" }, "--headless"),
            (new[] { "match", "--bots", "1", "--headless" }, "--bots must be 2 to 16"),
            (new[] { "match", "--bots", "17", "--headless" }, "--bots must be 2 to 16"),
        })
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Program.BuildCommand(output, errors).Parse([.. args, "--DataPath=" + _folder]).Invoke();
            Assert.NotEqual(Program.ExitOk, code);
            Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [GeneratedRegex(@"^winner (?<winner>.+) after \d+ s; deaths (?<deaths>\d+); feed lines (?<feed>-?\d+); loot mismatches (?<loot>\d+); errors (?<errors>\d+)$")]
    private static partial Regex Summary();

    [GeneratedRegex(@"^Bot\d+: profile (?<name>\S+): games (?<games>\d+), wins (?<wins>\d+), kills (?<kills>\d+), xp (?<xp>\d+), coins \d+$")]
    private static partial Regex Profile();
}
