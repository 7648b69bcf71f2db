/*
 * Feeds small CSV texts to the InventoryController sheet parsers and compares the static lists and
 * values they fill. Rows split on line feeds and cells on commas, and the tests fix how tolerant
 * each sheet is: weapon, gear and mission rows may be short, while skin rows and the ten rows of
 * the other sheet must have their cells. Failures surface as a SheetParseException whose message
 * is compared word for word, so a change of wording in the parser has to be repeated in the table
 * here. Because parsed data is static, the process state is reset before each test.
 */
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

/// <summary>
/// Classes that share a collection do not run in parallel, which keeps another class in it from
/// overwriting the static lists between a parse and its assertions.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class SheetParserTests
{
    public SheetParserTests() => ProcessState.Reset();

    /// <summary>
    /// Builds one row: name, 11 damages and 3 single values make 15 cells; 33 cells of fire rate,
    /// reload and spread bring it to 48, weight and currency to 50, 40 prices to 90 and the
    /// description to 91. A smaller count cuts the row from the right, a larger one pads it with
    /// filler.
    /// </summary>
    private static string WeaponRow(string name = "Rifle", int cells = 91)
    {
        var all = new List<string> { name };
        all.AddRange(Enumerable.Range(0, 11).Select(i => (20 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        all.Add("30");
        all.Add("30");
        all.Add("150");
        all.AddRange(Enumerable.Repeat("0.1", 11));
        all.AddRange(Enumerable.Repeat("2", 11));
        all.AddRange(Enumerable.Repeat("0.05", 11));
        all.Add("0.9");
        all.Add("1");
        // Prices run from 100 to 139 without a gap, so a block read from the wrong column shows:
        // damage prices must be 100 to 109 and spread prices 130 to 139.
        all.AddRange(Enumerable.Range(0, 40).Select(i => (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        all.Add("Line one//nline two");
        while (all.Count < cells)
        {
            all.Add("extra");
        }
        return string.Join(',', all.Take(cells));
    }

    [Fact]
    public void A_full_weapon_row_fills_every_field_in_column_order()
    {
        InventoryController.CreateWeaponsFromData(WeaponRow());
        WeaponData w = Assert.Single(InventoryController.m_Weapons);
        Assert.Equal("Rifle", w.m_WeaponName);
        Assert.Equal(Enumerable.Range(20, 11).Select(i => (float)i), w.m_Damage.Select(d => d.Value));
        Assert.Equal(30f, w.m_HeadShotDamage.Value);
        Assert.Equal(30, w.m_BulltersInClip.Value);
        Assert.Equal(150, w.m_AllBullets.Value);
        Assert.All(w.m_FireRate, v => Assert.Equal(0.1f, v.Value));
        Assert.All(w.m_Reload, v => Assert.Equal(2f, v.Value));
        Assert.All(w.m_Spread, v => Assert.Equal(0.05f, v.Value));
        Assert.Equal(0.9f, w.m_Weight.Value);
        Assert.Equal(MoneyType.Gem, w.m_Currency);
        Assert.Equal(Enumerable.Range(100, 10), w.m_DamagePrice.Select(p => p.Value));
        Assert.Equal(Enumerable.Range(130, 10), w.m_SpreadPrice.Select(p => p.Value));
        // The two slashes and the n come through unchanged; the parser does not turn them into a
        // line break.
        Assert.Equal("Line one//nline two", w.m_ExtraInfo);
    }

    [Fact]
    public void A_95_cell_weapon_row_equals_the_row_cut_to_91()
    {
        InventoryController.CreateWeaponsFromData(WeaponRow(cells: 95) + "\n" + WeaponRow(cells: 91));
        Assert.Equal(2, InventoryController.m_Weapons.Count);
        // Equivalence compares the objects member by member, since the two rows yield distinct
        // instances. Any effect of the four filler cells would show up as a difference.
        Assert.Equivalent(InventoryController.m_Weapons[1], InventoryController.m_Weapons[0], strict: true);
    }

    [Fact]
    public void A_short_weapon_row_fills_what_it_has()
    {
        // 17 cells are the 15 up to the bullet count plus two fire rates. Later lists stay empty
        // and later single values keep their defaults.
        InventoryController.CreateWeaponsFromData(WeaponRow(cells: 17));
        WeaponData w = Assert.Single(InventoryController.m_Weapons);
        Assert.Equal(11, w.m_Damage.Count);
        Assert.Equal(150, w.m_AllBullets.Value);
        Assert.Equal(2, w.m_FireRate.Count);
        Assert.Empty(w.m_Reload);
        Assert.Empty(w.m_DamagePrice);
        Assert.Equal(0f, w.m_Weight.Value);
        Assert.Equal(string.Empty, w.m_ExtraInfo);
    }

    [Fact]
    public void A_final_line_feed_adds_a_nameless_weapon_with_empty_lists()
    {
        // The line feed opens a second row with one empty cell, which is a valid weapon name.
        // Sheets whose first cell is a number reject the same ending, as the table of broken
        // sheets shows.
        InventoryController.CreateWeaponsFromData(WeaponRow() + "\n");
        Assert.Equal(2, InventoryController.m_Weapons.Count);
        WeaponData extra = InventoryController.m_Weapons[1];
        Assert.Equal(string.Empty, extra.m_WeaponName);
        Assert.Empty(extra.m_Damage);
        Assert.Empty(extra.m_FireRatePrice);
    }

    [Fact]
    public void Text_cells_are_not_trimmed_but_numbers_allow_white_space_and_a_carriage_return()
    {
        // Only the line feed ends a row, so a carriage return stays in the last cell. The number
        // there still parses (" 1\r" gives 1, Epic), whereas "Night\r" keeps the character as part
        // of the name.
        InventoryController.CreateSkinsFromData(" 500 ,0, Desert ,25, 1\r\n700,1,Night\r,8,2\r");
        Assert.Equal(2, InventoryController.m_Skins.Count);
        Assert.Equal(500, InventoryController.m_Skins[0].m_Price.Value);
        Assert.Equal(" Desert ", InventoryController.m_Skins[0].m_Name);
        Assert.Equal(LootType.Epic, InventoryController.m_Skins[0].m_Type);
        Assert.Equal("Night\r", InventoryController.m_Skins[1].m_Name);
        Assert.Equal(LootType.Legendary, InventoryController.m_Skins[1].m_Type);

        InventoryController.CreateMissionsFromData("0,5,0,24,0,200,Kill five\r");
        Assert.Equal("Kill five\r", Assert.Single(InventoryController.m_Missions).m_Description);
    }

    [Fact]
    public void A_gear_row_of_an_unknown_slot_is_dropped_without_shifting_ids()
    {
        // The first cell picks the list: 0 head, 1 body, 2 foot. Slot 3 matches none and is
        // skipped, so Hat still lands at index 1 of the head list.
        InventoryController.CreateGearsFromData("0,0,100,Cap,50,0\n3,0,1,Ghost,1,0\n1,1,40,Vest,5,2\n0,0,200,Hat,20,1");
        Assert.Equal(["Cap", "Hat"], InventoryController.m_HeadGears.Select(g => g.m_Name));
        Gear vest = Assert.Single(InventoryController.m_BodyGears);
        Assert.Equal((MoneyType.Gem, 40, 5, LootType.Legendary), (vest.m_Currency, vest.m_Price.Value, vest.m_LootWeight, vest.m_Type));
        Assert.Empty(InventoryController.m_FootGears);
    }

    [Fact]
    public void Gear_and_mission_rows_read_only_the_cells_they_have()
    {
        InventoryController.CreateGearsFromData("2,1");
        Gear boots = Assert.Single(InventoryController.m_FootGears);
        Assert.Equal((MoneyType.Gem, 0, string.Empty), (boots.m_Currency, boots.m_Price.Value, boots.m_Name));

        InventoryController.CreateMissionsFromData("1,3,7");
        Mission m = Assert.Single(InventoryController.m_Missions);
        Assert.Equal((1, 3f, 7), (m.ID, m.m_CompleteAmount, m.Type));
        Assert.Equal((0f, 0, string.Empty), (m.m_CooldownTime, m.m_RewardAmount, m.m_Description));
    }

    /// <summary>
    /// Rows are known by position: three pickups, the point values, level experience, daily
    /// rewards, prizes with the ad limit, coins per level, gems per level and a final switch.
    /// </summary>
    private const string GoodOther =
        "Health Kit,50\nAmmo Box,30,ignored\nArmor,40\n10.5,100,100,50\n500,600,700\n100,150,10\n100,5,3\n200,250,300\n1,1,5\n1";

    [Fact]
    public void The_other_sheet_fills_its_ten_rows_and_ignores_the_rest()
    {
        // The eleventh row would fail as numbers; that it passes shows that reading stops after
        // ten.
        InventoryController.CreateOtherData(GoodOther + "\nnot,a,number\n");
        Assert.Equal([("Health Kit", 50), ("Ammo Box", 30), ("Armor", 40)],
            InventoryController.m_PickUp.Select(p => (p.m_Name, p.m_BonusAmount)));
        Assert.Equal(10.5f, InventoryController.m_CoinDelta.Value);
        Assert.Equal(100f, InventoryController.m_GemDelta.Value);
        Assert.Equal((100, 50), (InventoryController.m_KillPoint.Value, InventoryController.m_HeadShotPoint.Value));
        Assert.Equal([500, 600, 700], InventoryController.m_LevelUpXPCount);
        Assert.Equal([100, 150, 10], InventoryController.m_DailyBonusRewards.Select(v => v.Value));
        Assert.Equal((100, 5, 3), (InventoryController.m_CoinPrize.Value, InventoryController.m_GemPrize.Value,
            InventoryController.m_AdShowCount.Value));
        Assert.Equal([200, 250, 300], InventoryController.m_CoinPerLevelUp);
        Assert.Equal([1, 1, 5], InventoryController.m_GemPerLevelUp);
    }

    /// <summary>
    /// Messages start with sheet, row and cell, both counted from 1. NaN is refused, and so is
    /// 1e39, which exceeds the largest float of about 3.4e38. An empty other sheet still counts as
    /// one row with one empty cell, so the bonus in cell 2 is what is missing. Row 10 is read as a
    /// single value, hence '1,2' is quoted whole.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSheets => new()
    {
        { "skins", "500,0,Desert,25,1\n", "Skins.csv:2:1: m_Price expects an integer (empty)" },
        { "skins", "500,0,Desert,25", "Skins.csv:1:5: m_Type is missing: the row has 4 cell(s)" },
        { "skins", "5O0,0,Desert,25,1", "Skins.csv:1:1: m_Price expects an integer ('5O0')" },
        { "gears", "0,0,100,Cap,50,0\n", "Gears.csv:2:1: slot expects an integer (empty)" },
        { "gears", "0,0,1.5,Cap,50,0", "Gears.csv:1:3: m_Price expects an integer ('1.5')" },
        { "missions", "0,5,0,24,0,200,Kill\n", "Missions.csv:2:1: ID expects an integer (empty)" },
        { "missions", "0,five", "Missions.csv:1:2: m_CompleteAmount expects a decimal number ('five')" },
        { "weapons", "AK,22,NaN", "Weapons.csv:1:3: m_Damage expects a decimal number ('NaN')" },
        { "weapons", "AK,1e39", "Weapons.csv:1:2: m_Damage expects a decimal number ('1e39')" },
        { "weapons", "AK,,", "Weapons.csv:1:2: m_Damage expects a decimal number (empty)" },
        { "other", "", "Other.csv:1:2: bonus is missing: the row has 1 cell(s)" },
        { "other", "a,1\nb,2\nc,3\n1,2,3", "Other.csv:4:4: m_HeadShotPoint is missing: the row has 3 cell(s)" },
        { "other", "a,1\nb,2\nc,3\n1,2,3,4\n1,x", "Other.csv:5:2: m_LevelUpXPCount expects an integer ('x')" },
        { "other", "a,1\nb,2\nc,3\n1,2,3,4\n1\n1\n1,2,3\n1\n1", "Other.csv:10:1: row 10 is missing: the sheet has 9 row(s) of 10" },
        { "other", "a,1\nb,2\nc,3\n1,2,3,4\n1\n1\n1,2,3\n1\n1\n1,2", "Other.csv:10:1: switch expects an integer ('1,2')" },
    };

    [Theory]
    [MemberData(nameof(BrokenSheets))]
    public void A_broken_sheet_stops_with_the_sheet_row_cell_and_what_was_expected(string sheet, string text,
        string message)
    {
        var e = Assert.Throws<SheetParseException>(() => Parse(sheet, text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Rows_before_a_broken_row_stay_and_a_new_parse_replaces_every_list()
    {
        // Rows are stored as they are read, so A and B are already in the list when x fails. A
        // caller that catches the exception is left with a partial list until the next parse
        // replaces it.
        Assert.Throws<SheetParseException>(() => InventoryController.CreateSkinsFromData("1,0,A,1,0\n2,0,B,1,0\nx"));
        Assert.Equal(["A", "B"], InventoryController.m_Skins.Select(s => s.m_Name));
        InventoryController.CreateSkinsFromData("3,0,C,1,0");
        Assert.Equal(["C"], InventoryController.m_Skins.Select(s => s.m_Name));
    }

    [Fact]
    public void A_ten_megabyte_sheet_parses_or_fails_cleanly()
    {
        string row = WeaponRow();
        // Integer division rounds down, so the extra row lifts the text just over 10 MiB.
        string big = string.Join('\n', Enumerable.Repeat(row, (10 * 1024 * 1024 / row.Length) + 1));
        InventoryController.CreateWeaponsFromData(big);
        Assert.Equal((10 * 1024 * 1024 / row.Length) + 1, InventoryController.m_Weapons.Count);

        string oneCell = new('7', 10 * 1024 * 1024);
        var e = Assert.Throws<SheetParseException>(() => InventoryController.CreateSkinsFromData(oneCell));
        // The bad cell holds over ten million digits, so the message must shorten what it quotes.
        Assert.True(e.Message.Length < 200, e.Message);
    }

    /// <summary>
    /// Maps the table's sheet names to parsers. Any name besides the four listed goes to the other
    /// sheet, so a misspelt key shows up as an Other.csv message.
    /// </summary>
    internal static void Parse(string sheet, string text)
    {
        switch (sheet)
        {
            case "weapons": InventoryController.CreateWeaponsFromData(text); break;
            case "skins": InventoryController.CreateSkinsFromData(text); break;
            case "missions": InventoryController.CreateMissionsFromData(text); break;
            case "gears": InventoryController.CreateGearsFromData(text); break;
            default: InventoryController.CreateOtherData(text); break;
        }
    }
}
