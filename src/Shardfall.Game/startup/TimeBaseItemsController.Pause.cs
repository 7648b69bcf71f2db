using System.Globalization;
using Shardfall.Game.Core;

namespace Shardfall.Game.Startup;

public sealed partial class TimeBaseItemsController
{
    /// <summary>Title of every call-back notification.</summary>
    public const string NotificationTitle = "Voviza";

    /// <summary>The user-data key naming the notification.</summary>
    public const string EventTypeKey = "event_type";

    /// <summary>
    /// The user-data key of the server time a call-back was scheduled at (round-trip text); a loyalty prize pays only
    /// once the server clock shows its delay has passed since then.
    /// </summary>
    public const string ServerTimeKey = "server_time";

    private const string DailyTitle = "Daily Rewards";
    private const double HoursAfterPeriodStart = 8;

    private static readonly (ELocalNotification Id, double DelaySeconds, string Text)[] _loyalty =
    [
        (ELocalNotification.day2, 172800, "Try Zivido Win!"),
        (ELocalNotification.day7, 604800, "You just unlocked 100 coins of gold!"),
        (ELocalNotification.day20, 1728000, "You just unlocked 250 coins of gold!"),
        (ELocalNotification.day30, 2592000, "You just unlocked 500 coins of gold!"),
        (ELocalNotification.day45, 3888000, "You just unlocked 750 coins of gold!"),
    ];

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            LocalNotificationController.CancelAll();
            return;
        }
        if (IsInRoom())
        {
            // A match cannot be resumed after a pause.
            DisconnectFromRooms();
            Host.Scenes.Load(ConnectionController.SceneName);
        }
        SaveAndScheduleCallBacks();
    }

    /// <summary>Closing the window is a last trip to the background: save and schedule the same call-backs.</summary>
    protected override void OnApplicationQuit() => SaveAndScheduleCallBacks();

    /// <summary>The delay of a loyalty call-back in seconds, or null for any other notification.</summary>
    public static double? LoyaltyDelaySeconds(ELocalNotification id)
    {
        foreach ((ELocalNotification loyalty, double delay, _) in _loyalty)
        {
            if (loyalty == id)
            {
                return delay;
            }
        }
        return null;
    }

    // The notifications go first: they live in the same store as the profile, so the one save writes both.
    private void SaveAndScheduleCallBacks()
    {
        foreach ((ELocalNotification id, double delay, string text) in _loyalty)
        {
            Dictionary<string, string> data = EventType(id);
            if (m_ServerTime != DateTime.MinValue)
            {
                data[ServerTimeKey] = m_ServerTime.ToString("O", CultureInfo.InvariantCulture);
            }
            LocalNotificationController.SendNotification(id, delay, NotificationTitle, text, data);
        }
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            Host.Services.SecureStore.Save();
            return;
        }
        ScheduleFreeCoins(profile.m_VideoAdMainMenu, ELocalNotification.FreeCoinMainMenu,
            "You've Just Unlocked Free Coins Box!");
        ScheduleFreeCoins(profile.m_VideoAdShopMenu, ELocalNotification.FreeCoinsShop,
            "Get your Free Coins at Armory!");
        ScheduleFreeCoins(profile.m_VideoAdIAPMenu, ELocalNotification.FreeCoinsIAP,
            "You've Just Got Free Coins at Shop!");
        ScheduleDailyRewards(profile.m_LastDailyBonusDate);
        InventoryController.Save();
    }

    private void ScheduleFreeCoins(VideoAds? zone, ELocalNotification id, string text)
    {
        if (zone is null || zone.m_Count < InventoryController.m_AdShowCount)
        {
            return;
        }
        double delay = (zone.m_Time.AddHours(HoursAfterPeriodStart) - m_ServerTime).TotalSeconds;
        if (delay > 0)
        {
            LocalNotificationController.SendNotification(id, delay, NotificationTitle, text, EventType(id));
        }
    }

    private void ScheduleDailyRewards(DateTime lastDailyBonus)
    {
        if (lastDailyBonus == DateTime.MinValue)
        {
            return;
        }
        TimeSpan elapsed = m_ServerTime - lastDailyBonus;
        double elapsedWholeSeconds = Math.Floor(elapsed.TotalSeconds);
        if (elapsed < TimeSpan.FromHours(12) && LocalNotificationController.IsAvailable)
        {
            LocalNotificationController.SendNotification(ELocalNotification.DailyQuest12, 43200 - elapsedWholeSeconds,
                DailyTitle, "Dont forget to check your daily Rewards", null);
        }
        if (LocalNotificationController.IsAvailable && LocalNotificationController.IsInitialised)
        {
            LocalNotificationController.SendRepeatingNotification(ELocalNotification.DailyQuest24,
                86400 - elapsedWholeSeconds, 86400, DailyTitle, "Your daily Rewards is waiting", null);
        }
    }

    private static Dictionary<string, string> EventType(ELocalNotification id) =>
        new(StringComparer.Ordinal) { [EventTypeKey] = id.ToString() };
}
