/*
 * Drives a real TimeBaseItemsController inside a GameHarness whose requests go to a local
 * ContentServer. The constructor starts the server, builds the harness on its address and loads
 * the main menu; tests then move game time by stepping frames or pumping until a condition holds.
 * Results are read back from the controller, the list of requested URLs, the scene, the save count
 * and the pending notifications. Room state is faked through static delegates on the controller,
 * and the profile lives in static InventoryController members, so a test sets these up before it
 * pauses or quits.
 */
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

/// <summary>The server clock and status polls, and the call-backs scheduled on pause, against the real server.</summary>
[Collection(ProcessState.Name)]
public sealed class ServerClockTests : IDisposable
{
    private readonly ContentServer _server = new();
    private readonly GameHarness _game;

    public ServerClockTests()
    {
        _game = new GameHarness(_server.BaseAddress);
        _game.Host.Scenes.Load(ConnectionController.MainMenuScene);
    }

    private TimeBaseItemsController Clock => TimeBaseItemsController.Instance;

    private IReadOnlyList<LocalNotification> Pending => _game.Host.Services.Notifications.Pending;

    /// <summary>
    /// The harness goes first, while the server it talks to still exists. One test has already
    /// called Stop on the server by now, so Dispose must cope with a stopped server.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Init_fetches_the_server_time_and_both_polls_repeat_every_ten_real_seconds()
    {
        Assert.Equal(DateTime.MinValue, Clock.m_ServerTime);
        Assert.Equal("TimeBaseItemsController", Clock.Name);
        Clock.Init();
        Assert.True(_game.Pump(() => Clock.m_ServerTime != DateTime.MinValue));
        Assert.Equal(DateTimeKind.Utc, Clock.m_ServerTime.Kind);
        // The lower bound of -2 allows the received time to lie slightly ahead of the local clock;
        // the upper bound of 5 covers the time spent on the request and the pumping.
        Assert.InRange((DateTime.UtcNow - Clock.m_ServerTime).TotalSeconds, -2, 5);
        Assert.Equal(2, _game.Web.Urls.Count);

        // Nine real seconds later nothing new has been asked; after ten both polls have gone again.
        _game.Host.StepFrames(9, 1.0);
        Assert.Equal(2, _game.Web.Urls.Count);
        Assert.True(_game.Pump(() => _game.Web.Urls.Count == 4, frameSeconds: 0.5));
        Assert.Equal(2, _game.Web.Urls.Count(u => u == Helper.m_TimeLink));
        Assert.Equal(2, _game.Web.Urls.Count(u => u == Helper.m_StatusLink));

        // Init restarts cleanly: one request of each in flight, not two.
        Clock.Init();
        Clock.Init();
        // Each Init asks for time and status at once: 4 earlier requests + 2 + 2 = 8.
        Assert.Equal(8, _game.Web.Urls.Count);
        _game.Host.StepFrames(3);
        Assert.True(_game.Pump(() => _game.Web.Urls.Count >= 10, frameSeconds: 1.0));
        // The pump stops as soon as ten requests are reached, so one more frame lets a leftover
        // loop show itself. A surviving loop from the first of the two calls would push the count
        // past 8 + 2 = 10.
        _game.Host.StepFrames(1);
        Assert.Equal(10, _game.Web.Urls.Count);
    }

    [Fact]
    public void Clock_object_survives_scene_loads()
    {
        TimeBaseItemsController first = Clock;
        _game.Host.StepFrames(1);
        _game.Host.Scenes.Load(ConnectionController.MainMenuScene);
        Assert.Same(first, Clock);
        Assert.False(first.IsDestroyed);
    }

