/*
 * Builds the window that shows one weapon's statistics and stores its text, bars and buttons in
 * the WeaponStatWindow component, which is returned hidden. BuildStatWindow makes the frame and
 * headings, then calls StatRow for each statistic, which fills in the widget fields of the Stat
 * object it is given. Numbers, prices and bar lengths are left blank or zero here, so the window
 * has to be filled before it is shown.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

/// <summary>The weapon stat window: name, description and one row per statistic.</summary>
public static partial class ShopScene
{
    /// <summary>
    /// The children of weaponModels must be in weapon id order, as BuildStage returns them.
    /// </summary>
    private static WeaponStatWindow BuildStatWindow(Transform root, Transform weaponModels)
    {
        Image frame = Widgets.Panel(root, "WeaponStatWindow", MenuStyle.Frame);
        // Lies over the class buttons and nearly all of the list, from x 20 to 760 at the same
        // height, leaving the figure's side of the screen free for the weapon model.
        frame.RectTransform.Place(Vector2.Zero, new Vector2(20, AreaTop), new Vector2(740, 612));
        Image inside = Widgets.Panel(frame.Transform, "Inside", MenuStyle.Panel);
        // The inset of 3 on each side lets the frame colour show as a border.
        inside.RectTransform.Stretch(3, 3, 3, 3);
        var window = frame.GameObject.AddComponent<WeaponStatWindow>();
        window.m_WeaponMeshes = weaponModels;

        Text name = Widgets.Label(frame.Transform, "WeaponName", string.Empty, 36);
        name.Bold = true;
        name.Color = MenuStyle.Accent;
        name.RectTransform.Place(Vector2.Zero, new Vector2(28, 18), new Vector2(520, 48));
        Text info = Widgets.Label(frame.Transform, "Info", string.Empty, 19, TextAnchor.UpperLeft);
        info.Color = MenuStyle.Muted;
        info.RectTransform.Place(Vector2.Zero, new Vector2(28, 70), new Vector2(680, 62));
        window.m_WeaponStat.m_WeaponName = name;
        window.m_WeaponStat.m_InfoText = info;

        // Each row writes into a Stat that the window already owns. The last value is the number
        // sent when upgrading, or -1 for a statistic that cannot be upgraded.
        WeaponStat stats = window.m_WeaponStat;
        (string Caption, Stat Row, int Upgrade)[] rows =
        [
            ("Damage", stats.m_Damage, (int)UpgradeStat.Damage),
            ("Fire rate", stats.m_Rate, (int)UpgradeStat.FireRate),
            ("Accuracy", stats.m_Spread, (int)UpgradeStat.Spread),
            ("Reload", stats.m_Reload, (int)UpgradeStat.Reload),
            ("Capacity", stats.m_Capacity, -1),
            ("Weight", stats.m_Wight, -1),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            // Tops run from 146 to 476 in steps of 66, so the sixth row ends at 534 inside the
            // 612-high frame. A seventh would end at 600.
            StatRow(frame.Transform, rows[i].Caption, rows[i].Row, 146 + (i * 66), rows[i].Upgrade, window);
        }

        Button close = MenuStyle.Button(frame.Transform, "CloseButton", "CLOSE", window.CloseStatWindow,
            MenuStyle.Secondary, 22);
        close.Rect().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(150, 50));
        frame.GameObject.SetActive(false);
        return window;
    }

    /// <summary>
    /// One row: caption, value (rich text), the bar (back, next-level fill, current fill) and for upgradable rows the
    /// upgrade button with its price and currency icons.
    /// </summary>
    private static void StatRow(Transform window, string caption, Stat row, float top, int upgrade,
        WeaponStatWindow owner)
    {
        RectTransform line = Widgets.Element(window, caption + "Row");
        line.Place(Vector2.Zero, new Vector2(28, top), new Vector2(690, 58));
        Text label = Widgets.Label(line.Transform, "Caption", caption, 22);
        label.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, 40));
        Text value = Widgets.Label(line.Transform, "Value", string.Empty, 22);
        value.Bold = true;
        value.RichText = true;
        value.WordWrap = false;
        value.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(134, 0), new Vector2(150, 40));
        row.m_NumberingStat = value;

        Image bar = Widgets.Panel(line.Transform, "Bar", new Color(0, 0, 0, 0.5f));
        bar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(290, 0), new Vector2(230, 16));
        // Created before the current fill so that it lies beneath it and only the gain shows: with
        // current at 0.5 and next at 0.6, a strip 23 wide appears on the 230-wide bar.
        row.m_NextUpgrade = Fill(bar.Transform, "Next", Color.FromBytes(255, 220, 60));
        row.m_CurrentUpgrade = Fill(bar.Transform, "Current", Color.FromBytes(70, 190, 230));
        // Rows such as Capacity stop here with no upgrade button, price or currency icons
        // assigned, so code that goes through the rows must allow for those fields being unset.
        if (upgrade < 0)
        {
            return;
        }
        int stat = upgrade;
        Image back = Widgets.Panel(line.Transform, "UpgradeButton", Color.FromBytes(60, 170, 90));
        back.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(150, 50));
        Button button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        // Sends the UpgradeStat value as a number, not the row's position, so rows can be
        // reordered freely.
        button.OnClick.AddListener(() => owner.UpgradeButtonClick(stat));
        Text price = Widgets.Label(back.Transform, "Price", string.Empty, 22, TextAnchor.MiddleRight);
        price.Bold = true;
        // The icon reaches 42 in from the right edge (10 plus 32), leaving 8 between it and the
        // price.
        price.RectTransform.Stretch(0, 0, 50, 0);
        row.m_UpgradeButton = button;
        row.m_UpgradePrice = price;
        // Both icons occupy the same spot and start active; the row keeps each one so that they
        // can be switched separately.
        row.m_Coin = CurrencyIcon(back.Transform, "Coin", ArtLibrary.CoinSprite);
        row.m_Gem = CurrencyIcon(back.Transform, "Gem", ArtLibrary.GemSprite);
        Text plus = Widgets.Label(back.Transform, "Plus", "+", 30, TextAnchor.MiddleLeft);
        plus.Bold = true;
        plus.RectTransform.Stretch(12, 0, 0, 0);
    }

    /// <summary>
    /// Stretches over the whole bar and is cut off by FillAmount, from 0 for empty to 1 for full,
    /// so a level change never needs a resize.
    /// </summary>
    private static Image Fill(Transform bar, string name, Color color)
    {
        Image fill = Widgets.Panel(bar, name, color);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>
    /// Returns the object rather than the image, because the row only needs something to switch on
    /// and off.
    /// </summary>
    private static GameObject CurrencyIcon(Transform button, string name, Sprite sprite)
    {
        Image icon = Widgets.Panel(button, name, Color.White);
        icon.Sprite = sprite;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(32, 32));
        return icon.GameObject;
    }
}
