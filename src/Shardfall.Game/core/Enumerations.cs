namespace Shardfall.Game.Core;

#pragma warning disable IDE1006 // names and values are carried by saved profiles, sheets and remote calls

/// <summary>A weapon's slot in the weapon bar.</summary>
public enum WeaponType
{
    Primary = 0,
    Backup = 1,
    Melee = 2,
    Special = 3,
    Premium = 4,
    Grenade = 5,
    Count = 6,
}

/// <summary>The currency of a price or reward.</summary>
public enum MoneyType
{
    Coin = 0,
    Gem = 1,
}

/// <summary>Rarity of a skin or piece of gear in loot draws.</summary>
public enum LootType
{
    Common = 0,
    Epic = 1,
    Legendary = 2,
}

/// <summary>Team of a player; everyone is <see cref="None"/> in the battle royale.</summary>
public enum Team
{
    Red = 0,
    Blue = 1,
    None = 2,
}

/// <summary>What an achievement counts.</summary>
public enum AchievementType
{
    medkit = 0,
    armor = 1,
    ammo = 2,
    headshot = 3,
    killCount = 4,
    winBR = 5,
    upgradeWP = 6,
    explosionKill = 7,
    Count = 8,
}

/// <summary>The item dropped for the killer.</summary>
public enum E_KillPickup
{
    Ammo = 0,
    Health = 1,
    Armor = 2,
    Count = 3,
}

/// <summary>Where a rewarded video was asked for.</summary>
public enum EVideoAdZones
{
    mainMenu = 0,
    shop = 1,
    iAP = 2,
    weaponRent = 3,
    offerBoost = 4,
    skipMission = 5,
    incomeBooster = 6,
    getBack = 7,
    doubleReward = 8,
    doubleDailyReward = 9,
    Count = 10,
}

/// <summary>The build's platform; its name is part of the version path.</summary>
public enum E_Platform
{
    Android = 0,
    Amazon = 1,
    iOS = 2,
    WSA = 3,
}

/// <summary>The shop tab to open next.</summary>
public enum ShopTabID
{
    Flag = 0,
    Count = 1,
}

#pragma warning restore IDE1006
