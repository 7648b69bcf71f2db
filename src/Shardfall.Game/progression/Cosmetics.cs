using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

/// <summary>What a gear-tab list sells: the three gear slots and the skins, numbered as the gear tab's classes.</summary>
public enum CosmeticKind
{
    Head = 0,
    Body = 1,
    Foot = 2,
    Skin = 3,
}

/// <summary>
/// Owning and wearing skins and gear, over the profile and the catalogue. Indices come from the saved profile, so
/// unknown or repeated ones are ignored here and kept in the file; a purchase changes everything in memory and
/// leaves the one save to its caller.
/// </summary>
public static class Cosmetics
{
    /// <summary>The list-parent name of each kind ("Head", "Body", "Foot", "Skin").</summary>
    public static string ParentName(CosmeticKind kind) => kind.ToString();

    /// <summary>The kind a list parent's name stands for, or null.</summary>
    public static CosmeticKind? KindOf(string parentName) => parentName switch
    {
        "Head" => CosmeticKind.Head,
        "Body" => CosmeticKind.Body,
        "Foot" => CosmeticKind.Foot,
        "Skin" => CosmeticKind.Skin,
        _ => null,
    };

    /// <summary>How many items of the kind the catalogue holds.</summary>
    public static int Count(CosmeticKind kind) => kind switch
    {
        CosmeticKind.Head => InventoryController.m_HeadGears.Count,
        CosmeticKind.Body => InventoryController.m_BodyGears.Count,
        CosmeticKind.Foot => InventoryController.m_FootGears.Count,
        _ => InventoryController.m_Skins.Count,
    };

    /// <summary>The catalogue's price and currency of item <paramref name="id"/>; (0, Coin) past the catalogue.</summary>
    public static (int Price, MoneyType Currency) PriceOf(CosmeticKind kind, int id)
    {
        if (id < 0 || id >= Count(kind))
        {
            return (0, MoneyType.Coin);
        }
        if (kind == CosmeticKind.Skin)
        {
            Skin skin = InventoryController.m_Skins[id];
            return (skin.m_Price, skin.m_Currency);
        }
        Gear gear = GearList(kind)[id];
        return (gear.m_Price, gear.m_Currency);
    }

    /// <summary>The catalogue name of item <paramref name="id"/>.</summary>
    public static string NameOf(CosmeticKind kind, int id) =>
        id < 0 || id >= Count(kind) ? string.Empty
        : kind == CosmeticKind.Skin ? InventoryController.m_Skins[id].m_Name : GearList(kind)[id].m_Name;

    /// <summary>Whether item <paramref name="id"/> can be bought: a positive price in a currency the wallet knows.</summary>
    public static bool IsForSale(CosmeticKind kind, int id)
    {
        (int price, MoneyType currency) = PriceOf(kind, id);
        return price > 0 && Wallet.IsKnown(currency);
    }

    /// <summary>The profile's owned list of the kind (created empty when missing).</summary>
    public static List<int> Owned(PlayerData profile, CosmeticKind kind)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return kind switch
        {
            CosmeticKind.Head => profile.HeadGear(),
            CosmeticKind.Body => profile.BodyGear(),
            CosmeticKind.Foot => profile.FootGear(),
            _ => profile.m_BoughtSkins ??= [0],
        };
    }

    /// <summary>Whether the profile owns item <paramref name="id"/> of the catalogue.</summary>
    public static bool IsOwned(PlayerData profile, CosmeticKind kind, int id) =>
        id >= 0 && id < Count(kind) && Owned(profile, kind).Contains(id);

    /// <summary>The equipped [head, body, foot] list, padded with -1 when a damaged profile holds fewer.</summary>
    public static List<int> Costumes(PlayerData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        List<int> costumes = profile.GetCurrentCostums();
        while (costumes.Count < 3)
        {
            costumes.Add(-1);
        }
        return costumes;
    }

    /// <summary>The equipped index of the kind: a gear slot's entry (-1 none) or the skin.</summary>
    public static int Equipped(PlayerData profile, CosmeticKind kind) =>
        kind == CosmeticKind.Skin ? profile.m_CurrentSkinID : Costumes(profile)[(int)kind];

    /// <summary>Wears item <paramref name="id"/> if the profile owns it; false otherwise.</summary>
    public static bool TryEquip(PlayerData profile, CosmeticKind kind, int id)
    {
        if (!IsOwned(profile, kind, id))
        {
            return false;
        }
        Wear(profile, kind, id);
        return true;
    }

    /// <summary>Takes off the gear of a slot; skins cannot be taken off.</summary>
    public static bool TryUnequip(PlayerData profile, CosmeticKind kind)
    {
        if (kind == CosmeticKind.Skin)
        {
            return false;
        }
        Costumes(profile)[(int)kind] = -1;
        return true;
    }

    /// <summary>
    /// Buys item <paramref name="id"/>: pays, wears it and adds it to the owned list. Nothing changes (false) when it
    /// is owned already, not for sale, or the wallet is short.
    /// </summary>
    public static bool TryBuy(PlayerData profile, CosmeticKind kind, int id)
    {
        if (id < 0 || id >= Count(kind) || IsOwned(profile, kind, id) || !IsForSale(kind, id))
        {
            return false;
        }
        (int price, MoneyType currency) = PriceOf(kind, id);
        if (!Wallet.TryPay(currency, price))
        {
            return false;
        }
        Wear(profile, kind, id);
        Owned(profile, kind).Add(id);
        Log.Debug($"Bought {kind} {id} for {price} {currency}.");
        return true;
    }

    private static void Wear(PlayerData profile, CosmeticKind kind, int id)
    {
        if (kind == CosmeticKind.Skin)
        {
            profile.m_CurrentSkinID = id;
        }
        else
        {
            Costumes(profile)[(int)kind] = id;
        }
    }

    private static List<Gear> GearList(CosmeticKind kind) => kind switch
    {
        CosmeticKind.Head => InventoryController.m_HeadGears,
        CosmeticKind.Body => InventoryController.m_BodyGears,
        _ => InventoryController.m_FootGears,
    };
}
