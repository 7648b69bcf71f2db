/*
 * Plays a two-client match against real room and web servers in this process and follows one kill
 * through an outage of the web server. The constructor starts both servers and publishes their
 * addresses before Player creates a client, because the clients take them from Helper. The test
 * stops the web server, makes the kill, sees the achievement wait in the outbox, then restarts the
 * server on the same port and data folder. Board and Get read the outcome over HTTP, as an outside
 * caller would, so they need the web server running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;
using Shardfall.Web;
using Shardfall.Web.Services;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// A kill's achievement and the lifetime kills on the leaderboard, made in a real match while the web server is
/// away, reach the games service once it is back.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class AchievementMatchTests : IDisposable
{
    /// <summary>
    /// Added to the server time both in the rules' clock and in the start time the test writes, so
    /// it cancels out when the two are subtracted.
    /// </summary>
    private const double ClockShift = 1000;

    /// <summary>
    /// Outlives a stop of the web server, so the restarted one finds the same accounts and scores.
    /// The random suffix keeps runs apart.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "sf-match-games-" + Guid.NewGuid().ToString("N"));
    private readonly RoomServer _rooms = RoomServer.Start(new RoomServerSettings());
    private readonly List<GameClientThread> _clients = [];
    /// <summary>
    /// Picked once and used for every start, because the address given to the clients is not
    /// updated after a restart.
    /// </summary>
    private readonly int _port = FreePort();
    private WebServerHandle? _web;

    public AchievementMatchTests()
    {
        ProcessState.Reset();
        StartWeb();
        Helper.ServerBaseAddress = _web!.BaseAddress.AbsoluteUri;
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    /// <summary>
    /// Clients go first, while their servers still run. Pooled SQLite connections can hold the
    /// database file open, so the pools are cleared before the folder is deleted. The web handle is
    /// null if the test failed during the outage.
    /// </summary>
    public void Dispose()
    {
        foreach (GameClientThread client in _clients)
        {
            client.Dispose();
        }
        _rooms.Dispose();
        _web?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
        ProcessState.Reset();
    }

    [Fact]
    public void A_kill_made_while_the_web_server_is_stopped_reaches_the_board_once_after_it_returns()
    {
        GameClientThread ann = Player("Ann"), ben = Player("Ben");
        // The players enter one after the other: Ann is in the match before Ben presses play,
        // which is what makes her the master awaited below.
        foreach (GameClientThread player in new[] { ann, ben })
        {
            // Each menu submits its lifetime kills, none yet.
            player.WaitFor(_ => GameServicesController.instance is { IsSignedIn: true } && GamesOutbox.IsEmpty, "signed in, nothing waiting");
            player.Do(_ => GameObject.FindFirstOfType<MainMenuController>()!.PlayDOZO());
            player.WaitFor(h => Own(h) is { IsStarted: true }, "its avatar in the match");
        }
        ann.WaitFor(_ => RoomNetwork.IsMasterClient, "Ann the master");
        // Puts the match 44.5 past its start at once. At server time 200 the start is written as
        // 1155.5 and the shifted clock reads 1200.
        ann.Do(_ => RoomNetwork.Client.SetRoomProperties(new Dictionary<string, NetValue>
        {
            [RoomProperty.StartTime] = RoomNetwork.Client.ServerTime + ClockShift - 44.5,
        }));
        foreach (GameClientThread player in new[] { ann, ben })
        {
            player.WaitFor(_ => GameModeManager.CurrentGamemode is { HasMatchStarted: true } rules && rules.m_Players?.Count == 2, "the fight");
        }
        string benDevice = ben.Call(h => ServiceDevice.LoadOrCreate(h.Services.SecureStore).Id);
        // Ben already has a row, with score 0, so the 1 found at the end can only come from this
        // match.
        Assert.Equal(0, Board().Single(r => r.Name == "Ben").Score);

        // Right after a clock poll, so that the next one (ten seconds on) finds the server gone only after the kill.
        DateTime polled = ben.Call(h => TimeBaseItemsController.Instance.m_ServerTime);
        ben.WaitFor(_ => TimeBaseItemsController.Instance.m_ServerTime != polled, "a clock poll", seconds: 15);
        StopWeb();
        // Each id is read on its owner's client. Ann's then finds Ben's copy of her avatar, and
        // Ben's names him as the source of the damage.
        int annView = ann.Call(h => Own(h)!.View!.ViewId);
        int benView = ben.Call(h => Own(h)!.View!.ViewId);
        // On a loaded machine Ben's copy of Ann's avatar can still be on its way.
        ben.WaitFor(h => h.GetSystem<NetworkSystem>()?.Find(annView) is not null, "Ann's avatar on Ben's client");
        ben.Do(h => h.GetSystem<NetworkSystem>()!.Find(annView)!.Rpc("TakeDamage", 20000, benView, (byte)7, (byte)0));
        // The kill must count locally with the server gone, and its achievement must be seen
        // waiting, which proves that it was not delivered before the restart.
        ben.WaitFor(_ => InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeKills == 1, "Ben's kill counted");
        ben.WaitFor(_ => GamesOutbox.Unlocks.Any(u => u.Id == "kills_1"), "the first kill's achievement waiting");

        // The lost server sends Ben to the start-up scene; it comes back, and the player tries again from there.
        ben.WaitFor(h => h.Scenes.ActiveSceneName == ConnectionController.SceneName, "the start-up scene", seconds: 20);
        StartWeb();
        ben.Do(_ => GameObject.FindFirstOfType<ConnectionController>()!.ReconectToGame());
        ben.WaitFor(h => h.Scenes.ActiveSceneName == MainMenuController.SceneName, "the main menu again");
        // An empty outbox is the signal that delivery is over, and reading the board earlier could
        // miss the score.
        ben.WaitFor(_ => GamesOutbox.IsEmpty, "the outbox sent", seconds: 20);

        LeaderRow[] board = Board();
        Assert.Equal(1, board.Single(r => r.Name == "Ben").Score);
        // Single already rejects a second row for Ben, and the total of two rules out any stray
        // entry.
        Assert.Equal(2, board.Length);
        JsonElement unlocks = Get("Achievements", benDevice, ben.Call(h => ServiceDevice.LoadOrCreate(h.Services.SecureStore).Token));
        // The kill left Ben the last one standing: the first kill and the first win, each once.
        Assert.Equal(["kills_1", "win_1"], unlocks.GetProperty("achievements").EnumerateArray().Select(a => a.GetProperty("id").GetString()));
        // One success line per achievement: a repeated unlock would log a third, even if the
        // server stored it once.
        Assert.Equal(2, ben.Call(h => h.Log.Lines.Count(l => l.Text == GameServicesController.AchievementSuccessLine)));
    }

    /// <summary>
    /// Creates a client that starts in the main menu with a fresh profile, and records it so that
    /// Dispose can close it.
    /// </summary>
    private GameClientThread Player(string name)
    {
        var client = new GameClientThread(name, MainMenuController.SceneName, setup: h =>
        {
            InventoryController.m_PlayerData = new PlayerData { m_PlayerName = name };
            InventoryController.m_KillPoint = 100;
            Helper.SetAchievements();
            GameServicesController.CreateTemplate().Instantiate().DontDestroyOnLoad();
            // The rules change with the scene, so the shifted clock is set after each load. Scenes
            // without a game mode, such as the menu, are passed over.
            h.Scenes.SceneLoaded += _ =>
            {
                if (GameModeManager.CurrentGamemode is { } rules)
                {
                    rules.Clock = static () => RoomNetwork.Client.ServerTime + ClockShift;
                }
            };
            // Avatars are the game's own template with a TestRig added, built anew on each call.
            h.Templates.Register(NetPlayerTemplate.Name, static () =>
            {
                GameObject avatar = NetPlayerTemplate.Build();
                avatar.AddComponent<TestRig>();
                return avatar;
            });
        });
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Gives null until the avatar has spawned, which the waiting conditions read as not yet.
    /// </summary>
    private static NetPlayer? Own(EngineHost host) => host.FindAll<NetPlayer>().LastOrDefault(p => p.Exists() && p.IsMine);

    /// <summary>
    /// Falling back to a free port is switched off: a restart must either regain the known address
    /// or fail, since the clients would not find it elsewhere.
    /// </summary>
    private void StartWeb() =>
        _web = WebServer.StartAsync(new WebServerSettings
        {
            Port = _port, FallBackToFreePort = false, DataPath = _data,
            Games = new GamesSettings { RateLimited = false, PasswordIterations = 1000 },
        }).GetAwaiter().GetResult();

    private void StopWeb()
    {
        _web!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Cleared so that Dispose does not close the same handle again.
        _web = null;
    }

    private LeaderRow[] Board() =>
        [.. Get($"Leaderboard?board={GamesSettings.DefaultLeaderboardId}&top=100", null, null).GetProperty("top").EnumerateArray()
            .Select(r => new LeaderRow(r.GetProperty("name").GetString()!, r.GetProperty("score").GetInt64()))];

    /// <summary>
    /// Sends the device headers only when a device is given, so the leaderboard is read without an
    /// identity. An error status throws, and Clone makes the returned element independent of the
    /// parsed document.
    /// </summary>
    private JsonElement Get(string path, string? device, string? token)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_web!.BaseAddress, "Zivido/Api/" + path));
        if (device is not null)
        {
            request.Headers.Add(ServiceDevice.IdHeader, device);
            request.Headers.Add(ServiceDevice.TokenHeader, token);
        }
        using HttpResponseMessage response = client.Send(request);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is closed on return,
    /// which frees the port for the web server.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private sealed record LeaderRow(string Name, long Score);
}
