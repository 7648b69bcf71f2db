using Shardfall.Engine;

namespace Shardfall.Game.Core;

/// <summary>
/// Every coin and gem change of the game, over <see cref="InventoryController.m_ObscuredCoins"/> and
/// <see cref="InventoryController.m_ObscuredGems"/>. Nothing here saves: a purchase or a grant makes all its changes
/// in memory, then calls <see cref="InventoryController.Save"/> once.
/// </summary>
/// <remarks>
/// A price or an amount comes from a content sheet or a reward table, so it may be damaged: a negative price would
/// pay the player and a negative grant would take money, so both are refused with a warning. Sums are done in 64 bits
/// and stop at <see cref="int.MaxValue"/>.
/// </remarks>
public static class Wallet
{
    /// <summary>The balance of <paramref name="currency"/>; 0 for a currency the game does not know.</summary>
    public static int Balance(MoneyType currency) => currency switch
    {
        MoneyType.Coin => InventoryController.m_ObscuredCoins,
        MoneyType.Gem => InventoryController.m_ObscuredGems,
        _ => 0,
    };

    /// <summary>Whether <paramref name="price"/> is a price one can pay in <paramref name="currency"/>.</summary>
    public static bool IsValidPrice(MoneyType currency, int price) => IsKnown(currency) && price >= 0;

    /// <summary>Whether the balance covers <paramref name="price"/>; false for an invalid price.</summary>
    public static bool CanPay(MoneyType currency, int price) =>
        IsValidPrice(currency, price) && Balance(currency) >= price;

    /// <summary>
    /// Takes <paramref name="price"/> from the balance of <paramref name="currency"/>. Returns false, changing
    /// nothing, when the balance is short, the price is negative or the currency unknown (those two with a warning).
    /// </summary>
    public static bool TryPay(MoneyType currency, int price)
    {
        if (!IsValidPrice(currency, price))
        {
            Log.Warning($"Refused a payment of {price} in currency {(int)currency}: not a price.");
            return false;
        }
        int balance = Balance(currency);
        if (balance < price)
        {
            return false;
        }
        Set(currency, balance - price);
        return true;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the balance of <paramref name="currency"/>, stopping at
    /// <see cref="int.MaxValue"/>. Returns false, changing nothing, for a negative amount or an unknown currency.
    /// </summary>
    public static bool Add(MoneyType currency, int amount)
    {
        if (!IsKnown(currency) || amount < 0)
        {
            Log.Warning($"Refused a grant of {amount} in currency {(int)currency}.");
            return false;
        }
        long sum = (long)Balance(currency) + amount;
        Set(currency, (int)Math.Min(sum, int.MaxValue));
        return true;
    }

    /// <summary>Whether <paramref name="currency"/> is coins or gems.</summary>
    public static bool IsKnown(MoneyType currency) => currency is MoneyType.Coin or MoneyType.Gem;

    private static void Set(MoneyType currency, int value)
    {
        if (currency == MoneyType.Coin)
        {
            InventoryController.m_ObscuredCoins = value;
        }
        else
        {
            InventoryController.m_ObscuredGems = value;
        }
    }
}
