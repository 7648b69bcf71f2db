/*
 * Pins down the wallet's two operations, TryPay and Add, with tables of currency, starting
 * balance, amount, expected answer and expected balance. Every case sets both currencies to the
 * same balance, runs one operation and reads the result back through Wallet.Balance. The balances
 * live in static fields of InventoryController, so the class joins the ProcessState collection,
 * whose tests do not run in parallel, and resets that state before each case.
 */
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

[Collection(ProcessState.Name)]
public sealed class WalletTests : IDisposable
{
    private readonly EngineHost _host = new();

    public WalletTests()
    {
        ProcessState.Reset();
        InventoryController.m_PlayerData = new PlayerData();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<MoneyType, int, int, bool, int> Payments => new()
    {
        { MoneyType.Coin, 100, 100, true, 0 },          // the exact price leaves 0
        { MoneyType.Coin, 100, 101, false, 100 },
        { MoneyType.Gem, 5, 0, true, 5 },
        { MoneyType.Gem, 5, -3, false, 5 },             // a negative price would pay the player
        { MoneyType.Coin, -50, 0, false, -50 },         // a damaged balance below 0 affords nothing
        { MoneyType.Coin, int.MaxValue, int.MaxValue, true, 0 },
        { (MoneyType)7, 100, 10, false, 100 },          // unknown currency: not for sale
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_payment_takes_the_price_or_changes_nothing(MoneyType currency, int balance, int price, bool paid,
        int after)
    {
        SetBoth(balance);
        Assert.Equal(paid, Wallet.TryPay(currency, price));
        // An unknown currency has no balance of its own to read, so its cases check that coins are
        // unchanged.
        MoneyType shown = Wallet.IsKnown(currency) ? currency : MoneyType.Coin;
        Assert.Equal(after, Wallet.Balance(shown));
        // The other currency must keep its starting balance; for an unknown currency this covers
        // gems, so neither balance may move.
        Assert.Equal(balance, Wallet.Balance(shown == MoneyType.Coin ? MoneyType.Gem : MoneyType.Coin));
    }

    /// <summary>
    /// A grant cut short at int.MaxValue still answers true, even when the balance was already full
    /// and nothing was added.
    /// </summary>
    public static TheoryData<MoneyType, int, int, bool, int> Grants => new()
    {
        { MoneyType.Coin, 10, 5, true, 15 },
        { MoneyType.Gem, int.MaxValue - 1, 5, true, int.MaxValue },   // stops at the largest balance
        { MoneyType.Coin, int.MaxValue, int.MaxValue, true, int.MaxValue },
        { MoneyType.Coin, -20, 5, true, -15 },
        { MoneyType.Gem, 10, -1, false, 10 },
        { (MoneyType)(-1), 10, 5, false, 10 },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_grant_adds_up_to_the_largest_balance_and_refuses_negatives(MoneyType currency, int balance,
        int amount, bool added, int after)
    {
        SetBoth(balance);
        Assert.Equal(added, Wallet.Add(currency, amount));
        MoneyType shown = Wallet.IsKnown(currency) ? currency : MoneyType.Coin;
        Assert.Equal(after, Wallet.Balance(shown));
    }

    /// <summary>
    /// Sets the fields directly, so a case can start from balances such as -50 without going
    /// through the code under test.
    /// </summary>
    private static void SetBoth(int balance)
    {
        InventoryController.m_ObscuredCoins = balance;
        InventoryController.m_ObscuredGems = balance;
    }
}
