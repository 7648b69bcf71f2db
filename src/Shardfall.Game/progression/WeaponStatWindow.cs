using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051 // the shop scene's wiring names, set by its builder

/// <summary>
/// The weapon's statistics with one upgrade button per upgradable row: the value, the gain of the next level in
/// yellow, two bars (now and after the upgrade) and the price.
/// </summary>
public sealed class WeaponStatWindow : Component
{
    /// <summary>Text of a row that does not apply to the weapon.</summary>
    public const string NotApplicable = "N/A";

    /// <summary>The analytics event of an upgrade.</summary>
    public const string UpgradeEvent = "Upgrade_Weapon";

    /// <summary>Weight × 10 that fills the weight bar.</summary>
    public const float FullWeight = 11.9f;

    /// <summary>Clip plus reserve that fills the capacity bar.</summary>
    public const float FullCapacity = 170f;

    public GameObject? m_PurchasePanel;
    public WeaponStat m_WeaponStat = new();

    /// <summary>Holder whose child <c>i</c> is the 3D model of weapon <c>i</c>.</summary>
    public Transform? m_WeaponMeshes;

    public int m_CurrentWeaponID;

    /// <summary>The level being bought.</summary>
    public SecureInt m_UpgradeLevel;

    /// <summary>The statistic being upgraded.</summary>
    public SecureInt m_ID;

    private int _shownModel = -2;

    /// <summary>Fills the window with weapon <paramref name="_WeaponID"/> and shows it in place of the shop's panels.</summary>
    public void UpdateUI(int _WeaponID)
    {
        if (_WeaponID < 0 || _WeaponID >= InventoryController.m_Weapons.Count)
        {
            return;
        }
        m_CurrentWeaponID = _WeaponID;
        WeaponData weapon = InventoryController.m_Weapons[_WeaponID];
        WeaponUpgrade? record = UpgradeRules.ExistingRecord(_WeaponID);
        ShowModel(_WeaponID);
        SetText(m_WeaponStat.m_WeaponName, weapon.m_WeaponName);
        SetText(m_WeaponStat.m_InfoText, weapon.m_ExtraInfo.Replace("//n", "\n", StringComparison.Ordinal));

        float weight = weapon.m_Weight * 10f;
        FixedRow(m_WeaponStat.m_Wight, Format(weight), weight / FullWeight);
        if (weapon.m_BulltersInClip == -1)
        {
            FixedRow(m_WeaponStat.m_Capacity, NotApplicable, 0f);
        }
        else
        {
            int capacity = weapon.m_BulltersInClip + weapon.m_AllBullets;
            FixedRow(m_WeaponStat.m_Capacity, capacity.ToString(CultureInfo.InvariantCulture), capacity / FullCapacity);
        }
        UpgradeRow(weapon, record, UpgradeStat.FireRate, m_WeaponStat.m_Rate);
        UpgradeRow(weapon, record, UpgradeStat.Spread, m_WeaponStat.m_Spread);
        UpgradeRow(weapon, record, UpgradeStat.Reload, m_WeaponStat.m_Reload);
        UpgradeRow(weapon, record, UpgradeStat.Damage, m_WeaponStat.m_Damage);

        GameObject.SetActive(true);
        ShopController.m_Instance?.RenderMainPanel(false);
        ShopController.m_Instance?.m_MenuPlayer?.ChangeIdleAnimation(_WeaponID);
    }

    /// <summary>
    /// Writes one upgradable row: the current value, and unless the statistic is at its last level the gain of the
    /// next one in yellow, the next bar and the price with its currency.
    /// </summary>
    public static void SetUpgradeStats(int _Level, int _MaxLevel, float _Current, float _Next, float _Max, int _Price,
        bool _IsGem, Stat _Stat)
    {
        ArgumentNullException.ThrowIfNull(_Stat);
        float current = Fraction(_Current, _Max);
        SetFill(_Stat.m_CurrentUpgrade, current);
        if (_Level == _MaxLevel)
        {
            SetText(_Stat.m_NumberingStat, Format(_Current));
            // No gain to show: the next bar stands with the current one instead of keeping another weapon's.
            SetFill(_Stat.m_NextUpgrade, current);
            return;
        }
        SetText(_Stat.m_NumberingStat,
            $"{Format(_Current)}<color=yellow>+{Format(MathF.Abs(_Next - _Current))}</color>");
        SetFill(_Stat.m_NextUpgrade, Fraction(_Next, _Max));
        SetText(_Stat.m_UpgradePrice, _Price.ToString(CultureInfo.InvariantCulture));
        _Stat.m_Coin?.SetActive(!_IsGem);
        _Stat.m_Gem?.SetActive(_IsGem);
    }

