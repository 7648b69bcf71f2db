using Shardfall.Game.Core;

namespace Shardfall.Game.Startup;

#pragma warning disable CA1002 // the catalogue lists are filled in place

/// <summary>The cell layout of each sheet's rows.</summary>
internal static class SheetParsers
{
    /// <summary>Rows of the other-values sheet that carry meaning; later ones are ignored.</summary>
    public const int OtherRowCount = 10;

    /// <summary>Statistic values per upgradable statistic (levels 0 to 10).</summary>
    public const int LevelCount = 11;

    /// <summary>Prices per upgradable statistic (one per step between levels).</summary>
    public const int PriceCount = 10;

    /// <summary>Appends the weapons sheet's rows to <paramref name="into"/> up to the first broken one.</summary>
    /// <exception cref="SheetParseException">A cell does not hold its column's number.</exception>
    public static void Weapons(string text, List<WeaponData> into)
    {
        foreach (SheetRow row in SheetRow.Split(Helper.WeaponsLink, text))
        {
            into.Add(Weapon(row));
        }
    }

    /// <summary>Appends the skins sheet's rows to <paramref name="into"/> up to the first broken one.</summary>
    /// <exception cref="SheetParseException">A row lacks one of its five cells or holds a non-number.</exception>
    public static void Skins(string text, List<Skin> into)
    {
        foreach (SheetRow row in SheetRow.Split(Helper.SkinsLink, text))
        {
            into.Add(Skin(row));
        }
    }

    /// <summary>Appends the missions sheet's rows to <paramref name="into"/> up to the first broken one.</summary>
    /// <exception cref="SheetParseException">A present cell does not hold its column's number.</exception>
    public static void Missions(string text, List<Mission> into)
    {
        foreach (SheetRow row in SheetRow.Split(Helper.MissionsLink, text))
        {
            into.Add(Mission(row));
        }
    }

    /// <summary>Appends the gears sheet's rows to the list of their slot; rows of other slots are dropped.</summary>
    /// <exception cref="SheetParseException">The slot is missing or a present cell does not hold its number.</exception>
    public static void Gears(string text, List<Gear> head, List<Gear> body, List<Gear> foot)
    {
        foreach (SheetRow row in SheetRow.Split(Helper.GearsLink, text))
        {
            (int slot, Gear gear) = Gear(row);
            List<Gear>? list = slot switch
            {
                0 => head,
                1 => body,
                2 => foot,
                _ => null,
            };
            list?.Add(gear);
        }
    }

    /// <summary>
    /// A weapon row: name, 11 damages, head-shot damage, clip, all bullets, 11 fire rates, 11 reloads, 11 spreads,
    /// weight, currency, 4 × 10 prices, description. A short row fills what it has; cells after 90 are ignored.
    /// </summary>
    public static WeaponData Weapon(SheetRow row)
    {
        var w = new WeaponData { m_WeaponName = row.Cell(0, nameof(WeaponData.m_WeaponName)) };
        int cell = 1;
        Decimals(row, ref cell, LevelCount, nameof(WeaponData.m_Damage), v => w.m_Damage.Add(v));
        if (row.Has(cell))
        {
            w.m_HeadShotDamage = row.Decimal(cell++, nameof(WeaponData.m_HeadShotDamage));
        }
        if (row.Has(cell))
        {
            w.m_BulltersInClip = row.Int(cell++, nameof(WeaponData.m_BulltersInClip));
        }
        if (row.Has(cell))
        {
            w.m_AllBullets = row.Int(cell++, nameof(WeaponData.m_AllBullets));
        }
        Decimals(row, ref cell, LevelCount, nameof(WeaponData.m_FireRate), v => w.m_FireRate.Add(v));
        Decimals(row, ref cell, LevelCount, nameof(WeaponData.m_Reload), v => w.m_Reload.Add(v));
        Decimals(row, ref cell, LevelCount, nameof(WeaponData.m_Spread), v => w.m_Spread.Add(v));
        if (row.Has(cell))
        {
            w.m_Weight = row.Decimal(cell++, nameof(WeaponData.m_Weight));
        }
        if (row.Has(cell))
        {
            w.m_Currency = (MoneyType)row.Int(cell++, nameof(WeaponData.m_Currency));
        }
        Ints(row, ref cell, PriceCount, nameof(WeaponData.m_DamagePrice), v => w.m_DamagePrice.Add(v));
        Ints(row, ref cell, PriceCount, nameof(WeaponData.m_FireRatePrice), v => w.m_FireRatePrice.Add(v));
        Ints(row, ref cell, PriceCount, nameof(WeaponData.m_ReloadPrice), v => w.m_ReloadPrice.Add(v));
        Ints(row, ref cell, PriceCount, nameof(WeaponData.m_SpreadPrice), v => w.m_SpreadPrice.Add(v));
        if (row.Has(cell))
        {
            w.m_ExtraInfo = row.Cell(cell, nameof(WeaponData.m_ExtraInfo));
        }
        return w;
    }

