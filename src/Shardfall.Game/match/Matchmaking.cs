using Shardfall.Game.Menus;

namespace Shardfall.Game.Match;

/// <summary>Hooks the menus up to the connector.</summary>
public static class Matchmaking
{
    /// <summary>
    /// The main menu's Play connects through the connector (created when missing), unless the connector's queue
    /// pause after the menu opened is still pending.
    /// </summary>
    public static void Install() => MainMenuController.TryConnect = TryConnect;

    public static bool TryConnect()
    {
        MultiplayerConnector connector = MultiplayerConnector.Instance;
        if (connector.IsScheduled(nameof(MultiplayerConnector.StopMessageQueue)))
            return false;
        connector.Connect();
        return true;
    }
}
