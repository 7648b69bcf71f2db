using Shardfall.Game.Match;

namespace Shardfall.Bots;

/// <summary>
/// Fills a room the player's game creates with bots, up to the room's 16 places, when the settings ask for it.
/// The bots run in load contexts of this process, against the same servers as the player.
/// </summary>
public sealed class BotFill : IDisposable
{
    private readonly BotLauncher _launcher;
    private readonly ShardfallSettings _settings;
    private readonly string _web;
    private readonly string _rooms;
    private int _started;

    private BotFill(ShardfallSettings settings, string web, string rooms, TextWriter output)
    {
        _settings = settings;
        _web = web;
        _rooms = rooms;
        _launcher = new BotLauncher(BotCommand.ParseIsolation(settings.Bots.Isolation) ?? BotIsolation.Context,
            (name, line) => output.WriteLine($"{name}: {line}"));
    }

    /// <summary>Starts filling rooms when the settings say so; null (nothing to dispose) otherwise.</summary>
    public static BotFill? Install(ShardfallSettings settings, EmbeddedServers servers, TextWriter output)
    {
        if (!settings.Bots.FillsRooms(settings.Rooms))
            return null;
        var fill = new BotFill(settings, servers.WebBaseAddress(settings), servers.RoomAddress(settings), output);
        MultiplayerConnector.RoomCreatedByThisClient = fill.RoomCreated;
        return fill;
    }

    private void RoomCreated(string roomName)
    {
        int wanted = RoomController.MaxPlayers - 1 - _started;
        if (wanted <= 0)
            return;
        int first = _started;
        _started += wanted;
        // Off the frame loop: loading a bot's copy of the game takes a moment each.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            for (int i = first; i < first + wanted; i++)
                _launcher.Start(BotCommand.BotName(i), BotCommand.TokensFor(BotCommand.BotName(i), _settings, _web, _rooms, []));
        });
    }

    public void Dispose()
    {
        MultiplayerConnector.RoomCreatedByThisClient = null;
        _launcher.Dispose();
    }
}
