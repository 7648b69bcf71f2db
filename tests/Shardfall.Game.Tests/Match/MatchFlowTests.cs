/*
 * Plays matches from main menu to result with several game clients on their own threads, against
 * one web server and one room server. Player starts a client with its own profile, JoinMatch or
 * PressPlay sends it into a room, and the tests then act through Do and poll through WaitFor until
 * the other clients show the effect. Rules, Hud, Own and ByView look things up in the current copy
 * of the game, so they belong inside those calls. Plain adds a bare room member without a game,
 * which the test must service itself through Pump.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// Whole matches: headless game clients, each in its own copy of the game, with the real scenes against a real web
/// server and room service on loopback. The lobby's clock is moved on by writing the room's "ST", as any member may.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class MatchFlowTests : IDisposable
{
    /// <summary>Seconds between the shrink stages in these matches.</summary>
    private const float StageSeconds = 4f;

    /// <summary>
    /// Added to the room clock both where clients read it and where a test writes "ST"; the two
    /// must match. With a server time of 3, a start 44.5 s back is 3 + 1000 - 44.5 = 958.5, where
    /// the bare clock would give -41.5.
    /// </summary>
    private const double ClockShift = 1000;

    private readonly ContentServer _web = new();
    private readonly RoomServer _rooms = RoomServer.Start(new RoomServerSettings());
    private readonly List<GameClientThread> _clients = [];
    /// <summary>
    /// Room members without a game loop: nothing moves their messages except Pump on the test's
    /// thread.
    /// </summary>
    private readonly List<RoomClient> _plain = [];

    public MatchFlowTests()
    {
        ProcessState.Reset();
        // These are static and must be set before the first Player call, because GameClientThread
        // reads them as it is constructed and hands them to its copy.
        Helper.ServerBaseAddress = _web.BaseAddress;
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    [Fact]
    public void Four_players_drop_together_fight_and_the_stages_go_on_when_the_master_leaves()
    {
        GameClientThread ann = Player("Ann", 0), ben = Player("Ben", 1), cat = Player("Cat", 2), dan = Player("Dan", 3);
        GameClientThread[] all = [ann, ben, cat, dan];
        // Ann has to be in the match before the others press Play, so that there is one open room
        // to find and she is its master.
        JoinMatch(ann);
        // The others press Play together and find Ann's room, the only one open.
        foreach (GameClientThread player in all[1..])
            PressPlay(player);
        foreach (GameClientThread player in all[1..])
            player.WaitFor(h => Own(h) is { IsStarted: true }, "its avatar in the match");
        // Kept in the order of the players, so views[i] belongs to all[i] throughout.
        int[] views = [.. all.Select(p => p.Call(h => Own(h)!.View!.ViewId))];
        // Each stands on a lobby point of its own, none on another's.
        Vector2[] spots = [.. all.Select(p => p.Call(h => new Vector2(Own(h)!.Transform.Position.X, Own(h)!.Transform.Position.Z)))];
        for (int i = 0; i < spots.Length; i++)
        {
            // Starting at i + 1 compares each pair once: six pairs for four players.
            for (int j = i + 1; j < spots.Length; j++)
                Assert.True(Vector2.Distance(spots[i], spots[j]) > 2.5f, $"players {i} and {j} spawned together: {spots[i]} {spots[j]}");
        }

        // Dan came last: he sees everyone as they chose to look, named, and the master's sphere and loot seed.
        dan.WaitFor(h => h.FindAll<NetPlayer>().Count(p => p.Exists() && p.HeadName != "") == 4, "every name over a head");
        dan.WaitFor(h => h.FindAll<NetPlayer>().Count(p => p.Exists() && p.Looks is not null) == 4, "everyone's looks");
        for (int i = 0; i < 3; i++)
        {
            int view = views[i];
            int index = i;
            ((int, int, int, int, int) looks, string name) = dan.Call(h =>
            {
                NetPlayer p = ByView(h, view)!;
                return (Plain(p.Looks), p.HeadName);
            });
            // Player 1, for example, was given the numbers 3, 11, 1, 2, 3, so no two players look
            // alike and a mix-up between avatars would show.
            Assert.Equal(Plain(Looks(index)), looks);
            Assert.Equal(new[] { "Ann", "Ben", "Cat" }[index], name);
        }
        Assert.Equal(ann.Call(_ => Rules()!.m_Sphere!.Transform.LocalPosition), dan.Call(_ => Rules()!.m_Sphere!.Transform.LocalPosition));
        int? seed = ann.Call(_ => Rules()!.LootSeed);
        // Without this check, four clients that all lack a seed would pass the comparison below.
        Assert.NotNull(seed);
        Assert.All(all, p => Assert.Equal(seed, p.Call(_ => Rules()!.LootSeed)));

        // The lobby runs out: everyone drops from the air; the room takes nobody else.
        ann.Do(_ => RoomNetwork.Client.SetRoomProperties(new Dictionary<string, NetValue>
        {
            [RoomProperty.StartTime] = RoomNetwork.Client.ServerTime + ClockShift - 44.5,
        }));
        foreach (GameClientThread player in all)
        {
            player.WaitFor(_ => Rules() is { HasMatchStarted: true }, "the fight");
            Assert.Equal(4, player.Call(_ => Rules()!.PlayerCountOnMatchStart));
            Assert.Equal(1, player.Call(_ => Helper.m_EnoughPlayer));
            // Own is looked up afresh on each poll, because the fight replaces the lobby avatar
            // with another one.
            player.WaitFor(h => Own(h) is { IsStarted: true } own && own.Transform.Position.Y > 40f, "the drop from the air");
            player.WaitFor(_ => !RoomNetwork.CurrentRoom!.IsOpen, "the room closed");
        }
        foreach (GameClientThread player in all)
            player.WaitFor(_ => Rules()!.m_Players?.Count == 4, "the list of the four avatars");
        // The lobby's view ids went with the lobby avatars, so they are read again once every
        // client lists all four fighters.
        views = [.. all.Select(p => p.Call(h => Own(h)!.View!.ViewId))];
        // KillerSphereStage reads two above the stage's number here: 2 for stage 0 and 3 for stage
        // 1. The test is for equality, so each client must be polled before the next stage comes,
        // StageSeconds later.
        foreach (GameClientThread player in all)
            player.WaitFor(_ => Rules()!.KillerSphereStage == 2, "stage 0");

        // Ben shoots Cat dead: every client sees her fall, Ben's client alone credits the kill.
        int benView = views[1], catView = views[2];
        // The call goes out from Ben's own client and names his view as the shooter's; 20000
        // damage is enough to bring Cat down at once.
        ben.Do(h => h.GetSystem<NetworkSystem>()!.Find(catView)!.Rpc("TakeDamage", 20000, benView, (byte)7, (byte)1));
        foreach (GameClientThread player in all)
            player.WaitFor(h => ByView(h, catView) is { IsVisible: false }, "Cat down");
        // The sum is m_KillPoint, 100, plus m_HeadShotPoint, 50, both set in Player.
        ben.WaitFor(h => PointsToast(h) == "150 Points", "Ben's points");
        Assert.All(new[] { ann, cat, dan }, p => Assert.Equal("", p.Call(PointsToast)));
        // Read at Dan's client, so the scores must have travelled over the network and not just
        // been counted locally at Ben's.
        dan.WaitFor(h => ByView(h, benView) is { PointCount: 150, KillCount: 1 }, "Ben's scores at Dan's");
        dan.WaitFor(h => Hud(h)?.m_UIContainer.m_PlayerMessenger?.m_Messages.Any(m => m.m_Killer?.Value == "Ben" && m.m_Killed?.Value == "Cat") == true,
            "the feed line");
        cat.WaitFor(h => Hud(h) is { IsResultShown: true } hud && hud.m_UIContainer.m_Lose!.ActiveSelf, "Cat's results");
        // The 1/0 is the killer's record, one kill and no death; Cat's own would be the reverse.
        Assert.Equal(("Ben", "1/0", "0"), cat.Call(h =>
        {
            UIContainer ui = Hud(h)!.m_UIContainer;
            return (ui.m_KillerName!.Value, ui.m_KD!.Value, ui.m_KillerRank!.Value);
        }));
        Assert.Equal(1, cat.Call(h => Own(h)!.DeathCount));

        // Ann, the master, leaves mid-match: another client takes over and the next stage still comes, counted right.
        ann.Do(h => Own(h)!.LeaveRoom());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // WaitFor polls a single client, and this condition spans three, hence the loop by hand.
        // Exactly one master is required: none means the handover is still under way, and two
        // would mean the clients disagree.
        while (new[] { ben, cat, dan }.Count(p => p.Call(_ => RoomNetwork.IsMasterClient)) != 1)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "no new master");
            Thread.Sleep(20);
        }
        foreach (GameClientThread player in new[] { ben, cat, dan })
            player.WaitFor(_ => Rules()!.KillerSphereStage == 3, "stage 1 from the new master", seconds: 15);
        // Four began; Cat was killed and Ann left, and a leaver counts as no longer alive.
        dan.WaitFor(_ => Rules()!.m_AlivePlayers == 2, "two left");

        // Dan shoots Ben: the last one standing wins, once.
        int danView = views[3];
        dan.Do(h => h.GetSystem<NetworkSystem>()!.Find(benView)!.Rpc("TakeDamage", 20000, danView, (byte)7, (byte)0));
        dan.WaitFor(_ => Rules() is { HasMatchFinished: true }, "the end");
        dan.WaitFor(h => Hud(h) is { IsResultShown: true } hud && hud.m_UIContainer.m_Win!.ActiveSelf, "Dan's win");
        // The profile starts new for this test, so a win credited twice would show as 2.
        Assert.Equal(1, dan.Call(_ => InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeWins));
        // A finished match must not leave another shrink stage waiting to run.
        Assert.False(dan.Call(_ => Rules()!.IsScheduled(nameof(GM_DOZO.CallResizing))));
    }

    [Fact]
    public void A_lone_player_goes_back_to_the_main_menu_and_is_told_why()
    {
        GameClientThread ann = Player("Ann", 0);
        JoinMatch(ann);
        // Puts the start 45.5 s back, past the end of the lobby, while Ann is still the only
        // player.
        ann.Do(_ => RoomNetwork.Client.SetRoomProperties(new Dictionary<string, NetValue>
        {
            [RoomProperty.StartTime] = RoomNetwork.Client.ServerTime + ClockShift - 45.5,
        }));
        ann.WaitFor(h => h.Scenes.ActiveSceneName == MainMenuController.SceneName, "the main menu");
        // The way back passes through RoomBrowser again, so that scene appears twice; the order of
        // the whole list is checked, not just where it ends.
        Assert.Equal(["MainMenu", "RoomBrowser", "Vazuza", "RoomBrowser", "MainMenu"], ann.LoadedScenes());
        ann.WaitFor(_ => GameObject.FindFirstOfType<MainMenuController>()?.m_InfoPanelForDOZO is { ActiveSelf: true },
            "the too-few-players panel");
        // The opposite of the 1 that every client holds after a match starts with four players.
        Assert.Equal(-1, ann.Call(_ => Helper.m_EnoughPlayer));
    }

    [Fact]
    public void A_late_joiner_after_the_master_left_gets_the_sphere_and_hostile_calls_change_nothing()
    {
        GameClientThread ann = Player("Ann", 0), ben = Player("Ben", 1);
        JoinMatch(ann);
        JoinMatch(ben);
        // Sphere and seed are read while Ann is still in the room, as the reference for everyone
        // who comes later.
        Vector3 sphere = ann.Call(_ => Rules()!.m_Sphere!.Transform.LocalPosition);
        int? seed = ann.Call(_ => Rules()!.LootSeed);
        ann.Do(h => Own(h)!.LeaveRoom());
        // Cat may join only after the handover, or she could still get the sphere from Ann
        // herself.
        ben.WaitFor(_ => RoomNetwork.IsMasterClient, "Ben as the master");

        // The room kept the leaver's call on its own scene view: a later joiner places the same sphere and loot.
        GameClientThread cat = Player("Cat", 2);
        JoinMatch(cat);
        Assert.Equal(sphere, cat.Call(_ => Rules()!.m_Sphere!.Transform.LocalPosition));
        Assert.Equal(seed, cat.Call(_ => Rules()!.LootSeed));
        int benView = ben.Call(h => Own(h)!.View!.ViewId);
        int catView = cat.Call(h => Own(h)!.View!.ViewId);

        // A hostile member sends what no honest client would.
        RoomClient mallory = Plain("Mallory", ben.Call(_ => RoomNetwork.CurrentRoom!.Name));
        // View 1 belongs to the scene and not to a player; the StartResizing and TranslateSphere
        // calls below are aimed at it.
        mallory.RegisterSceneViews([1]);
        // A view id in the member's own range, actor number times 1000 plus 1: actor 4 gets 4001.
        // Calls that name it as the shooter cannot be refused for using another player's view, so
        // the other checks are put to the test.
        int own = (mallory.LocalPlayer!.ActorNumber * 1000) + 1;
        (string Call, NetValue[] Args)[] hostile =
        [
            ("TakeDamage", [-50000, own, (byte)7, (byte)0]),
            ("TakeDamage", [20000, catView, (byte)7, (byte)0]),
            ("ShowTPSMesh", [(byte)1, (short)2, (short)-1, (short)-1, (short)-1]),
            ("OnHealthChanged", [own, (byte)7, (byte)0]),
            ("SetKillerToUI", [new byte[] { 65 }, new byte[] { 66 }, (byte)7, benView, (byte)0, (short)1, (short)1]),
            ("OnRespawn", []),
            ("PUBGSPawn", []),
            ("GoldenRain", []),
        ];
        (float, float, bool, (int, int, int, int, int), int) stateOf(GameClientThread player) =>
            player.Call(h => ByView(h, benView) is { } b ? (b.Health, b.Armor, b.IsVisible, Plain(b.Looks), b.m_KillCountPerLife) : default);
        // Ben's avatar as seen first by Ben himself, then by Cat; the watchers below keep this
        // order so the indexes match.
        var before = new[] { ben, cat }.Select(stateOf).ToArray();
        // Makes sure the first snapshot found Ben's real avatar. If the view were missing, stateOf
        // would return default values, and comparing default with default would prove nothing.
        Assert.Equal((NetPlayer.MaxHealth, 0f, true, Plain(Looks(1)), 0), before[0]);
        foreach ((string call, NetValue[] args) in hostile)
            mallory.Rpc(benView, call, RpcTarget.All, args);
        mallory.Rpc(1, "StartResizing", RpcTarget.All, (byte)0);
        mallory.Rpc(1, "TranslateSphere", RpcTarget.All, float.NaN, 0f, 5);
        // Finite coordinates this time, after the NaN above, so both a malformed and a plausible
        // move are tried.
        mallory.Rpc(1, "TranslateSphere", RpcTarget.All, 1f, 1f, 7);
        Pump(mallory, 300);

        GameClientThread[] watchers = [ben, cat];
        for (int i = 0; i < watchers.Length; i++)
        {
            GameClientThread player = watchers[i];
            // GoldenRain ends the list of calls on Ben's view, so waiting for its warning keeps
            // the comparison from running before that list has arrived.
            player.WaitFor(h => h.Log.Contains("GoldenRain", LogLevel.Warning), "the last hostile call");
            Assert.Equal(before[i], stateOf(player));
            Assert.Equal(1, player.Call(_ => Rules()!.KillerSphereStage));
            Assert.Equal(sphere, player.Call(_ => Rules()!.m_Sphere!.Transform.LocalPosition));
            Assert.Equal(seed, player.Call(_ => Rules()!.LootSeed));
        }
        // The respawn and spawn calls must not have given Ben another avatar, which would carry a
        // new view id.
        Assert.Equal(benView, ben.Call(h => Own(h)!.View!.ViewId));
        Assert.Equal(0, ben.Call(_ => InventoryController.m_PlayerData!.m_PermanentBan));
        // Unchanged state alone could also mean that the calls never arrived; these log lines show
        // that they did and why they were refused.
        Assert.True(ben.Call(h => h.Log.Contains("TakeDamage(-50000", LogLevel.Warning)));
        Assert.True(ben.Call(h => h.Log.Contains($"view {catView} is not the sender's", LogLevel.Warning)));
    }

    /// <summary>
    /// Clients stop before the servers they talk to, so no frame loop runs on against a closed
    /// service. The state reset comes last because the static addresses outlive this object.
    /// </summary>
    public void Dispose()
    {
        foreach (GameClientThread client in _clients)
            client.Dispose();
        foreach (RoomClient client in _plain)
            client.Dispose();
        _rooms.Dispose();
        _web.Dispose();
        ProcessState.Reset();
    }

    /// <summary>The looks player <paramref name="index"/> chose: its own skin, flag and gear.</summary>
    private static AvatarLooks Looks(int index) => new(index + 2, index + 10, index, index + 1, index + 2);

    /// <summary>A client in the main menu with a profile of its own.</summary>
    private GameClientThread Player(string name, int index)
    {
        // The setup runs inside the client's copy before its first scene loads, so the static
        // fields written here are that client's alone and each client needs its own setting.
        var client = new GameClientThread(name, MainMenuController.SceneName, setup: h =>
        {
            AvatarLooks looks = Looks(index);
            InventoryController.m_PlayerData = new PlayerData
            {
                m_PlayerName = name,
                m_CurrentSkinID = looks.Skin,
                m_CurrentFlagID = looks.Flag,
                m_CurrentCostums = [looks.HeadGear, looks.BodyGear, looks.FootGear],
            };
            InventoryController.m_KillPoint = 100;
            InventoryController.m_HeadShotPoint = 50;
            MatchTimes.StageSeconds = StageSeconds;
            // The room service started a moment ago: every client reads its clock 1000 s on, the same for all, so
            // "ST" can be moved a lobby's length back and stay positive.
            h.Scenes.SceneLoaded += _ =>
            {
                // Only some scenes have game rules, so this is null in the menus. Hooking every
                // load catches the rules whenever they appear, also on a second match.
                if (GameModeManager.CurrentGamemode is { } rules)
                    rules.Clock = static () => RoomNetwork.Client.ServerTime + ClockShift;
            };
        });
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Returns once the player's avatar has started, so calls one after another fix the order in
    /// which players enter the room.
    /// </summary>
    private static void JoinMatch(GameClientThread player)
    {
        PressPlay(player);
        player.WaitFor(h => Own(h) is { IsStarted: true }, "its avatar in the match");
    }

    /// <summary>
    /// Returns as soon as the button's handler has run, while joining goes on in later frames; that
    /// lets several players join at once. The client must be in the main menu, or the lookup finds
    /// nothing and the call throws.
    /// </summary>
    private static void PressPlay(GameClientThread player) =>
        player.Do(_ => GameObject.FindFirstOfType<MainMenuController>()!.PlayDOZO());

    /// <summary>
    /// Each step waits for the state the next one needs: connected to the master before joining, in
    /// the room before returning. It joins by name, so the room must already exist.
    /// </summary>
    private RoomClient Plain(string nickname, string room)
    {
        var client = new RoomClient(new RoomClientSettings { Port = _rooms.Port, Nickname = nickname, GameVersion = "1" });
        _plain.Add(client);
        client.Connect();
        Pump(client, 5000, () => client.State == ClientState.ConnectedToMaster);
        client.JoinRoom(room);
        Pump(client, 5000, () => client.InRoom);
        return client;
    }

    /// <summary>
    /// Without a condition it services the client for the whole time and passes; with one it stops
    /// early, or fails when time runs out. The condition is evaluated once more after the loop, so
    /// it must have no side effects.
    /// </summary>
    private static void Pump(RoomClient client, int milliseconds, Func<bool>? until = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds && until?.Invoke() != true)
        {
            client.Service();
            Thread.Sleep(5);
        }
        Assert.True(until?.Invoke() ?? true, "timed out");
    }

    /// <summary>
    /// Reads a static field, so outside Do or Call it would give the test's own copy and not a
    /// client's.
    /// </summary>
    private static GM_DOZO? Rules() => GameModeManager.CurrentGamemode;

    /// <summary>Looks as plain numbers, which cross out of a client's copy of the game.</summary>
    private static (int, int, int, int, int) Plain(AvatarLooks? looks) =>
        looks is null ? (-9, -9, -9, -9, -9) : (looks.Skin, looks.Flag, looks.HeadGear, looks.BodyGear, looks.FootGear);

    /// <summary>
    /// Null while there is no own avatar or its PC is not a PlayerController, which lets waits poll
    /// it before the HUD exists.
    /// </summary>
    private static PlayerCanvasController? Hud(EngineHost host) => (Own(host)?.PC as PlayerController)?.m_PlayerCanvasController;

    /// <summary>The points toast's text on the own HUD while it shows, else empty.</summary>
    private static string PointsToast(EngineHost host) =>
        Hud(host)?.m_UIContainer.m_KillPoint?.Transform.GetChild(3).GameObject.GetComponent<Shardfall.Engine.UI.Text>()?.Value ?? "";

    /// <summary>
    /// Takes the last match when more than one avatar is the client's own. Callers should fetch it
    /// anew instead of keeping it, since the start of the fight swaps the avatar.
    /// </summary>
    private static NetPlayer? Own(EngineHost host) =>
        host.FindAll<NetPlayer>().LastOrDefault(p => p.Exists() && p.IsMine);

    /// <summary>
    /// Null when no such avatar exists, which does not match a pattern such as { IsVisible: false
    /// }: a fallen player must still be present and hidden, not merely gone.
    /// </summary>
    private static NetPlayer? ByView(EngineHost host, int view) =>
        host.FindAll<NetPlayer>().FirstOrDefault(p => p.Exists() && p.View?.ViewId == view);
}
