/*
 * Drives the stat window as a player would and checks the texts, bars, stored levels, balances and
 * save count that result. Each test builds its own ShopRig, which resets the static game state,
 * loads the sheets, lets the test replace weapon rows, and only then builds the scene. UpdateUI or
 * a click on a weapon item picks the weapon; UpgradeButtonClick then buys one level of one
 * statistic for it. Because the shop, profile and catalogue are static, the tests share one
 * collection and must not run in parallel.
 */
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Player.Family;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

/// <summary>The weapon stat window and upgrades in the real shop scene.</summary>
[Collection(ProcessState.Name)]
public sealed class WeaponUpgradeTests
{
    private const string Yellow = "<color=yellow>+";

    /// <summary>
    /// The last level is set by the shorter of the two lists: five values with four prices end at
    /// level 3, so the value 24 is never shown. At level 2 the row shows values[2] = 15, a gain of
    /// 19 - 15 = 4 and prices[2] = 300. A stored 9 reads as 3 and a stored -4 as 0. The price text
    /// is left empty where no upgrade is offered, as it is not checked there.
    /// </summary>
    public static TheoryData<string, float[], int[], int, MoneyType, string, bool, string> DamageRows => new()
    {
        // case, values, prices, stored level, currency, value text, upgrade offered, price text
        { "one price: one level", [22f], [50], 0, MoneyType.Coin, "22.0", false, "" },
        { "level 2 of 4", [10f, 12f, 15f, 19f, 24f], [100, 200, 300, 400], 2, MoneyType.Gem, $"15.0{Yellow}4.0</color>", true, "300" },
        { "last level", [10f, 12f, 15f, 19f, 24f], [100, 200, 300, 400], 3, MoneyType.Coin, "19.0", false, "" },
        { "stored past the last", [10f, 12f, 15f, 19f, 24f], [100, 200, 300, 400], 9, MoneyType.Coin, "19.0", false, "" },
        { "stored below 0", [10f, 12f, 15f, 19f, 24f], [100, 200, 300, 400], -4, MoneyType.Coin, $"10.0{Yellow}2.0</color>", true, "100" },
        { "negative price", [10f, 12f, 15f], [-5, 200, 300], 0, MoneyType.Coin, "10.0", false, "" },
        { "unknown currency", [10f, 12f, 15f], [100, 200, 300], 0, (MoneyType)5, "10.0", false, "" },
        { "values shorter than prices", [10f, 12f], [100, 200, 300, 400], 1, MoneyType.Coin, "12.0", false, "" },
        { "values shorter, below their end", [10f, 12f], [100, 200, 300, 400], 0, MoneyType.Coin, $"10.0{Yellow}2.0</color>", true, "100" },
        { "raw damage 1", [1f, 1f, 1f], [100, 200, 300], 0, MoneyType.Coin, "N/A", false, "" },
        { "raw damage 0", [0f, 5f], [100, 200], 0, MoneyType.Coin, "N/A", false, "" },
    };

    [Theory]
    [MemberData(nameof(DamageRows))]
    public void The_damage_row_shows_value_gain_and_price_by_the_level_rule(string what, float[] values, int[] prices,
        int level, MoneyType currency, string text, bool offered, string price)
    {
        // The row is replaced in the catalogue callback, which runs before the scene is built, so
        // the shop never sees the shipped weapon 0.
        using var rig = new ShopRig(() => InventoryController.m_Weapons[0] = ShopRig.Row(values, prices, currency));
        ShopRig.Profile.WeapoUpgradeLevel[0]._DamageLVL = level;
        ShopRig.Window.UpdateUI(0);
        Stat row = ShopRig.Window.m_WeaponStat.m_Damage;
        Assert.True(text == row.m_NumberingStat!.Value, $"{what}: '{row.m_NumberingStat.Value}'");
        Assert.True(offered == row.m_UpgradeButton!.GameObject.ActiveSelf, what);
        if (offered)
        {
            Assert.Equal(price, row.m_UpgradePrice!.Value);
            // Exactly one currency icon may show, matching the weapon's currency.
            Assert.Equal((currency == MoneyType.Coin, currency == MoneyType.Gem), (row.m_Coin!.ActiveSelf, row.m_Gem!.ActiveSelf));
        }
        // The stored level is read, never written back by showing it.
        Assert.Equal(level, ShopRig.Profile.WeapoUpgradeLevel[0]._DamageLVL);
    }

