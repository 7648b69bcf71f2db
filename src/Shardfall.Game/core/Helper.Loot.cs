using System.Globalization;
using Shardfall.Engine;
using Shardfall.Game.Match;

namespace Shardfall.Game.Core;

#pragma warning disable IDE1006 // the loot table's field names are the game's own
#pragma warning disable CA1051 // a loot table entry is plain data

/// <summary>One entry of a weighted loot table and the range it was given by the last roll.</summary>
public sealed class LootDropItem
{
    public float probabilityWeight;

    /// <summary>The entry's share of the table's total weight, percent.</summary>
    public float probabilityPercent;

    public float probabilityRangeFrom;

    public float probabilityRangeTo;
}

public static partial class Helper
{
    public const string NegativeWeightMessage = "You can't have negative weight on an item. Reseting item's weight to 0.";

    public const string NothingPickedMessage =
        "Item couldn't be picked... Be sure that all of your active loot drop tables have assigned at least one item!";

    /// <summary>The generator of loot rolls made outside a match's seed.</summary>
    public static LootRandom LootRolls { get; set; } = new((ulong)Random.Shared.NextInt64());

    /// <summary>A weighted pick from <paramref name="_Weights"/>: the index of the chosen entry, 0 when none could be.</summary>
    public static int GetPrediction(IList<LootDropItem> _Weights) => GetPrediction(_Weights, LootRolls);

    /// <summary>
    /// Gives each entry its range of the total weight (a negative weight is logged and set to 0, without a range),
    /// draws r in [0, total] and returns the first entry whose range holds r strictly inside; 0 with an error
    /// logged when none does (an empty table, all weights 0, or r on a boundary).
    /// </summary>
    public static int GetPrediction(IList<LootDropItem> _Weights, LootRandom random)
    {
        ArgumentNullException.ThrowIfNull(_Weights);
        ArgumentNullException.ThrowIfNull(random);
        float total = 0;
        foreach (LootDropItem item in _Weights)
        {
            if (item.probabilityWeight < 0)
            {
                Log.Warning(NegativeWeightMessage);
                item.probabilityWeight = 0;
                item.probabilityRangeFrom = 0;
                item.probabilityRangeTo = 0;
                continue;
            }
            item.probabilityRangeFrom = total;
            total += item.probabilityWeight;
            item.probabilityRangeTo = total;
        }
        foreach (LootDropItem item in _Weights)
        {
            // An all-zero table has no shares (the plain division would give NaN).
            item.probabilityPercent = total > 0 ? item.probabilityWeight / total * 100f : 0f;
        }
        float r = random.Inclusive(total);
        for (int i = 0; i < _Weights.Count; i++)
        {
            if (_Weights[i].probabilityRangeFrom < r && _Weights[i].probabilityRangeTo > r)
            {
                return i;
            }
        }
        Log.Error(NothingPickedMessage);
        return 0;
    }

    /// <summary>A weighted pick among integer weights; see <see cref="GetPrediction(int[], LootRandom)"/>.</summary>
    public static int GetPrediction(int[] args) => GetPrediction(args, LootRolls);

    /// <summary>
    /// The first index whose running sum of weights exceeds r, drawn among 0 … total − 1. An empty array gives 0;
    /// when no running sum exceeds r (no positive weight) the array's length comes back, which names no entry:
    /// callers must check it.
    /// </summary>
    public static int GetPrediction(int[] args, LootRandom random)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(random);
        if (args.Length == 0)
        {
            return 0;
        }
        long total = 0;
        foreach (int weight in args)
        {
            total += weight;
        }
        int r = random.Range(0, (int)Math.Clamp(total, 0, int.MaxValue));
        long sum = 0;
        for (int i = 0; i < args.Length; i++)
        {
            sum += args[i];
            if (sum > r)
            {
                return i;
            }
        }
        return args.Length;
    }

    /// <summary>
    /// One (Common), two (Epic) or three (Legendary) weighted picks over every skin, then every head, body and foot
    /// gear in catalogue order, as indices into that combined list joined by "_"; empty for any other kind. The
    /// profile is saved.
    /// </summary>
    public static string ChooseLoot(LootType _Type)
    {
        var table = new List<LootDropItem>();
        foreach (Startup.Skin skin in InventoryController.m_Skins)
        {
            table.Add(new LootDropItem { probabilityWeight = skin.m_LootWeight });
        }
        foreach (List<Startup.Gear> gears in new[]
                 { InventoryController.m_HeadGears, InventoryController.m_BodyGears, InventoryController.m_FootGears })
        {
            foreach (Startup.Gear gear in gears)
            {
                table.Add(new LootDropItem { probabilityWeight = gear.m_LootWeight });
            }
        }
        int picks = _Type switch
        {
            LootType.Common => 1,
            LootType.Epic => 2,
            LootType.Legendary => 3,
            _ => 0,
        };
        var chosen = new string[picks];
        for (int i = 0; i < picks; i++)
        {
            chosen[i] = GetPrediction(table).ToString(CultureInfo.InvariantCulture);
        }
        InventoryController.Save();
        return string.Join("_", chosen);
    }
}
