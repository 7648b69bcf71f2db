/*
 * Plays one headless match of four bots, two of them hostile, and judges it entirely by the text
 * the command prints. The last line gives the outcome and the one before it the chaos summary,
 * while profile, death and results lines are collected from the whole output and checked against
 * each other. The generated patterns at the end are therefore tied to the exact wording of those
 * lines. A separate theory checks how single warnings are sorted into kinds.
 */
using System.Text.RegularExpressions;

namespace Shardfall.Tests;

/// <summary>A small whole match in which two of the four bots also send hostile input: the others warn and play on.</summary>
[Collection(GameStateCollection.Name)]
public sealed partial class ChaosMatchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-chaos-").FullName;

    [Fact]
    public void Honest_clients_warn_of_chaos_bots_and_the_match_still_ends_with_sane_results()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.BuildCommand(output, errors).Parse(
        [
            "match", "--bots", "4", "--chaos", "2", "--headless", "--quick", "--seed", "3", "--seconds", "270", "--Bots:ChaosRate=8",
            "--DataPath=" + _folder, "--Web:Port=0", "--Rooms:Port=0",
        ]).Invoke();
        string text = output.ToString();
        // Empty lines are removed and the rest trimmed, so the last two entries are the summary
        // lines and the anchored patterns can match them.
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string last = lines[^1];
        string why = last + Environment.NewLine + errors + string.Join(Environment.NewLine, lines.Where(l => l.Contains("error:", StringComparison.Ordinal)).Take(20));

        // A winner with no error line anywhere, or the one outcome a fair match may have without one.
        Match winner = WinnerLine().Match(last);
        // The last players may die in the same moment, so the run may end without a winner. The
        // exit code and error count are checked only when there is one.
        Assert.True(winner.Success || last == "no winner: the last players died together", why);
        if (winner.Success)
        {
            Assert.Equal(Program.ExitOk, code);
            Assert.Equal("0", winner.Groups["errors"].Value);
        }
        Assert.DoesNotContain(lines, l => l.Contains(": error:", StringComparison.Ordinal) || l.Contains(": stopped:", StringComparison.Ordinal));

        // Both chaos bots sent, and the honest clients warned of it, by kind.
        Match chaos = ChaosLine().Match(lines[^2]);
        Assert.True(chaos.Success, lines[^2]);
        Assert.Equal("2", chaos.Groups["bots"].Value);
        Assert.True(int.Parse(chaos.Groups["sent"].Value) > 0 && int.Parse(chaos.Groups["warned"].Value) > 0, lines[^2]);
        // Each kind of hostile input must appear with a count, so a kind that was never sent fails
        // here.
        foreach (string kind in Game.Bots.ChaosBot.Kinds)
            Assert.Matches($@"\b{kind} \d+", chaos.Groups["sentKinds"].Value);
        foreach (string warned in new[] { "TakeDamage", "SetKillerToUI", "PlayerTookWeapon", "state" })
            Assert.Matches($@"\b{warned} \d+", chaos.Groups["kinds"].Value);

        // Each honest bot's saved profile counts the one match; kills come only from deaths, wins only from the winner.
        Dictionary<string, Match> profiles = ProfileLine().Matches(text).GroupBy(m => m.Groups["name"].Value)
            .ToDictionary(g => g.Key, g => g.Last());
        // Lines are grouped by profile name and the last one of each is kept, so two bots sharing
        // a name would leave fewer than four.
        Assert.Equal(4, profiles.Count);
        foreach (string honest in new[] { "Bot01", "Bot04" })
        {
            Match profile = ProfileLine().Matches(text).Last(m => m.Groups["bot"].Value == honest);
            Assert.True(profile.Groups["games"].Value == "1", profile.Value);
        }
        // A kill message from a client whose avatar did not die adds no feed line and credits no kill.
        Dictionary<string, Match> left = LeftLine().Matches(text).ToDictionary(m => m.Groups["bot"].Value);
        foreach (string honest in new[] { "Bot01", "Bot04" })
        {
            Assert.True(left.TryGetValue(honest, out Match? leaving), $"{honest} never left the results");
            // An invented kill message would raise the feed lines above the deaths this client
            // saw, so the two must be equal.
            Assert.Equal(leaving.Groups["seen"].Value, leaving.Groups["feed"].Value);
        }
        int kills = profiles.Values.Sum(p => int.Parse(p.Groups["kills"].Value));
        int wins = profiles.Values.Sum(p => int.Parse(p.Groups["wins"].Value));
        int deaths = DeathLine().Matches(text).Count;
        // Without a winner no profile may record a win, not even a chaos bot's.
        Assert.Equal(winner.Success ? 1 : 0, wins);
        if (winner.Success)
        {
            Assert.Equal("1", profiles[winner.Groups["name"].Value].Groups["wins"].Value);
            // The winner line gives a profile name but the results lines give a bot label, so the
            // profile links the two.
            Match winnerLeft = left.Values.Single(m => profiles[winner.Groups["name"].Value].Groups["bot"].Value == m.Groups["bot"].Value);
            // Deaths by the zone credit nobody: 3 deaths with 1 zone line must give 2 kills. The
            // zone count is the winner's, who stayed to the end.
            Assert.Equal(deaths - int.Parse(winnerLeft.Groups["zone"].Value), kills);
        }
        else
        {
            // With no winner there is no results line to take the zone deaths from, so kills are
            // only bounded by deaths.
            Assert.True(kills <= deaths, $"{kills} kills from {deaths} deaths");
        }
    }

    /// <summary>
    /// The rows cover names that contain each other, such as SpawnMissle and SpawnMissleExplosion,
    /// and a name with a trailing space, which must count as unknown and not as TakeDamage.
    /// </summary>
    [Theory]
    [InlineData("warning: Remote call 'SpawnMissleExplosion' on '2001_Android' refused: 1 arguments, expected 2.", "SpawnMissleExplosion")]
    [InlineData("warning: SpawnMissle on view 11002 names weapon 200, which is no WP_RocketLauncher here; ignored.", "SpawnMissle")]
    [InlineData("warning: TakeDamage(9000, 3001) from player 3 on view 1001 ignored: view 3001 is not the sender's", "TakeDamage")]
    [InlineData("warning: State update of view 2001 from actor 2 stopped: value 1 is missing, expected Int.", "state")]
    [InlineData("warning: Remote call 'GiveAllWeapons' is not in the catalogue; ignored.", "unknown call")]
    [InlineData("warning: Remote call 'TakeDamage ' is not in the catalogue; ignored.", "unknown call")]
    [InlineData("warning: Player property \"Rank\" of #3 is String, not an int: read as 0.", "score")]
    [InlineData("warning: Analytics dependencies not available: Disabled", "other")]
    public void A_warning_is_counted_under_the_call_it_names_first(string line, string kind) =>
        Assert.Equal(kind, Bots.MatchTally.WarningKind(line));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The feed line figure may be negative, so the pattern accepts a minus sign there.
    /// </summary>
    [GeneratedRegex(@"^winner (?<name>\S+) after \d+ s; deaths \d+; feed lines -?\d+; loot mismatches \d+; errors (?<errors>\d+)$")]
    private static partial Regex WinnerLine();

    [GeneratedRegex(@"^chaos: (?<bots>\d+) bots sent (?<sent>\d+) \((?<sentKinds>.*)\); honest clients warned (?<warned>\d+) times \((?<kinds>.*)\); the chaos bots' own games \d+$")]
    private static partial Regex ChaosLine();

    /// <summary>
    /// This pattern has no anchors because it is run over the whole output, where a prefix may
    /// precede the bot's label.
    /// </summary>
    [GeneratedRegex(@"(?<bot>Bot\d\d): profile (?<name>\S+): games (?<games>\d+), wins (?<wins>\d+), kills (?<kills>\d+)")]
    private static partial Regex ProfileLine();

    [GeneratedRegex(@"(?<bot>Bot\d\d): left the results; feed lines (?<feed>\d+); zone lines (?<zone>\d+); deaths seen (?<seen>\d+);")]
    private static partial Regex LeftLine();

    [GeneratedRegex(@"Bot\d\d: died;")]
    private static partial Regex DeathLine();
}