    /// <summary>
    /// Buys the next level of statistic <paramref name="_ID"/> (0 damage, 1 fire rate, 2 spread, 3 reload): all the
    /// changes in memory, one save, then the sound, the display, the counters' blink and the reports.
    /// </summary>
    public void UpgradeButtonClick(int _ID)
    {
        if (!UpgradeRules.IsStat(_ID) || m_CurrentWeaponID < 0 || m_CurrentWeaponID >= InventoryController.m_Weapons.Count)
        {
            return;
        }
        m_PurchasePanel?.SetActive(true);
        m_ID = _ID;
        var stat = (UpgradeStat)_ID;
        WeaponData weapon = InventoryController.m_Weapons[m_CurrentWeaponID];
        if (!UpgradeRules.TryUpgrade(m_CurrentWeaponID, stat))
        {
            ShopController.Click();
            m_PurchasePanel?.SetActive(false);
            return;
        }
        m_UpgradeLevel = UpgradeRules.StoredLevel(UpgradeRules.ExistingRecord(m_CurrentWeaponID), stat);
        InventoryController.Save();
        ShopController.BuySound();
        UpdateUI(m_CurrentWeaponID);
        ShopController.m_Instance?.BlinkCounters();
        ShopController.ReportAchievement(AchievementType.upgradeWP, 1);
        Analytics.LogEvent(UpgradeEvent, weapon.m_WeaponName, 1);
        m_PurchasePanel?.SetActive(false);
    }

    /// <summary>Closes the window and shows the shop's panels and the character again.</summary>
    public void CloseStatWindow()
    {
        if (ShopController.m_Instance is { } shop && shop.GetCurrentClickedButton(m_CurrentWeaponID) is { } item)
        {
            shop.UpdateMaxLevelInfo(item, m_CurrentWeaponID);
        }
        ShowModel(-1);
        GameObject.SetActive(false);
        ShopController.m_Instance?.RenderMainPanel(true);
        ShopController.Click();
    }

    private static string Format(float value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    private static float Fraction(float value, float max) =>
        max > 0 && float.IsFinite(value) && float.IsFinite(max) ? Math.Clamp(value / max, 0f, 1f) : 0f;

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static void SetFill(Image? image, float amount)
    {
        if (image is not null)
        {
            image.FillAmount = amount;
        }
    }

    /// <summary>A row with no upgrade: its value and one bar.</summary>
    private static void FixedRow(Stat stat, string text, float fill)
    {
        SetText(stat.m_NumberingStat, text);
        float f = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
        SetFill(stat.m_CurrentUpgrade, f);
        SetFill(stat.m_NextUpgrade, f);
        stat.m_UpgradeButton?.GameObject.SetActive(false);
    }

    private static void NotApplicableRow(Stat stat)
    {
        SetText(stat.m_NumberingStat, NotApplicable);
        SetFill(stat.m_CurrentUpgrade, 0f);
        SetFill(stat.m_NextUpgrade, 0f);
        stat.m_UpgradeButton?.GameObject.SetActive(false);
    }

    private static void UpgradeRow(WeaponData weapon, WeaponUpgrade? record, UpgradeStat stat, Stat row)
    {
        List<SecureFloat> values = UpgradeRules.Values(weapon, stat);
        int level = UpgradeRules.Level(weapon, record, stat);
        float v = level < values.Count ? values[level] : 0f;
        // 0 is no value at all; 1 is no damage, spread or reload worth showing (a fire rate of 1 s is one).
        if (level >= values.Count || v == 0f || (v == 1f && stat != UpgradeStat.FireRate))
        {
            NotApplicableRow(row);
            return;
        }
        int last = Math.Max(0, UpgradeRules.LastLevel(weapon, stat));
        int? price = UpgradeRules.NextPrice(weapon, record, stat);
        // A level nobody can buy (the last one, or a price not for sale) shows as the last.
        bool offered = price is not null;
        int next = offered ? level + 1 : level;
        Func<float, float> shown = stat == UpgradeStat.Damage ? static x => x : UpgradeRules.Display;
        float current = shown(v);
        float after = shown(values[next]);
        float max = shown(values[last]);
        if (!float.IsFinite(current) || !float.IsFinite(after) || !float.IsFinite(max))
        {
            NotApplicableRow(row);
            return;
        }
        row.m_UpgradeButton?.GameObject.SetActive(offered);
        SetUpgradeStats(level, offered ? last : level, current, after, max, price ?? 0,
            weapon.m_Currency == MoneyType.Gem, row);
    }

    /// <summary>Shows weapon model <paramref name="id"/> alone (-1: none).</summary>
    private void ShowModel(int id)
    {
        if (m_WeaponMeshes is null || id == _shownModel)
        {
            return;
        }
        for (int i = 0; i < m_WeaponMeshes.ChildCount; i++)
        {
            m_WeaponMeshes.GetChild(i).GameObject.SetActive(i == id);
        }
        _shownModel = id;
    }
}
