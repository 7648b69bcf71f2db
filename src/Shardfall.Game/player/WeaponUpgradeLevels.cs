using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Player;

/// <summary>
/// A weapon's four upgrade levels as the weapon uses them. The levels come from the saved profile, so each one is
/// checked where it enters: a level outside its statistic's list is brought into the list (with a warning) rather
/// than failing the weapon in the middle of a match; a missing upgrade record means level 0 everywhere.
/// </summary>
public readonly record struct WeaponUpgradeLevels(int Damage, int Spread, int Rate, int Reload)
{
    /// <summary>The levels of weapon <paramref name="weaponId"/> from the current profile, checked against its row.</summary>
    public static WeaponUpgradeLevels For(int weaponId, WeaponData data)
    {
        List<WeaponUpgrade>? list = InventoryController.m_PlayerData?.WeapoUpgradeLevel;
        WeaponUpgrade? record = list is not null && weaponId >= 0 && weaponId < list.Count ? list[weaponId] : null;
        return record is null ? default : Checked(weaponId, data, record);
    }

    /// <summary><paramref name="record"/>'s levels, each within its list of <paramref name="data"/>.</summary>
    public static WeaponUpgradeLevels Checked(int weaponId, WeaponData data, WeaponUpgrade record)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(record);
        return new WeaponUpgradeLevels(
            Fit(weaponId, "damage", record._DamageLVL, data.m_Damage.Count),
            Fit(weaponId, "spread", record._SpreadLVL, data.m_Spread.Count),
            Fit(weaponId, "fire rate", record._RateLVL, data.m_FireRate.Count),
            Fit(weaponId, "reload", record._ReloadLVL, data.m_Reload.Count));
    }

    private static int Fit(int weaponId, string stat, int level, int count)
    {
        if (level >= 0 && level < count)
        {
            return level;
        }
        int fitted = Math.Clamp(level, 0, Math.Max(0, count - 1));
        Log.Warning($"Weapon {weaponId}: saved {stat} level {level} is outside 0..{count - 1}; using {fitted}.");
        return fitted;
    }
}
