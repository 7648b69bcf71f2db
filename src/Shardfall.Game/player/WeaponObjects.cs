using Shardfall.Game.Core;
using Shardfall.Game.Player.Family;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Player;

/// <summary>
/// Every weapon object of a weapon set, in id order: the content the weapon set is built from. Hit marks are left
/// by ray weapons only (melee, rockets and grenades make none).
/// </summary>
public static class WeaponObjects
{
    /// <summary>The melee weapon every player starts with.</summary>
    public const int KnifeId = 7;

    /// <summary>The hand grenade.</summary>
    public const int GrenadeId = 8;

    /// <summary>Upgrade levels per statistic on a complete sheet row (levels 0 to 10).</summary>
    public const int StatLevels = 11;

    public static IReadOnlyList<WeaponObjectRow> Rows { get; } =
    [
        new(0, "AK47", typeof(WP_AK47), WeaponType.Primary, false, true, "AK47", WeaponSoundSet.Rifle),
        new(1, "M4A", typeof(WP_M4A), WeaponType.Primary, false, true, "M4A", WeaponSoundSet.Rifle),
        new(2, "MP69", typeof(WP_MP69), WeaponType.Primary, false, true, "MP69", WeaponSoundSet.Smg),
        new(3, "UZI", typeof(WP_UZI), WeaponType.Primary, false, true, "UZI", WeaponSoundSet.Smg),
        new(4, "TMP SMG", typeof(WP_TMPSMG), WeaponType.Primary, false, true, "TMPSMG", WeaponSoundSet.Smg),
        new(5, "Shotgun", typeof(WP_ShotGun), WeaponType.Special, false, true, "ShotGun", WeaponSoundSet.Shotgun),
        new(6, "USP45", typeof(WP_USP45), WeaponType.Backup, false, true, "USP45", WeaponSoundSet.Pistol),
        new(7, "Knife", typeof(WP_Knife), WeaponType.Melee, false, false, "Knife", WeaponSoundSet.Melee),
        new(8, "Hand Grenade", typeof(WP_Grenade), WeaponType.Grenade, false, false, "Grenade", WeaponSoundSet.Grenade),
        new(9, "Desert Eagle", typeof(WP_DesertEagle), WeaponType.Backup, false, true, "DesertEagle", WeaponSoundSet.Pistol),
        new(10, "Magnum", typeof(WP_Magnum), WeaponType.Backup, false, true, "Magnum", WeaponSoundSet.Pistol),
        new(11, "Anaconda", typeof(WP_Anaconda), WeaponType.Backup, false, true, "Anaconda", WeaponSoundSet.Pistol),
        new(12, "HS9", typeof(WP_HS9), WeaponType.Backup, false, true, "HS9", WeaponSoundSet.Pistol),
        new(13, "Sniper Rifle", typeof(WP_SniperRifle), WeaponType.Special, true, true, "SniperRifle", WeaponSoundSet.Sniper),
        new(14, "Carabin", typeof(WP_Carabin), WeaponType.Special, true, true, "Carabin", WeaponSoundSet.Sniper),
        new(15, "Swat Rifle", typeof(WP_Swat), WeaponType.Special, true, true, "Swat", WeaponSoundSet.Sniper),
        new(16, "Auto Shotgun", typeof(WP_AutomaticShotgun), WeaponType.Special, false, true, "AutomaticShotgun", WeaponSoundSet.Shotgun),
        new(17, "Double Barrel", typeof(WP_DBS), WeaponType.Special, false, true, "DBS", WeaponSoundSet.Shotgun),
        new(18, "Festive Shotgun", typeof(WP_ChristmasShotgun), WeaponType.Special, false, true, "ChristmasShotgun", WeaponSoundSet.Shotgun),
        new(19, "Rocket Launcher", typeof(WP_RocketLauncher), WeaponType.Premium, false, false, "RocketLauncher", WeaponSoundSet.Rocket),
        new(20, "RPG", typeof(WP_RPG), WeaponType.Premium, false, false, "RPG", WeaponSoundSet.Rocket),
        new(21, "Javelin", typeof(WP_Javelin), WeaponType.Premium, false, false, "Javelin", WeaponSoundSet.Rocket),
        new(22, "Hand Cannon", typeof(WP_Cannon), WeaponType.Premium, false, false, "Cannon", WeaponSoundSet.Rocket),
        new(23, "Boom Gun", typeof(WP_BoomGun), WeaponType.Premium, false, false, "BoomGun", WeaponSoundSet.Rocket),
        new(24, "RGL", typeof(WP_RGL), WeaponType.Premium, false, false, "RGL", WeaponSoundSet.Rocket),
        new(25, "Striker", typeof(WP_Striker), WeaponType.Premium, false, false, "Striker", WeaponSoundSet.Rocket),
        new(26, "Firework Launcher", typeof(WP_Firework), WeaponType.Premium, false, false, "Firework", WeaponSoundSet.Rocket),
        new(27, "Snowball Launcher", typeof(WP_SnowballLauncher), WeaponType.Premium, false, false, "SnowballLauncher", WeaponSoundSet.Rocket),
        new(28, "Minigun", typeof(WP_Minigun), WeaponType.Special, false, true, "Minigun", WeaponSoundSet.Minigun),
        new(29, "Nail Gun", typeof(WP_NailGun), WeaponType.Primary, false, true, "NailGun", WeaponSoundSet.Rifle),
        new(30, "Crossbow", typeof(WP_Crossbow), WeaponType.Special, true, true, "Crossbow", WeaponSoundSet.Sniper),
        new(31, "Laser Rifle", typeof(WP_LaserRifle), WeaponType.Special, true, true, "LaserRifle", WeaponSoundSet.Sniper),
        new(32, "Ice Sniper", typeof(WP_IceSniper), WeaponType.Special, true, true, "IceSniper", WeaponSoundSet.Sniper),
        new(33, "Steampunk Rifle", typeof(WP_SteampunkRifle), WeaponType.Special, true, true, "SteampunkRifle", WeaponSoundSet.Sniper),
        new(34, "Water Gun", typeof(WP_WaterGun), WeaponType.Special, true, true, "WaterGun", WeaponSoundSet.Sniper),
        new(35, "Ice Pistol", typeof(WP_IcePistol), WeaponType.Backup, false, true, "IcePistol", WeaponSoundSet.Pistol),
        new(36, "Ray Gun", typeof(WP_RayGun), WeaponType.Backup, false, true, "RayGun", WeaponSoundSet.Pistol),
        new(37, "Banana", typeof(WP_Banana), WeaponType.Melee, false, false, "Banana", WeaponSoundSet.Melee),
        new(38, "Baseball Bat", typeof(WP_BaseballBat), WeaponType.Melee, false, false, "BaseballBat", WeaponSoundSet.Melee),
        new(39, "Candy Cane", typeof(WP_Candy), WeaponType.Melee, false, false, "Candy", WeaponSoundSet.Melee),
        new(40, "Crowbar", typeof(WP_Crowbar), WeaponType.Melee, false, false, "Crowbar", WeaponSoundSet.Melee),
        new(41, "Magic Stick", typeof(WP_MagicStick), WeaponType.Melee, false, false, "MagicStick", WeaponSoundSet.Melee),
        new(42, "Saber", typeof(WP_Saber), WeaponType.Melee, false, false, "Saber", WeaponSoundSet.Melee),
        new(43, "Scythe", typeof(WP_Scythe), WeaponType.Melee, false, false, "Scythe", WeaponSoundSet.Melee),
        new(44, "Squeaky Hammer", typeof(WP_SquickyHammer), WeaponType.Melee, false, false, "SquickyHammer", WeaponSoundSet.Melee),
        new(45, "Tomahawk", typeof(WP_Tomahawk), WeaponType.Melee, false, false, "Tomahawk", WeaponSoundSet.Melee),
        new(46, "Witch Broom", typeof(WP_Witchbroom), WeaponType.Melee, false, false, "Witchbroom", WeaponSoundSet.Melee),
    ];

