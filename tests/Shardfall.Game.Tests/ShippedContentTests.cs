/*
 * Runs the content files that ship with the game through the real parsers and then checks the
 * resulting static data against limits. The raw text is examined first, then the five sheets are
 * loaded, and only then do the range checks read the InventoryController lists. Broken rules are
 * collected as messages and not thrown one at a time, so a single run can report many bad values.
 * A separate test compares the version files with the version built into the code. Whoever edits a
 * sheet beyond these limits has to change the limits here as well.
 */
using System.Globalization;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;
using Shardfall.Web;

namespace Shardfall.Game.Tests;

/// <summary>The data check of the shipped content: every sheet parses and its values lie in sane ranges.</summary>
[Collection(ProcessState.Name)]
public sealed class ShippedContentTests
{
    private static readonly string[] _sheets =
        [Helper.WeaponsLink, Helper.SkinsLink, Helper.MissionsLink, Helper.GearsLink, Helper.OthersLink];

    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty and needs no clearing.
    /// </summary>
    private readonly List<string> _errors = [];

    public ShippedContentTests() => ProcessState.Reset();

    [Fact]
    public void Every_shipped_sheet_parses_and_its_values_are_sane()
    {
        foreach (string sheet in _sheets)
        {
            string text = ContentServer.ShippedSheet(sheet);
            // A final line feed creates one more row: a nameless weapon, or a parse error in the
            // skin, gear and mission sheets.
            Check(!text.EndsWith('\n'), $"{sheet}: ends with a line feed (adds a row)");
            // Rows end at the line feed alone, so a carriage return would stick to a text in the
            // last column, such as a mission description.
            Check(!text.Contains('\r', StringComparison.Ordinal), $"{sheet}: holds carriage returns");
        }
        // A sheet that cannot be parsed throws here and ends the test with the parser's own
        // message. The checks below compare lists from different sheets with fixed counts, so all
        // five are loaded first.
        InventoryController.CreateWeaponsFromData(ContentServer.ShippedSheet(Helper.WeaponsLink));
        InventoryController.CreateSkinsFromData(ContentServer.ShippedSheet(Helper.SkinsLink));
        InventoryController.CreateMissionsFromData(ContentServer.ShippedSheet(Helper.MissionsLink));
        InventoryController.CreateGearsFromData(ContentServer.ShippedSheet(Helper.GearsLink));
        InventoryController.CreateOtherData(ContentServer.ShippedSheet(Helper.OthersLink));
        CheckWeapons();
        CheckCosmetics();
        CheckMissions();
        CheckOther();
        Assert.True(_errors.Count == 0, string.Join(Environment.NewLine, _errors));
    }

