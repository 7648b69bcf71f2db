using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

/// <summary>One level's row of the level tables.</summary>
/// <param name="Index">The table index read: the level, held within 0 and the last threshold's index.</param>
/// <param name="Threshold">Experience that completes the level.</param>
/// <param name="Coins">Coins paid for completing it (never negative).</param>
/// <param name="Gems">Gems paid for completing it (never negative).</param>
public readonly record struct LevelStep(int Index, int Threshold, int Coins, int Gems)
{
    /// <summary>How full the level's bar is with <paramref name="experience"/> gathered in it, 0 to 1.</summary>
    public float Fill(int experience) =>
        Threshold > 0 ? Math.Clamp(experience / (float)Threshold, 0f, 1f) : experience > 0 ? 1f : 0f;
}

/// <summary>
/// The level model's one lookup: the experience threshold and the prizes of a level, the last entry of each table
/// standing for every level past its end. The results screen and the menus both read levels through it.
/// </summary>
public static class LevelTable
{
    /// <summary>The row of <paramref name="level"/> from the sheet's tables.</summary>
    public static LevelStep At(int level) =>
        At(level, InventoryController.m_LevelUpXPCount, InventoryController.m_CoinPerLevelUp,
            InventoryController.m_GemPerLevelUp);

    /// <summary>
    /// The row of <paramref name="level"/> from the given tables; each table is read at its own last index when the
    /// level lies past it, so tables of unequal length never read out of range. An empty table reads 0.
    /// </summary>
    public static LevelStep At(int level, IReadOnlyList<int> thresholds, IReadOnlyList<int> coins,
        IReadOnlyList<int> gems)
    {
        int index = Math.Clamp(level, 0, Math.Max(0, thresholds.Count - 1));
        return new LevelStep(index, Entry(thresholds, index), Math.Max(0, Entry(coins, index)),
            Math.Max(0, Entry(gems, index)));
    }

    private static int Entry(IReadOnlyList<int> table, int index) =>
        table.Count == 0 ? 0 : table[Math.Min(index, table.Count - 1)];
}