    /// <summary>Number of weapon objects, and of weapon ids.</summary>
    public static int Count => Rows.Count;

    /// <summary>Whether <paramref name="weaponId"/> names a weapon object; check ids from outside with this.</summary>
    public static bool IsValidId(int weaponId) => weaponId >= 0 && weaponId < Rows.Count;

    /// <summary>
    /// What is wrong between the table and <paramref name="sheet"/> and within the table (empty when they agree):
    /// one row per id with the same name and complete statistics, the knife and grenade at their fixed ids, melee
    /// classes in the Melee slot, the Premium slot for rocket weapons only, and the scope on scoped classes only.
    /// </summary>
    public static IReadOnlyList<string> Check(IReadOnlyList<WeaponData> sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        var problems = new List<string>();
        if (sheet.Count != Rows.Count)
        {
            problems.Add($"The weapons sheet has {sheet.Count} rows; there are {Rows.Count} weapon objects.");
        }
        for (int id = 0; id < Rows.Count; id++)
        {
            WeaponObjectRow row = Rows[id];
            if (row.Id != id)
            {
                problems.Add($"Weapon object {id} carries id {row.Id}.");
            }
            CheckClass(row, problems);
            if (id < sheet.Count)
            {
                CheckSheetRow(row, sheet[id], problems);
            }
        }
        if (Rows[KnifeId].Class != typeof(WP_Knife))
        {
            problems.Add($"Weapon {KnifeId} must be the knife.");
        }
        if (Rows[GrenadeId].Class != typeof(WP_Grenade) || Rows[GrenadeId].Slot != WeaponType.Grenade)
        {
            problems.Add($"Weapon {GrenadeId} must be the hand grenade in the Grenade slot.");
        }
        return problems;
    }