    [Fact]
    public void Bars_info_capacity_weight_and_the_time_rows_follow_their_display_rules()
    {
        using var rig = new ShopRig(() =>
        {
            // Row gives all four statistics the same lists, so damage, spread and reload are
            // refilled here and only the fire rate keeps 0.1 and 0.05. The clip of -1 makes the
            // capacity row read N/A.
            WeaponData row = ShopRig.Row([0.1f, 0.05f], [10, 20], clip: -1);
            row.m_Damage.Clear();
            row.m_Damage.AddRange([10f, 12f, 15f, 19f, 24f]);
            row.m_DamagePrice.Clear();
            row.m_DamagePrice.AddRange([100, 200, 300, 400]);
            row.m_Spread.Clear();
            row.m_Spread.AddRange([1f, 0.5f]);
            row.m_Reload.Clear();
            row.m_Reload.AddRange([1f, 0.5f]);
            row.m_Weight = 0.95f;
            InventoryController.m_Weapons[0] = row;
            InventoryController.m_Weapons[1] = ShopRig.Row([20f], [0], clip: 30, all: 150);
        });
        // Level 2 of the damage list has the value 15, with 19 as the next and last one.
        ShopRig.Profile.WeapoUpgradeLevel[0]._DamageLVL = 2;
        ShopRig.Window.UpdateUI(0);
        WeaponStat s = ShopRig.Window.m_WeaponStat;
        Assert.Equal("First line\nsecond line", s.m_InfoText!.Value);
        Assert.Equal($"60.0{Yellow}60.0</color>", s.m_Rate.m_NumberingStat!.Value);   // d(0.1) = 60, d(0.05) = 120
        Assert.Equal(0.5f, s.m_Rate.m_CurrentUpgrade!.FillAmount, 3);
        Assert.Equal(1f, s.m_Rate.m_NextUpgrade!.FillAmount, 3);
        // Spread and reload start at a raw 1, which is shown as N/A with an empty bar and no
        // upgrade button, although a second level exists in the lists.
        Assert.Equal(("N/A", false, 0f), (s.m_Spread.m_NumberingStat!.Value, s.m_Spread.m_UpgradeButton!.GameObject.ActiveSelf,
            s.m_Spread.m_CurrentUpgrade!.FillAmount));
        Assert.Equal("N/A", s.m_Reload.m_NumberingStat!.Value);
        Assert.Equal(("N/A", 0f), (s.m_Capacity.m_NumberingStat!.Value, s.m_Capacity.m_CurrentUpgrade!.FillAmount));
        // The weight is shown times ten: 0.95 gives 9.5.
        Assert.Equal("9.5", s.m_Wight.m_NumberingStat!.Value);
        // Bars are measured against the last reachable level, not the longest value list: 15 / 19
        // now and 19 / 19 after the upgrade. The 24 has no matching price and plays no part.
        Assert.Equal(15f / 19f, s.m_Damage.m_CurrentUpgrade!.FillAmount, 3);
        Assert.Equal(1f, s.m_Damage.m_NextUpgrade!.FillAmount, 3);
        Assert.True(ShopRig.Window.GameObject.ActiveSelf);
        // The stat window takes the place of the weapon tab, and closing it must bring the tab
        // back.
        Assert.False(ShopRig.Shop.m_WeaponTabPanel!.ActiveSelf);
        Assert.True(ShopRig.Window.m_WeaponMeshes!.GetChild(0).GameObject.ActiveSelf);

        // Another weapon at its single level: no gain, and no bar left over from the first weapon.
        ShopRig.Window.UpdateUI(1);
        // Capacity is clip plus reserve, 30 + 150 = 180.
        Assert.Equal(("180", "20.0"), (s.m_Capacity.m_NumberingStat.Value, s.m_Damage.m_NumberingStat!.Value));
        Assert.Equal(s.m_Damage.m_CurrentUpgrade.FillAmount, s.m_Damage.m_NextUpgrade.FillAmount);
        Assert.False(ShopRig.Window.m_WeaponMeshes.GetChild(0).GameObject.ActiveSelf);

        ShopRig.Window.CloseStatWindow();
        Assert.False(ShopRig.Window.GameObject.ActiveSelf);
        Assert.True(ShopRig.Shop.m_WeaponTabPanel.ActiveSelf);
        // Closing must hide every weapon mesh, including the one shown for weapon 1.
        Assert.All(Enumerable.Range(0, ShopRig.Window.m_WeaponMeshes.ChildCount),
            i => Assert.False(ShopRig.Window.m_WeaponMeshes.GetChild(i).GameObject.ActiveSelf));
    }

