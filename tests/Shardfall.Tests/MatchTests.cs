using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Shardfall.Game.Core;
using Xunit.Abstractions;

namespace Shardfall.Tests;

/// <summary>The match command's refusals.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MatchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-match-").FullName;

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
}

/// <summary>
/// Whole matches of sixteen clients on in-process servers, headless, with the short lobby and stages, played out to
/// one winner. Afterwards every client's saved profile counts the game, the winner's the win; experience and coins
/// were paid; every client's kill feed held one line per death it saw and the winner's one per death; the kills
/// credited are the feed's deaths that were not the zone's; every client saw the same loot; no client logged an error.
/// </summary>
[Collection(WholeMatchCollection.Name)]
public sealed partial class WholeMatchTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>Wall-clock bound of one match, from start-up to the last client gone.</summary>
    private const int BoundSeconds = 420;

    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-wholematch-").FullName;

    /// <summary>Seeds whose matches were seen to end with a winner; scripted: how many clients play a fixed script.</summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 1)]
    public void A_match_of_sixteen_clients_ends_with_one_winner_and_every_profile_counts_it(int seed, int scripted)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.BuildCommand(output, errors)
            .Parse(["match", "--bots", "16", "--headless", "--quick", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--seconds", BoundSeconds.ToString(CultureInfo.InvariantCulture), "--Bots:Scripted=" + scripted.ToString(CultureInfo.InvariantCulture),
                "--DataPath=" + _folder, "--Web:Port=0", "--Rooms:Port=0"])
            .Invoke();
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        log.WriteLine(string.Join('\n', lines));
        Match summary = Summary().Match(lines[^1]);
        Assert.True(summary.Success, $"last line: {lines[^1]}\n{errors}");
        Assert.Equal(Program.ExitOk, code);
        Assert.Equal(scripted, lines.Count(l => l.EndsWith("(scripted)", StringComparison.Ordinal)));
        string winner = summary.Groups["winner"].Value;
        int deaths = Number(summary, "deaths");
        Assert.Equal(15, deaths);
        Assert.Equal(deaths, Number(summary, "feed"));
        Assert.Equal(0, Number(summary, "loot"));
        Assert.Equal(0, Number(summary, "errors"));

        // Each client as it left: a feed line for every death it saw, no more, no fewer.
        List<Match> left = [.. lines.Select(l => Left().Match(l)).Where(m => m.Success)];
        Assert.Equal(16, left.Select(m => m.Groups["bot"].Value).Distinct().Count());
        Assert.All(left, m => Assert.Equal(Number(m, "seen"), Number(m, "feed")));

        // What each client saved: read back from its own store.
        Dictionary<string, JsonElement> saved = Directory.GetDirectories(Path.Combine(_folder, "bots"))
            .Select(SavedProfile).ToDictionary(p => p.GetProperty("m_PlayerName").GetString()!);
        Assert.Equal(16, saved.Count);
        Assert.Contains(winner, saved.Keys);
        foreach ((string name, JsonElement profile) in saved)
        {
            JsonElement stats = profile.GetProperty("m_PlayerStatistics");
            Assert.Equal(1, stats.GetProperty("m_LifeTimeGames").GetInt32());
            Assert.Equal(name == winner ? 1 : 0, stats.GetProperty("m_LifeTimeWins").GetInt32());
            Assert.True(stats.GetProperty("m_CurrentXP").GetInt32() > 0, $"{name} was paid no experience");
        }
        // Coins follow experience: more experience never pays fewer coins, and the winner's pays some. What the match
        // paid is the saved coins less what the bot took in (a gift it claimed on the menu before pressing PLAY).
        var takenIn = new Dictionary<string, int>();
        var done = new HashSet<string>();
        foreach (string line in lines)
        {
            if (Left().Match(line) is { Success: true } gone)
                done.Add(gone.Groups["bot"].Value);
            else if (PressedPlay().Match(line) is { Success: true } press && !done.Contains(press.Groups["bot"].Value))
                takenIn[SavedName(press.Groups["bot"].Value)] = int.Parse(press.Groups["coins"].Value, CultureInfo.InvariantCulture);
        }
        // The winner's pay also holds the win's own coins: it is checked on its own below.
        List<(int Xp, int Coins)> pay = [.. saved.Where(p => p.Key != winner)
            .Select(p => (p.Value.GetProperty("m_PlayerStatistics").GetProperty("m_CurrentXP").GetInt32(),
                p.Value.GetProperty("m_Coins").GetInt32() - takenIn.GetValueOrDefault(p.Key)))
            .OrderBy(p => p.Item1)];
        Assert.All(pay.Zip(pay.Skip(1)), p => Assert.True(p.Second.Coins >= p.First.Coins, $"{p.Second} after {p.First}"));
        Assert.True(saved[winner].GetProperty("m_Coins").GetInt32() - takenIn.GetValueOrDefault(winner) > 0, "the winner was paid no coins");
        // Every death that was not the zone's is one kill credited to someone.
        Match winnerLeft = left.Single(m => SavedName(m.Groups["bot"].Value) == winner);
        int zoneDeaths = Number(winnerLeft, "zone");
        Assert.Equal(deaths - zoneDeaths, saved.Values.Sum(p => p.GetProperty("m_PlayerStatistics").GetProperty("m_LifeTimeKills").GetInt32()));
    }

    private string SavedName(string bot) =>
        SavedProfile(Path.Combine(_folder, "bots", bot)).GetProperty("m_PlayerName").GetString()!;

    private static JsonElement SavedProfile(string data)
    {
        byte[] key = Shardfall.Engine.Services.SecureFileStore.LoadOrCreateKey(null, Path.Combine(data, ClientHost.KeyFileName));
        var store = new Shardfall.Engine.Services.SecureFileStore(Path.Combine(data, ClientHost.SaveFileName), key);
        Assert.True(store.HasKey(InventoryController.SaveKey), $"no profile saved in {data}");
        using JsonDocument profile = JsonDocument.Parse(store.GetString(InventoryController.SaveKey));
        return profile.RootElement.Clone();
    }

    private static int Number(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [GeneratedRegex(@"^winner (?<winner>.+) after \d+ s; deaths (?<deaths>\d+); feed lines (?<feed>-?\d+); loot mismatches (?<loot>\d+); errors (?<errors>\d+)$")]
    private static partial Regex Summary();

    [GeneratedRegex(@"^(?<bot>Bot\d+): pressed PLAY with (?<coins>\d+) coins$")]
    private static partial Regex PressedPlay();

    [GeneratedRegex(@"^(?<bot>Bot\d+): left the results; feed lines (?<feed>\d+); zone lines (?<zone>\d+); deaths seen (?<seen>\d+);")]
    private static partial Regex Left();
}
