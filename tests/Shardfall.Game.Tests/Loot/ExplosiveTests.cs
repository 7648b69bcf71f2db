/*
 * Fires rockets and throws grenades on one client and checks whom the blasts hurt, what is left in
 * the scene and which calls are refused. The constructor sets known catalogue rows for the
 * launcher and the grenade, so damage, ammunition and timing can be computed by hand. Most tests
 * spawn avatars at chosen distances, act through the controller or WeaponController, advance the
 * rig's time and read each avatar's Life.Damage. Damage is recorded in hundredths, together with
 * the attacker's view id and the weapon id.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Family;
using Shardfall.Game.Tests.Player;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Loot;

/// <summary>Grenades, rockets and their blasts on one offline client (its calls run here as the sender's own copy).</summary>
[Collection(CatalogueCollection.Name)]
public sealed class ExplosiveTests : IDisposable
{
    private const int Launcher = 19;
    private readonly PlayerRig _rig = new();

    public ExplosiveTests()
    {
        PlayerRig.SetRow(WeaponObjects.GrenadeId, WeaponRig.Row(clip: 1, all: 1, damage: 55f));
        // One round in the clip and three in reserve force a reload after each shot, with half a
        // second between shots and one second to reload.
        PlayerRig.SetRow(Launcher, WeaponRig.Row(clip: 1, all: 3, fireRate: 0.5f, reload: 1f, damage: 80f));
    }

    [Fact]
    public void A_blast_hits_every_other_avatar_in_range_once_with_full_damage_and_never_the_attacker()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        Avatar near = _rig.Spawn(new Vector3(0, 0.9f, 3), owner: 2);
        // The edge and far avatars bracket the blast range: 9.5 units away is still hit, 14 is
        // not.
        Avatar edge = _rig.Spawn(new Vector3(9.5f, 0.9f, 0), owner: 3);
        Avatar far = _rig.Spawn(new Vector3(0, 0.9f, 14), owner: 4);
        Vector3 at = new(0, 1f, 0);
        Assert.True(me.Weapons.Blast(at, 42.5f, Launcher));
        // 42.5 damage is recorded as 4250. One entry in the list also proves that the avatar was
        // hit once only.
        Assert.Equal([(4250, me.View.ViewId, (byte)Launcher, (byte)0)], near.Life.Damage);
        Assert.Single(edge.Life.Damage);
        Assert.Empty(far.Life.Damage);
        Assert.Empty(me.Life.Damage);
    }

    [Fact]
    public void No_blast_deals_damage_once_the_round_is_over()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        Avatar near = _rig.Spawn(new Vector3(0, 0.9f, 3), owner: 2);
        _rig.Rules.RoundFinished = true;
        // The return value tells whether the blast was dealt; the avatar 3 units away would be hit
        // if the round were still running.
        Assert.False(me.Weapons.Blast(Vector3.Zero, 50f, Launcher));
        Assert.Empty(near.Life.Damage);
    }

    /// <summary>
    /// A wall tagged DeathCollider still sets off the blast and its damage, but no explosion effect
    /// is created.
    /// </summary>
    [Theory]
    [InlineData(GameObject.Untagged, true)]
    [InlineData("DeathCollider", false)]
    public void A_rocket_at_a_wall_3_units_off_damages_the_others_around_the_impact_and_not_its_shooter(string wallTag, bool effect)
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        Avatar behindWall = _rig.Spawn(new Vector3(2, 0.9f, 7), owner: 2);
        Avatar far = _rig.Spawn(new Vector3(0, 0.9f, 16), owner: 3);
        // The wall is 0.6 thick around z 3.3, so its near face is at 3. The first avatar stands
        // behind it, about 4.5 units from the impact, and is still hit: the wall gives no cover.
        // The second is 13 units off and out of range.
        _rig.Wall(new Vector3(0, 1.5f, 3.3f), new Vector3(6, 3, 0.6f), wallTag);
        Fire(me);
        _rig.Advance(0.5);
        Assert.Equal([(8000, me.View.ViewId, (byte)Launcher, (byte)0)], behindWall.Life.Damage);
        Assert.Empty(far.Life.Damage);
        // The shooter is only 3 units from the impact, well within range, so it is spared for
        // being the attacker and not for its distance.
        Assert.Empty(me.Life.Damage);
        Assert.Empty(_rig.Host.FindAll<RPGMissle>());
        Assert.Equal(effect, _rig.Host.Find("MissleExplosion") is not null);
    }

    [Fact]
    public void The_launcher_reloads_after_each_shot_while_reserve_remains()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        WeaponBase launcher = Fire(me);
        // Just past the half second between shots, when the reload begins by itself. The next 1.2
        // seconds cover the one-second reload, which moves one round from the reserve of 3 and
        // leaves 2.
        _rig.Advance(0.6);
        Assert.True(launcher.m_IsReloading);
        _rig.Advance(1.2);
        Assert.Equal((1, 2), ((int)launcher.m_DefAmmoInClip, (int)launcher.m_DefAllAmmoCount));
    }

    [Fact]
    public void A_rocket_that_hits_nothing_is_removed_after_its_lifetime_without_a_blast()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        // A negative turn about X lifts the forward direction, here by about 29 degrees, so the
        // rocket climbs away and meets nothing.
        me.Object.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
        Fire(me);
        _rig.Advance(1.0);
        // Still flying after one second, so its absence later is due to the lifetime and not to a
        // failed shot.
        Assert.Single(_rig.Host.FindAll<RPGMissle>());
        _rig.Advance(8.0);
        Assert.Empty(_rig.Host.FindAll<RPGMissle>());
        Assert.Null(_rig.Host.Find("MissleExplosion"));
    }

    [Fact]
    public void Taking_the_last_grenade_out_shows_0_after_the_change_and_an_early_release_does_not_throw()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        WP_Grenade grenade = GiveGrenade(me);
        Assert.Equal("1", GrenadeCount(me));
        me.Controller.TakeGranade();
        _rig.Advance(0.1);
        // Released 0.1 seconds into the change to the grenade. The count stays at 1 until the
        // change completes, somewhere between 0.15 and 0.3 seconds after it began.
        me.Weapons.FireGrenade(me.Object.Transform);
        _rig.Advance(0.05);
        Assert.Equal("1", GrenadeCount(me));
        Assert.Empty(_rig.Host.FindAll<Granade>());
        _rig.Advance(0.15);
        Assert.Equal("0", GrenadeCount(me));
        Assert.Equal(WeaponObjects.GrenadeId, me.Weapons.m_CurrentWeaponID);
        // A full second more shows that the early release was dropped and not kept for when the
        // grenade is in hand.
        _rig.Advance(1.0);
        Assert.Empty(_rig.Host.FindAll<Granade>());

        me.Controller.Fire();
        _rig.Advance(0.15);
        Granade thrown = Assert.Single(_rig.Host.FindAll<Granade>());
        Assert.Equal(55f, thrown.m_Damage);
        // With the last grenade gone the player falls back to the knife, and there is no reserve
        // to reload from.
        Assert.Equal(WeaponObjects.KnifeId, me.Weapons.m_CurrentWeaponID);
        Assert.False(grenade.CanReload());
    }

    [Fact]
    public void Choosing_another_slot_with_the_grenade_in_hand_throws_it_at_once()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        me.Weapons.GiveWeapon(0, -1, -1);
        GiveGrenade(me);
        me.Controller.TakeGranade();
        _rig.Advance(0.3);
        me.Controller.SwitchWeapon(0);
        // Checked before any time is advanced: the switch itself throws the grenade, and the
        // change to the other weapon follows.
        Assert.Single(_rig.Host.FindAll<Granade>());
        _rig.Advance(0.3);
        Assert.Equal(0, me.Weapons.m_CurrentWeaponID);
    }

    [Fact]
    public void A_grenade_bursts_after_its_fuse_with_the_weapons_damage_on_the_others()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        Avatar other = _rig.Spawn(new Vector3(0, 0.9f, 6), owner: 2);
        GiveGrenade(me);
        me.Controller.TakeGranade();
        _rig.Advance(0.3);
        me.Controller.Fire();
        _rig.Advance(0.2);
        float fuse = Assert.Single(_rig.Host.FindAll<Granade>()).m_ExplosionTime;
        // 0.2 seconds have passed since Fire, so this brings the total to the fuse minus 0.1,
        // before any burst is due. The next 0.4 seconds end at the fuse plus 0.3, which leaves
        // room for a throw that started slightly after the trigger.
        _rig.Advance(fuse - 0.3);
        Assert.Empty(other.Life.Damage);
        _rig.Advance(0.4);
        Assert.Equal([(5500, me.View.ViewId, (byte)WeaponObjects.GrenadeId, (byte)0)], other.Life.Damage);
        Assert.Empty(me.Life.Damage);
        Assert.NotNull(_rig.Host.Find("GranadeExplosion"));
        Assert.Empty(_rig.Host.FindAll<Granade>());
    }

    /// <summary>
    /// Each row makes one call with a single thing wrong: a value that is not finite, a rotation or
    /// direction that is not of unit length, an unsuitable weapon, or a location without exactly
    /// three numbers. The int is the owner's actor number, so the last row's s + 1 is a sender who
    /// does not own the avatar.
    /// </summary>
    public static TheoryData<string, Action<WeaponController, int>> HostileCalls => new()
    {
        { "NaN start", (w, s) => w.SpawnMissle(new Vector3(float.NaN, 0, 0), Quaternion.Identity, Vector3.UnitZ, Launcher, s) },
        { "zero rotation", (w, s) => w.SpawnMissle(Vector3.Zero, default, Vector3.UnitZ, Launcher, s) },
        { "long rotation", (w, s) => w.SpawnMissle(Vector3.Zero, new Quaternion(0, 0, 0, 3), Vector3.UnitZ, Launcher, s) },
        { "long direction", (w, s) => w.SpawnMissle(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, 50), Launcher, s) },
        { "not a launcher", (w, s) => w.SpawnMissle(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, 0, s) },
        { "not a grenade", (w, s) => w.SpawnGranade(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Launcher, s) },
        { "NaN forward", (w, s) => w.SpawnGranade(Vector3.Zero, new Vector3(float.NaN, 0, 1), Vector3.UnitY, 8, s) },
        { "short loc", (w, s) => w.SpawnMissleExplosion([1, 2], Launcher, s) },
        { "long loc", (w, s) => w.SpawnGranadeExplosion([1, 2, 3, 4], 8, s) },
        { "no weapon", (w, s) => w.SpawnGranadeExplosion([1, 2, 3], 200, s) },
        { "not the owner", (w, s) => w.SpawnMissle(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, Launcher, s + 1) },
    };

    [Theory]
    [MemberData(nameof(HostileCalls))]
    public void A_hostile_explosive_call_creates_nothing_and_warns(string what, Action<WeaponController, int> call)
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        // All game objects are counted, so a stray effect is noticed as well as a rocket or
        // grenade. The row's name is the failure message.
        int objects = _rig.Host.FindAll<GameObject>().Count();
        call(me.Weapons, me.View.OwnerActorNumber);
        _rig.Step();
        Assert.True(_rig.Host.FindAll<GameObject>().Count() == objects, what);
        Assert.Contains(_rig.Host.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Puts the launcher in hand and fires along the avatar's facing, which is +Z unless the test
    /// has turned it. The weapon is returned so that its ammunition can be read.
    /// </summary>
    private WeaponBase Fire(Avatar me)
    {
        WeaponBase launcher = me.Hold(_rig, Launcher);
        me.Controller.Fire();
        return launcher;
    }

    private static WP_Grenade GiveGrenade(Avatar me) => (WP_Grenade)me.Weapons.GiveWeapon(WeaponObjects.GrenadeId, -1, -1)!;

    private static string GrenadeCount(Avatar me) =>
        me.Hud.m_UIContainer.m_WeaponInfos[(int)WeaponType.Grenade]!.Value;
}
