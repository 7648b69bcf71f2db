using Shardfall.Engine.Services;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Core;

#pragma warning disable IDE1006 // the game's own names for the catalogue state and parsers
#pragma warning disable CA2211 // one client per process: the catalogue is process-wide
#pragma warning disable CA1002 // the catalogue lists are the shape every reader expects

public static partial class InventoryController
{
    public static List<WeaponData> m_Weapons = [];
    public static List<Skin> m_Skins = [];
    public static List<Mission> m_Missions = [];
    public static List<Gear> m_HeadGears = [];
    public static List<Gear> m_BodyGears = [];
    public static List<Gear> m_FootGears = [];

    /// <summary>Health kit, ammunition box and armour, by position.</summary>
    public static List<PickUp> m_PickUp = [];

    /// <summary>Points per coin when match points are turned into coins.</summary>
    public static SecureFloat m_CoinDelta;

    /// <summary>Points per gem likewise.</summary>
    public static SecureFloat m_GemDelta;

    public static SecureInt m_KillPoint;
    public static SecureInt m_HeadShotPoint;

    /// <summary>Experience that completes each level.</summary>
    public static List<int> m_LevelUpXPCount = [];

    /// <summary>The daily login ladder; entry n pays day n + 1.</summary>
    public static List<SecureInt> m_DailyBonusRewards = [];

    public static SecureInt m_CoinPrize;
    public static SecureInt m_GemPrize;

    /// <summary>Rewarded videos each zone allows per period.</summary>
    public static SecureInt m_AdShowCount;

    public static List<int> m_CoinPerLevelUp = [];
    public static List<int> m_GemPerLevelUp = [];

    /// <summary>The other sheet's last row: a switch nothing reads, kept for completeness.</summary>
    public static int m_OtherSwitch;

    /// <summary>Replaces <see cref="m_Weapons"/> with the rows of the weapons sheet.</summary>
    /// <exception cref="SheetParseException">A cell does not hold its column's number; rows before it are kept.</exception>
    public static void CreateWeaponsFromData(string wpData)
    {
        m_Weapons = [];
        SheetParsers.Weapons(wpData, m_Weapons);
    }

    /// <summary>Replaces <see cref="m_Skins"/> with the rows of the skins sheet.</summary>
    /// <exception cref="SheetParseException">A row lacks one of its five cells or holds a non-number.</exception>
    public static void CreateSkinsFromData(string _skinData)
    {
        m_Skins = [];
        SheetParsers.Skins(_skinData, m_Skins);
    }

    /// <summary>Replaces <see cref="m_Missions"/> with the rows of the missions sheet.</summary>
    /// <exception cref="SheetParseException">A present cell does not hold its column's number.</exception>
    public static void CreateMissionsFromData(string _Missions)
    {
        m_Missions = [];
        SheetParsers.Missions(_Missions, m_Missions);
    }

    /// <summary>Replaces the three gear lists with the rows of the gears sheet, by slot; other slots are dropped.</summary>
    /// <exception cref="SheetParseException">The slot is missing or a present cell does not hold its number.</exception>
    public static void CreateGearsFromData(string _Gears)
    {
        m_HeadGears = [];
        m_BodyGears = [];
        m_FootGears = [];
        SheetParsers.Gears(_Gears, m_HeadGears, m_BodyGears, m_FootGears);
    }

    /// <summary>Replaces the economy values with the ten rows of the other-values sheet.</summary>
    /// <exception cref="SheetParseException">A row or fixed cell is missing or not a number.</exception>
    public static void CreateOtherData(string _Other)
    {
        m_PickUp = [];
        m_LevelUpXPCount = [];
        m_DailyBonusRewards = [];
        m_CoinPerLevelUp = [];
        m_GemPerLevelUp = [];
        SheetRow[] rows = [.. SheetRow.Split(Helper.OthersLink, _Other)];
        for (int i = 0; i < SheetParsers.OtherRowCount; i++)
        {
            if (i >= rows.Length)
            {
                throw new SheetParseException(Helper.OthersLink, i + 1, 1,
                    $"row {i + 1} is missing: the sheet has {rows.Length} row(s) of {SheetParsers.OtherRowCount}");
            }
            SheetRow row = rows[i];
            switch (i)
            {
                case 0 or 1 or 2:
                    m_PickUp.Add(new PickUp { m_Name = row.Cell(0, "pickup name"), m_BonusAmount = row.Int(1, "bonus") });
                    break;
                case 3:
                    m_CoinDelta = row.Decimal(0, nameof(m_CoinDelta));
                    m_GemDelta = row.Decimal(1, nameof(m_GemDelta));
                    m_KillPoint = row.Int(2, nameof(m_KillPoint));
                    m_HeadShotPoint = row.Int(3, nameof(m_HeadShotPoint));
                    break;
                case 4:
                    SheetParsers.AllInts(row, nameof(m_LevelUpXPCount), m_LevelUpXPCount.Add);
                    break;
                case 5:
                    SheetParsers.AllInts(row, nameof(m_DailyBonusRewards), v => m_DailyBonusRewards.Add(v));
                    break;
                case 6:
                    m_CoinPrize = row.Int(0, nameof(m_CoinPrize));
                    m_GemPrize = row.Int(1, nameof(m_GemPrize));
                    m_AdShowCount = row.Int(2, nameof(m_AdShowCount));
                    break;
                case 7:
                    SheetParsers.AllInts(row, nameof(m_CoinPerLevelUp), m_CoinPerLevelUp.Add);
                    break;
                case 8:
                    SheetParsers.AllInts(row, nameof(m_GemPerLevelUp), m_GemPerLevelUp.Add);
                    break;
                default:
                    m_OtherSwitch = row.WholeRowInt("switch");
                    break;
            }
        }
    }
}
