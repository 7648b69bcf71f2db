/*
 * Holds the fixed table of weapon objects, in which a weapon's id is its index, and a check of
 * that table against the weapons sheet. WeaponObjectFactory looks a row up by id and copies its
 * class, slot and flags into the object it builds, so the order of the rows is part of the data.
 * Check walks the table, passing each row to CheckClass for the rules on class, slot and scope,
 * and to CheckSheetRow when the sheet has a row at the same index. The helpers append to one
 * shared list, so a run goes on past the first mismatch.
 */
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

    /// <summary>
    /// A row's position must equal its Id, since lookups index this list by id. Saved upgrade
    /// levels are read by the same number, so inserting a row in the middle would give later
    /// weapons another weapon's levels. A new weapon goes at the end with id 47 and needs a sheet
    /// row at that index.
    /// </summary>
    public static IReadOnlyList<WeaponObjectRow> Rows { get; } =
    [
        new(0, "AK47", typeof(WP_AK47), WeaponType.Primary, false, true),
        new(1, "M4A", typeof(WP_M4A), WeaponType.Primary, false, true),
        new(2, "MP69", typeof(WP_MP69), WeaponType.Primary, false, true),
        new(3, "UZI", typeof(WP_UZI), WeaponType.Primary, false, true),
        new(4, "TMP SMG", typeof(WP_TMPSMG), WeaponType.Primary, false, true),
        new(5, "Shotgun", typeof(WP_ShotGun), WeaponType.Special, false, true),
        new(6, "USP45", typeof(WP_USP45), WeaponType.Backup, false, true),
        new(7, "Knife", typeof(WP_Knife), WeaponType.Melee, false, false),
        new(8, "Hand Grenade", typeof(WP_Grenade), WeaponType.Grenade, false, false),
        new(9, "Desert Eagle", typeof(WP_DesertEagle), WeaponType.Backup, false, true),
        new(10, "Magnum", typeof(WP_Magnum), WeaponType.Backup, false, true),
        new(11, "Anaconda", typeof(WP_Anaconda), WeaponType.Backup, false, true),
        new(12, "HS9", typeof(WP_HS9), WeaponType.Backup, false, true),
        new(13, "Sniper Rifle", typeof(WP_SniperRifle), WeaponType.Special, true, true),
        new(14, "Carabin", typeof(WP_Carabin), WeaponType.Special, true, true),
        new(15, "Swat Rifle", typeof(WP_Swat), WeaponType.Special, true, true),
        new(16, "Auto Shotgun", typeof(WP_AutomaticShotgun), WeaponType.Special, false, true),
        new(17, "Double Barrel", typeof(WP_DBS), WeaponType.Special, false, true),
        new(18, "Festive Shotgun", typeof(WP_ChristmasShotgun), WeaponType.Special, false, true),
        new(19, "Rocket Launcher", typeof(WP_RocketLauncher), WeaponType.Premium, false, false),
        new(20, "RPG", typeof(WP_RPG), WeaponType.Premium, false, false),
        new(21, "Javelin", typeof(WP_Javelin), WeaponType.Premium, false, false),
        new(22, "Hand Cannon", typeof(WP_Cannon), WeaponType.Premium, false, false),
        new(23, "Boom Gun", typeof(WP_BoomGun), WeaponType.Premium, false, false),
        new(24, "RGL", typeof(WP_RGL), WeaponType.Premium, false, false),
        new(25, "Striker", typeof(WP_Striker), WeaponType.Premium, false, false),
        new(26, "Firework Launcher", typeof(WP_Firework), WeaponType.Premium, false, false),
        new(27, "Snowball Launcher", typeof(WP_SnowballLauncher), WeaponType.Premium, false, false),
        new(28, "Minigun", typeof(WP_Minigun), WeaponType.Special, false, true),
        new(29, "Nail Gun", typeof(WP_NailGun), WeaponType.Primary, false, true),
        new(30, "Crossbow", typeof(WP_Crossbow), WeaponType.Special, true, true),
        new(31, "Laser Rifle", typeof(WP_LaserRifle), WeaponType.Special, true, true),
        new(32, "Ice Sniper", typeof(WP_IceSniper), WeaponType.Special, true, true),
        new(33, "Steampunk Rifle", typeof(WP_SteampunkRifle), WeaponType.Special, true, true),
        new(34, "Water Gun", typeof(WP_WaterGun), WeaponType.Special, true, true),
        new(35, "Ice Pistol", typeof(WP_IcePistol), WeaponType.Backup, false, true),
        new(36, "Ray Gun", typeof(WP_RayGun), WeaponType.Backup, false, true),
        new(37, "Banana", typeof(WP_Banana), WeaponType.Melee, false, false),
        new(38, "Baseball Bat", typeof(WP_BaseballBat), WeaponType.Melee, false, false),
        new(39, "Candy Cane", typeof(WP_Candy), WeaponType.Melee, false, false),
        new(40, "Crowbar", typeof(WP_Crowbar), WeaponType.Melee, false, false),
        new(41, "Magic Stick", typeof(WP_MagicStick), WeaponType.Melee, false, false),
        new(42, "Saber", typeof(WP_Saber), WeaponType.Melee, false, false),
        new(43, "Scythe", typeof(WP_Scythe), WeaponType.Melee, false, false),
        new(44, "Squeaky Hammer", typeof(WP_SquickyHammer), WeaponType.Melee, false, false),
        new(45, "Tomahawk", typeof(WP_Tomahawk), WeaponType.Melee, false, false),
        new(46, "Witch Broom", typeof(WP_Witchbroom), WeaponType.Melee, false, false),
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
        // A null sheet is a caller's error and throws; mismatches in content come back as text.
        ArgumentNullException.ThrowIfNull(sheet);
        var problems = new List<string>();
        // A wrong count does not end the check. With 45 sheet rows, ids 45 and 46 still get their
        // class checks; with 50, the last three sheet rows are covered by this message alone.
        if (sheet.Count != Rows.Count)
        {
            problems.Add($"The weapons sheet has {sheet.Count} rows; there are {Rows.Count} weapon objects.");
        }
        for (int id = 0; id < Rows.Count; id++)
        {
            WeaponObjectRow row = Rows[id];
            // Later messages name a row by its Id, not its index, so a misnumbered row shows up
            // there under the number it carries.
            if (row.Id != id)
            {
                problems.Add($"Weapon object {id} carries id {row.Id}.");
            }
            CheckClass(row, problems);
            // The sheet is matched by table index, and a short sheet must not be read past its
            // end.
            if (id < sheet.Count)
            {
                CheckSheetRow(row, sheet[id], problems);
            }
        }
        // The comparison is exact: a class derived from WP_Knife meets the melee rule in
        // CheckClass but not this one. The slot needs no test here, because CheckClass ties melee
        // classes to the Melee slot.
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

    /// <summary>
    /// Works out from the class what the row should say and compares that with what it does say.
    /// The slot and scope rules compare two booleans, so they fail in both directions: WP_Knife in
    /// Backup gives true against false, and a gun in Melee gives false against true. The rules are
    /// independent, so WP_Knife in Premium adds two messages, one for melee and one for rockets.
    /// </summary>
    private static void CheckClass(WeaponObjectRow row, List<string> problems)
    {
        // Melee and rocket weapons are families, so subclasses count; the grenade is matched
        // exactly. The factory uses the same melee and grenade tests to decide which weapons get
        // muzzle and shell effects.
        bool melee = typeof(WP_Knife).IsAssignableFrom(row.Class);
        bool rocket = typeof(WP_RocketLauncher).IsAssignableFrom(row.Class);
        bool grenade = row.Class == typeof(WP_Grenade);
        // The scope is recognised by a public field of this name, declared or inherited. The name
        // is a plain string, so renaming the field or making it a property still compiles but
        // makes rows with CanZoom set fail below.
        bool scoped = row.Class.GetField("ZoomSensitivity") is not null;
        // The factory casts the component it creates to WeaponBase, hence the first test; the
        // second accepts only a public constructor without parameters.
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

    /// <summary>
    /// The name comparison is case-sensitive and reveals reordered sheet rows, which the row count
    /// cannot show.
    /// </summary>
    private static void CheckSheetRow(WeaponObjectRow row, WeaponData data, List<string> problems)
    {
        if (data.m_WeaponName != row.SheetName)
        {
            problems.Add($"Weapon {row.Id}: the sheet names it '{data.m_WeaponName}', the table '{row.SheetName}'.");
        }
        // Ten entries fail and eleven pass, in each list. WeaponUpgradeLevels would otherwise
        // lower a saved level to fit: level 10 with eight entries becomes 7.
        if (data.m_Damage.Count < StatLevels || data.m_FireRate.Count < StatLevels
            || data.m_Reload.Count < StatLevels || data.m_Spread.Count < StatLevels)
        {
            problems.Add($"Weapon {row.Id}: the sheet row lacks statistics for every upgrade level.");
        }
    }
}
