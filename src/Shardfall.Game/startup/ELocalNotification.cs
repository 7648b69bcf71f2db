namespace Shardfall.Game.Startup;

#pragma warning disable IDE1006 // the names are sent as the "event_type" of each notification

/// <summary>Local notification identifiers. 0, 4 and 5 are not scheduled by this game.</summary>
public enum ELocalNotification
{
    WheelOfFortune = 0,
    FreeCoinMainMenu = 1,
    FreeCoinsIAP = 2,
    FreeCoinsShop = 3,
    DailyGift = 4,
    Reminder = 5,
    day2 = 6,
    day7 = 7,
    day20 = 8,
    day30 = 9,
    day45 = 10,
    DailyQuest12 = 11,
    DailyQuest24 = 12,
    Count = 13,
}