    [Fact]
    public void The_exact_price_buys_the_level_leaving_0_with_one_save_and_the_reports_after_it()
    {
        var reports = new List<(AchievementType, int)>();
        var web = new RecordingWeb();
        using var rig = new ShopRig(() => InventoryController.m_Weapons[0] = ShopRig.Row([10f, 12f, 15f], [100, 200, 300],
            name: "Boom Stick"));
        ShopController.ReportAchievement = (t, n) => reports.Add((t, n));
        Analytics.Enabled = true;
        // Posts go to the recorder in memory, so no network is used.
        Analytics.Start(web, "http://analytics.test/", new MemoryStore());
        // Exactly prices[0], which tells "at least the price" apart from "more than the price".
        InventoryController.m_ObscuredCoins = 100;
        ShopRig.Window.UpdateUI(0);
        // Building the scene may already have saved, so later counts are compared with this one.
        int saves = rig.Saves;

        ShopRig.Window.UpgradeButtonClick((int)UpgradeStat.Damage);
        // The posted bodies are read only after analytics has stopped.
        Analytics.Stop();

        Assert.Equal((0, 1, saves + 1), (Wallet.Balance(MoneyType.Coin), ShopRig.Profile.WeapoUpgradeLevel[0]._DamageLVL, rig.Saves));
        // After the purchase the row has moved on by itself: value 12 at level 1, with 15 - 12 = 3
        // to gain next.
        Assert.Equal($"12.0{Yellow}3.0</color>", ShopRig.Window.m_WeaponStat.m_Damage.m_NumberingStat!.Value);
        Assert.Equal([(AchievementType.upgradeWP, 1)], reports);
        Assert.Contains("\"name\":\"Upgrade_Weapon\",\"params\":[{\"name\":\"Boom Stick\",\"value\":1}]", web.Posted());
        // An upgrade does not open the purchase panel that the shop uses elsewhere.
        Assert.False(ShopRig.Shop.m_PurchasePanel!.ActiveSelf);

        // A weapon built after the upgrade fights at the new level.
        var gun = new GameObject("gun").AddComponent<WP_AK47>();
        gun.m_weaponID = 0;
        gun.Init(-1, -1);
        // 12 is values[1], so the gun took its damage from the upgraded level in the profile and
        // not from level 0.
        Assert.Equal(12f, gun.Damage);

        // One coin short of the next level: nothing changes, nothing is saved.
        InventoryController.m_ObscuredCoins = 199;
        ShopRig.Window.UpgradeButtonClick((int)UpgradeStat.Damage);
        Assert.Equal((199, 1, saves + 1), (Wallet.Balance(MoneyType.Coin), ShopRig.Profile.WeapoUpgradeLevel[0]._DamageLVL, rig.Saves));
        // The refused purchase must not add a second achievement report.
        Assert.Single(reports);
    }