    /// <summary>A skin row: price, currency, name, loot weight, rarity; all five required.</summary>
    public static Skin Skin(SheetRow row) => new()
    {
        m_Price = row.Int(0, nameof(Startup.Skin.m_Price)),
        m_Currency = (MoneyType)row.Int(1, nameof(Startup.Skin.m_Currency)),
        m_Name = row.Cell(2, nameof(Startup.Skin.m_Name)),
        m_LootWeight = row.Int(3, nameof(Startup.Skin.m_LootWeight)),
        m_Type = (LootType)row.Int(4, nameof(Startup.Skin.m_Type)),
    };

    /// <summary>A gear row: slot (required), then currency, price, name, loot weight, rarity as far as present.</summary>
    public static (int Slot, Gear Gear) Gear(SheetRow row)
    {
        int slot = row.Int(0, "slot");
        var g = new Gear();
        if (row.Has(1))
        {
            g.m_Currency = (MoneyType)row.Int(1, nameof(Startup.Gear.m_Currency));
        }
        if (row.Has(2))
        {
            g.m_Price = row.Int(2, nameof(Startup.Gear.m_Price));
        }
        if (row.Has(3))
        {
            g.m_Name = row.Cell(3, nameof(Startup.Gear.m_Name));
        }
        if (row.Has(4))
        {
            g.m_LootWeight = row.Int(4, nameof(Startup.Gear.m_LootWeight));
        }
        if (row.Has(5))
        {
            g.m_Type = (LootType)row.Int(5, nameof(Startup.Gear.m_Type));
        }
        return (slot, g);
    }

    /// <summary>A mission row: kind, target, parameter, cooldown, reward type, reward, description, as far as present.</summary>
    public static Mission Mission(SheetRow row)
    {
        var m = new Mission { ID = row.Int(0, nameof(Startup.Mission.ID)) };
        if (row.Has(1))
        {
            m.m_CompleteAmount = row.Decimal(1, nameof(Startup.Mission.m_CompleteAmount));
        }
        if (row.Has(2))
        {
            m.Type = row.Int(2, nameof(Startup.Mission.Type));
        }
        if (row.Has(3))
        {
            m.m_CooldownTime = row.Decimal(3, nameof(Startup.Mission.m_CooldownTime));
        }
        if (row.Has(4))
        {
            m.m_RewardType = (MoneyType)row.Int(4, nameof(Startup.Mission.m_RewardType));
        }
        if (row.Has(5))
        {
            m.m_RewardAmount = row.Int(5, nameof(Startup.Mission.m_RewardAmount));
        }
        if (row.Has(6))
        {
            m.m_Description = row.Cell(6, nameof(Startup.Mission.m_Description));
        }
        return m;
    }

    /// <summary>Every cell of the row as an integer, in order.</summary>
    public static void AllInts(SheetRow row, string field, Action<int> add)
    {
        for (int i = 0; i < row.Count; i++)
        {
            add(row.Int(i, field));
        }
    }

    private static void Decimals(SheetRow row, ref int cell, int count, string field, Action<float> add)
    {
        for (int end = cell + count; cell < end && row.Has(cell); cell++)
        {
            add(row.Decimal(cell, field));
        }
    }

    private static void Ints(SheetRow row, ref int cell, int count, string field, Action<int> add)
    {
        for (int end = cell + count; cell < end && row.Has(cell); cell++)
        {
            add(row.Int(cell, field));
        }
    }
}
