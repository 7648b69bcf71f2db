using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

/// <summary>Adds a prize to the balance in memory; the caller saves once with its other changes.</summary>
internal static class Payout
{
    public static void Add(MoneyType currency, int amount)
    {
        if (amount <= 0)
        {
            return;
        }
        if (currency == MoneyType.Gem)
        {
            InventoryController.m_ObscuredGems = (int)Math.Min(int.MaxValue, (long)InventoryController.m_ObscuredGems + amount);
        }
        else
        {
            InventoryController.m_ObscuredCoins = (int)Math.Min(int.MaxValue, (long)InventoryController.m_ObscuredCoins + amount);
        }
    }
}
