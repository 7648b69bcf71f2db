using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

/// <summary>
/// Looks over the sheets the missions, the ladder and the levels read, once per download, and logs what they will
/// skip or clamp: missions that cannot be dealt, negative prizes, a short ladder, level tables of unequal length.
/// </summary>
public static class ProgressionSheetCheck
{
    private static object? _checkedMissions;
    private static object? _checkedOther;

    /// <summary>Logs the problems of the sheets in memory, unless these very lists were looked at already.</summary>
    public static void Run()
    {
        if (!ReferenceEquals(_checkedMissions, InventoryController.m_Missions))
        {
            _checkedMissions = InventoryController.m_Missions;
            CheckMissions(InventoryController.m_Missions, InventoryController.m_Weapons.Count);
        }
        if (!ReferenceEquals(_checkedOther, InventoryController.m_DailyBonusRewards))
        {
            _checkedOther = InventoryController.m_DailyBonusRewards;
            CheckOther();
        }
    }

    private static void CheckMissions(List<Mission> missions, int weapons)
    {
        for (int i = 0; i < missions.Count; i++)
        {
            Mission m = missions[i];
            if (!MissionDeck.IsDealable(m, weapons))
            {
                Log.Warning($"{Helper.MissionsLink}:{i + 1}: mission of kind {m.ID}, parameter {m.Type}, target " +
                    $"{m.m_CompleteAmount} cannot progress here; never dealt.");
            }
            if (m.m_RewardAmount < 0)
            {
                Log.Warning($"{Helper.MissionsLink}:{i + 1}: negative reward {m.m_RewardAmount}; pays 0.");
            }
        }
    }

    private static void CheckOther()
    {
        List<SecureInt> ladder = InventoryController.m_DailyBonusRewards;
        for (int i = 0; i < ladder.Count; i++)
        {
            if (ladder[i] < 0)
            {
                Log.Warning($"{Helper.OthersLink}: daily reward {i + 1} is negative ({ladder[i].Value}); pays 0.");
            }
        }
        int xp = InventoryController.m_LevelUpXPCount.Count;
        int coins = InventoryController.m_CoinPerLevelUp.Count;
        int gems = InventoryController.m_GemPerLevelUp.Count;
        if (xp != coins || xp != gems)
        {
            Log.Warning($"{Helper.OthersLink}: level tables of {xp} thresholds, {coins} coin and {gems} gem prizes; " +
                "each is read up to its own last entry.");
        }
        if (InventoryController.m_CoinPerLevelUp.Any(static c => c < 0) || InventoryController.m_GemPerLevelUp.Any(static g => g < 0))
        {
            Log.Warning($"{Helper.OthersLink}: negative level prizes pay 0.");
        }
    }
}
