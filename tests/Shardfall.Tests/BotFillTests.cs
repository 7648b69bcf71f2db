/*
 * Sends a player's bot settings through the command-line tokens made for a fill bot and loads them
 * again, to check that none is lost on the way.
 */
using Shardfall.Bots;

namespace Shardfall.Tests;

/// <summary>The bots that fill the player's room play by the player's bot settings.</summary>
public sealed class BotFillTests
{
    [Theory]
    [InlineData("hard", true, 5, 20)]
    [InlineData("easy", false, null, 30)]
    public void A_fill_bot_loads_the_players_bot_settings_and_waits_at_the_gate(string difficulty, bool trace, int? seed, int frameRate)
    {
        List<string> line = ["--Bots:Difficulty=" + difficulty, "--Bots:Trace=" + trace, "--Bots:FrameRate=" + frameRate, "--DataPath=/tmp/fill-settings"];
        // A null seed adds no token, and the bot must then end up without a seed too.
        if (seed is { } s)
            line.Add("--Bots:Seed=" + s);
        ShardfallSettings player = SettingsLoader.Load(line);

        BotSettings bot = SettingsLoader.Load(BotCommand.TokensFor("Bot03", player, "http://127.0.0.1:1", "127.0.0.1:2", BotFill.BotTokens(player))).Bots;

        // Hold is expected although the player's line never sets it, so it comes from the bot's
        // tokens.
        Assert.Equal((difficulty, trace, seed, frameRate, true), (bot.Difficulty, bot.Trace, bot.Seed, bot.FrameRate, bot.Hold));
    }
}