    [Fact]
    public void The_shipped_version_files_hold_the_application_version()
    {
        // There must be one file named after each enum value. The parsed number has to equal the
        // constant exactly, so raising the application version means updating all of these files
        // together.
        foreach (E_Platform platform in Enum.GetValues<E_Platform>())
        {
            string text = File.ReadAllText(Path.Combine(ContentLocator.Find(), "Zivido", "Version", platform.ToString()));
            Assert.Equal(Helper.m_AppVersion, float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        }
        // The status poll treats text in this file as an announcement and disconnects players, so
        // none may ship.
        Assert.Equal("", File.ReadAllText(Path.Combine(ContentLocator.Find(), "Zivido", "Scripts", "Status")));
    }

    private void CheckWeapons()
    {
        List<WeaponData> weapons = InventoryController.m_Weapons;
        Check(weapons.Count == PlayerData.WeaponCount, $"weapons: {weapons.Count} rows, expected 47");
        // A weapon's id is its row position. Inserting or moving a row renumbers the weapons after
        // it, including those that missions refer to.
        for (int id = 0; id < weapons.Count; id++)
        {
            WeaponData w = weapons[id];
            string at = $"weapon {id} '{w.m_WeaponName}'";
            Check(w.m_WeaponName.Length > 0, $"{at}: no name");
            // Eleven values have ten steps between them, which matches the ten prices per list
            // below. Damage and prices may not fall; delay, reload and spread may not grow. Equal
            // neighbours pass.
            Series(at + " damage", w.m_Damage.Select(v => (double)v.Value), 11, 1, 500, rising: true);
            Series(at + " fire delay", w.m_FireRate.Select(v => (double)v.Value), 11, 0.02, 5, rising: false);
            Series(at + " reload", w.m_Reload.Select(v => (double)v.Value), 11, 0.05, 10, rising: false);
            Series(at + " spread", w.m_Spread.Select(v => (double)v.Value), 11, 0, 0.5, rising: false);
            foreach (List<Engine.Services.SecureInt> prices in new[] { w.m_DamagePrice, w.m_FireRatePrice,
                         w.m_ReloadPrice, w.m_SpreadPrice })
            {
                Series(at + " prices", prices.Select(v => (double)v.Value), 10, 1, 100_000, rising: true);
            }
            Check(w.m_HeadShotDamage >= 0 && w.m_HeadShotDamage <= 500, $"{at}: head-shot damage {w.m_HeadShotDamage}");
            Check(w.m_BulltersInClip is { Value: >= 1 and <= 500 }, $"{at}: clip {w.m_BulltersInClip}");
            Check(w.m_AllBullets is { Value: >= 0 and <= 2000 }, $"{at}: bullets {w.m_AllBullets}");
            Check(w.m_Weight > 0.5f && w.m_Weight <= 1.5f, $"{at}: weight {w.m_Weight}");
            Check(Enum.IsDefined(w.m_Currency), $"{at}: currency {(int)w.m_Currency}");
            Check(w.m_ExtraInfo.Length > 0, $"{at}: no description");
        }
        // Rows 7 and 8 are read by index only if the count is right; a short sheet then reports
        // its count and does not end in an index error. Row 7 must have no bullets and a first
        // delay of at least 0.3, and row 8 must be named as a grenade.
        if (weapons.Count == PlayerData.WeaponCount)
        {
            Check(weapons[7].m_AllBullets == 0 && weapons[7].m_FireRate[0] >= 0.3f, "weapon 7 is not a melee weapon");
            Check(weapons[8].m_WeaponName.Contains("Grenade", StringComparison.Ordinal), "weapon 8 is not the grenade");
            int gems = weapons.Count(w => w.m_Currency == MoneyType.Gem);
            Check(gems is > 0 and < 20, $"{gems} weapons priced in gems");
        }
    }

    private void CheckCosmetics()
    {
        Check(InventoryController.m_Skins.Count >= 24, $"{InventoryController.m_Skins.Count} skins");
        // The count is tested first so that an empty list gives a message, not an exception. A
        // zero price is fine for skins, while gear further down must cost something.
        Check(InventoryController.m_Skins.Count > 0 && InventoryController.m_Skins[0].m_Price == 0, "skin 0 is not free");
        foreach (Skin s in InventoryController.m_Skins)
        {
            Check(s.m_Price >= 0 && s.m_LootWeight > 0 && Enum.IsDefined(s.m_Type) && Enum.IsDefined(s.m_Currency)
                && s.m_Name.Length > 0, $"skin '{s.m_Name}': out of range");
        }
        foreach ((string slot, List<Gear> gears) in new[] { ("head", InventoryController.m_HeadGears),
                     ("body", InventoryController.m_BodyGears), ("foot", InventoryController.m_FootGears) })
        {
            Check(gears.Count >= 12, $"{gears.Count} {slot} gears");
            foreach (Gear g in gears)
            {
                Check(g.m_Price > 0 && g.m_LootWeight > 0 && Enum.IsDefined(g.m_Type) && Enum.IsDefined(g.m_Currency)
                    && g.m_Name.Length > 0, $"{slot} gear '{g.m_Name}': out of range");
            }
            // Exactly three different types must occur within each slot's own list, so a type
            // found only among head gear does not help the body list.
            Check(gears.Select(g => g.m_Type).Distinct().Count() == 3, $"{slot} gears lack a rarity");
        }
    }

    private void CheckMissions()
    {
        List<Mission> missions = InventoryController.m_Missions;
        Check(missions.Count >= 20, $"{missions.Count} missions");
        // ID is the kind of a mission and not a unique key: at least 20 missions share these five
        // kinds.
        Check(new[] { 0, 1, 2, 5, 6 }.All(k => missions.Any(m => m.ID == k)), "a mission kind of 0, 1, 2, 5, 6 is unused");
        foreach (Mission m in missions)
        {
            string at = $"mission '{m.m_Description}'";
            Check(m.ID is 0 or 1 or 2 or 5 or 6, $"{at}: kind {m.ID}");
            Check(m.m_CompleteAmount is >= 1 and <= 100, $"{at}: target {m.m_CompleteAmount}");
            Check(m.m_RewardAmount is > 0 and <= 5000 && Enum.IsDefined(m.m_RewardType), $"{at}: reward");
            // Each line reads as "if the kind is this, then". Type changes meaning with the kind:
            // a weapon id for 1, one of the three pickups for 2, a streak from -1 upwards for 5.
            // For kinds 0 and 6 it is not checked.
            Check(m.ID != 1 || m.Type is >= 0 and < PlayerData.WeaponCount, $"{at}: weapon {m.Type}");
            Check(m.ID != 2 || m.Type is >= 0 and <= 2, $"{at}: pickup kind {m.Type}");
            Check(m.ID != 5 || m.Type >= -1, $"{at}: streak {m.Type}");
            Check(m.m_Description.Length > 0, $"{at}: no description");
        }
    }

    private void CheckOther()
    {
        Check(InventoryController.m_PickUp.All(p => p.m_BonusAmount is > 0 and <= 100), "pickup bonus out of range");
        Check(InventoryController.m_CoinDelta > 0 && InventoryController.m_GemDelta > 0, "point deltas not positive");
        Check(InventoryController.m_KillPoint > 0 && InventoryController.m_HeadShotPoint >= 0, "kill points");
        // The negative count asks for at least 60 levels, so the table may be longer.
        Series("level table", InventoryController.m_LevelUpXPCount.Select(v => (double)v), -60, 1, 1_000_000, true);
        Check(InventoryController.m_CoinPerLevelUp.Count >= 60 && InventoryController.m_CoinPerLevelUp.All(v => v > 0),
            "coins per level");
        Check(InventoryController.m_GemPerLevelUp.Count >= 60 && InventoryController.m_GemPerLevelUp.All(v => v >= 0),
            "gems per level");
        List<int> daily = [.. InventoryController.m_DailyBonusRewards.Select(v => v.Value)];
        Check(daily.Count == 21 && daily.All(v => v > 0), $"daily rewards: {daily.Count}");
        // Guards the fixed indexes below, which would throw on a shorter list.
        if (daily.Count == 21)
        {
            // Gem days pay in the scarcer currency: well below every coin day.
            int[] gemDays = [daily[6], daily[13], daily[20]];
            // Index 6 is day 7, since (6 + 1) % 7 is 0, and likewise 13 and 20. The largest gem
            // day must stay below the smallest other day: if the lowest coin day paid 100, no gem
            // day could pay more than 99.
            Check(gemDays.Max() < daily.Where((_, i) => (i + 1) % 7 != 0).Min(), "gem days 7, 14, 21 out of scale");
        }
        Check(InventoryController.m_CoinPrize > 0 && InventoryController.m_GemPrize > 0
            && InventoryController.m_AdShowCount is { Value: > 0 and <= 20 }, "video prizes");
    }

    /// <summary>A list of <paramref name="count"/> values (at least -count when negative) in range and in order.</summary>
    private void Series(string what, IEnumerable<double> values, int count, double min, double max, bool rising)
    {
        // The sequence is copied once because the count, range and order checks each walk through
        // it.
        List<double> list = [.. values];
        Check(count < 0 ? list.Count >= -count : list.Count == count, $"{what}: {list.Count} values");
        Check(list.All(v => v >= min && v <= max), $"{what}: outside {min}..{max}");
        // Starts at 1 to compare with the value before, so a list of none or one passes. The
        // reported index counts from 0.
        for (int i = 1; i < list.Count; i++)
        {
            Check(rising ? list[i] >= list[i - 1] : list[i] <= list[i - 1], $"{what}: out of order at {i}");
        }
    }

    /// <summary>
    /// Records the failure and returns, so code after a failed check still runs and must guard its
    /// own indexing. The message is built even when the check passes, so its expressions have to be
    /// valid in both cases.
    /// </summary>
    private void Check(bool ok, string error)
    {
        if (!ok)
        {
            _errors.Add(error);
        }
    }
}
