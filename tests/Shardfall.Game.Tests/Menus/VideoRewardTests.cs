/*
 * Plays the rewarded videos of the main menu from click to payment, with server and game in one
 * process. A watched video leaves a pending grant, the server's receipt settles it, and only then
 * do coins or gems arrive in InventoryController. Two clocks matter: the test moves the server's
 * by hand, and the engine's advances with each step, so helpers that finish a video must move
 * both. The stores and the data folder belong to the test and not to host or server, which lets a
 * test restart either and find the earlier state.
 */
using System.Diagnostics;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using Shardfall.Web;

namespace Shardfall.Game.Tests.Menus;

/// <summary>
/// The main menu's chest and video dialogs against the real web server and its database, with a server clock the
/// test moves: the box's periods, the prizes of a period, doubling, and a grant paid once across a restart.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class VideoRewardTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-videos-" + Guid.NewGuid().ToString("N"));
    private readonly MovableClock _clock = new(new DateTimeOffset(2026, 12, 23, 8, 30, 0, TimeSpan.Zero));
    /// <summary>
    /// Kept outside StartClient, so that a second host finds what the first one stored.
    /// </summary>
    private readonly MemoryStore _secure = new();
    private readonly MemoryStore _plain = new();
    private readonly HttpWebClient _web = new(TimeSpan.FromSeconds(5));
    private WebServerHandle? _server;
    private EngineHost _host = null!;

    public VideoRewardTests()
    {
        ProcessState.Reset();
        string sheets = Path.Combine(_folder, "content", "Zivido", "Data");
        Directory.CreateDirectory(sheets);
        // The changed row supplies the 50 coins and 2 gems that the tests expect. If the shipped
        // sheet no longer held the old text, Replace would change nothing and the amounts below
        // would not match.
        string other = ContentServer.ShippedSheet("Other.csv").Replace("100,5,3", "50,2,3", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(sheets, "Other.csv"), other);
        // The client gets the same text as the server's file, so both sides reckon with the same
        // prizes.
        InventoryController.CreateOtherData(other);
        StartServer();
        StartClient();
        InventoryController.Load();
    }

    public void Dispose()
    {
        _host.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _web.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Read from the static instance on each use, because loading the menu again creates new
    /// objects.
    /// </summary>
    private VideoRewardController Videos => VideoRewardController.m_Instance!;

    private MainMenuFreeCoin Box => MainMenuFreeCoin.m_Instance!;

    private VideoAds Zone => InventoryController.m_PlayerData!.m_VideoAdMainMenu!;

    [Fact]
    public void A_period_pays_coins_then_gems_then_coins_and_shuts_the_box_and_doubling_pays_the_gems_once_more_uncounted()
    {
        OpenMenu();
        Assert.False(Box.m_IsFreeCoinAvailable); // the first menu of an installation
        OpenMenu();
        Assert.True(Pump(() => Box.m_IsFreeCoinAvailable), "the second menu opens the box");
        Assert.Equal(_clock.GetUtcNow().UtcDateTime, Zone.m_Time, TimeSpan.FromSeconds(1));

        // Watch returns the balances, not the single prize: 50 coins, then 2 gems beside them, and
        // after doubling and the third video 100 coins and 4 gems.
        Assert.Equal((50, 0), Watch(collect: true));
        // Left uncollected, so that the dialog stays open for the doubling.
        Assert.Equal((50, 2), Watch(collect: false));
        Assert.Equal(2, Zone.m_Count);
        // The doubling video pays the two gems once more and leaves the count alone; the dialog shows four.
        Videos.DoubleReward();
        PlayVideo();
        Assert.True(Pump(() => InventoryController.m_ObscuredGems == 4));
        Assert.Equal("4", AmountShown(VideoRewardController.RewardGemChild));
        Assert.Equal(2, Zone.m_Count);
        // Fails only if doubling is offered while there is no grant to double.
        Assert.False(Videos.CanDoubleReward() && Videos.LastGrant is null);
        Videos.GetCoins();
        Assert.Equal((100, 4), Watch(collect: true));
        Assert.Equal(3, Zone.m_Count);
        Assert.True(Pump(() => !Box.m_IsFreeCoinAvailable), "the third video shuts the box");
        Assert.Empty(PendingGrants.All);
    }

    [Fact]
    public void A_box_shut_at_ten_with_its_period_from_half_past_eight_reopens_at_half_past_twelve()
    {
        // Marks the first menu as already seen, so a single OpenMenu is enough for the box to
        // work.
        _plain.SetInt(MainMenuFreeCoin.FirstMenuKey, 1);
        // All three videos of the period are used up. The period runs four hours from 8:30, so at
        // 10:00 two and a half hours remain; the check below allows 15 seconds for time that
        // passes while waiting.
        InventoryController.m_PlayerData!.m_VideoAdMainMenu = new VideoAds
        {
            m_Count = 3, m_Time = new DateTime(2026, 12, 23, 8, 30, 0, DateTimeKind.Utc),
        };
        _clock.Set(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
        OpenMenu();
        Assert.True(Pump(() => Box.TimeLeft > TimeSpan.Zero));
        Assert.InRange(Box.TimeLeft, TimeSpan.FromHours(2.5) - TimeSpan.FromSeconds(15), TimeSpan.FromHours(2.5));

        // The countdown runs out at 12:30 by the box's own clock; the server clock, polled every ten seconds,
        // agrees shortly after, and the box keeps checking until it does.
        _clock.Set(new DateTime(2026, 12, 23, 12, 29, 0, DateTimeKind.Utc));
        // 9000 seconds less 60 gives 8940 frames of one second, which brings the box to about a
        // minute before its end. The server clock was set to 12:29 to match.
        _host.StepFrames((int)(2.5 * 3600) - 60, 1.0);
        Assert.False(Box.m_IsFreeCoinAvailable);
        _clock.Set(new DateTime(2026, 12, 23, 12, 30, 5, DateTimeKind.Utc));
        // One-second frames reach the next poll of the server clock after about ten steps.
        Assert.True(Pump(() => Box.m_IsFreeCoinAvailable, frameSeconds: 1.0));
        Assert.Equal(0, Zone.m_Count);
    }

    [Fact]
    public void A_completion_the_server_never_saw_is_paid_once_at_the_next_menu_after_a_restart()
    {
        _plain.SetInt(MainMenuFreeCoin.FirstMenuKey, 1);
        OpenMenu();
        Assert.True(Pump(() => Box.m_IsFreeCoinAvailable));
        Videos.ShowDialog(false, EVideoAdZones.mainMenu);
        Videos.WatchVideo();
        Assert.True(Pump(() => VideoPlayback.IsShowing));
        StopServer(); // the server goes away before the video ends
        // PlayVideo would wait for a receipt, which cannot come from a stopped server. The
        // completed video therefore stays a pending grant and no coins are paid yet.
        FinishVideo();
        Assert.Single(PendingGrants.All);
        Assert.Equal(0, InventoryController.m_ObscuredCoins.Value);

        // The game quits and starts again on the same store; the server is back.
        InventoryController.Save();
        _host.Dispose();
        // Wipes the static state, so whatever the game knows afterwards was read from the stores.
        // StartServer reuses the data folder, and with it the server's earlier records.
        ProcessState.Reset();
        StartServer();
        StartClient();
        InventoryController.Load();
        OpenMenu();
        Assert.True(Pump(() => PendingGrants.All.Count == 0));
        Assert.Equal(50, InventoryController.m_ObscuredCoins.Value);
        Assert.Equal(1, Zone.m_Count);
        // One more check and 30 frames give a second payment the chance to show; the balance must
        // stay at 50.
        AdsManager.m_Instance!.CheckOfferWallStatus();
        _host.StepFrames(30);
        Assert.Equal(50, InventoryController.m_ObscuredCoins.Value);
    }

    [Fact]
    public void A_doubling_video_closed_early_doubles_nothing_and_damaged_stored_records_do_no_harm()
    {
        _plain.SetInt(MainMenuFreeCoin.FirstMenuKey, 1);
        // Neither value can come from normal play: the count is negative and the period starts far
        // ahead of the server clock. The box must begin a new period with count 0.
        InventoryController.m_PlayerData!.m_VideoAdMainMenu = new VideoAds
        {
            m_Count = -4, m_Time = new DateTime(9999, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        };
        _secure.SetString(PendingGrants.StoreKey, "[{\"Id\": 5");
        OpenMenu();
        Assert.True(Pump(() => Box.m_IsFreeCoinAvailable), "a period in the year 9999 starts a new one");
        Assert.Equal(0, Zone.m_Count);
        // The unreadable text is kept word for word under another key, and the game goes on
        // without it.
        Assert.Equal("[{\"Id\": 5", _secure.GetString(PendingGrants.RejectedKey));

        Assert.Equal((50, 0), Watch(collect: false));
        Videos.DoubleReward();
        Assert.True(Pump(() => VideoPlayback.IsShowing));
        // Closed before either clock has moved past the film's length, so it does not count as
        // completed.
        VideoPlayback.Current!.Close(); // early
        _host.StepFrames(5);
        Assert.False(Videos.m_IsDoubled);
        Videos.CloseVideoReward();
        // The 50 coins came with the receipt, so neither closing the dialog nor collecting may add
        // to them.
        Videos.GetCoins();
        _host.StepFrames(30);
        Assert.Equal(50, InventoryController.m_ObscuredCoins.Value);
    }

    /// <summary>
    /// Returns the balances after one video. With collect false the dialog stays open and the prize
    /// is paid all the same, because the receipt pays it and not GetCoins.
    /// </summary>
    private (int Coins, int Gems) Watch(bool collect)
    {
        Videos.ShowDialog(false, EVideoAdZones.mainMenu);
        Videos.WatchVideo();
        PlayVideo();
        if (collect)
        {
            Videos.GetCoins();
        }
        return (InventoryController.m_ObscuredCoins, InventoryController.m_ObscuredGems);
    }

    /// <summary>Waits for the video, lets it run to its end by both clocks, closes it and waits for the receipt.</summary>
    private void PlayVideo()
    {
        Assert.True(Pump(() => VideoPlayback.IsShowing), "a video starts");
        FinishVideo();
        Assert.True(Pump(() => PendingGrants.All.Count == 0), "the receipt pays the grant");
    }

    /// <summary>
    /// Needs a video on screen. Moves the server clock one second past the film's length, then
    /// steps the engine for up to 400 frames of 0.1 seconds, 40 in all, until the film reports its
    /// end.
    /// </summary>
    private void FinishVideo()
    {
        VideoPlayback video = VideoPlayback.Current!;
        Engine.Rendering.Camera stage = GameObject.Find("Main Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        _clock.Advance(TimeSpan.FromSeconds(video.LengthSeconds + 1));
        Assert.True(_host.StepUntil(() => video.IsCompleted, 400, 0.1));
        Assert.False(stage.Enabled, "the film covers the stage, which is not drawn under it");
        video.Close();
        _host.StepFrames(2);
        Assert.True(stage.Enabled, "closing the film brings the stage back");
    }

    /// <summary>
    /// The dialog's parts are found by child index, so a change in the order of its children breaks
    /// this lookup.
    /// </summary>
    private string AmountShown(int child) =>
        Videos.Transform.GetChild(VideoRewardController.RewardDialog).GetChild(child).GetChild(0).GameObject
            .GetComponent<Engine.UI.Text>()!.Value;

    private void OpenMenu()
    {
        _host.Scenes.Load(MainMenuScene.Name);
        _host.StepFrames(3);
    }

    /// <summary>
    /// The limit is real time, while frameSeconds sets how much game time each step covers; long
    /// frames let hours or polls pass quickly.
    /// </summary>
    private bool Pump(Func<bool> done, double frameSeconds = 1.0 / 30)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (done())
            {
                return true;
            }
            _host.Step(frameSeconds);
            Thread.Sleep(1);
        }
        return done();
    }

    private void StartServer()
    {
        // Long frames make the game ask far more often than real time would allow, so the limits
        // for each device are set high enough not to refuse it.
        _server = WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Path.Combine(_folder, "content"), Port = 0, DataPath = Path.Combine(_folder, "data"), Time = _clock,
            Services = new Web.Services.ServicesSettings { DeviceBurst = 1000, DevicePerSecond = 1000 },
        }).GetAwaiter().GetResult();
        Helper.ServerBaseAddress = _server.BaseAddress.AbsoluteUri;
    }

    /// <summary>
    /// Helper keeps the old address, so requests fail until StartServer sets a new one.
    /// </summary>
    private void StopServer()
    {
        _server!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }

    private void StartClient()
    {
        _host = new EngineHost(new EngineHostOptions
        {
            Services = new PlatformServices { Web = _web, SecureStore = _secure, PlainStore = _plain },
        });
        // Long steps stand for the hours a box waits; the clock must not clamp them.
        _host.Clock.MaximumDeltaTime = 1f;
        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        // Created before any menu is loaded, with one frame to start in.
        AdsManager.CreateTemplate().Instantiate();
        _host.StepFrames(1);
    }

    /// <summary>A server clock the test sets.</summary>
    private sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;

        /// <summary>
        /// Stands still between the test's own moves, so real time spent waiting does not shift a
        /// period.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;

        /// <summary>
        /// Expects a UTC value: DateTimeOffset throws when a local time is paired with an offset
        /// that is not the local one.
        /// </summary>
        public void Set(DateTime utc) => _now = new DateTimeOffset(utc, TimeSpan.Zero);
    }
}
