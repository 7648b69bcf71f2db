using Shardfall.Engine;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

/// <summary>
/// Puts damaged progression values of a stored profile right before anything reads them: a mission array of
/// another length, progress that is not a count, a ladder index off the ladder, negative levels or experience.
/// Each change is logged as a warning; nothing is saved here.
/// </summary>
public static class ProgressionRepair
{
    /// <summary>Slots in the mission array.</summary>
    public const int MissionSlots = 3;

    /// <summary>The last ladder index (day 21).</summary>
    public const int LastLadderIndex = 20;

    /// <summary>Repairs <paramref name="profile"/> in place; true when anything changed.</summary>
    public static bool Apply(PlayerData profile)
    {
        bool changed = RepairMissions(profile);
        if (profile.m_DailyBonusCount is < -1 or > LastLadderIndex)
        {
            Log.Warning($"Profile: daily ladder index {profile.m_DailyBonusCount} is off the ladder; clamped.");
            profile.m_DailyBonusCount = Math.Clamp(profile.m_DailyBonusCount, -1, LastLadderIndex);
            changed = true;
        }
        PlayerStatistics stats = profile.m_PlayerStatistics ??= new PlayerStatistics();
        if (stats.m_CurrentLevel < 0 || stats.m_CurrentXP < 0)
        {
            Log.Warning($"Profile: level {stats.m_CurrentLevel.Value} or experience {stats.m_CurrentXP.Value} " +
                "is negative; set to 0.");
            stats.m_CurrentLevel = Math.Max(0, stats.m_CurrentLevel);
            stats.m_CurrentXP = Math.Max(0, stats.m_CurrentXP);
            changed = true;
        }
        return changed;
    }

    private static bool RepairMissions(PlayerData profile)
    {
        DailyMission?[]? slots = profile.m_DailyMission;
        if (slots is null)
        {
            return false;
        }
        bool changed = false;
        if (slots.Length != MissionSlots)
        {
            Log.Warning($"Profile: {slots.Length} mission slots instead of {MissionSlots}; padded or cut.");
            Array.Resize(ref slots, MissionSlots);
            profile.m_DailyMission = slots;
            changed = true;
        }
        foreach (DailyMission? slot in slots)
        {
            if (slot is not null && !(slot.m_CompleteAmount >= 0 && float.IsFinite(slot.m_CompleteAmount)))
            {
                Log.Warning($"Profile: mission progress {slot.m_CompleteAmount} is not a count; set to 0.");
                slot.m_CompleteAmount = 0;
                changed = true;
            }
        }
        return changed;
    }
}
