using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// One game client with the match's rules objects, in a room of a real room service on loopback, and a second plain
/// connection in the same room as the other player ("Bob"). Frames step with a fixed delta; the network is pumped
/// between them.
/// </summary>
public sealed class MatchRoom : IDisposable
{
    public const string RoomName = "#000000000042";

    public MatchRoom(float waitTime = 45f, float[]? stageDelays = null, bool withOther = true)
    {
        ProcessState.Reset();
        Helper.m_EnoughPlayer = -1;
        GM_DOZO.TotalRoundTime = 300f;
        InventoryController.m_PlayerData = new PlayerData { m_PlayerName = "Alice" };
        InventoryController.m_KillPoint = 100;
        InventoryController.m_HeadShotPoint = 50;
        InventoryController.m_PickUp = [new PickUp { m_BonusAmount = 25 }, new PickUp { m_BonusAmount = 40 }, new PickUp { m_BonusAmount = 30 }];
        Server = RoomServer.Start(new RoomServerSettings());
        Host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = new MemoryStore() } });
        Client = new RoomClient(new RoomClientSettings { Port = Server.Port, Nickname = "Alice" });
        Host.AddSystem(new NetworkSystem(Client));
        Host.Templates.Register(NetPlayerTemplate.Name, BuildAvatar);
        Client.Connect();
        PumpUntil(() => Client.State == ClientState.ConnectedToMaster, "connected");
        Client.CreateRoom(RoomName, new RoomOptions
        {
            MaxPlayers = 16,
            CustomProperties = new PropertyTable
            {
                [RoomProperty.MapName] = "Vazuza",
                [RoomProperty.StartTime] = -1.0,
                [RoomProperty.WaitTime] = waitTime,
            },
        });
        PumpUntil(() => Client.InRoom, "in the room");
        if (withOther)
        {
            Other = new RoomClient(new RoomClientSettings { Port = Server.Port, Nickname = "Bob" });
            Other.Connect();
            PumpUntil(() => Other.State == ClientState.ConnectedToMaster, "Bob connected");
            Other.RpcReceived += call => OthersCalls.Add(call);
            Other.JoinRoom(RoomName);
            PumpUntil(() => Other.InRoom && Client.CurrentRoom!.PlayerCount == 2, "Bob in the room");
            // Bob's copy of the scene holds the rules object and the lobby canvas too.
            Other.RegisterSceneViews([1, 2]);
        }
        BuildArt();
        BuildRules(stageDelays ?? [60f, 60f, 60f]);
        Host.StepFrames(1);
    }

    public RoomServer Server { get; }

    public EngineHost Host { get; }

    public RoomClient Client { get; }

    /// <summary>The other player's plain connection, or null.</summary>
    public RoomClient? Other { get; }

    /// <summary>Every call the other player's connection received, in order.</summary>
    public List<RemoteCall> OthersCalls { get; } = [];

    public GM_DOZO Rules { get; private set; } = null!;

    public MatchCallLog Calls => Host.Call(() => MatchSeams.Log);

    public int LocalActor => Client.LocalPlayer!.ActorNumber;

    public int OtherActor => Other!.LocalPlayer!.ActorNumber;

    /// <summary>This client's own avatar (the newest, after a respawn).</summary>
    public NetPlayer? Own => Host.FindAll<NetPlayer>().LastOrDefault(p => p.Exists() && p.IsMine);

    /// <summary>The avatar this client shows for the other player.</summary>
    public NetPlayer? OthersAvatar => Host.FindAll<NetPlayer>().LastOrDefault(p => p.Exists() && !p.IsMine);

    /// <summary>Creates the local player as the lobby canvas does: the rules set up and the avatar on a spawn point.</summary>
    public NetPlayer SpawnLocal()
    {
        Host.MakeCurrent();
        Assert.NotNull(PlayerSpawner.CreateLocalPlayer(Team.None));
        Step(1);
        return Own!;
    }

    /// <summary>The other player creates its avatar; this client builds its copy.</summary>
    public NetPlayer SpawnOther()
    {
        Other!.Instantiate(NetPlayerTemplate.Name, new Vector3(0, 0, 5), Quaternion.Identity);
        PumpUntil(() => OthersAvatar is { IsStarted: true }, "Bob's avatar here");
        return OthersAvatar!;
    }

    /// <summary>Moves the rules' view of the shared clock on, as if that much of the lobby had passed.</summary>
    public void PassTime(double seconds) => ClockOffset += seconds;

    /// <summary>Seconds added to the shared clock as the rules read it.</summary>
    public double ClockOffset { get; private set; }

    /// <summary>Runs frames of <paramref name="delta"/> game seconds, pumping the network between them.</summary>
    public void Step(int frames, double delta = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(delta);
            Other?.Service();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, waiting on loopback between frames; 10 s at most.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, $"timed out waiting for {what}");
            Host.Step(1.0 / 60);
            Other?.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>A call as it arrives from <paramref name="sender"/>, dispatched on this client.</summary>
    public int Arrive(Component target, string call, int sender, params NetValue[] args)
    {
        Host.MakeCurrent();
        return RpcDispatcher.Dispatch(target.GameObject, call, args, sender);
    }

    public bool Warned(string fragment) => Host.Log.Contains(fragment, LogLevel.Warning);

    public void Dispose()
    {
        Other?.Dispose();
        Client.Dispose();
        Host.Dispose();
        Server.Dispose();
        ProcessState.Reset();
        Helper.m_EnoughPlayer = -1;
        GM_DOZO.TotalRoundTime = 300f;
    }

    /// <summary>A small art registry: flags and skins by index, named as the generated ones are.</summary>
    private static void BuildArt()
    {
        var registry = new GameObject(ItemContainer.ObjectName);
        ItemContainer art = registry.AddComponent<ItemContainer>();
        art.m_FlagTexturs = [.. Enumerable.Range(0, 240).Select(i => new Texture(1, 1, name: $"Flag{i}"))];
        art.m_PlayerSkins = [.. Enumerable.Range(0, 26).Select(i => new Material(ShaderKind.Lit, Color.White, $"Skin{i}"))];
    }

    private static GameObject BuildAvatar()
    {
        var avatar = new GameObject(NetPlayerTemplate.Name);
        avatar.SetActive(false);
        avatar.AddComponent<NetworkView>();
        avatar.AddComponent<TestRig>();
        avatar.AddComponent<NetPlayer>();
        avatar.SetActive(true);
        return avatar;
    }

    private void BuildRules(float[] stageDelays)
    {
        Host.MakeCurrent();
        var rules = new GameObject("GameMode");
        rules.SetActive(false);
        rules.AddComponent<NetworkView>().ViewId = 1;
        Rules = rules.AddComponent<GM_DOZO>();
        Rules.Enabled = false;
        Rules.m_TimeForSphereResize = stageDelays;
        Rules.Clock = () => Client.ServerTime + ClockOffset;
        Rules.m_XRanomPosForSphere = new Vector2(-20, 20);
        Rules.m_ZRanomPosForSphere = new Vector2(-10, 10);
        var sphere = new GameObject("Sphere");
        sphere.Transform.LocalPosition = new Vector3(0, 7, 0);
        Animator animator = sphere.AddComponent<Animator>();
        animator.AddState("Idle", 1f);
        for (int i = 0; i < stageDelays.Length; i++)
            animator.AddState(i.ToString(CultureInfo.InvariantCulture), 10f, loop: false);
        Rules.m_Sphere = sphere;
        Rules.SpawnPoints = [Point("Ground", new Vector3(3, 1, 3))];
        Rules.AirSpawnPoints = [Point("Air", new Vector3(10, 100, -10))];
        rules.AddComponent<GameModeManager>();
        rules.SetActive(true);
        new GameObject(PlayerSpawner.ObjectName).AddComponent<PlayerSpawner>();
        var canvas = new GameObject("LobbyCanvas") { Tag = LobbyCanvasController.CanvasTag };
        canvas.AddComponent<NetworkView>().ViewId = 2;
    }

    private static Transform Point(string name, Vector3 at)
    {
        var point = new GameObject(name);
        point.Transform.Position = at;
        return point.Transform;
    }
}

internal static class HostCalls
{
    /// <summary>Runs <paramref name="read"/> with this host current (the seams are per host).</summary>
    public static T Call<T>(this EngineHost host, Func<T> read)
    {
        host.MakeCurrent();
        return read();
    }
}