    /// <summary>
    /// The four statistics are 0 to 3, so 4 is the first number past them; -1 and int.MaxValue
    /// cover both far sides.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_upgrade_button_of_no_statistic_does_nothing(int stat)
    {
        var reports = new List<(AchievementType, int)>();
        using var rig = new ShopRig();
        ShopController.ReportAchievement = (t, n) => reports.Add((t, n));
        // Plenty of coins, so that a refusal can only come from the statistic number and not from
        // the price.
        InventoryController.m_ObscuredCoins = 100_000;
        ShopRig.Window.UpdateUI(0);
        int saves = rig.Saves;
        ShopRig.Window.UpgradeButtonClick(stat);
        Assert.Equal((100_000, saves), (Wallet.Balance(MoneyType.Coin), rig.Saves));
        Assert.Empty(reports);
        Assert.False(ShopRig.Shop.m_PurchasePanel!.ActiveSelf);
    }

    [Fact]
    public void A_weapon_past_a_short_upgrade_list_reads_level_0_and_its_first_upgrade_grows_the_list()
    {
        // Only weapons 0 and 1 have a record, while the test upgrades weapon 10.
        using var rig = new ShopRig(profile: p => p.m_WeapoUpgradeLevel = [new WeaponUpgrade(), new WeaponUpgrade()]);
        // The row comes from the shipped sheet, so both currencies are filled and the test holds
        // whichever one it is priced in.
        InventoryController.m_ObscuredGems = 1_000;
        InventoryController.m_ObscuredCoins = 100_000;
        int id = 10;
        WeaponData row = InventoryController.m_Weapons[id];
        ShopRig.Window.UpdateUI(id);
        Assert.StartsWith(row.m_Damage[0].Value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture),
            ShopRig.Window.m_WeaponStat.m_Damage.m_NumberingStat!.Value, StringComparison.Ordinal);
        // Showing the weapon must not add records; only a purchase may.
        Assert.Equal(2, ShopRig.Profile.WeapoUpgradeLevel.Count);

