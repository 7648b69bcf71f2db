/*
 * Runs the bot command in process with two bots and reads its printed text to follow them from the
 * connection scene into a match. It belongs to the GameStateCollection, so xunit does not run it
 * in parallel with that collection's other tests. Each bot must also leave a save file in its own
 * folder under the temporary one, which Dispose deletes.
 */
using System.Text.RegularExpressions;

namespace Shardfall.Tests;

[Collection(GameStateCollection.Name)]
public sealed partial class BotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-bots-").FullName;

    [Fact]
    public void Bots_start_up_like_players_meet_in_one_room_and_report_their_figures()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.BuildCommand(output, errors)
            .Parse(["bot", "--count", "2", "--seconds", "60", "--isolation", "context", "--DataPath=" + _folder, "--Web:Port=0", "--Rooms:Port=0"])
            .Invoke();
        string text = output.ToString();
        Assert.True(code == Program.ExitOk, text + errors);
        // The pattern spans line breaks, so the scenes must come in this order while the other
        // bot's lines may fall between them.
        foreach (string bot in new[] { "Bot01", "Bot02" })
        {
            // The whole way a player goes, each in its own data folder.
            Assert.Matches($"{bot}: scene Connection[\\s\\S]*{bot}: scene MainMenu[\\s\\S]*{bot}: scene RoomBrowser[\\s\\S]*{bot}: scene Vazuza", text);
            Assert.True(File.Exists(Path.Combine(_folder, "bots", bot, "save.dat")), $"{bot} saved no profile");
        }
        // Repeated mentions of a room collapse into one, so two entries would mean the bots never
        // met.
        string[] rooms = [.. RoomLine().Matches(text).Select(m => m.Groups[1].Value).Distinct()];
        Assert.Single(rooms);
        Assert.Matches(@"figures: isolation=context bots=2 .*bots_per_core=\d", text);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [GeneratedRegex(@"in room (#\d{12}) with")]
    private static partial Regex RoomLine();
}
