using Shardfall.Engine;
using Shardfall.Game.Match;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The match scene. The map (ground, props, places and look), the match's rules objects, the local player's
/// pieces and the loot are built by the four parts of this class, in that order, so each part can read what the map
/// placed.
/// </summary>
public static partial class VazuzaScene
{
    public const string Name = RoomController.MapName;

    /// <summary>Scene view id of the lobby canvas.</summary>
    public const int LobbyCanvasViewId = 2;

    public static void Build()
    {
        EngineHost host = EngineHost.Current;
        NetPlayerTemplate.Register(host);
        VazuzaMap map = BuildMap(host);
        BuildRules(map);
        BuildMinimap(map);
        BuildPlayerPieces(map);
        BuildLoot(map);
    }
}
