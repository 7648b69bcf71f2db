using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

/// <summary>Keys of the room's custom properties.</summary>
public static class RoomProperty
{
    /// <summary>Map name, also the match scene; the only key listed in the lobby. A string.</summary>
    public const string MapName = "MN";

    /// <summary>Start of the lobby countdown on the service clock; -1 until it starts. A double.</summary>
    public const string StartTime = "ST";

    /// <summary>Lobby (waiting) time in seconds. A float.</summary>
    public const string WaitTime = "WT";
}

/// <summary>Keys of each player's custom properties; all ints, a missing key reads as 0.</summary>
public static class PlayerProperty
{
    public const string PointCount = "PointCount";
    public const string KillCount = "KillCount";
    public const string DeathCount = "DeathCount";
    public const string Rank = "Rank";
}

/// <summary>Reads and writes of the int player properties, as the avatar's accessors use them.</summary>
public static class PlayerProperties
{
    /// <summary>The player's value of an int key; a missing key, or a value of another type, reads as 0.</summary>
    public static int GetInt(RoomPlayer? player, string key) =>
        player is not null && player.CustomProperties.TryGetValue(key, out NetValue value)
            && value.Kind == ValueKind.Int
            ? value.AsInt()
            : 0;

    /// <summary>Writes one key of a player's properties, as an update of that key alone (no compare-and-set).</summary>
    public static void SetInt(RoomClient client, int actorNumber, string key, int value)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.SetPlayerProperties(actorNumber,
            new Dictionary<string, NetValue> { [key] = value });
    }
}
