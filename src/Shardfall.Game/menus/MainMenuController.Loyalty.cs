using System.Globalization;
using System.Runtime.CompilerServices;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Menus;

public sealed partial class MainMenuController
{
    /// <summary>Child of <see cref="m_LoyaltyRewardPanel"/> that holds the amount, and the amount's child in it.</summary>
    public const int LoyaltyAmountChild = 5;

    public const int LoyaltyAmountGrandchild = 2;

    // One menu per process takes the opened notification; keyed by the service so each host (a test, a bot) has its own.
    private static readonly ConditionalWeakTable<LocalNotifications, object> _notificationsTaken = [];

    private (ELocalNotification Id, int Amount, DateTime Due)? _loyaltyToCheck;

    /// <summary>The prize shown on the loyalty panel and not yet paid; 0 when none.</summary>
    public int LoyaltyPrize { get; private set; }

    /// <summary>The coins a loyalty notification pays, or null for any other notification.</summary>
    public static int? LoyaltyAmount(string? eventType) => eventType switch
    {
        nameof(ELocalNotification.day7) => 100,
        nameof(ELocalNotification.day20) => 250,
        nameof(ELocalNotification.day30) => 500,
        nameof(ELocalNotification.day45) => 750,
        _ => null,
    };

    /// <summary>
    /// Pays the prize on the loyalty panel: the coins, the notification's acknowledgement and the profile in one
    /// save; then the counters blink and the panel hides. Pays nothing when no checked prize is shown.
    /// </summary>
    public void GetPrizeFromPush()
    {
        if (LoyaltyPrize > 0 && InventoryController.m_PlayerData is not null)
        {
            Wallet.Add(MoneyType.Coin, LoyaltyPrize);
            LoyaltyPrize = 0;
            Host.Services.Notifications.ClearLastOpened();
            InventoryController.Save();
            CoinGemInfo.BlinkAll();
        }

        m_LoyaltyRewardPanel?.SetActive(false);
    }

    /// <summary>
    /// The first menu of the process takes the notification the player opened. A loyalty one is checked against the
    /// server clock before it is shown: it pays only when the server time it was scheduled at, plus its delay, has
    /// passed; one without that stamp pays nothing.
    /// </summary>
    private void TakeOpenedNotification()
    {
        LocalNotifications service = Host.Services.Notifications;
        if (_notificationsTaken.TryGetValue(service, out _))
        {
            return;
        }

        _notificationsTaken.Add(service, new object());
        if (service.LastOpened is not { } opened
            || !opened.UserData.TryGetValue(TimeBaseItemsController.EventTypeKey, out string? eventType))
        {
            return;
        }

        if (LoyaltyAmount(eventType) is not { } amount
            || !Enum.TryParse(eventType, out ELocalNotification id)
            || TimeBaseItemsController.LoyaltyDelaySeconds(id) is not { } delay)
        {
            service.ClearLastOpened();
            return;
        }

        if (!opened.UserData.TryGetValue(TimeBaseItemsController.ServerTimeKey, out string? stampText)
            || !DateTime.TryParse(stampText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime stamp))
        {
            Log.Warning($"Loyalty notification '{eventType}' carries no server time: no prize.");
            service.ClearLastOpened();
            return;
        }

        _loyaltyToCheck = (id, amount, stamp.AddSeconds(delay));
    }

    /// <summary>Waits for the server clock's first answer, then shows the prize or drops a notification that came early.</summary>
    private void UpdateLoyalty()
    {
        if (_loyaltyToCheck is not { } check)
        {
            return;
        }

        DateTime now = TimeBaseItemsController.Instance.m_ServerTime;
        if (now == DateTime.MinValue)
        {
            return;
        }

        _loyaltyToCheck = null;
        if (now < check.Due)
        {
            Log.Warning($"Loyalty notification '{check.Id}' opened before the server clock reached {check.Due:O}: no prize.");
            Host.Services.Notifications.ClearLastOpened();
            return;
        }

        LoyaltyPrize = check.Amount;
        if (m_LoyaltyRewardPanel is null)
        {
            return;
        }

        Transform panel = m_LoyaltyRewardPanel.Transform;
        if (panel.ChildCount > LoyaltyAmountChild && panel.GetChild(LoyaltyAmountChild).ChildCount > LoyaltyAmountGrandchild
            && panel.GetChild(LoyaltyAmountChild).GetChild(LoyaltyAmountGrandchild).GameObject.GetComponent<Text>() is { } text)
        {
            text.Value = check.Amount.ToString(CultureInfo.InvariantCulture);
        }

        m_LoyaltyRewardPanel.SetActive(true);
    }
}
