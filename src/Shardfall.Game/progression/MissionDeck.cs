using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

/// <summary>
/// Which rows of the missions sheet can be dealt into a slot: only kinds the match reports, with a target that can
/// be reached, and for weapon missions a weapon that exists.
/// </summary>
public static class MissionDeck
{
    /// <summary>Kills of any kind.</summary>
    public const int KillKind = 0;

    /// <summary>Kills with the weapon whose id is the mission's parameter.</summary>
    public const int WeaponKillKind = 1;

    /// <summary>Pickups of the kind in the parameter: 0 health, 1 armour, 2 ammunition.</summary>
    public const int PickupKind = 2;

    /// <summary>Kills at the streak index in the parameter, or every kill for −1.</summary>
    public const int StreakKind = 5;

    /// <summary>Headshot kills.</summary>
    public const int HeadshotKind = 6;

    /// <summary>The parameter of a streak mission that counts every kill.</summary>
    public const int AnyStreak = -1;

    /// <summary>Whether the mission can be dealt: a kind the match reports and a target that can be reached.</summary>
    /// <remarks>
    /// Flag captures (kind 7) have no mode here, and a target of 0 would be "reached" the moment it is dealt and pay
    /// for nothing, so neither is ever dealt.
    /// </remarks>
    public static bool IsDealable(Mission mission, int weaponCount) =>
        float.IsFinite(mission.m_CompleteAmount) && mission.m_CompleteAmount > 0 && mission.ID switch
        {
            KillKind or HeadshotKind => true,
            WeaponKillKind => mission.Type >= 0 && mission.Type < weaponCount,
            PickupKind => mission.Type is >= 0 and <= 2,
            StreakKind => mission.Type >= AnyStreak,
            _ => false,
        };

    /// <summary>Whether the sheet's mission <paramref name="index"/> exists and can be dealt.</summary>
    public static bool IsDealable(int index) =>
        (uint)index < (uint)InventoryController.m_Missions.Count
        && IsDealable(InventoryController.m_Missions[index], InventoryController.m_Weapons.Count);

    /// <summary>A dealable index drawn uniformly, or −1 when the sheet has none.</summary>
    public static int Draw(Random random)
    {
        List<Mission> missions = InventoryController.m_Missions;
        int weapons = InventoryController.m_Weapons.Count;
        int dealable = 0;
        foreach (Mission m in missions)
        {
            if (IsDealable(m, weapons))
            {
                dealable++;
            }
        }
        if (dealable == 0)
        {
            return -1;
        }
        int pick = random.Next(dealable);
        for (int i = 0; i < missions.Count; i++)
        {
            if (IsDealable(missions[i], weapons) && pick-- == 0)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The reward a mission pays: a negative amount in the sheet pays nothing.</summary>
    public static int Reward(Mission mission) => Math.Max(0, mission.m_RewardAmount);
}
