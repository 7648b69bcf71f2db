using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

/// <summary>An upgradable statistic of a weapon, numbered as the stat window's upgrade buttons are.</summary>
public enum UpgradeStat
{
    Damage = 0,
    FireRate = 1,
    Spread = 2,
    Reload = 3,
}

/// <summary>
/// The weapon upgrade rules. A statistic has as many levels as its price list has entries (as far as its value list
/// reaches); buying from level n costs price n, so the last price is never charged. Levels come from the saved
/// profile and prices from the sheet, so both are checked here: a level below 0 reads as 0, a level at or past the
/// last reads as the maximum (the file is never lowered), and a price below 0 or in an unknown currency is not for
/// sale.
/// </summary>
public static class UpgradeRules
{
    /// <summary>Number of upgradable statistics.</summary>
    public const int StatCount = 4;

    /// <summary>The shop's display of a time value: smaller raw times show as larger, better-looking numbers.</summary>
    public static float Display(float x) => 60f / (x * 100f) * 10f;

    /// <summary>Whether <paramref name="stat"/> is one of the four upgradable statistics.</summary>
    public static bool IsStat(int stat) => stat is >= 0 and < StatCount;

    /// <summary>The value list of <paramref name="stat"/>.</summary>
    public static List<SecureFloat> Values(WeaponData weapon, UpgradeStat stat)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        return stat switch
        {
            UpgradeStat.Damage => weapon.m_Damage,
            UpgradeStat.FireRate => weapon.m_FireRate,
            UpgradeStat.Spread => weapon.m_Spread,
            _ => weapon.m_Reload,
        };
    }

    /// <summary>The price list of <paramref name="stat"/>.</summary>
    public static List<SecureInt> Prices(WeaponData weapon, UpgradeStat stat)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        return stat switch
        {
            UpgradeStat.Damage => weapon.m_DamagePrice,
            UpgradeStat.FireRate => weapon.m_FireRatePrice,
            UpgradeStat.Spread => weapon.m_SpreadPrice,
            _ => weapon.m_ReloadPrice,
        };
    }

    /// <summary>The highest level of <paramref name="stat"/>, or -1 when it has no levels at all.</summary>
    public static int LastLevel(WeaponData weapon, UpgradeStat stat) =>
        Math.Min(Prices(weapon, stat).Count, Values(weapon, stat).Count) - 1;

    /// <summary>The level stored in <paramref name="record"/> for <paramref name="stat"/>, unchecked.</summary>
    public static int StoredLevel(WeaponUpgrade? record, UpgradeStat stat) => record is null ? 0 : stat switch
    {
        UpgradeStat.Damage => record._DamageLVL,
        UpgradeStat.FireRate => record._RateLVL,
        UpgradeStat.Spread => record._SpreadLVL,
        _ => record._ReloadLVL,
    };

    /// <summary>The level shown and used: the stored one brought into 0..last.</summary>
    public static int Level(WeaponData weapon, WeaponUpgrade? record, UpgradeStat stat) =>
        Math.Clamp(StoredLevel(record, stat), 0, Math.Max(0, LastLevel(weapon, stat)));

    /// <summary>Whether <paramref name="stat"/> stands at its last level (or has none to buy).</summary>
    public static bool IsMax(WeaponData weapon, WeaponUpgrade? record, UpgradeStat stat) =>
        StoredLevel(record, stat) >= LastLevel(weapon, stat);

    /// <summary>Whether every statistic of the weapon stands at its last level.</summary>
    public static bool IsFullyUpgraded(WeaponData weapon, WeaponUpgrade? record)
    {
        for (int s = 0; s < StatCount; s++)
        {
            if (!IsMax(weapon, record, (UpgradeStat)s))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The price of the next level of <paramref name="stat"/>, or null when none is for sale: at the last level, a
    /// negative price, or a currency the wallet does not know.
    /// </summary>
    public static int? NextPrice(WeaponData weapon, WeaponUpgrade? record, UpgradeStat stat)
    {
        if (IsMax(weapon, record, stat) || !Wallet.IsKnown(weapon.m_Currency))
        {
            return null;
        }
        int price = Prices(weapon, stat)[Level(weapon, record, stat)];
        return price >= 0 ? price : null;
    }

    /// <summary>
    /// The upgrade record of weapon <paramref name="weaponId"/>, growing a profile's list that is shorter than the
    /// catalogue (a profile saved with fewer weapons) with new records.
    /// </summary>
    public static WeaponUpgrade RecordFor(PlayerData profile, int weaponId)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentOutOfRangeException.ThrowIfNegative(weaponId);
        List<WeaponUpgrade> list = profile.WeapoUpgradeLevel;
        while (list.Count <= weaponId)
        {
            list.Add(new WeaponUpgrade());
        }
        return list[weaponId];
    }

    /// <summary>The weapon's record if the profile has one, else null (reads as level 0 everywhere).</summary>
    public static WeaponUpgrade? ExistingRecord(int weaponId)
    {
        List<WeaponUpgrade>? list = InventoryController.m_PlayerData?.WeapoUpgradeLevel;
        return list is not null && weaponId >= 0 && weaponId < list.Count ? list[weaponId] : null;
    }

    /// <summary>
    /// Buys the next level of <paramref name="stat"/> for weapon <paramref name="weaponId"/> in memory: pays and
    /// raises the level, or changes nothing and returns false (not for sale, not enough money). Saving is the
    /// caller's one step after it.
    /// </summary>
    public static bool TryUpgrade(int weaponId, UpgradeStat stat)
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null || weaponId < 0 || weaponId >= InventoryController.m_Weapons.Count)
        {
            return false;
        }
        WeaponData weapon = InventoryController.m_Weapons[weaponId];
        WeaponUpgrade? existing = ExistingRecord(weaponId);
        if (NextPrice(weapon, existing, stat) is not { } price || !Wallet.TryPay(weapon.m_Currency, price))
        {
            return false;
        }
        WeaponUpgrade record = existing ?? RecordFor(profile, weaponId);
        int level = Level(weapon, record, stat) + 1;
        switch (stat)
        {
            case UpgradeStat.Damage:
                record._DamageLVL = level;
                break;
            case UpgradeStat.FireRate:
                record._RateLVL = level;
                break;
            case UpgradeStat.Spread:
                record._SpreadLVL = level;
                break;
            default:
                record._ReloadLVL = level;
                break;
        }
        Log.Debug($"Upgraded {weapon.m_WeaponName} {stat} to level {level} for {price}.");
        return true;
    }
}
