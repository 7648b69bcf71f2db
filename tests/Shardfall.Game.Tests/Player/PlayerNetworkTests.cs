using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using Shardfall.Game.Tests.Match;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Player;

/// <summary>Headless game clients in one "Vazuza" room on a real room service: shots, weapons and boxes between them.</summary>
[Collection(ProcessState.Name)]
public sealed class PlayerNetworkTests : IDisposable
{
    private readonly ContentServer _web = new();
    private readonly RoomServer _rooms;
    private readonly List<GameClientThread> _clients = [];

    public PlayerNetworkTests()
    {
        ProcessState.Reset();
        Helper.m_InstantDOZO = false;
        Helper.ServerBaseAddress = _web.BaseAddress;
        _rooms = RoomServer.Start(new RoomServerSettings { MaxRooms = 3 });
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    [Fact]
    public void A_head_shot_arrives_on_the_victim_a_late_joiner_sees_the_knife_and_a_box_entered_is_known_to_all()
    {
        GameClientThread a = Join("a");
        GameClientThread b = Join("b");
        int viewA = a.Call(h => Local(h)!.View!.ViewId);
        int viewB = b.Call(h => Local(h)!.View!.ViewId);
        foreach (GameClientThread each in new[] { a, b })
        {
            // The fight has started on both clients (the lobby's countdown is not what this test is about).
            each.Do(_ => GameModeManager.CurrentGamemode!.HasMatchStarted = true);
        }
        b.Do(h => Local(h)!.GameObject.AddComponent<DamageProbe>());

        // b stands three units in front of a, facing it.
        Vector3 target = a.Call(h => Local(h)!.Transform.Position + new Vector3(0, 0, 3f));
        b.Do(h => Local(h)!.Transform.Position = target);
        Vector3 stood = Vector3.Zero;
        b.WaitFor(h => Local(h)!.m_CharacterController!.IsGrounded, "b standing");
        stood = b.Call(h => Local(h)!.Transform.Position);
        a.WaitFor(h => Remote(h, viewB) is { } r && Vector3.Distance(r.Transform.Position, stood) < 0.05f, "b's copy in place");
        a.Do(h =>
        {
            PlayerController me = Local(h)!;
            me.m_WeaponController!.GiveWeapon(0, -1, -1);
            me.SwitchWeapon(0);
        });
        a.WaitFor(h => Local(h)!.m_WeaponController!.CurrentWeapon is { m_weaponID: 0 } w && w.CanFire(), "the rifle ready");
        a.Do(h =>
        {
            PlayerController me = Local(h)!;
            Vector3 head = Remote(h, viewB)!.Transform.Position + NetPlayerTemplate.BodyParts[0].Centre;
            Aim(me, head);
            me.Fire();
        });
        b.WaitFor(h => Local(h)!.GetComponent<DamageProbe>()!.Hits.Count == 1, "the hit on b");
        (int damage, int attacker, byte weapon, byte head, int sender) = b.Call(h => Local(h)!.GetComponent<DamageProbe>()!.Hits[0]);
        int expected = a.Call(h => Local(h)!.m_WeaponController!.Weapon(0) is { } ak
            ? NetEncoding.ToHundredths(ak.Damage + ak.HeadShotDamage)
            : -1);
        Assert.Equal(expected, damage);
        Assert.Equal((viewA, (byte)0, (byte)1), (attacker, weapon, head));
        Assert.Equal(a.Call(_ => Rooms.Client.RoomNetwork.LocalPlayer!.ActorNumber), sender);

        // A late joiner replays the buffered changes: b holds the knife, a the rifle.
        GameClientThread c = Join("c");
        c.WaitFor(h => Remote(h, viewA)?.m_WeaponController?.m_CurrentWeaponID == 0
            && Remote(h, viewB)?.m_WeaponController?.m_CurrentWeaponID == WeaponObjects.KnifeId, "the weapons in hand on c");
        Assert.True(c.Call(h => Remote(h, viewB)!.m_WeaponController!.CurrentWeapon!.ThirdPersonWeaponMesh!.ActiveSelf));
        Assert.False(c.Call(h => Remote(h, viewB)!.m_WeaponController!.CurrentWeapon!.GameObject.ActiveSelf));

        // b walks into a box; a's client registers b's avatar in it. The box is one the loot left empty: b would
        // take a weapon from a filled one at once, and the emptied box goes away on every client with its trigger.
        foreach (GameClientThread each in new[] { a, b })
        {
            each.WaitFor(_ => GameModeManager.CurrentGamemode is GM_DOZO { LootSeed: not null }, "the loot placed");
        }
        (int index, Vector3 box) = b.Call(h =>
        {
            Transform boxes = GameObject.Find(VazuzaScene.WeaponSpawnParentName)!.Transform;
            int empty = Enumerable.Range(0, boxes.ChildCount).First(i => boxes.GetChild(i).GameObject is { ActiveSelf: true } o
                && o.GetComponent<ItemCreatorForDozo>()!.m_CurrentWeaponID == -1);
            return (empty, boxes.GetChild(empty).Position);
        });
        b.Do(h => Local(h)!.Transform.Position = box + new Vector3(0, 0.9f, 0));
        a.WaitFor(h => GameObject.Find(VazuzaScene.WeaponSpawnParentName)!.Transform.GetChild(index).GameObject
            .GetComponent<ItemCreatorForDozo>()!.m_PlayerInTrigger.Contains(Remote(h, viewB)!), "b registered in the box on a");
    }

    public void Dispose()
    {
        foreach (GameClientThread client in _clients)
            client.Dispose();
        _rooms.Dispose();
        _web.Dispose();
        Helper.m_InstantDOZO = false;
    }

    private GameClientThread Join(string name)
    {
        // Straight into the menu: the weapons sheet the start-up scene would load is read here.
        string sheet = ContentServer.ShippedSheet("Weapons.csv");
        // A long lobby: on a loaded machine this test can outlast 45 s, and the fight's start would respawn everyone.
        var client = new GameClientThread(name, MainMenuController.SceneName, setup: _ =>
        {
            SheetParsers.Weapons(sheet, InventoryController.m_Weapons);
            MatchTimes.LobbySeconds = 600;
        });
        _clients.Add(client);
        client.Do(_ => GameObject.FindFirstOfType<MainMenuController>()!.PlayDOZO());
        client.WaitFor(h => Local(h) is { IsStarted: true }, name + "'s avatar");
        return client;
    }

    private static void Aim(PlayerController me, Vector3 at)
    {
        Transform eye = me.m_Camera!.Transform;
        Vector3 to = at - eye.Position;
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        float up = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
        eye.LocalRotation = MathUtil.FromEulerDegrees(-up, 0, 0);
        eye.GameObject.GetComponent<MouseLook>()!.rotationY = up;
        Engine.Physics.PhysicsWorld.Of(me.Host).SyncTransforms();
    }

    private static PlayerController? Local(EngineHost host) =>
        host.FindAll<PlayerController>().FirstOrDefault(p => p.IsStarted && p.IsOwn && !p.GameObject.IsDestroyPending);

    private static PlayerController? Remote(EngineHost host, int viewId) =>
        host.FindAll<PlayerController>().FirstOrDefault(p => p.IsStarted && !p.IsOwn && p.View?.ViewId == viewId);

#pragma warning disable IDE1006 // the handler's name and parameters are the remote call's
    private sealed class DamageProbe : Component
    {
        public List<(int Damage, int Attacker, byte Weapon, byte Head, int Sender)> Hits { get; } = [];

        public void TakeDamage(int damage, int ID, byte weaponID, byte isHeadShot, int sender) =>
            Hits.Add((damage, ID, weaponID, isHeadShot, sender));
    }
#pragma warning restore IDE1006
}
