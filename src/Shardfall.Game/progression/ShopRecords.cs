using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051, CA1819 // the shop scene's wiring names, set by its builder

/// <summary>A button with the panel it opens and the item buttons inside that panel.</summary>
public sealed class CustomButton
{
    /// <summary>What the button shows; its first child is its selected marker.</summary>
    public GameObject? _Panel;

    public Button? _Button;

    /// <summary>The item buttons in the panel (weapon buttons named by weapon id).</summary>
    public GameObject[] _ItemsInPanel = [];
}

/// <summary>One tab of the shop: its own button and panel, and the class buttons inside it.</summary>
public sealed class Tab
{
    public CustomButton _Tab = new();

    public CustomButton[] _Classes = [];
}

/// <summary>The display elements of one row of the weapon stat window.</summary>
public sealed class Stat
{
    /// <summary>The value, with the gain of the next level in yellow rich text.</summary>
    public Text? m_NumberingStat;

    /// <summary>Fill showing the value after the next upgrade.</summary>
    public Image? m_NextUpgrade;

    /// <summary>Fill showing the current value.</summary>
    public Image? m_CurrentUpgrade;

    public Button? m_UpgradeButton;

    public Text? m_UpgradePrice;

    public GameObject? m_Coin;

    public GameObject? m_Gem;

    /// <summary>Kept for the scene's wiring; nothing reads it.</summary>
    public GameObject? m_MaxUpgrade;
}

/// <summary>The weapon stat window's texts and rows.</summary>
public sealed class WeaponStat
{
    public Text? m_WeaponName;

    public Text? m_InfoText;

    public Stat m_Capacity = new();

    /// <summary>The weight row; stored under this name by the scene.</summary>
    public Stat m_Wight = new();

    public Stat m_Damage = new();

    public Stat m_Spread = new();

    public Stat m_Rate = new();

    public Stat m_Reload = new();
}
