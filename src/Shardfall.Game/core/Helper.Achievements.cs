using Shardfall.Game.Menus;

namespace Shardfall.Game.Core;

#pragma warning disable IDE1006 // the list's name is the one the rest of the game uses
#pragma warning disable CA2211 // one list per process, built once

public static partial class Helper
{
    /// <summary>The games service's ids of the fourteen achievements, in list order (the server's defaults).</summary>
    public static readonly IReadOnlyList<string> DefaultAchievementIds =
    [
        "kills_150", "kills_300", "kills_1", "armor_3", "kills_50", "kills_15", "headshot_1", "kills_100",
        "headshot_50", "medkit_3", "explosion_kill_1", "upgrade_1", "win_1", "ammo_3",
    ];

    // The fourteen rows: what each counts and the exact count that unlocks it.
    private static readonly (AchievementType Type, int Completion)[] _achievementRows =
    [
        (AchievementType.killCount, 150), (AchievementType.killCount, 300), (AchievementType.killCount, 1),
        (AchievementType.armor, 3), (AchievementType.killCount, 50), (AchievementType.killCount, 15),
        (AchievementType.headshot, 1), (AchievementType.killCount, 100), (AchievementType.headshot, 50),
        (AchievementType.medkit, 3), (AchievementType.explosionKill, 1), (AchievementType.upgradeWP, 1),
        (AchievementType.winBR, 1), (AchievementType.ammo, 3),
    ];

    private static IReadOnlyList<string> _achievementIds = DefaultAchievementIds;

    /// <summary>The process-wide achievement list, built once by <see cref="SetAchievements"/>; null before.</summary>
    public static List<SBSAchievement>? m_SBSAchievement;

    /// <summary>
    /// The achievement identifiers, one per row (a setting); read when the list is built. A list of another length
    /// is refused, so no row goes without an id.
    /// </summary>
    public static IReadOnlyList<string> AchievementIds
    {
        get => _achievementIds;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count != _achievementRows.Length || value.Any(string.IsNullOrWhiteSpace))
            {
                throw new ArgumentException($"Exactly {_achievementRows.Length} achievement ids are needed, none empty.",
                    nameof(value));
            }
            _achievementIds = [.. value];
        }
    }

    /// <summary>The games service's identifier of the lifetime-kills leaderboard (a setting).</summary>
    public static string LeaderboardId { get; set; } = "lifetime_kills";

    /// <summary>Builds the achievement list when it does not exist yet; does nothing otherwise.</summary>
    public static void SetAchievements()
    {
        if (m_SBSAchievement is not null)
        {
            return;
        }
        m_SBSAchievement = [.. _achievementRows.Select((row, i) => new SBSAchievement(row.Type, _achievementIds[i], row.Completion))];
    }
}
