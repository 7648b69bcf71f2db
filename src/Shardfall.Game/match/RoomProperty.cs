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
