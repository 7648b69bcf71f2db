using Shardfall.Engine.Services;
using Shardfall.Game.Core;

namespace Shardfall.Game.Startup;

#pragma warning disable IDE1006 // the catalogue's own field names, read by every other part of the game
#pragma warning disable CA1051 // catalogue records are plain data with public fields
#pragma warning disable CA1002 // the parsers append to these lists

/// <summary>One weapon of the weapons sheet; its row is the weapon id.</summary>
public sealed class WeaponData
{
    /// <summary>Damage per hit, element n at damage level n.</summary>
    public List<SecureFloat> m_Damage = [];
    public SecureFloat m_HeadShotDamage;
    /// <summary>Clip size.</summary>
    public SecureInt m_BulltersInClip;
    /// <summary>Total ammunition carried.</summary>
    public SecureInt m_AllBullets;
    /// <summary>Seconds between shots, per fire-rate level.</summary>
    public List<SecureFloat> m_FireRate = [];
    /// <summary>Reload seconds, per reload level.</summary>
    public List<SecureFloat> m_Reload = [];
    /// <summary>Maximum spread, per spread level.</summary>
    public List<SecureFloat> m_Spread = [];
    /// <summary>Element n: price of raising damage from level n to n+1.</summary>
    public List<SecureInt> m_DamagePrice = [];
    public List<SecureInt> m_FireRatePrice = [];
    public List<SecureInt> m_ReloadPrice = [];
    public List<SecureInt> m_SpreadPrice = [];
    public MoneyType m_Currency;
    public string m_WeaponName = string.Empty;
    /// <summary>Multiplier of the carrier's walking speed.</summary>
    public SecureFloat m_Weight;
    /// <summary>Description; "//n" marks a line break.</summary>
    public string m_ExtraInfo = string.Empty;
}

/// <summary>One skin of the skins sheet; its row is the skin id.</summary>
public sealed class Skin
{
    public SecureInt m_Price;
    public string m_Name = string.Empty;
    public MoneyType m_Currency;
    /// <summary>Weight in loot draws.</summary>
    public int m_LootWeight;
    public LootType m_Type;
}

/// <summary>One piece of gear; its id is its index within its slot's list.</summary>
public sealed class Gear
{
    public MoneyType m_Currency;
    public SecureInt m_Price;
    public string m_Name = string.Empty;
    public int m_LootWeight;
    public LootType m_Type;
}

/// <summary>One mission of the missions sheet.</summary>
public sealed class Mission
{
    /// <summary>The mission kind.</summary>
    public int ID;
    /// <summary>Progress that completes it.</summary>
    public float m_CompleteAmount;
    /// <summary>The kind's parameter.</summary>
    public int Type;
    /// <summary>Read from the sheet; nothing uses it.</summary>
    public float m_CooldownTime;
    public MoneyType m_RewardType;
    public int m_RewardAmount;
    /// <summary>Description; "//n" marks a line break.</summary>
    public string m_Description = string.Empty;
}

/// <summary>A pickup's strength: health kit, ammunition box or armour, by position.</summary>
public sealed class PickUp
{
    public int m_BonusAmount = 10;
    public string m_Name = "Pickup";
}