        ShopRig.Window.UpgradeButtonClick((int)UpgradeStat.Reload);
        // The list grows to id + 1 = 11 records so that index 10 exists, and the records filled in
        // between stay at level 0.
        Assert.Equal(id + 1, ShopRig.Profile.WeapoUpgradeLevel.Count);
        Assert.Equal(1, ShopRig.Profile.WeapoUpgradeLevel[id]._ReloadLVL);
        Assert.Equal(0, ShopRig.Profile.WeapoUpgradeLevel[id - 1]._ReloadLVL);
    }

    /// <summary>
    /// With four prices the last level is 3 for each statistic, so a single 2 is enough to hide the
    /// badge.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3 }, true)]
    [InlineData(new[] { 3, 3, 3, 2 }, false)]
    [InlineData(new[] { 9, 3, 3, 3 }, true)]   // past the last counts as the last
    [InlineData(new[] { 0, 0, 0, 0 }, false)]
    public void The_max_badge_shows_only_when_every_statistic_is_at_its_last_level(int[] levels, bool badge)
    {
        using var rig = new ShopRig(() => InventoryController.m_Weapons[0] = ShopRig.Row([1.5f, 2f, 3f, 4f, 5f], [1, 2, 3, 4]));
        WeaponUpgrade record = ShopRig.Profile.WeapoUpgradeLevel[0];
        (record._DamageLVL, record._RateLVL, record._SpreadLVL, record._ReloadLVL) = (levels[0], levels[1], levels[2], levels[3]);
        GameObject item = ShopRig.Shop.GetCurrentClickedButton(0)!;
        // The levels were written straight to the profile, so the badge has to be refreshed by
        // hand before it is read.
        ShopRig.Shop.UpdateMaxLevelInfo(item, 0);
        Assert.Equal(badge, item.Transform.GetChild(ShopController.MaxBadgeChild).GameObject.ActiveSelf);
    }

    [Fact]
    public void Picking_a_weapon_colours_the_class_and_closing_refreshes_its_badge()
    {
        // Two values and two prices make level 1 the last one, so a single upgrade completes a
        // statistic.
        using var rig = new ShopRig(() => InventoryController.m_Weapons[0] = ShopRig.Row([10f, 12f], [100, 200]));
        InventoryController.m_ObscuredCoins = 1_000;
        GameObject ak = ShopRig.Shop.GetCurrentClickedButton(0)!;
        GameObject m4 = ShopRig.Shop.GetCurrentClickedButton(1)!;
        Assert.Equal("Test Gun", ShopRig.Text(ak, ShopController.ItemNameChild));
        // The click selects the weapon that the upgrade buttons below act on.
        ShopRig.Shop.WeaponButtonClicked(ak);
        Assert.Equal((ShopRig.Shop.m_SelectedButtonColor, ShopRig.Shop.m_BoughtButtonColor),
            (ak.GetComponent<Engine.UI.Image>()!.Color, m4.GetComponent<Engine.UI.Image>()!.Color));
        for (int stat = 0; stat < UpgradeRules.StatCount; stat++)
        {
            ShopRig.Window.UpgradeButtonClick(stat);
        }
        // The item behind the window still shows its old state; the badge appears only once the
        // window is closed.
        Assert.False(ShopRig.Shown(ak, ShopController.MaxBadgeChild));
        ShopRig.Window.CloseStatWindow();
        Assert.True(ShopRig.Shown(ak, ShopController.MaxBadgeChild));
        // Four upgrades at 100 each: 1000 - 400 = 600.
        Assert.Equal(600, Wallet.Balance(MoneyType.Coin));
    }

    [Fact]
    public void Escape_leaves_through_the_loading_overlay_but_not_while_a_purchase_is_shown()
    {
        var input = new ScriptedInput();
        using var rig = new ShopRig();
        // The source is swapped after the rig is built, so the test alone decides which keys the
        // shop sees.
        rig.Host.Input.Source = input;
        ShopRig.Shop.m_PurchasePanel!.SetActive(true);
        input.Tap(Key.Escape);
        // Steps frames so that the shop can handle the key press before the result is read.
        rig.Host.StepFrames(2);
        Assert.False(ShopRig.Shop.IsLeaving);
        ShopRig.Shop.m_PurchasePanel.SetActive(false);
        input.Tap(Key.Escape);
        rig.Host.StepFrames(2);
        Transform shop = ShopRig.Shop.Transform;
        // The loading overlay is the shop's last child, and showing it is the first visible sign
        // of leaving.
        Assert.True(shop.GetChild(shop.ChildCount - 1).GameObject.ActiveSelf);
        // The scene change takes further frames, so the host is stepped until the menu is active,
        // up to a limit of 120.
        Assert.True(rig.Host.StepUntil(() => rig.Host.Scenes.ActiveSceneName == "MainMenu", 120));
    }

    /// <summary>Answers every post with success and keeps the bodies.</summary>
    private sealed class RecordingWeb : IWebClient
    {
        private readonly List<string> _bodies = [];

        public string Posted()
        {
            // The lock lets a post arrive from another thread while the test reads the bodies.
            lock (_bodies)
            {
                return string.Join('\n', _bodies);
            }
        }

        public WebRequest Get(string url) => WebRequest.Completed(url, new WebAnswer(System.Net.HttpStatusCode.OK, "Available", null));

        public WebRequest Post(string url, string json, IReadOnlyDictionary<string, string>? headers = null,
            TimeSpan? timeout = null)
        {
            lock (_bodies)
            {
                _bodies.Add(json);
            }
            // The answer is already complete, so the sender never has to wait for it.
            return WebRequest.Completed(url, new WebAnswer(System.Net.HttpStatusCode.OK, "{}", null));
        }
    }
}
