using System.Text.RegularExpressions;

namespace Shardfall.Tests;

/// <summary>Whole matches of bots on in-process servers, headless, with the short lobby and stages.</summary>
[Collection(GameStateCollection.Name)]
public sealed partial class MatchTests : IDisposable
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

    [GeneratedRegex(@"^winner (?<winner>.+) after \d+ s; deaths (?<deaths>\d+); feed lines (?<feed>-?\d+); loot mismatches (?<loot>\d+); errors (?<errors>\d+)$")]
    private static partial Regex Summary();

    [GeneratedRegex(@"^Bot\d+: profile (?<name>\S+): games (?<games>\d+), wins (?<wins>\d+), kills \d+, xp (?<xp>\d+), coins \d+$")]
    private static partial Regex Profile();
}
