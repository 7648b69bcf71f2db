using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Match;

namespace Shardfall.Game.Spectate;

/// <summary>Puts the spectator camera and the network figures into every match scene a windowed game loads.</summary>
public static class Spectating
{
    /// <summary>Name of the object that carries both.</summary>
    public const string ObjectName = "Spectating";

    /// <summary>From now on each match scene <paramref name="host"/> loads gets both, on these keys.</summary>
    public static void Attach(EngineHost host, Key spectatorKey, Key netStatsKey)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene != RoomController.MapName)
                return;
            var tools = new GameObject(host, ObjectName);
            tools.AddComponent<SpectatorCamera>().ToggleKey = spectatorKey;
            tools.AddComponent<NetStatsOverlay>().ToggleKey = netStatsKey;
        };
    }
}
