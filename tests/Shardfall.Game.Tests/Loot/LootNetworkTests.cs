/*
 * Runs whole game clients against a room server and a content server started for each test, and
 * checks that they agree on box contents and on rocket damage. Join starts a client, enters the
 * game from the main menu and waits for its avatar. After that the test reaches a client's world
 * through Do, Call and WaitFor, whose lambdas receive that client's host, which is why the static
 * helpers take a host and are run inside those calls. Settings in Helper are shared by the process
 * and must be set before a client joins.
 */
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

namespace Shardfall.Game.Tests.Loot;

/// <summary>Headless game clients in one "Vazuza" room on a real room service: the loot and the blasts between them.</summary>
[Collection(ProcessState.Name)]
public sealed class LootNetworkTests : IDisposable
{
    private const int Launcher = 19;
    private readonly ContentServer _web = new();
    private readonly RoomServer _rooms;
    private readonly List<GameClientThread> _clients = [];

    public LootNetworkTests()
    {
        // Reset comes first so that it cannot undo the settings made below it.
        ProcessState.Reset();
        Helper.m_InstantDOZO = false;
        Helper.ServerBaseAddress = _web.BaseAddress;
        _rooms = RoomServer.Start(new RoomServerSettings { MaxRooms = 3 });
        // The port is known only once the server has started, so the address is built after Start.
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    [Fact]
    public void Two_clients_and_a_late_joiner_fill_the_same_boxes_and_agree_on_a_box_two_players_swap_at_together()
    {
        GameClientThread a = Join("a");
        GameClientThread b = Join("b");
        a.WaitFor(h => Filled(h) > 0, "a's loot");
        b.WaitFor(h => Filled(h) > 0, "b's loot");
        // c joins only after a and b show loot, so it has to receive the state of a room already
        // filled.
        GameClientThread c = Join("c");
        c.WaitFor(h => Filled(h) > 0, "c's loot");
        string loot = a.Call(Boxes);
        Assert.Equal(loot, b.Call(Boxes));
        Assert.Equal(loot, c.Call(Boxes));
        Assert.InRange(a.Call(Filled), 50, 69);

        // a and b swap different weapons into the same box, again and again, each before hearing the other.
        int box = a.Call(h => Parent(h).Box(0)!.m_CurrentWeaponID >= 0 ? 0 : FirstFilled(h));
        for (short round = 0; round < 8; round++)
        {
            // Over rounds 0 to 7 a sends weapons 1 to 8 and b sends 20 to 27. The ranges do not
            // overlap, so a weapon id tells whose swap it was.
            short fromA = (short)(round + 1), fromB = (short)(round + 20);
            var sent = new CountdownEvent(2);
            var go = new ManualResetEventSlim();
            // Each call gets its own thread and waits at the gate, so that neither client's swap
            // has to finish before the other's begins.
            Thread ta = new(() => { go.Wait(); a.Do(h => Took(h, box, fromA)); sent.Signal(); });
            Thread tb = new(() => { go.Wait(); b.Do(h => Took(h, box, fromB)); sent.Signal(); });
            ta.Start();
            tb.Start();
            go.Set();
            // The next round starts only when both calls have returned, which keeps each client's
            // swaps in round order.
            sent.Wait();
            ta.Join();
            tb.Join();
        }
        foreach (GameClientThread each in new[] { a, b, c })
        {
            // Either swap of the last round may win, so 8 (7 + 1) and 27 (7 + 20) are both
            // accepted. The comparisons below then demand the same winner on all three clients.
            each.WaitFor(h => (int)Parent(h).Box(box)!.m_CurrentWeaponID is 8 or 27, each.Name + " after the last round");
        }
        string content = a.Call(h => Content(h, box));
        Assert.Equal(content, b.Call(h => Content(h, box)));
        Assert.Equal(content, c.Call(h => Content(h, box)));
    }

    [Fact]
    public void A_rocket_blast_damages_the_two_others_once_each_and_never_its_shooter()
    {
        GameClientThread a = Join("a");
        GameClientThread b = Join("b");
        GameClientThread c = Join("c");
        int viewA = a.Call(h => Local(h)!.View!.ViewId);
        int viewB = b.Call(h => Local(h)!.View!.ViewId);
        int viewC = c.Call(h => Local(h)!.View!.ViewId);
        foreach (GameClientThread each in new[] { a, b, c })
        {
            each.Do(h =>
            {
                // Join sets the lobby to 600 seconds, so the match would not start by itself
                // within the test and is marked as started on each client.
                GameModeManager.CurrentGamemode!.HasMatchStarted = true;
                Local(h)!.GameObject.AddComponent<DamageProbe>();
            });
        }
        // b stands 8 units in front of a, c two units beside b.
        Vector3 front = a.Call(h => Local(h)!.Transform.Position + new Vector3(0, 0, 8f));
        // Each avatar is moved on the client that owns it; the others learn of the move over the
        // network.
        b.Do(h => Local(h)!.Transform.Position = front);
        c.Do(h => Local(h)!.Transform.Position = front + new Vector3(2f, 0, 0));
        // The resting positions are read only after landing. A position read in mid-fall would
        // never match the one that a waits for below.
        b.WaitFor(h => Local(h)!.m_CharacterController!.IsGrounded, "b standing");
        c.WaitFor(h => Local(h)!.m_CharacterController!.IsGrounded, "c standing");
        Vector3 stoodB = b.Call(h => Local(h)!.Transform.Position);
        Vector3 stoodC = c.Call(h => Local(h)!.Transform.Position);
        // a aims at its own copies of b and c, which trail the owners, so it waits until both are
        // within 0.05 of where the owners stand.
        a.WaitFor(h => Remote(h, viewB) is { } rb && Vector3.Distance(rb.Transform.Position, stoodB) < 0.05f
            && Remote(h, viewC) is { } rc && Vector3.Distance(rc.Transform.Position, stoodC) < 0.05f, "b and c in place on a");
        a.Do(h =>
        {
            PlayerController me = Local(h)!;
            me.m_WeaponController!.GiveWeapon(Launcher, -1, -1);
            me.SwitchWeapon(Launcher);
        });
        // Switching does not make the launcher ready at once, so the shot waits until it is the
        // current weapon and can fire.
        a.WaitFor(h => Local(h)!.m_WeaponController!.CurrentWeapon is { m_weaponID: Launcher } w && w.CanFire(), "the launcher ready");
        a.Do(h =>
        {
            PlayerController me = Local(h)!;
            Aim(me, Remote(h, viewB)!.Transform.Position + new Vector3(0, 0.2f, 0));
            me.Fire();
        });
        b.WaitFor(h => Local(h)!.GetComponent<DamageProbe>()!.Hits.Count > 0, "the blast on b");
        c.WaitFor(h => Local(h)!.GetComponent<DamageProbe>()!.Hits.Count > 0, "the blast on c");
        a.WaitFor(h => h.Find("MissleExplosion") is not null, "the burst shown on a");
        c.WaitFor(h => h.Find("MissleExplosion") is not null, "the burst shown on c");
        // The expected damage goes through NetEncoding.ToHundredths to become an integer like the
        // one the probe records, so the two compare exactly.
        int damage = a.Call(h => NetEncoding.ToHundredths(Local(h)!.m_WeaponController!.Weapon(Launcher)!.Damage));
        foreach (GameClientThread victim in new[] { b, c })
        {
            (int Damage, int Attacker, byte Weapon, byte Head, int Sender)[] hits =
                victim.Call(h => Local(h)!.GetComponent<DamageProbe>()!.Hits.ToArray());
            (int got, int attacker, byte weapon, byte head, int _) = Assert.Single(hits);
            // Assert.Single above already fails on a second hit. The attacker must be a's view id,
            // and the head flag must be 0.
            Assert.Equal((damage, viewA, (byte)Launcher, (byte)0), (got, attacker, weapon, head));
        }
        // Checked after both victims were hit, when the blast has already done its work.
        Assert.Empty(a.Call(h => Local(h)!.GetComponent<DamageProbe>()!.Hits.ToArray()));
    }

    public void Dispose()
    {
        // Clients go before the servers they are connected to.
        foreach (GameClientThread client in _clients)
            client.Dispose();
        _rooms.Dispose();
        _web.Dispose();
        Helper.m_InstantDOZO = false;
    }

    private GameClientThread Join(string name)
    {
        string sheet = ContentServer.ShippedSheet("Weapons.csv");
        var client = new GameClientThread(name, MainMenuController.SceneName,
            setup: _ =>
            {
                SheetParsers.Weapons(sheet, InventoryController.m_Weapons);
                // A loaded machine may take longer than the 45 s lobby to bring three clients in: the drop would
                // replace the avatars (or send a lone one back to the menu) mid-test.
                MatchTimes.LobbySeconds = 600;
            });
        // Listed before the first wait, so that a client whose wait fails is still disposed.
        _clients.Add(client);
        client.Do(_ => GameObject.FindFirstOfType<MainMenuController>()!.PlayDOZO());
        client.WaitFor(h => Local(h) is { IsStarted: true }, name + "'s avatar");
        return client;
    }

    /// <summary>
    /// Sends the swap as a remote call. The fourth argument is weapon + 100, 108 for weapon 8 and
    /// 127 for weapon 27, so the two players' swaps differ in more than the weapon id. The casts
    /// are needed because adding to a short gives an int in C#.
    /// </summary>
    private static void Took(EngineHost host, int box, short weapon) =>
        Parent(host).View!.Rpc("PlayerTookWeapon", (short)box, weapon, (short)-1, (short)(weapon + 100), (short)1);

    /// <summary>
    /// Find is not given the host, so this relies on the host being the current one, as it is
    /// inside the client calls.
    /// </summary>
    private static WeaponSpawnPointParent Parent(EngineHost host) =>
        GameObject.Find(VazuzaScene.WeaponSpawnParentName)!.GetComponent<WeaponSpawnPointParent>()!;

    private static int Filled(EngineHost host)
    {
        WeaponSpawnPointParent parent = Parent(host);
        int filled = 0;
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            filled += parent.Box(i)!.m_CurrentWeaponID >= 0 ? 1 : 0;
        return filled;
    }

    /// <summary>
    /// Needs at least one filled box, since the loop ends only on finding one; the caller has
    /// already checked that 50 to 69 are filled.
    /// </summary>
    private static int FirstFilled(EngineHost host)
    {
        WeaponSpawnPointParent parent = Parent(host);
        int i = 0;
        while (parent.Box(i)!.m_CurrentWeaponID < 0)
            i++;
        return i;
    }

    /// <summary>
    /// Joins weapon, reserve, clip and child count with slashes. The child count makes a leftover
    /// or missing model show as a difference even when the numbers agree.
    /// </summary>
    private static string Content(EngineHost host, int box)
    {
        ItemCreatorForDozo b = Parent(host).Box(box)!;
        return $"{(int)b.m_CurrentWeaponID}/{(int)b.m_AllAmmoCount}/{(int)b.m_AllAmmoInClip}/{b.Transform.ChildCount}";
    }

    private static string Boxes(EngineHost host)
    {
        WeaponSpawnPointParent parent = Parent(host);
        return string.Join(";", Enumerable.Range(0, parent.Transform.ChildCount).Select(i => Content(host, i)));
    }

    /// <summary>
    /// Turns the body about the vertical axis and tilts only the camera. A target straight along +Z
    /// gives a yaw of 0, one along +X a quarter turn.
    /// </summary>
    private static void Aim(PlayerController me, Vector3 at)
    {
        Transform eye = me.m_Camera!.Transform;
        Vector3 to = at - eye.Position;
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        // The tilt in degrees, from the height over the horizontal distance: 1 up at 1 away gives
        // 45.
        float up = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
        eye.LocalRotation = MathUtil.FromEulerDegrees(-up, 0, 0);
        // MouseLook keeps its own tilt, so it is given the same value; otherwise its next update
        // could turn the camera back.
        eye.GameObject.GetComponent<MouseLook>()!.rotationY = up;
        // Carries the new rotations over to the physics world before the shot that follows.
        Engine.Physics.PhysicsWorld.Of(me.Host).SyncTransforms();
    }

    /// <summary>
    /// Skips an avatar that is about to be destroyed, so that a replaced one is not mistaken for
    /// the live one. Gives null until the avatar has started, which the wait in Join relies on.
    /// </summary>
    private static PlayerController? Local(EngineHost host) =>
        host.FindAll<PlayerController>().FirstOrDefault(p => p.IsStarted && p.IsOwn && !p.GameObject.IsDestroyPending);

    /// <summary>
    /// Finds this client's copy of another player's avatar; null until it has appeared, which a
    /// waiting caller reads as not yet.
    /// </summary>
    private static PlayerController? Remote(EngineHost host, int viewId) =>
        host.FindAll<PlayerController>().FirstOrDefault(p => p.IsStarted && !p.IsOwn && p.View?.ViewId == viewId);

#pragma warning disable IDE1006 // the handler's name and parameters are the remote call's
    /// <summary>
    /// Sits on the avatar and records the damage calls that reach it. It keeps a list rather than
    /// the last hit, so that a double hit can be told from a single one.
    /// </summary>
    private sealed class DamageProbe : Component
    {
        public List<(int Damage, int Attacker, byte Weapon, byte Head, int Sender)> Hits { get; } = [];

        public void TakeDamage(int damage, int ID, byte weaponID, byte isHeadShot, int sender) =>
            Hits.Add((damage, ID, weaponID, isHeadShot, sender));
    }
#pragma warning restore IDE1006
}
