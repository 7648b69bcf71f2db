/*
 * Has a plain room client create a room and buffer calls on two scene views, then brings in a full
 * game client and compares what its views receive with what was sent. The master must be serviced
 * by hand through Pump, while the joiner is driven through Do, WaitFor and Call. Both sides use
 * the same view ids and scene name, which is what ties a buffered call to an object in the
 * joiner's scene.
 */
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Match;

/// <summary>A game client joining a room late gets the calls the room kept for the views of its scene.</summary>
[Collection(ProcessState.Name)]
public sealed class SceneViewJoinTests : IDisposable
{
    private const string SceneName = "LateJoinField";
    /// <summary>
    /// The master sends to these ids and BuildField gives them to the joiner's objects, so both
    /// sides must keep using the same constants.
    /// </summary>
    private const int RulesView = 5;
    private const int PickupView = 6;

    private readonly ContentServer _web = new();
    private readonly RoomServer _rooms = RoomServer.Start(new RoomServerSettings());

    public SceneViewJoinTests()
    {
        ProcessState.Reset();
        Helper.ServerBaseAddress = _web.BaseAddress;
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    [Fact]
    public void Buffered_calls_on_scene_views_reach_a_joiner_once_and_in_order()
    {
        using var master = new RoomClient(new RoomClientSettings { Port = _rooms.Port, Nickname = "master", GameVersion = "1" });
        master.Connect();
        Pump(master, () => master.State == ClientState.ConnectedToMaster);
        master.CreateRoom("Late", new RoomOptions { CustomProperties = new() { [RoomProperty.MapName] = SceneName } });
        Pump(master, () => master.InRoom);
        master.LoadScene(SceneName);
        // A plain connection has no scene to build: it resumes its queue at once.
        master.IsMessageQueueRunning = true;
        master.RegisterSceneViews([RulesView, PickupView]);
        // The calls go to views 5, 6 and 5 again, so a replay grouped by view instead of by
        // sending order would fail the comparison below.
        master.Rpc(RulesView, "TranslateSphere", RpcTarget.All, buffered: true, 1f, 2f, 3);
        master.Rpc(PickupView, "OnPickup", RpcTarget.All, buffered: true, (short)7);
        master.Rpc(RulesView, "TranslateSphere", RpcTarget.All, buffered: true, 4f, 5f, 6);
        Pump(master);

        using var joiner = new GameClientThread("joiner", "MainMenu", setup: h =>
        {
            h.Scenes.Register(SceneName, BuildField);
            InventoryController.m_PlayerData = new PlayerData { m_PlayerName = "Joiner" };
        });
        joiner.Do(_ => Matchmaking.TryConnect());
        joiner.WaitFor(h => h.Scenes.ActiveSceneName == MultiplayerConnector.RoomBrowserScene, "the room browser");
        // The room already exists, so this request has to end in the master's room; the player
        // count of 2 awaited below depends on it.
        joiner.Do(_ => MultiplayerConnector.Instance.CreateRoom("Late", SceneName, 45, 16));
        joiner.WaitFor(h => h.Scenes.ActiveSceneName == SceneName && RoomNetwork.InRoom, "the room's scene");

        // A live call after the join marks the end of the replay: whatever came twice would show before it.
        Pump(master, () => master.CurrentRoom!.PlayerCount == 2);
        master.Rpc(RulesView, "StartResizing", RpcTarget.All, (byte)9);
        Pump(master);
        joiner.WaitFor(_ => CallProbe.Seen.Contains("StartResizing 9"), "the live call", seconds: 10);
        // The whole list is compared, so a lost, repeated or reordered call fails. ToArray takes a
        // copy inside the client call, so the assertion does not read a list that may still grow.
        Assert.Equal(["TranslateSphere 1 2 3 on 5", "OnPickup 7 on 6", "TranslateSphere 4 5 6 on 5", "StartResizing 9"],
            joiner.Call(_ => CallProbe.Seen.ToArray()));
        // The joiner's name came from its own profile.
        Assert.Contains("Joiner", master.CurrentRoom!.Players.Select(p => p.Nickname));
    }

    /// <summary>
    /// The test's using locals are disposed when its method ends, joiner first and then master, so
    /// both clients are gone before the servers stop.
    /// </summary>
    public void Dispose()
    {
        _rooms.Dispose();
        _web.Dispose();
    }

    /// <summary>
    /// Clearing the list first means it holds only calls delivered to the scene built here. Each
    /// object gets its id and its probe together, so a replayed call finds both.
    /// </summary>
    private static void BuildField()
    {
        CallProbe.Seen.Clear();
        foreach (int id in new[] { RulesView, PickupView })
        {
            var holder = new GameObject($"SceneView{id}");
            holder.AddComponent<NetworkView>().ViewId = id;
            holder.AddComponent<CallProbe>();
        }
    }

    /// <summary>
    /// Services the client at least once, even without a condition, which is how a queued call is
    /// pushed out. With a condition it repeats until that holds, and fails the test after 10
    /// seconds.
    /// </summary>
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

#pragma warning disable IDE1006, CA1822 // handler names and parameters are fixed by the remote calls
    private sealed class CallProbe : Component
    {
        // One list per client: each client has its own copy of this type.
        public static List<string> Seen { get; } = [];

        private int View => GetComponent<NetworkView>()!.ViewId;

        public void TranslateSphere(float x, float z, int seed, int sender) => Seen.Add($"TranslateSphere {x} {z} {seed} on {View}");

        /// <summary>
        /// Takes no sender, unlike the other two handlers, which receive it as their last
        /// parameter.
        /// </summary>
        public void OnPickup(short id) => Seen.Add($"OnPickup {id} on {View}");

        public void StartResizing(byte step, int sender) => Seen.Add($"StartResizing {step}");
    }
#pragma warning restore IDE1006, CA1822
}