    private static void CheckClass(WeaponObjectRow row, List<string> problems)
    {
        bool melee = typeof(WP_Knife).IsAssignableFrom(row.Class);
        bool rocket = typeof(WP_RocketLauncher).IsAssignableFrom(row.Class);
        bool grenade = row.Class == typeof(WP_Grenade);
        bool scoped = row.Class.GetField("ZoomSensitivity") is not null;
        if (!typeof(WeaponBase).IsAssignableFrom(row.Class) || row.Class.GetConstructor(Type.EmptyTypes) is null)
        {
            problems.Add($"Weapon {row.Id}: {row.Class.Name} is not a weapon class.");
        }
        if (melee != (row.Slot == WeaponType.Melee))
        {
            problems.Add($"Weapon {row.Id}: {row.Class.Name} in slot {row.Slot}; melee classes and the Melee slot go together.");
        }
        if (rocket != (row.Slot == WeaponType.Premium))
        {
            problems.Add($"Weapon {row.Id}: {row.Class.Name} in slot {row.Slot}; the Premium slot is for rocket weapons only.");
        }
        if (grenade != (row.Slot == WeaponType.Grenade))
        {
            problems.Add($"Weapon {row.Id}: {row.Class.Name} in slot {row.Slot}; the Grenade slot is for the grenade only.");
        }
        if (scoped != row.CanZoom)
        {
            problems.Add($"Weapon {row.Id}: {row.Class.Name} has the scope flag {row.CanZoom}.");
        }
    }

    private static void CheckSheetRow(WeaponObjectRow row, WeaponData data, List<string> problems)
    {
        if (data.m_WeaponName != row.SheetName)
        {
            problems.Add($"Weapon {row.Id}: the sheet names it '{data.m_WeaponName}', the table '{row.SheetName}'.");
        }
        if (data.m_Damage.Count < StatLevels || data.m_FireRate.Count < StatLevels
            || data.m_Reload.Count < StatLevels || data.m_Spread.Count < StatLevels)
        {
            problems.Add($"Weapon {row.Id}: the sheet row lacks statistics for every upgrade level.");
        }
    }
}