    [Theory]
    [InlineData("2026-12-23T00:57:29Z", 2026, 12, 23, 0, 57, 29, DateTimeKind.Utc)]
    [InlineData(" 2026-12-23T00:57:29Z\n", 2026, 12, 23, 0, 57, 29, DateTimeKind.Utc)]
    [InlineData("2026-12-23T00:57:29", 2026, 12, 23, 0, 57, 29, DateTimeKind.Unspecified)]
    public void Server_time_text_is_used_as_given(string text, int y, int mo, int d, int h, int mi, int s,
        DateTimeKind kind)
    {
        DateTime parsed = TimeBaseItemsController.ParseServerTime(text);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        // Equal ticks also prove that a trailing Z causes no shift to local time.
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), new DateTime(parsed.Ticks));
        Assert.Equal(kind, parsed.Kind);
    }

    /// <summary>
    /// The last case has the shape of a date but month 13, day 40 and hour 99. Failure yields the
    /// same value the clock holds before its first answer, so callers see "no time yet" and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("2026-13-40T99:00:00Z")]
    public void Unreadable_server_time_reads_as_the_minimum_date(string text) =>
        Assert.Equal(DateTime.MinValue, TimeBaseItemsController.ParseServerTime(text));

    [Fact]
    public void An_announcement_during_play_stops_the_polls_disconnects_and_is_kept()
    {
        int disconnects = 0;
        TimeBaseItemsController.DisconnectFromRooms = () => disconnects++;
        _server.Write("Zivido/Scripts/Status", "Back at 04:00");
        Clock.Init();
        Assert.True(_game.Pump(() => Clock.m_ServerStatus.Length > 0), string.Join("\n", _game.Host.Log.Lines) + string.Join(",", _game.Web.Urls));
        Assert.Equal("Back at 04:00", Clock.m_ServerStatus);
        Assert.Equal(1, disconnects);
        int asked = _game.Web.Urls.Count;
        // Thirty seconds span three ten-second intervals, enough for up to six more requests if
        // the two polls were still alive.
        _game.Host.StepFrames(30, 1.0);
        Assert.Equal(asked, _game.Web.Urls.Count);
        Assert.Equal(ConnectionController.MainMenuScene, _game.Scene);
    }

    [Fact]
    public void Losing_the_server_outside_start_up_returns_to_connection_and_inside_it_just_stops()
    {
        int disconnects = 0;
        TimeBaseItemsController.DisconnectFromRooms = () => disconnects++;
        Clock.Init();
        // One successful answer comes first, so the later failure is that of a running poll and
        // not of the first request.
        Assert.True(_game.Pump(() => Clock.m_ServerTime != DateTime.MinValue));
        _server.Stop();
        Assert.True(_game.Pump(() => _game.Scene == ConnectionController.SceneName, frameSeconds: 1.0));
        Assert.Equal(1, disconnects);

        // In the start-up scene a failed clock poll only ends (the chain shows its own panel).
        Assert.True(_game.Pump(() => _game.Controller.State == ConnectionState.InfoShown));
        Clock.Init();
        int loads = _game.Host.Scenes.LoadCount;
        _game.Host.StepFrames(30, 1.0);
        Assert.True(_game.Pump(() => _game.Host.Scenes.LoadCount == loads && _game.Web.Urls.Count > 4, 2));
        Assert.Equal(loads, _game.Host.Scenes.LoadCount);
        Assert.Equal(1, disconnects);
    }

    [Fact]
    public void Pause_saves_and_schedules_loyalty_free_coin_and_daily_call_backs_with_their_delays()
    {
        InventoryController.Load();
        InventoryController.m_AdShowCount = 3;
        // The server time is a fixed date, while fire times are checked against the machine's
        // clock. Only the differences to this date matter, so the test gives the same delays on
        // any day.
        DateTime now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        Clock.m_ServerTime = now;
        PlayerData p = InventoryController.m_PlayerData!;
        // With a limit of 3, this zone is used up; 2 hours have passed and 6 remain, which puts
        // the waiting period at 8 hours. The next zone has count 2, below the limit, and the third
        // is over the limit but its 9 hours exceed the 8, so neither gets a call-back.
        p.m_VideoAdMainMenu = new VideoAds { m_Count = 3, m_Time = now.AddHours(-2) };
        p.m_VideoAdShopMenu = new VideoAds { m_Count = 2, m_Time = now.AddHours(-2) };
        p.m_VideoAdIAPMenu = new VideoAds { m_Count = 5, m_Time = now.AddHours(-9) };
        // Eleven hours after the claim, the 12-hour reminder is 1 hour away (3600 s) and the
        // 24-hour one 13 hours away.
        p.m_LastDailyBonusDate = now.AddHours(-11);
        _game.Host.StepFrames(1);

        _game.Host.SetPaused(true);
        Assert.Equal(1, _game.Store.SaveCount);
        AssertScheduled(ELocalNotification.day2, 172800, "Try Zivido Win!");
        AssertScheduled(ELocalNotification.day45, 3888000, "You just unlocked 750 coins of gold!");
        AssertScheduled(ELocalNotification.FreeCoinMainMenu, 6 * 3600, "You've Just Unlocked Free Coins Box!");
        Assert.DoesNotContain(Pending, n => n.Text.Contains("Armory", StringComparison.Ordinal));
        Assert.DoesNotContain(Pending, n => n.Text.Contains("at Shop", StringComparison.Ordinal));
        LocalNotification daily12 = Find("Dont forget to check your daily Rewards");
        AssertDelay(daily12, 3600);
        // This reminder carries no event type, so it is checked by text and delay and not through
        // AssertScheduled.
        Assert.Empty(daily12.UserData);
        LocalNotification daily24 = Find("Your daily Rewards is waiting");
        AssertDelay(daily24, 13 * 3600);
        Assert.Equal(86400, daily24.RepeatSeconds);
        Assert.Equal(8, Pending.Count);

        // Back and away again: the same delays once more, and the zone's period start untouched.
        _game.Host.SetPaused(false);
        // Resuming clears the list, which is why the second pause ends at 8 entries again and not
        // at 16.
        Assert.Empty(Pending);
        _game.Host.SetPaused(true);
        AssertScheduled(ELocalNotification.FreeCoinMainMenu, 6 * 3600, "You've Just Unlocked Free Coins Box!");
        Assert.Equal(now.AddHours(-2), p.m_VideoAdMainMenu.m_Time);
        Assert.Equal(8, Pending.Count);
    }

    [Fact]
    public void A_claim_more_than_twelve_hours_ago_schedules_only_the_daily_repeat()
    {
        InventoryController.Load();
        DateTime now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        Clock.m_ServerTime = now;
        // At 20 hours the 12-hour mark is already past and gets no reminder; the 24-hour mark is
        // 24 - 20 = 4 hours off.
        InventoryController.m_PlayerData!.m_LastDailyBonusDate = now.AddHours(-20);
        _game.Host.StepFrames(1);
        _game.Host.SetPaused(true);
        Assert.DoesNotContain(Pending, n => n.Text.StartsWith("Dont forget", StringComparison.Ordinal));
        AssertDelay(Find("Your daily Rewards is waiting"), 4 * 3600);
    }

    [Fact]
    public void Pausing_in_a_room_leaves_it_and_shows_start_up()
    {
        int disconnects = 0;
        TimeBaseItemsController.IsInRoom = static () => true;
        TimeBaseItemsController.DisconnectFromRooms = () => disconnects++;
        InventoryController.Load();
        // The value is discarded because only the read matters: the controller has to exist before
        // the pause it should react to.
        _ = Clock;
        _game.Host.StepFrames(1);
        _game.Host.SetPaused(true);
        _game.Host.StepFrames(1);
        Assert.Equal(1, disconnects);
        Assert.Equal(ConnectionController.SceneName, _game.Scene);
        Assert.Equal(1, _game.Store.SaveCount);
    }

    [Fact]
    public void Closing_the_window_saves_the_profile()
    {
        InventoryController.Load();
        _ = Clock;
        _game.Host.StepFrames(1);
        _game.Host.RequestQuit();
        Assert.Equal(1, _game.Store.SaveCount);
        Assert.NotEmpty(Pending);
    }

    /// <summary>
    /// Fails on no match and on two or more, so a successful lookup also proves that the text was
    /// not scheduled twice.
    /// </summary>
    private LocalNotification Find(string text) => Assert.Single(Pending, n => n.Text == text);

    private void AssertScheduled(ELocalNotification id, double delay, string text)
    {
        LocalNotification n = Find(text);
        Assert.Equal(TimeBaseItemsController.NotificationTitle, n.Title);
        Assert.Equal(id.ToString(), Assert.Single(n.UserData, e => e.Key == TimeBaseItemsController.EventTypeKey).Value);
        AssertDelay(n, delay);
    }

    /// <summary>
    /// The fire time is absolute, so the remaining delay shrinks while the test runs. An expected
    /// 3600 s passes from 3570 to 3601.
    /// </summary>
    private static void AssertDelay(LocalNotification n, double seconds) =>
        Assert.InRange((n.FireTimeUtc - DateTime.UtcNow).TotalSeconds, seconds - 30, seconds + 1);
}
