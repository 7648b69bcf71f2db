/*
 * Runs the game's achievement and leaderboard client end to end against a web server started in
 * the same process, with its database in a temporary folder. A test starts the client with
 * StartClient and, when it wants answers, the server with StartServer, which also points Helper at
 * it; Pump then steps frames until the awaited state is reached. The secure store outlives the
 * client, so RestartClient shows what a device keeps between two runs of the game. Requests made
 * straight to the server, past the game, are signed as the game's own device or as a rival from
 * NewDevice.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Web;
using Shardfall.Web.Services;

namespace Shardfall.Game.Tests.Menus;

/// <summary>
/// The games service against the real web server and its database: the exact-count rule, the outbox across restarts
/// with the server away, refusals and retries, the two screens, and the menu's lifetime-kills submission.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class GamesServiceTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so one test cannot find the database of another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-games-client-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Passed to each client a test starts, so the outbox, the profile and the device's identity
    /// survive RestartClient.
    /// </summary>
    private readonly MemoryStore _secure = new();
    private readonly HttpWebClient _http = new(TimeSpan.FromSeconds(3));
    private readonly CountingWebClient _web;
    private WebServerHandle? _server;
    private EngineHost _host = null!;

    public GamesServiceTests()
    {
        _web = new CountingWebClient(_http);
        ProcessState.Reset();
        // Until a test starts its server, requests go where nothing listens.
        Helper.ServerBaseAddress = "http://127.0.0.1:1/";
        Directory.CreateDirectory(Path.Combine(_folder, "content", "Zivido"));
    }

    public void Dispose()
    {
        // The client stops before the server it talks to. The null checks cover a test that failed
        // before it started either of them.
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        // Pooled SQLite connections keep the database file open after use; without this call,
        // deleting the folder can fail on systems that lock open files.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Read anew on each use, because a restart creates another controller.
    /// </summary>
    private static GameServicesController Games => GameServicesController.instance!;

    /// <summary>
    /// The second SetAchievements call must leave the list with the first ids, which shows that it
    /// is built once. Each id pairs with the completion value at the same place: id6 has 15, so
    /// killCount 15 reports it while 14 and 16 report nothing.
    /// </summary>
    [Fact]
    public void The_list_is_built_once_with_fourteen_rows_and_only_an_exact_count_reports_its_achievement()
    {
        string[] ids = [.. Enumerable.Range(1, 14).Select(i => "id" + i)];
        Helper.AchievementIds = ids;
        Helper.SetAchievements();
        Helper.AchievementIds = Helper.DefaultAchievementIds;
        Helper.SetAchievements();
        Assert.Equal(ids, Helper.m_SBSAchievement!.Select(a => a.m_ID));
        Assert.Equal([150, 300, 1, 3, 50, 15, 1, 100, 50, 3, 1, 1, 1, 3], Helper.m_SBSAchievement!.Select(a => a.m_CompletionValue));
        // The setter takes no short list: two ids for fourteen achievements throw.
        Assert.Throws<ArgumentException>(() => Helper.AchievementIds = ["one", "two"]);

        StartClient(); // no server: everything stays in the outbox
        (AchievementType Type, int Value, string? Id)[] cases =
        [
            (AchievementType.killCount, 14, null), (AchievementType.killCount, 15, "id6"), (AchievementType.killCount, 16, null),
            (AchievementType.killCount, 1, "id3"), (AchievementType.killCount, 0, null), (AchievementType.killCount, 301, null),
            (AchievementType.headshot, 1, "id7"), (AchievementType.headshot, 49, null), (AchievementType.armor, 3, "id4"),
            (AchievementType.medkit, 2, null), (AchievementType.ammo, 3, "id14"), (AchievementType.winBR, 2, null),
            (AchievementType.explosionKill, 1, "id11"), (AchievementType.explosionKill, 1, "id11"),
            (AchievementType.upgradeWP, 1, "id12"), (AchievementType.Count, 1, null),
        ];
        // Grows in the order of the reports, and an id enters once. The second explosionKill 1
        // therefore has to leave the outbox as it was, and after the last case seven ids are
        // waiting.
        var expected = new List<string>();
        foreach ((AchievementType type, int value, string? id) in cases)
        {
            Games.CheckForAchievments(type, value);
            if (id is not null && !expected.Contains(id))
            {
                expected.Add(id);
            }
            Assert.Equal(expected, GamesOutbox.Unlocks.Select(u => u.Id));
        }
    }

    /// <summary>
    /// Takes one store through four runs of the client: two without a server, one that delivers,
    /// and one that must have nothing left to send.
    /// </summary>
    [Fact]
    public void Reports_made_with_the_server_away_wait_across_restarts_and_reach_it_once()
    {
        StartClient();
        // Waits until the sign-in attempt has failed, so the reports below are made by a client
        // that knows it is offline.
        Assert.True(Pump(() => _host.Log.Contains(GameServicesController.AuthenticationFailedLine)));
        Games.CheckForAchievments(AchievementType.killCount, 1);
        Games.CheckForAchievments(AchievementType.killCount, 15);
        Games.SubmitScoreToLeaderBoard(15);
        Games.SubmitScoreToLeaderBoard(16);
        Assert.Equal(["kills_1", "kills_15"], GamesOutbox.Unlocks.Select(u => u.Id));
        // Unlocks queue up side by side, but there is room for one score: 16 has taken the place
        // of 15.
        Assert.Equal(16, GamesOutbox.Score!.Score);

        // The game quits and starts again on the same store, still without the server; then once more with it.
        RestartClient();
        Assert.True(Pump(() => _host.Log.Contains(GameServicesController.AuthenticationFailedLine)));
        // The server comes up before the client restarts, so the new run finds it at its first
        // sign-in.
        StartServer();
        RestartClient();
        Assert.True(Pump(() => GamesOutbox.IsEmpty), "the outbox empties once the server is back");
        // One success line for each of the two unlocks. Each restart makes a new host, so lines
        // from earlier runs are not counted.
        Assert.Equal(2, _host.Log.Lines.Count(l => l.Text == GameServicesController.AchievementSuccessLine));
        Assert.True(_host.Log.Contains(GameServicesController.ReportScoreLine + "True"));

        // RestartClient has emptied the list of addresses, so sixty quiet frames show whether this
        // run sends anything again. Only reports are ruled out; other requests, such as a sign-in,
        // may appear.
        RestartClient();
        _host.StepFrames(60);
        Assert.DoesNotContain(_web.Urls, u => u.EndsWith("/Achievements", StringComparison.Ordinal) || u.EndsWith("/Leaderboard", StringComparison.Ordinal));
        // The same device signs this request, so the server answers with what the game itself
        // reported. The ids are sorted because the order of arrival does not matter here.
        JsonElement mine = ServerGet("Achievements", Device());
        Assert.Equal(["kills_1", "kills_15"], mine.GetProperty("achievements").EnumerateArray().Select(a => a.GetProperty("id").GetString()).Order());
        JsonElement board = ServerGet($"Leaderboard?board={GamesSettings.DefaultLeaderboardId}", Device());
        Assert.Equal(16, Assert.Single(board.GetProperty("top").EnumerateArray()).GetProperty("score").GetInt64());
    }

    [Fact]
    public void A_refused_report_leaves_with_a_warning_one_without_answer_is_retried_and_a_forgotten_device_signs_in_again()
    {
        // Only the first id is swapped for one the server does not know. Its completion value is
        // 150, which is why 150 kills trigger the refusal below while 1 kill still reports
        // kills_1.
        Helper.AchievementIds = ["not_on_the_server", .. Helper.DefaultAchievementIds.Skip(1)];
        StartServer();
        StartClient();
        Assert.True(Pump(() => Games.IsSignedIn));
        Games.CheckForAchievments(AchievementType.killCount, 150);
        // A refusal is an answer: the entry leaves the outbox and is not retried, otherwise it
        // would stay there for good.
        Assert.True(Pump(() => GamesOutbox.IsEmpty));
        Assert.True(_host.Log.Contains(GameServicesController.AchievementFailureLine));
        Assert.True(_host.Log.Contains("'not_on_the_server' refused", LogLevel.Warning));

        StopServer();
        Games.CheckForAchievments(AchievementType.killCount, 1);
        // The refused report above already put one such address in the list, so the second is the
        // attempt that gets no answer.
        Assert.True(Pump(() => _web.Urls.Count(u => u.EndsWith("/Achievements", StringComparison.Ordinal)) >= 2));
        // One second of game time, after which the unanswered unlock must still be waiting.
        _host.StepFrames(30, 1.0 / 30);
        Assert.Single(GamesOutbox.Unlocks);
        // A server with a new database does not know the device: the report brings a new sign-in, then goes.
        StartServer(freshDatabase: true);
        // Longer frames let the game's time run through the backoff sooner than the wall clock
        // does.
        Assert.True(Pump(() => GamesOutbox.IsEmpty, frameSeconds: 0.25), "sent after the backoff");
        Assert.Equal("kills_1", Assert.Single(ServerGet("Achievements", Device()).GetProperty("achievements").EnumerateArray())
            .GetProperty("id").GetString());
    }

    [Fact]
    public void A_stored_outbox_that_does_not_parse_is_kept_aside_and_the_queue_starts_empty()
    {
        // The text breaks off inside an array, so it is not valid JSON. It has to be stored before
        // StartClient, because the client reads the outbox as it starts.
        _secure.SetString(GamesOutbox.StoreKey, "{\"Unlocks\": [5");
        StartClient();
        Assert.True(GamesOutbox.IsEmpty);
        // The damaged text is kept unchanged under the second key, and the warning names that key.
        Assert.Equal("{\"Unlocks\": [5", _secure.GetString(GamesOutbox.RejectedKey));
        Assert.True(_host.Log.Contains(GamesOutbox.RejectedKey, LogLevel.Warning));
        Games.CheckForAchievments(AchievementType.winBR, 1);
        Assert.Equal("win_1", Assert.Single(GamesOutbox.Unlocks).Id);
    }

    [Fact]
    public void The_screens_ask_once_per_opening_show_the_rank_and_say_offline_with_the_last_answer()
    {
        StartServer();
        for (int i = 0; i < 12; i++)
        {
            // Scores run from 100 for Rival0 to 111 for Rival11, so a player with 5 kills comes
            // thirteenth.
            ServerSubmit(NewDevice(), 100 + i, "Rival" + i);
        }
        StartClient();
        // Set before the menu loads, since opening the menu submits this number as the score.
        InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeKills = 5;
        InventoryController.m_PlayerData.m_PlayerName = "Me";
        _host.Scenes.Load(MainMenuScene.Name);
        Assert.True(Pump(() => Games.IsSignedIn && GamesOutbox.IsEmpty), "the menu submits the lifetime kills");
        Games.CheckForAchievments(AchievementType.killCount, 1);
        Assert.True(Pump(() => GamesOutbox.IsEmpty));

        MainMenuController menu = GameObject.FindFirstOfType<MainMenuController>()!;
        menu.ShowLeaderBoard();
        Assert.True(Pump(() => GamesScreen.Current is { IsLoaded: true }));
        IReadOnlyList<string[]> rows = GamesScreen.Current!.Rows;
        // Ten leading players and then the player's own row, which is outside the top ten. Rows
        // count from 0, so rows[10] is the own row at rank 13.
        Assert.Equal(11, rows.Count);
        Assert.Equal(["#1", "Rival11", "111"], rows[0]);
        Assert.Equal(["#13", "Me", "5"], rows[10]);
        Assert.Equal("Your rank: #13 of 13 players", GamesScreen.Current.Status);
        GamesScreen.Current.Close();
        // A new name reaches the board at once.
        Engine.UI.Text typed = new GameObject("Typed").AddComponent<Engine.UI.Text>();
        typed.Value = "Zed";
        menu.GetUserName(typed);
        Assert.True(Pump(() => GamesOutbox.IsEmpty));
        // Asks for twenty rows because the renamed player is thirteenth and has to be among them.
        Assert.Contains(ServerGet($"Leaderboard?board={GamesSettings.DefaultLeaderboardId}&top=20", Device()).GetProperty("top")
            .EnumerateArray(), r => r.GetProperty("name").GetString() == "Zed");

        menu.ShowAchievements();
        Assert.True(Pump(() => GamesScreen.Current is { IsLoaded: true }));
        rows = GamesScreen.Current!.Rows;
        Assert.Equal(14, rows.Count);
        // Five lifetime kills show as "1 / 1" here, where the target is 1, but as "5 / 15" in the
        // row for fifteen opponents.
        Assert.Equal(["First Blood", "Take down your first opponent   1 / 1", "UNLOCKED"], rows[2]);
        Assert.Equal("Take down 15 opponents   5 / 15", rows[5][1]);
        Assert.All(rows.Where((_, i) => i != 2), r => Assert.Equal("LOCKED", r[2]));
        Assert.Equal("1 of 14 unlocked", GamesScreen.Current.Status);
        // Many frames passed while the screen was open, yet it asked once. The unlock was posted
        // to the same address, so _gets is checked here and not the list that holds both kinds of
        // request.
        Assert.Single(_gets, u => u.EndsWith("/Achievements", StringComparison.Ordinal));

        StopServer();
        GamesScreen.Current.Close();
        menu.ShowAchievements();
        Assert.True(Pump(() => GamesScreen.Current is { IsLoaded: true }));
        // With the server gone, the screen still finishes loading and shows the answer from its
        // earlier opening, marked as offline.
        Assert.Equal("offline: last known, 1 of 14 unlocked", GamesScreen.Current!.Status);
        Assert.Equal("UNLOCKED", GamesScreen.Current.Rows[2][2]);
        GamesScreen.Current.Close();
        menu.ShowLeaderBoard();
        Assert.True(Pump(() => GamesScreen.Current is { IsLoaded: true }));
        Assert.Equal("offline: last known. Your rank: #13 of 13 players", GamesScreen.Current!.Status);
        Assert.Equal(11, GamesScreen.Current.Rows.Count);
    }

    private readonly List<string> _gets = [];

    /// <summary>
    /// Reads the identity from the client's own store, so a request signed with it counts as coming
    /// from the game.
    /// </summary>
    private (string Id, string Token) Device() => ServiceDevice.LoadOrCreate(_secure);

    private void StartClient()
    {
        // The host comes first because it brings the store from which the profile is loaded.
        _host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { Web = new GetRecorder(_web, _gets), SecureStore = _secure } });
        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        InventoryController.Load();
        Helper.SetAchievements();
        GameServicesController.CreateTemplate().Instantiate();
        _host.StepFrames(2);
    }

    private void RestartClient()
    {
        InventoryController.Save();
        _host.Dispose();
        // The list and the ids are taken before the reset. The ids are set again before
        // StartClient builds a new list, so a test's own ids carry over, and the check at the end
        // compares the old list with the new one.
        List<SBSAchievement>? list = Helper.m_SBSAchievement;
        IReadOnlyList<string> ids = Helper.AchievementIds;
        ProcessState.Reset();
        Helper.AchievementIds = ids;
        _web.Urls.Clear();
        StartClient();
        Assert.Equal(list!.Select(a => a.m_ID), Helper.m_SBSAchievement!.Select(a => a.m_ID));
    }

    private void StartServer(bool freshDatabase = false)
    {
        // The plain "data" folder is reused, so a server started again still knows its devices. A
        // fresh database gets a folder of its own, where no device is known.
        string data = Path.Combine(_folder, freshDatabase ? "data-" + Guid.NewGuid().ToString("N") : "data");
        _server = WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Path.Combine(_folder, "content"), Port = 0, DataPath = data,
            Games = new GamesSettings { RateLimited = false, PasswordIterations = 1000 },
        }).GetAwaiter().GetResult();
        // Port 0 lets the system pick a free port, so the address is known only after the start. A
        // client already running must get the new address too.
        Helper.ServerBaseAddress = _server.BaseAddress.AbsoluteUri;
    }

    private void StopServer()
    {
        _server!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Cleared so that Dispose does not dispose the server again. Until the next StartServer,
        // Api has no base address and cannot be used.
        _server = null;
        Helper.ServerBaseAddress = "http://127.0.0.1:1/";
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most 15 seconds of wall time. A condition
    /// already true costs no frame. frameSeconds is the game time per step and is independent of
    /// the wall clock; the short sleep gives requests in the background time to finish.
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

    /// <summary>
    /// Registers a device the game knows nothing of: an id of 32 hex digits from 16 random bytes
    /// and a token from 32 random bytes. A refusal throws here, so a test does not go on with an
    /// unknown device.
    /// </summary>
    private (string Id, string Token) NewDevice()
    {
        (string Id, string Token) device = (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        using var request = new HttpRequestMessage(HttpMethod.Post, Api("Device"))
        {
            Content = JsonContent.Create(new { id = device.Id, token = device.Token }),
        };
        request.Headers.Add(ServiceDevice.AppKeyHeader, AdsManager.AppKey);
        using HttpClient client = new();
        client.Send(request).EnsureSuccessStatusCode();
        return device;
    }

    /// <summary>
    /// Uses its own HTTP client, so these requests do not show up among the game's recorded
    /// addresses.
    /// </summary>
    private void ServerSubmit((string Id, string Token) device, long score, string name)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Api("Leaderboard"))
        {
            Content = JsonContent.Create(new { board = GamesSettings.DefaultLeaderboardId, score, name }),
        };
        Sign(request, device);
        using HttpClient client = new();
        client.Send(request).EnsureSuccessStatusCode();
    }

    private JsonElement ServerGet(string path, (string Id, string Token) device)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Api(path));
        Sign(request, device);
        using HttpClient client = new();
        using HttpResponseMessage response = client.Send(request);
        response.EnsureSuccessStatusCode();
        // The clone holds its own copy of the data, so the result does not depend on the parsed
        // document.
        return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    private static void Sign(HttpRequestMessage request, (string Id, string Token) device)
    {
        request.Headers.Add(ServiceDevice.IdHeader, device.Id);
        request.Headers.Add(ServiceDevice.TokenHeader, device.Token);
    }

    private Uri Api(string path) => new(_server!.BaseAddress, "Zivido/Api/" + path);

    /// <summary>Passes every request on, noting the addresses asked for with GET.</summary>
    private sealed class GetRecorder(IWebClient inner, List<string> gets) : IWebClient
    {
        /// <summary>
        /// Goes through the other overload, so each GET is noted once whichever one is called.
        /// </summary>
        public WebRequest Get(string url) => Get(url, null);

        public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers)
        {
            // Requests may start on more than one thread, and List does not allow concurrent adds.
            lock (gets)
            {
                gets.Add(url);
            }
            return inner.Get(url, headers);
        }

        public WebRequest Post(string url, string json, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
            inner.Post(url, json, headers, timeout);
    }
}
