/*
 * Drives the main menu through a headless host, together with a web server whose clock the test
 * sets by hand. The constructor starts the server and then the first run of the game; OpenMenu
 * loads the menu scene, and Restart replaces the host while store, server and clock stay. What a
 * test finds after Restart therefore came from the store. Time on the server moves only when a
 * test sets the clock, which lets the loyalty tests pass weeks in one step.
 */
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Menus;

/// <summary>The menu's first frame, its name entries, the loyalty prizes and the settings across a restart.</summary>
[Collection(ProcessState.Name)]
public sealed class MainMenuTests : IDisposable
{
    private static readonly DateTime _stamp = new(2026, 11, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Shared by each host a test starts, so the profile and the scheduled notifications last
    /// across Restart.
    /// </summary>
    private readonly MemoryStore _store = new();
    private readonly MovableClock _clock = new();
    private readonly Shardfall.Web.WebServerHandle _server;
    private readonly HttpWebClient _web = new(TimeSpan.FromSeconds(5));
    private EngineHost _host = null!;

    public MainMenuTests()
    {
        // The clock is set before the server starts. The stamp is of UTC kind, so it converts to
        // an offset of zero whatever the machine's time zone.
        _clock.Now = _stamp;
        _server = Shardfall.Web.WebServer.StartAsync(new Shardfall.Web.WebServerSettings { Port = 0, Time = _clock }).GetAwaiter().GetResult();
        // Needs the running server, since it hands the server's address to Helper.
        Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _web.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because loading the menu again creates a new controller. It finds one
    /// only after OpenMenu.
    /// </summary>
    private MainMenuController Menu => GameObject.FindFirstOfType<MainMenuController>()!;

    [Fact]
    public void The_first_frame_fills_the_version_grandchild_five_slots_an_in_range_flag_and_the_offer_wall_entry()
    {
        // An index below zero has to be replaced by the default flag as the menu opens. The 240
        // small textures below give the menu a set of flags to check the index against.
        InventoryController.m_PlayerData!.m_CurrentFlagID = -3;
        Shardfall.Game.Progression.ItemContainer art = new GameObject("ItemContainer").AddComponent<Shardfall.Game.Progression.ItemContainer>();
        art.m_FlagTexturs = [.. Enumerable.Range(0, 240).Select(i => new Engine.Rendering.Texture(1, 1, [new Engine.Rendering.Color32(1, 2, 3, 4)], "f" + i))];
        Shardfall.Game.Progression.ItemContainer.m_Instance = art;
        // Set before the menu opens: with this value both panels must show, and the menu then puts
        // the field back to -1.
        Helper.m_EnoughPlayer = 0;
        OpenMenu();

        Assert.Equal("Ver:1", Menu.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(MainMenuController.DefaultFlagIndex, InventoryController.m_PlayerData.m_CurrentFlagID);
        Assert.Equal(MainMenuController.WeaponSlotCount, Menu.m_CurrentWeapons!.ChildCount);
        for (int s = 0; s < MainMenuController.WeaponSlotCount; s++)
        {
            Transform slot = Menu.m_CurrentWeapons.GetChild(s);
            // Exactly one model is active in each slot.
            Assert.Single(Enumerable.Range(0, slot.ChildCount), m => slot.GetChild(m).GameObject.ActiveSelf);
        }
        Assert.True(Menu.m_OfferWallPanel!.ActiveSelf);
        Assert.True(Menu.m_InfoPanelForDOZO!.ActiveSelf);
        Assert.Equal(-1, Helper.m_EnoughPlayer);
        // The field is static and would otherwise keep this test's container for later tests.
        Shardfall.Game.Progression.ItemContainer.m_Instance = null;
    }

    [Fact]
    public void Slots_draw_from_their_own_counts()
    {
        var holder = new GameObject("holder");
        // A draw that used one slot's count for all would show here: with a limit of 3, the slot
        // of seven could never show more than three of its models. The empty slot has to pass
        // without an exception.
        int[] counts = [3, 1, 7, 0];
        foreach (int count in counts)
        {
            var slot = new GameObject("slot");
            slot.Transform.SetParent(holder.Transform);
            for (int m = 0; m < count; m++)
            {
                new GameObject("m").Transform.SetParent(slot.Transform);
            }
        }
        var seen = new HashSet<int>[counts.Length];
        for (int s = 0; s < counts.Length; s++)
        {
            seen[s] = [];
        }
        // The fixed seed makes each run draw alike. Sixty rounds are plenty: by chance alone, a
        // slot of seven would miss one of its models in fewer than one of a thousand such runs.
        var random = new Random(7);
        for (int round = 0; round < 60; round++)
        {
            MainMenuController.ShowRandomWeapons(holder.Transform, random);
            for (int s = 0; s < counts.Length; s++)
            {
                Transform slot = holder.Transform.GetChild(s);
                seen[s].UnionWith(Enumerable.Range(0, slot.ChildCount).Where(m => slot.GetChild(m).GameObject.ActiveSelf));
            }
        }
        // The number of different models seen equals the number present, so each one came up at
        // least once and the empty slot showed none.
        Assert.Equal(counts, seen.Select(s => s.Count));
    }

    /// <summary>
    /// Characters outside printable ASCII are dropped, not replaced: "Ünïcødé" becomes "ncd". The
    /// long name stops after P, its sixteenth letter.
    /// </summary>
    [Theory]
    [InlineData("Viper", "Viper")]
    [InlineData("Ünïcødé Wolf", "ncd Wolf")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUV", "ABCDEFGHIJKLMNOP")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("   ", "Player")] // nothing left: the name stays
    [InlineData("日本", "Player")]
    public void Both_name_entries_keep_sixteen_printable_ascii_characters(string typed, string kept)
    {
        OpenMenu();
        Text label = Widgets.Label(Widgets.Canvas().Transform, "typed", typed);
        Menu.GetUserName(label);
        Assert.Equal(kept, InventoryController.m_PlayerData!.m_PlayerName);
        InputField field = Widgets.InputField(Widgets.Canvas().Transform, "field");
        field.Text = typed;
        Menu.SetPlayerName(field);
        Assert.Equal(kept, InventoryController.m_PlayerData.m_PlayerName);

        InventoryController.m_PlayerData = null; // no profile: nothing to rename, nothing thrown
        Menu.GetUserName(label);
        Menu.SetPlayerName(field);
    }

    /// <summary>
    /// The columns are the event type, the stamp, the days the server's clock stands after the
    /// stamp, and the coins paid.
    /// </summary>
    public static TheoryData<string, string?, int, int> Loyalty => new()
    {
        { "day45", "stamped", 46, 750 },
        { "day7", "stamped", 8, 100 },
        { "day45", "stamped", 1, 0 },   // due by a device clock moved 45 days on, not by the server's
        { "day45", null, 46, 0 },       // no stamp: pays nothing
        { "day45", "garbage", 46, 0 },
        { "day2", "stamped", 46, 0 },   // not a loyalty prize
    };

    [Theory]
    [MemberData(nameof(Loyalty))]
    public void An_opened_loyalty_notification_pays_once_only_when_the_server_clock_shows_its_delay_passed(
        string eventType, string? stamp, int serverDays, int paid)
    {
        var data = new Dictionary<string, string> { [TimeBaseItemsController.EventTypeKey] = eventType };
        // Without a stamp the key is left out altogether; "garbage" is passed on as it is, to
        // stand for a value that is not a date.
        if (stamp is not null)
        {
            data[TimeBaseItemsController.ServerTimeKey] = stamp == "stamped" ? _stamp.ToString("O") : stamp;
        }
        // Due 100 seconds ago by the device's clock in every row, so delivery does not depend on
        // the loyalty delay. Only the server's time decides about the payment.
        _host.Services.Notifications.Schedule("Voviza", "gift", DateTime.UtcNow.AddSeconds(-100), userData: data);
        InventoryController.Save();
        Restart(); // the device delivers it as opened at the next start
        // Moved before the menu opens, so the time fetched from the server is the later one.
        _clock.Now = _stamp.AddDays(serverDays);
        OpenMenu();
        // The server's clock stands still, so the fetched time can be compared for equality. The
        // two frames after it give the menu time to act on the answer.
        Assert.True(Pump(() => TimeBaseItemsController.Instance.m_ServerTime == _clock.Now.UtcDateTime));
        _host.StepFrames(2);

        Assert.Equal(paid > 0, Menu.m_LoyaltyRewardPanel!.ActiveSelf);
        if (paid > 0)
        {
            Assert.Equal(paid.ToString(), Menu.m_LoyaltyRewardPanel.Transform.GetChild(5).GetChild(2).GameObject.GetComponent<Text>()!.Value);
        }
        // The second call must pay nothing more, and in the rows that pay 0 neither call may pay.
        Menu.GetPrizeFromPush();
        Menu.GetPrizeFromPush();
        Assert.Equal(paid, InventoryController.m_ObscuredCoins.Value);
        Assert.False(Menu.m_LoyaltyRewardPanel.ActiveSelf);

        // The prize's save acknowledged it: the next start offers nothing.
        Restart();
        OpenMenu();
        Assert.True(Pump(() => TimeBaseItemsController.Instance.m_ServerTime == _clock.Now.UtcDateTime));
        _host.StepFrames(2);
        Assert.False(Menu.m_LoyaltyRewardPanel!.ActiveSelf);
        Assert.Equal(paid, InventoryController.m_ObscuredCoins.Value);
    }

    [Fact]
    public void Settings_and_a_reset_hold_across_restarts_and_damaged_values_return_to_their_defaults()
    {
        OpenMenu();
        SettingsPanel settings = Menu.m_SettingsPanel!;
        settings.MusicButtonClicked(false);
        settings.SFXButtonClicked(false);
        settings.InputButtonClicked(true);
        // The test makes no save of its own before the restart below, so the change itself has to
        // lead to the value being stored.
        settings.m_SensSlider!.Value = 3.5f;
        Restart();
        OpenMenu();
        // Taken after the restart, because loading builds a new profile object; the settings panel
        // is fetched again for the same reason.
        PlayerData p = InventoryController.m_PlayerData!;
        Assert.Equal((false, false, true, 3.5f), (p.m_IsMusic, p.m_IsSFX, p.m_IsTouchInput, p.m_Sensitivity));
        Assert.Equal(3.5f, Menu.m_SettingsPanel!.m_SensSlider!.Value);

        // NaN is neither below nor above any limit, so a plain range comparison would let it
        // through. The others lie outside the accepted range or are infinite.
        foreach (float damaged in new[] { float.NaN, float.PositiveInfinity, -1f, 0.01f, 99f })
        {
            p.m_Sensitivity = damaged;
            Menu.m_SettingsPanel.Init();
            Assert.Equal(SettingsPanel.DefaultSensitivity, p.m_Sensitivity);
        }

        // The reset asks first, then restarts with a new profile that a background save cannot overwrite.
        p.m_Coins = 500;
        InventoryController.Save();
        // Asking only opens the confirmation; the 500 coins must still be there.
        Menu.AskCleanProgress();
        Assert.True(Menu.ResetConfirmPanel!.ActiveSelf);
        Assert.Equal(500, InventoryController.m_ObscuredCoins.Value);
        Menu.CleanProgress();
        Assert.Null(InventoryController.m_PlayerData);
        // Pausing is where the background save would happen. If it wrote the old profile, the
        // restart would bring back 500 coins and the music setting that was switched off.
        _host.SetPaused(true);
        Restart();
        Assert.Equal(0, InventoryController.m_ObscuredCoins.Value);
        Assert.True(InventoryController.m_PlayerData!.m_IsMusic);
    }

    private void Start()
    {
        // Clears the static state of the run before, so that the new run gets its profile from the
        // store.
        ProcessState.Reset();
        _host = new EngineHost(new EngineHostOptions
        {
            Services = new PlatformServices
            {
                SecureStore = _store,
                Notifications = new LocalNotifications(_store),
                Web = _web,
            },
        });
        // An empty scene under this name lets a load of it succeed without building the connection
        // screen.
        _host.Scenes.Register(ConnectionController.SceneName, static () => { });
        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        Helper.ServerBaseAddress = _server.BaseAddress.AbsoluteUri;
        InventoryController.Load();
    }

    private void Restart()
    {
        // Does not save: a test that changes the profile directly calls InventoryController.Save
        // first.
        _host.Dispose();
        Start();
    }

    /// <summary>
    /// Steps frames until the condition holds or 10 seconds of wall time have passed, then checks
    /// once more. The sleep leaves time for the server's answer.
    /// </summary>
    private bool Pump(Func<bool> done)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (done())
            {
                return true;
            }
            _host.Step(1.0 / 30);
            Thread.Sleep(1);
        }
        return done();
    }

    private sealed class MovableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The two frames let the new menu finish its start before a test looks at it.
    /// </summary>
    private void OpenMenu()
    {
        _host.Scenes.Load(MainMenuScene.Name);
        _host.StepFrames(2);
    }
}
