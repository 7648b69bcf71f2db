/*
 * Plays a new player's whole path with real clients: the menu prompt, the lessons, the shop, a
 * match shared with a second player, and a restart with the saved profile. The constructor starts
 * a web server and a room server on loopback and points the static Helper addresses at them, which
 * must happen before Client starts a game. The test then talks to a client by handing it code
 * through Do, Call and WaitFor. It waits for a condition instead of a fixed time, because the
 * lessons run on the real clock.
 */
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Player;
using Shardfall.Game.Tests.Match;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Player;

/// <summary>
/// A new player from the menu's prompt through the whole tutorial, played by scripted input in real time, into a
/// match with another player, against a real web server and room service on loopback; then a restart.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class TutorialFlowTests : IDisposable
{
    private readonly ContentServer _web = new();
    private readonly RoomServer _rooms;
    private readonly List<GameClientThread> _clients = [];

    public TutorialFlowTests()
    {
        ProcessState.Reset();
        Helper.m_InstantDOZO = false;
        Helper.ServerBaseAddress = _web.BaseAddress;
        // The server has to be running before its port can be read for the address below.
        _rooms = RoomServer.Start(new RoomServerSettings { MaxRooms = 2 });
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    [Fact]
    public void A_new_player_takes_the_prompt_plays_every_lesson_reaches_a_match_and_is_not_asked_again()
    {
        GameClientThread player = Client("new", saved: null);
        // Menu and Tutorial take no host, so they are called only in code handed to a client,
        // where they search that client's own scene.
        player.WaitFor(_ => Menu()?.m_TutorialPanel is { ActiveSelf: true }, "the tutorial prompt");
        player.Do(_ => Menu()!.ShouldPlayTutorial(true));
        player.WaitFor(h => h.Scenes.ActiveSceneName == "Tutorial" && Tutorial() is { IsStarted: true }, "the tutorial");

        player.WaitFor(_ => Tutorial()!.Lesson >= 1, "the move lesson");
        player.Do(_ => player.Script.Hold(Key.W));
        player.WaitFor(_ => Tutorial()!.Lesson >= 2, "the aim lesson");
        player.Do(_ => player.Script.Release(Key.W));
        // This is the Y part of the quaternion, not an angle; it serves only to notice that the
        // body has turned.
        float yaw = player.Call(_ => Tutorial()!.Transform.Rotation.Y);
        player.Do(_ => player.Script.MoveMouse(new System.Numerics.Vector2(120, 0)));
        player.WaitFor(_ => Tutorial()!.Transform.Rotation.Y != yaw, "the view turning");
        player.WaitFor(_ => Tutorial()!.Lesson >= 3, "the shoot lesson");
        player.Do(_ => player.Script.SetMouseButton(MouseButton.Left, true));
        // Fire stays held until three marks exist, so the step does not depend on how fast the
        // frames run.
        player.WaitFor(_ => GameObject.FindAllOfType<Decal>().Count >= 3, "marks on the yard");
        player.Do(_ =>
        {
            player.Script.SetMouseButton(MouseButton.Left, false);
            player.Script.Tap(Key.Space);
            player.Script.Tap(Key.R);
        });
        player.WaitFor(_ => Tutorial()!.m_IsReloading, "a reload");
        player.WaitFor(_ => Tutorial()!.Lesson >= 4, "the grenade lesson");
        player.Do(_ => player.Script.Tap(Key.G));
        player.WaitFor(_ => Tutorial()!.GrenadesThrown == 1, "the grenade thrown");
        // The throw is confirmed first, because a scene without a grenade would also satisfy this
        // condition before the throw.
        player.WaitFor(_ => GameObject.FindFirstOfType<Granade>() is null, "the grenade's blast");
        player.WaitFor(_ => Tutorial()!.Lesson >= 5, "the switch lesson");
        player.Do(_ => player.Script.Tap(Key.D2));
        player.WaitFor(_ => Tutorial()!.m_CurrWpID == 1, "the pistol in hand");
        player.WaitFor(_ => Tutorial()!.Lesson >= 7 && Tutorial()!.m_ShopButton!.ActiveSelf, "the shop button");

        player.Do(_ => Tutorial()!.OpenShop());
        player.WaitFor(_ => Tutorial()!.m_WeaponSelector!.ActiveSelf, "the weapon selector");
        player.Do(_ => Tutorial()!.SelectWeapon());
        player.Do(_ => Tutorial()!.UpdateWeapon());
        player.WaitFor(_ => Tutorial()!.m_TutorialDonePanel!.ActiveSelf, "the done panel");
        Assert.Equal("30", player.Call(_ => Tutorial()!.m_DamageUpgradeText!.Value));
        // Up to here the tutorial and its shop have not asked the room server for a connection;
        // leaving through TutorialDone makes the single request counted below.
        Assert.Equal(0L, _rooms.ConnectionRequests);

        player.Do(_ => Tutorial()!.TutorialDone());
        // The scene name alone is not enough: the match counts as reached when the player's own
        // avatar has started. This takes in connecting and joining, hence the longer limit.
        player.WaitFor(h => h.Scenes.ActiveSceneName == "Vazuza" && OwnAvatar(h) is not null, "the match", seconds: 30);
        Assert.Equal(1L, _rooms.ConnectionRequests);
        Assert.Equal(["MainMenu", "Tutorial", "RoomBrowser", "Vazuza"], player.LoadedScenes());

        GameClientThread other = Client("other", saved: null);
        other.Do(_ => Menu()!.PlayDOZO());
        other.WaitFor(h => OwnAvatar(h) is not null, "the other player's avatar", seconds: 30);
        string room = player.Call(_ => RoomNetwork.CurrentRoom!.Name);
        // The server allows two rooms, so the second player could have ended up alone; equal names
        // show that both share one.
        Assert.Equal(room, other.Call(_ => RoomNetwork.CurrentRoom!.Name));
        player.WaitFor(h => h.FindAll<AvatarPresence>().Count(p => p.IsStarted) == 2, "both avatars in the match");

        // The saved text is all that passes to the third client, which makes it the same player
        // after a restart.
        string saved = player.Call(h => h.Services.SecureStore.GetString(InventoryController.SaveKey));
        Assert.Contains("\"m_HasPlayedTutorial\":true", saved, StringComparison.Ordinal);
        GameClientThread again = Client("again", saved);
        again.WaitFor(_ => Menu() is { IsStarted: true }, "the menu after a restart");
        // A few more frames give the menu the chance to open the prompt after its start, so its
        // absence means something.
        again.Do(h => h.StepFrames(5));
        Assert.False(again.Call(_ => Menu()!.m_TutorialPanel!.ActiveSelf));
    }

    public void Dispose()
    {
        // Clients end before the servers, so none is still running when its connection goes away.
        foreach (GameClientThread client in _clients)
        {
            client.Dispose();
        }
        _rooms.Dispose();
        _web.Dispose();
        Helper.m_InstantDOZO = false;
    }

    /// <summary>A client opening the main menu with a new profile, or the one saved as <paramref name="saved"/>.</summary>
    private GameClientThread Client(string name, string? saved)
    {
        // The saved profile must be in the store before Load reads it. Touch input is then
        // switched off for new and saved profiles alike, because the test plays with keys and
        // mouse.
        var client = new GameClientThread(name, MainMenuController.SceneName, setup: h =>
        {
            if (saved is not null)
            {
                h.Services.SecureStore.SetString(InventoryController.SaveKey, saved);
            }
            InventoryController.Load();
            InventoryController.m_PlayerData!.m_IsTouchInput = false;
        });
        // The list is what Dispose goes through, so a client is ended even when an assertion fails
        // halfway.
        _clients.Add(client);
        return client;
    }

    private static MainMenuController? Menu() => GameObject.FindFirstOfType<MainMenuController>();

    private static TutorialController? Tutorial() => GameObject.FindFirstOfType<TutorialController>();

    /// <summary>
    /// Remote players' avatars are in the scene too; only the local one that has started counts.
    /// </summary>
    private static AvatarPresence? OwnAvatar(EngineHost host) =>
        host.FindAll<AvatarPresence>().FirstOrDefault(p => p.IsStarted && p.IsLocal);
}
