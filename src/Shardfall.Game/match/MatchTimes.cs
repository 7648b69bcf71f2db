namespace Shardfall.Game.Match;

/// <summary>
/// Shorter match times for tests and demos (the executable's "Match" settings); null keeps the match's own. The lobby
/// time reaches every client as the room's "WT" when this client creates the room; the stage delays apply to this
/// client's rules, and the master's are the ones that count.
/// </summary>
public static class MatchTimes
{
    /// <summary>Lobby time in seconds of the rooms this client creates.</summary>
    public static float? LobbySeconds { get; set; }

    /// <summary>Delay in seconds before each shrink stage.</summary>
    public static float? StageSeconds { get; set; }

    /// <summary>Seed of the master's sphere and loot draws; null draws afresh.</summary>
    public static int? Seed { get; set; }

    /// <summary>Seconds each shrink stage takes.</summary>
    public static float? ShrinkSeconds { get; set; }
}
