using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// Game clients with the real scenes against a real web server and room service on loopback: from the main menu's
/// Play into a match and back, and where each of the connector's callbacks leads.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class MatchmakingFlowTests : IDisposable
{
    private readonly ContentServer _web = new();
    private readonly RoomServer _rooms;
    private readonly List<GameClientThread> _clients = [];
    private readonly List<RoomClient> _others = [];

    // Set inside a client's own copy of the game (each copy has its own).
    private static bool? _pressAsTheMenuOpened;

    public MatchmakingFlowTests()
    {
        ProcessState.Reset();
        Helper.m_InstantDOZO = false;
        Helper.ServerBaseAddress = _web.BaseAddress;
        _rooms = RoomServer.Start(new RoomServerSettings { MaxRooms = 3 });
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    [Fact]
    public void Two_players_meet_in_one_room_see_each_other_move_and_both_return_to_the_main_menu()
    {
        GameClientThread a = Client("a");
        GameClientThread b = Client("b");

        PressPlay(a);
        a.WaitFor(h => LocalAvatar(h) is not null, "a's avatar");
        Assert.Equal(["MainMenu", "RoomBrowser", "Vazuza"], a.LoadedScenes());
        string room = a.Call(_ => RoomNetwork.CurrentRoom!.Name);
        Assert.Matches("^#[0-9]{12}$", room);
        Assert.True(a.Call(_ => RoomNetwork.IsMasterClient));
        Assert.False(a.Call(_ => Helper.m_InstantDOZO));

        PressPlay(b);
        b.WaitFor(h => LocalAvatar(h) is not null, "b's avatar");
        Assert.Equal(["MainMenu", "RoomBrowser", "Vazuza"], b.LoadedScenes());
        Assert.Equal(room, b.Call(_ => RoomNetwork.CurrentRoom!.Name));
        int actorA = a.Call(_ => RoomNetwork.LocalPlayer!.ActorNumber);
        int actorB = b.Call(_ => RoomNetwork.LocalPlayer!.ActorNumber);

        // Each shows the other's avatar, named, and sees it walk.
        foreach ((GameClientThread walker, GameClientThread watcher, int owner) in new[] { (a, b, actorA), (b, a, actorB) })
        {
            watcher.WaitFor(h => RemoteAvatar(h, owner) is not null, $"{walker.Name}'s avatar on {watcher.Name}");
            Assert.Equal("Player", watcher.Call(h => RemoteAvatar(h, owner)!.Nickname));
            Vector3 before = watcher.Call(h => RemoteAvatar(h, owner)!.Transform.Position);
            walker.Do(_ => walker.Script.Hold(Key.W));
            watcher.WaitFor(h => Vector3.Distance(RemoteAvatar(h, owner)!.Transform.Position, before) > 2f,
                $"{walker.Name} seen walking on {watcher.Name}");
            walker.Do(_ => walker.Script.Release(Key.W));
            Vector3 there = walker.Call(h => LocalAvatar(h)!.Transform.Position);
            watcher.WaitFor(h => Vector3.Distance(RemoteAvatar(h, owner)!.Transform.Position, there) < 0.3f,
                $"{walker.Name}'s copy arriving where it stopped");
        }

        // a leaves: its avatar goes from b's view; a passes the room browser on its way to the main menu.
        a.Do(_ => MultiplayerConnector.Instance.LeaveRoom());
        b.WaitFor(h => RemoteAvatar(h, actorA) is null, "a's avatar removed on b");
        a.WaitFor(h => h.Scenes.ActiveSceneName == MainMenuController.SceneName, "a back in the main menu");
        Assert.Equal(["MainMenu", "RoomBrowser", "Vazuza", "RoomBrowser", "MainMenu"], a.LoadedScenes());
        Assert.Equal(ClientState.Disconnected, a.Call(_ => RoomNetwork.State));

        // Back in the menu the queue pauses half a second after it opened; a press in that time is ignored. The
        // press comes as the menu opens: from the test's thread it could come after a loaded machine's long frames.
        b.Do(h => h.Scenes.SceneLoaded += scene =>
        {
            if (scene == MainMenuController.SceneName)
                _pressAsTheMenuOpened = Matchmaking.TryConnect();
        });
        b.Do(_ => MultiplayerConnector.Instance.LeaveRoom());
        b.WaitFor(h => h.Scenes.ActiveSceneName == MainMenuController.SceneName, "b back in the main menu");
        Assert.Equal(["MainMenu", "RoomBrowser", "Vazuza", "RoomBrowser", "MainMenu"], b.LoadedScenes());
        Assert.False(b.Call(_ => _pressAsTheMenuOpened ?? true));
        b.WaitFor(_ => !RoomNetwork.Client.IsMessageQueueRunning, "the paused queue");
    }

    [Fact]
    public void Instant_join_skips_full_and_closed_rooms_and_takes_the_first_with_space()
    {
        RoomClient closed = Other("closed", "#000000000001", new RoomOptions { MaxPlayers = 16, IsOpen = false });
        RoomClient full = Other("full", "#000000000002", new RoomOptions { MaxPlayers = 1 });
        RoomClient open = Other("open", "#000000000003", new RoomOptions { MaxPlayers = 16, CustomProperties = new() { ["MN"] = "Vazuza" } });
        // The open room's master has the map loaded, so a joiner's check finds the scene it expects.
        open.LoadScene("Vazuza");
        Pump(open);
        GameClientThread a = Client("a");
        PressPlay(a);
        a.WaitFor(h => LocalAvatar(h) is not null, "a's avatar");
        Assert.Equal("#000000000003", a.Call(_ => RoomNetwork.CurrentRoom!.Name));
        Assert.False(a.Call(_ => RoomNetwork.IsMasterClient));
        Assert.Equal(1, a.LoadCount("Vazuza"));
        Assert.NotNull(closed.CurrentRoom);
        Assert.NotNull(full.CurrentRoom);
    }

    [Fact]
    public void A_failed_connection_returns_to_the_main_menu()
    {
        // Nothing listens on this port.
        using var probe = new System.Net.Sockets.UdpClient(0);
        Helper.RoomServerAddress = $"127.0.0.1:{((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port}";
        probe.Close();
        GameClientThread a = Client("a", disconnectTimeoutMs: 800);
        PressPlay(a);
        a.WaitFor(_ => a.LoadCount(MainMenuController.SceneName) == 2, "the main menu again", 15);
        Assert.Equal(["MainMenu", "MainMenu"], a.LoadedScenes());
    }

    [Fact]
    public void A_room_that_cannot_be_joined_sends_back_to_the_browser_and_one_that_cannot_be_made_to_the_menu()
    {
        Other("full", "Full", new RoomOptions { MaxPlayers = 1 });
        GameClientThread a = Client("a");
        a.Do(_ => Matchmaking.TryConnect());
        a.WaitFor(h => h.Scenes.ActiveSceneName == MultiplayerConnector.RoomBrowserScene, "the room browser");
        a.Do(_ => MultiplayerConnector.Instance.CreateRoom("Full", RoomController.MapName, 45, 16));
        a.WaitFor(_ => a.LoadCount(MultiplayerConnector.RoomBrowserScene) == 2, "the browser again");

        // The server holds its most rooms: the new one cannot be made.
        Other("second", "Second", new RoomOptions());
        Other("third", "Third", new RoomOptions());
        a.Do(_ => MultiplayerConnector.Instance.CreateRoom("Fourth", RoomController.MapName, 45, 16));
        a.WaitFor(h => h.Log.Contains("OnCreateRoomFailed"), "the failed creation");
        a.WaitFor(h => h.Scenes.ActiveSceneName == MainMenuController.SceneName, "the main menu");
        Assert.Equal(["MainMenu", "RoomBrowser", "RoomBrowser", "MainMenu"], a.LoadedScenes());
        // Disconnected, so the next Play starts over.
        a.WaitFor(_ => RoomNetwork.State == ClientState.Disconnected, "the connection closed");
    }

    [Fact]
    public void Losing_the_service_in_a_match_goes_to_the_start_up_scene()
    {
        GameClientThread a = Client("a", longLobby: false);
        PressPlay(a);
        a.WaitFor(h => LocalAvatar(h) is not null, "a's avatar");
        Assert.True(a.Call(_ => RoomNetwork.CurrentRoom!.CustomProperties["WT"].AsFloat()) == 45f);
        // Made with "ST" -1; the rules start the countdown when the first avatar is made.
        Assert.True(a.Call(_ => RoomNetwork.CurrentRoom!.CustomProperties["ST"].AsDouble()) > 0);
        Assert.Equal(16, a.Call(_ => RoomNetwork.CurrentRoom!.MaxPlayers));
        _rooms.Dispose();
        a.WaitFor(_ => a.LoadedScenes().Contains("Connection"), "the start-up scene");
        Assert.Equal(["MainMenu", "RoomBrowser", "Vazuza", "Connection"], a.LoadedScenes()[..4]);
    }

    public void Dispose()
    {
        foreach (GameClientThread client in _clients)
            client.Dispose();
        foreach (RoomClient other in _others)
            other.Dispose();
        _rooms.Dispose();
        _web.Dispose();
        Helper.m_InstantDOZO = false;
    }

    private GameClientThread Client(string name, int disconnectTimeoutMs = 5000, bool longLobby = true)
    {
        // A long lobby: these tests are about getting in and out, not the fight's start, which would respawn everyone.
        var client = new GameClientThread(name, MainMenuController.SceneName, disconnectTimeoutMs,
            setup: _ => MatchTimes.LobbySeconds = longLobby ? 600 : null);
        _clients.Add(client);
        return client;
    }

    /// <summary>A plain connection holding a room of its own.</summary>
    private RoomClient Other(string nickname, string room, RoomOptions options)
    {
        var client = new RoomClient(new RoomClientSettings { Port = _rooms.Port, Nickname = nickname, GameVersion = "1" });
        _others.Add(client);
        client.Connect();
        Pump(client, () => client.State == ClientState.ConnectedToMaster);
        client.CreateRoom(room, options);
        Pump(client, () => client.InRoom);
        return client;
    }

    private static void Pump(RoomClient client, Func<bool>? done = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            client.Service();
            Thread.Sleep(5);
            Assert.True(clock.Elapsed.TotalSeconds < 10, "timed out");
        }
        while (done is not null && !done());
    }

    private static void PressPlay(GameClientThread client) =>
        client.Do(_ => GameObject.FindFirstOfType<MainMenuController>()!.PlayDOZO());

    private static AvatarPresence? LocalAvatar(EngineHost host) =>
        host.FindAll<AvatarPresence>().FirstOrDefault(p => p.IsStarted && p.IsLocal);

    private static AvatarPresence? RemoteAvatar(EngineHost host, int owner) =>
        host.FindAll<AvatarPresence>().FirstOrDefault(p => p.IsStarted && !p.IsLocal && !p.GameObject.IsDestroyPending
            && p.GetComponent<NetworkView>()!.OwnerActorNumber == owner);
}
