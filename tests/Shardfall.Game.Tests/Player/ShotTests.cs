/*
 * Checks what a call to Fire does to other avatars, surfaces, ammo and statistics, using avatars
 * spawned in a PlayerRig. A test writes the weapon's row when exact numbers matter, spawns shooter
 * and victim through Duel, puts the weapon in hand with Hold, turns the view with Aim, then fires
 * and reads the calls recorded in the victim's Life.Damage. Rows come before Hold, and the rig's
 * clock is advanced between two shots of the same avatar so that the second is not held back by
 * the fire delay. Weapon rows and player statistics are static, shared through
 * InventoryController.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Player;

/// <summary>Hit rays: who is hit, for how much, and where marks are left.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class ShotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no avatar, decal or log line
    /// carries over; Dispose ends the rig afterwards.
    /// </summary>
    private readonly PlayerRig _rig = new();

    /// <summary>The shooter at the origin looking along +z, and a victim <paramref name="distance"/> ahead.</summary>
    private (Avatar Me, Avatar Victim) Duel(float distance = 6f)
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        // The victim has another owner and is turned by 180 degrees, so the two face each other
        // along z.
        Avatar victim = _rig.Spawn(new Vector3(0, 0.9f, distance), owner: 2, yawDegrees: 180f);
        return (me, victim);
    }

    /// <summary>Aims the shooter's camera at a point (the body is turned, the camera tilted).</summary>
    private static void Aim(Avatar me, Vector3 at)
    {
        Transform eye = me.Controller.m_Camera!.Transform;
        Vector3 to = at - eye.Position;
        // Atan2 takes x before z because a yaw of zero looks along +z: a target straight along +x
        // gives 90 degrees, one behind gives 180.
        me.Object.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        // The tilt is measured against the horizontal distance, so it stays right whatever the
        // yaw: 1 up at 1 away is 45 degrees.
        float up = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
        // The sign is turned because a positive rotation about x tilts the view down, while
        // rotationY counts upwards.
        eye.LocalRotation = MathUtil.FromEulerDegrees(-up, 0, 0);
        // The look control keeps the tilt from now on.
        eye.GameObject.GetComponent<MouseLook>()!.rotationY = up;
    }

    [Fact]
    public void A_head_shot_of_20_and_15_sends_3500_and_counts_one_head_shot()
    {
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 30, all: 90, fireRate: 0.1f, spread: 0f, damage: 20f));
        // The head-shot damage is added to the base damage: 20 + 15 = 35. It travels as whole
        // hundredths, hence 3500, while the statistics below count the plain 35.
        InventoryController.m_Weapons[0].m_HeadShotDamage = 15f;
        (Avatar me, Avatar victim) = Duel();
        me.Hold(_rig, 0);
        Aim(me, victim.Position + new Vector3(0, 0.86f, 0));
        me.Controller.Fire();
        // Comparing the whole list also proves that one shot sends one call. The first number is
        // the damage, the second the shooter's view id, and the last byte is 1 for a head shot.
        Assert.Equal([(3500, me.View.ViewId, (byte)0, (byte)1)], victim.Life.Damage);
        PlayerStatistics stats = InventoryController.m_PlayerData!.m_PlayerStatistics!;
        Assert.Equal(1, stats.m_LifeTimeHeadshots);
        Assert.Equal(35f, stats.m_LifeTimeDamage);
        Assert.Equal(35f, (float)me.Controller.m_TotalDamage);
        Assert.True(me.Hud.m_UIContainer.m_HitEnemy!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_body_shot_sends_the_damage_without_the_head_flag()
    {
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 30, all: 90, spread: 0f, damage: 21.125f));
        (Avatar me, Avatar victim) = Duel();
        me.Hold(_rig, 0);
        Aim(me, victim.Position + new Vector3(0, 0.3f, 0));
        me.Controller.Fire();
        // 21.125 times 100 is 2112.5, and 2112 is expected: the half hundredth is dropped, not
        // rounded up.
        Assert.Equal([(2112, me.View.ViewId, (byte)0, (byte)0)], victim.Life.Damage);
        Assert.Equal(0, InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeHeadshots);
    }

    [Fact]
    public void A_five_ray_shotgun_shot_sends_up_to_five_calls()
    {
        // With a spread of 0.01 and a victim only 3 units away, all five rays still land on the
        // body, so the count below can be exact.
        PlayerRig.SetRow(5, WeaponRig.Row(clip: 6, all: 24, spread: 0.01f, damage: 10f));
        (Avatar me, Avatar victim) = Duel(3f);
        me.Hold(_rig, 5);
        Aim(me, victim.Position + new Vector3(0, 0.3f, 0));
        me.Controller.Fire();
        Assert.Equal(5, victim.Life.Damage.Count);
        // The five rays cost one round together: the clip goes from 6 to 5.
        Assert.Equal(5, (int)me.Weapons.Weapon(5)!.m_DefAmmoInClip);
    }

    [Fact]
    public void Before_the_match_starts_shots_use_bullets_but_hit_nothing_and_mark_nothing()
    {
        _rig.Rules.HasMatchStarted = false;
        (Avatar me, Avatar victim) = Duel();
        _rig.Wall(new Vector3(3, 1, 6), new Vector3(1, 4, 1));
        WeaponBase rifle = me.Hold(_rig, 0);
        Aim(me, victim.Position);
        me.Controller.Fire();
        // The wall is centred at z = 6 and 1 deep, so its near face is at 5.5. The second shot
        // therefore has a surface that could take a mark.
        Aim(me, new Vector3(3, 1, 5.5f));
        _rig.Advance(0.2);
        me.Controller.Fire();
        Assert.Equal(28, (int)rifle.m_DefAmmoInClip);
        Assert.Empty(victim.Life.Damage);
        Assert.Empty(_rig.Host.FindAll<Decal>());
    }

    [Theory]
    [InlineData(GameObject.Untagged, true)]
    [InlineData("NoDecal", false)]
    [InlineData("DeathCollider", false)]
    [InlineData("Pickup", false)]
    public void A_ray_on_a_surface_leaves_a_mark_lying_on_it_unless_its_tag_forbids(string tag, bool marked)
    {
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 30, all: 90, spread: 0f));
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        // A centre at 8.5 and a depth of 1 put the near face at z = 8, where the mark is expected.
        _rig.Wall(new Vector3(0, 1, 8.5f), new Vector3(6, 4, 1), tag);
        me.Hold(_rig, 0);
        me.Controller.Fire();
        List<Decal> marks = _rig.Host.FindAll<Decal>();
        Assert.Equal(marked ? 1 : 0, marks.Count);
        if (!marked)
        {
            return;
        }
        Transform mark = marks[0].Transform;
        Assert.Equal(8f, mark.Position.Z, 3);
        // The mark's back faces out of the wall, towards the shooter.
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, mark.Rotation);
        // A dot product above 0.999 allows a lean of about 2.5 degrees at most.
        Assert.True(Vector3.Dot(back, -Vector3.UnitZ) > 0.999f, $"back {back}");
        // A mark lives about five seconds: it must still be there after 4.9 and gone after 5.1.
        _rig.Advance(4.9);
        Assert.Single(_rig.Host.FindAll<Decal>());
        _rig.Advance(0.2);
        Assert.Empty(_rig.Host.FindAll<Decal>());
    }

    [Fact]
    public void The_knife_reaches_three_units_and_leaves_no_mark()
    {
        (Avatar me, Avatar victim) = Duel(2.5f);
        Aim(me, victim.Position + new Vector3(0, 0.3f, 0));
        _rig.Advance(0.3);
        me.Controller.Fire();
        Assert.Single(victim.Life.Damage);
        (Avatar me2, Avatar far) = (me, _rig.Spawn(new Vector3(6, 0.9f, 3.5f), owner: 3));
        Aim(me2, far.Position + new Vector3(0, 0.3f, 0));
        _rig.Advance(1.0);
        me2.Controller.Fire();
        Assert.Empty(far.Life.Damage);
        Assert.Empty(_rig.Host.FindAll<Decal>());
    }

    [Fact]
    public void The_dead_are_not_hit_and_the_protected_are_hit_without_a_marker()
    {
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 30, all: 90, spread: 0f));
        (Avatar me, Avatar victim) = Duel();
        me.Hold(_rig, 0);
        Aim(me, victim.Position + new Vector3(0, 0.3f, 0));
        victim.Life.Health = 0f;
        me.Controller.Fire();
        Assert.Empty(victim.Life.Damage);

        // Health is restored so that protection is the only thing left that could change the
        // outcome. As the first shot hit nobody, it cannot have left the hit marker showing
        // either.
        victim.Life.Health = 125f;
        victim.Controller.m_IsProtected = true;
        _rig.Advance(0.3);
        me.Controller.Fire();
        Assert.Single(victim.Life.Damage);
        Assert.False(me.Hud.m_UIContainer.m_HitEnemy!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_collider_without_its_marker_is_a_warning_and_the_shooter_never_hits_itself()
    {
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 30, all: 90, spread: 0f));
        (Avatar me, Avatar victim) = Duel();
        me.Hold(_rig, 0);
        Aim(me, victim.Position + new Vector3(0, 0.3f, 0));
        // Only the HitCollider components go; the physics colliders stay, so the ray still strikes
        // something that it cannot trace back to an avatar.
        foreach (HitCollider part in victim.Object.GetComponentsInChildren<HitCollider>())
        {
            _rig.Host.Destroy(part);
        }
        me.Controller.Fire();
        Assert.Empty(victim.Life.Damage);
        Assert.Equal(1, _rig.Warnings("has no avatar"));
        Assert.Empty(me.Life.Damage);
    }

    public void Dispose() => _rig.Dispose();
}
