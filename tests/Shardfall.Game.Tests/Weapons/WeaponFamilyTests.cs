/*
 * Builds single weapons through WeaponRig from small data rows and checks how their classes differ
 * in animation lengths, rays, spread, ammunition and what they ask of their owner. The usual path
 * is to create the weapon, call Init, advance 0.25 s so that the change is over, fire, and advance
 * by the fire delay or reload time given in the row. The rig's owner records rockets, grenades,
 * reloads and weapon switches, and its HUD keeps the texts last sent, which is where most results
 * are read.
 */
using System.Numerics;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Family;

namespace Shardfall.Game.Tests.Weapons;

/// <summary>What the classes of the family change: animation speeds, melee, rays, scopes, rockets, grenade, minigun.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class WeaponFamilyTests : IDisposable
{
    private readonly WeaponRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The columns are the class, the length of its fire animation, the length of its reload
    /// animation, the rays per shot and the range.
    /// </summary>
    public static TheoryData<Type, float, float, int, float> Constants => new()
    {
        { typeof(WP_AK47), 0.533f, 1.933f, 1, 5000f },
        { typeof(WP_UZI), 0.233f, 1.933f, 1, 5000f },
        { typeof(WP_Magnum), 0.567f, 1.567f, 1, 5000f },
        { typeof(WP_DBS), 1f, 0.933f, 5, 5000f },
        { typeof(WP_Crossbow), 0.733f, 2.3f, 1, 5000f },
        { typeof(WP_SniperRifle), 3.3f, 2.3f, 1, 5000f },
        { typeof(WP_Minigun), 0.267f, 1.667f, 1, 5000f },
        { typeof(WP_Javelin), 0.6f, 2f, 1, 5000f },
        { typeof(WP_Scythe), 0.667f, 0f, 1, 3f },
    };

    [Theory]
    [MemberData(nameof(Constants))]
    public void Init_sets_the_class_constants_before_the_play_speeds_are_computed(Type type, float fireAnim,
        float reloadAnim, int rays, float distance)
    {
        // Round times keep the expected speeds easy to follow: the AK47 gives 0.533 / 0.1 = 5.33
        // for firing and 1.933 / 0.5 = 3.866 for the reload.
        WeaponBase weapon = Make(type, WeaponRig.Row(clip: 10, all: 20, fireRate: 0.1f, reload: 0.5f));

        weapon.Init(-1, -1);

        Assert.Equal(fireAnim, (float)weapon.m_FireAnimationLength);
        // A play speed is the animation's length divided by the time the row allows for it. Init
        // must therefore set the lengths first, or the speeds would be computed from other values.
        Assert.Equal(fireAnim / 0.1f, weapon.m_FireSpeed, 4);
        Assert.Equal(reloadAnim / 0.5f, weapon.m_ReloadSpeed, 4);
        Assert.Equal(rays, weapon.TraceCount);
        Assert.Equal(distance, weapon.FireDistance);
    }

    [Fact]
    public void Fire_play_speed_of_a_rifle_at_a_tenth_of_a_second_is_5_33()
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90, fireRate: 0.1f));
        weapon.Init(-1, -1);
        Assert.Equal(5.33f, weapon.m_FireSpeed, 2);
    }

    [Fact]
    public void A_knife_fired_ten_times_uses_no_bullets_and_clears_its_slot_text()
    {
        // The row has one round and no reserve, so a weapon that spent rounds could not fire ten
        // times.
        WP_Crowbar knife = _rig.Weapon<WP_Crowbar>(WeaponRig.Row(clip: 1, all: 0, fireRate: 0.25f),
            WeaponType.Melee, id: 7);
        knife.Init(-1, -1);
        _rig.Advance(0.25);
        for (int i = 0; i < 10; i++)
        {
            Assert.True(WeaponRig.TryFire(knife));
            Assert.True(knife.m_IsFiring);
            _rig.Advance(0.25);
        }

        Assert.Equal(1, (int)knife.m_DefAmmoInClip);
        Assert.Equal(0, (int)knife.m_DefAllAmmoCount);
        Assert.Equal(string.Empty, _rig.Hud.AmmoText);
        // Slot -1 is no member of the slots in use, and it goes to the HUD together with the empty
        // text.
        Assert.Equal((WeaponType)(-1), _rig.Hud.AmmoSlot);
        Assert.False(knife.NeedReload());
        // Called although no reload is needed, to show that the call itself does nothing for a
        // melee weapon.
        knife.Reload();
        Assert.False(knife.m_IsReloading);
    }

    [Fact]
    public void A_shotgun_shot_is_five_rays_each_with_its_own_deviation_within_the_spread()
    {
        WP_ShotGun gun = _rig.Weapon<WP_ShotGun>(WeaponRig.Row(clip: 8, all: 40, spread: 0.09f), WeaponType.Special);
        gun.Init(-1, -1);
        gun.Random = new Random(5);
        // Starts at the maximum, so the rays may use the full spread at once instead of one that
        // is still growing.
        gun.m_CurrentSpread = 0.09f;

        var rays = new HashSet<Vector3>();
        for (int i = 0; i < gun.TraceCount; i++)
        {
            // Taking the aim direction away leaves only the deviation. The limit holds for each
            // axis on its own, so the corner of the box may lie further out than 0.09.
            Vector3 d = gun.NextRayDirection(Vector3.UnitZ, isZoomed: false, frameSeconds: 1 / 64f) - Vector3.UnitZ;
            Assert.InRange(MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))), 0f, 0.09f);
            rays.Add(d);
        }

        Assert.Equal(5, gun.TraceCount);
        // The set drops equal vectors, so five entries mean that no two rays went the same way.
        Assert.Equal(5, rays.Count);
    }

    /// <summary>
    /// With a maximum of 0.08, a twentieth is 0.004. A frame of 1/64 s adds 0.015625, and from 0.07
    /// that would reach 0.085625, which is cut to 0.08.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, 0.004f)] // scoped, zoomed: a twentieth
    [InlineData(true, false, 0f, 0.08f)] // scoped, unzoomed: always the full spread
    [InlineData(false, false, 0f, 0.015625f)] // unscoped: grows by the frame time
    [InlineData(false, false, 0.07f, 0.08f)] // ... up to the maximum
    public void Spread_of_the_next_ray(bool scoped, bool zoomed, float current, float expected)
    {
        WeaponBase weapon = scoped
            ? _rig.Weapon<WP_SniperRifle>(WeaponRig.Row(clip: 5, all: 25, spread: 0.08f), WeaponType.Special, true)
            : _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90, spread: 0.08f));
        weapon.Init(-1, -1);
        weapon.m_CurrentSpread = current;

        // The direction is not needed here: the call also stores the spread it used in
        // m_CurrentSpread.
        weapon.NextRayDirection(Vector3.UnitZ, zoomed, 1 / 64f);

        Assert.Equal(expected, weapon.m_CurrentSpread, 5);
    }

    [Fact]
    public void Spread_decays_by_the_frame_time_down_to_zero()
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90));
        weapon.m_CurrentSpread = 0.02f;
        weapon.DecaySpread(0.015f);
        Assert.Equal(0.005f, weapon.m_CurrentSpread, 5);
        // 0.005 less 0.015 would be negative, so the spread stops at exactly zero.
        weapon.DecaySpread(0.015f);
        Assert.Equal(0f, weapon.m_CurrentSpread);
    }

    [Fact]
    public void The_crosshair_shrinks_back_from_a_shot_in_ten_frames_and_is_sent_every_frame()
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90));
        weapon.Init(-1, -1);
        _rig.Advance(0.25);
        Assert.True(WeaponRig.TryFire(weapon));
        // Taken after the shot, so only the calls made by the frames below are counted.
        int before = _rig.Hud.SightScaleCalls;

        _rig.Host.StepFrames(9, WeaponRig.Frame);
        Assert.True(weapon.SightScale.X > 1f);
        // Twelve frames in all, two more than the crosshair needs. The count below still rises by
        // twelve, so the scale is sent even when it no longer changes.
        _rig.Host.StepFrames(3, WeaponRig.Frame);

        Assert.Equal(1f, weapon.SightScale.X, 4);
        Assert.Equal(before + 12, _rig.Hud.SightScaleCalls);
    }

    [Fact]
    public void A_rocket_uses_a_bullet_asks_for_a_rocket_and_reloads_after_the_shot()
    {
        WP_RPG rpg = _rig.Weapon<WP_RPG>(WeaponRig.Row(clip: 1, all: 6, fireRate: 0.25f, reload: 0.5f),
            WeaponType.Premium, id: 20);
        rpg.Init(-1, -1);
        _rig.Advance(0.25);

        Assert.True(WeaponRig.TryFire(rpg));
        Assert.Equal("0/6", _rig.Hud.AmmoText);
        // The weapon does not create the rocket itself. It passes its own id to the owner, which
        // here only records it.
        Assert.Equal(20, Assert.Single(_rig.Owner.Missles).Id);

        // Once the fire delay is over, the weapon asks its owner for a reload without any input.
        // After the reload time one rocket has moved from the reserve, so 0/6 becomes 1/5.
        _rig.Advance(0.25);
        Assert.Equal(1, _rig.Owner.Reloads);
        Assert.True(rpg.m_IsReloading);
        _rig.Advance(0.5);
        Assert.Equal("1/5", _rig.Hud.AmmoText);
    }

    [Fact]
    public void A_grenade_is_used_when_the_change_ends_and_the_throw_goes_back_to_the_old_weapon()
    {
        WP_Grenade grenade = _rig.Weapon<WP_Grenade>(WeaponRig.Row(clip: 1, all: 0), WeaponType.Grenade, id: 8);
        // For a grenade CanReload tells whether one is left: false before Init has given it any,
        // true with one in hand and false again after the throw.
        Assert.False(grenade.CanReload());
        grenade.Init(-1, -1);
        Assert.Equal("1", _rig.Hud.AmmoText);
        Assert.True(grenade.CanReload());
        // The weapon to return to must be known before the throw, because the switch at its end
        // uses this id.
        _rig.Owner.OldWeaponID = 3;

        grenade.WeaponChanged();
        Assert.False(grenade.CanFire());
        // The change ends within this time and uses up the grenade, so the HUD already shows 0
        // before the throw, which must still be possible.
        _rig.Advance(0.2);
        Assert.Equal("0", _rig.Hud.AmmoText);

        Assert.True(WeaponRig.TryFire(grenade));
        // The throw is delayed: the owner is asked for the grenade, and for the switch back to
        // weapon 3, only while the next 0.1 s passes.
        Assert.Empty(_rig.Owner.Granades);
        _rig.Advance(0.1);
        Assert.Equal(8, Assert.Single(_rig.Owner.Granades));
        Assert.Equal([3], _rig.Owner.Switches);
        Assert.False(grenade.CanReload());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_minigun_idle_sound_follows_the_weapon_in_hand_and_the_sound_switch(bool sfx)
    {
        InventoryController.m_PlayerData!.m_IsSFX = sfx;
        var idle = new RecordingSource();
        WP_Minigun gun = _rig.Weapon<WP_Minigun>(WeaponRig.Row(clip: 120, all: 360), WeaponType.Special);
        gun.m_IdleSound = TestClip.Named("idle");
        gun.m_IdleSoundSource = idle;
        // Switched off and on again so that the weapon becomes active with its idle sound and
        // source already in place.
        gun.GameObject.SetActive(false);

        gun.GameObject.SetActive(true);
        // The sound is started by the weapon's frame update, so activation alone is not enough.
        _rig.Step();
        Assert.Equal("idle", idle.Clip?.Name);
        Assert.Equal(sfx, idle.IsPlaying);

        gun.GameObject.SetActive(false);
        // Checked before any step, since switching the weapon off must silence it at once. The
        // step after it shows that the sound does not come back.
        Assert.False(idle.IsPlaying);
        _rig.Step();
        Assert.False(idle.IsPlaying);

        gun.GameObject.SetActive(true);
        _rig.Step();
        Assert.Equal(sfx, idle.IsPlaying);

        // Changed while the weapon is in hand, so the next frame must start a silent sound or stop
        // a playing one.
        InventoryController.m_PlayerData.m_IsSFX = !sfx;
        _rig.Step();
        Assert.Equal(!sfx, idle.IsPlaying);
    }

    [Fact]
    public void The_minigun_is_quiet_during_a_reload()
    {
        var idle = new RecordingSource();
        WP_Minigun gun = _rig.Weapon<WP_Minigun>(WeaponRig.Row(clip: 120, all: 360, reload: 0.5f),
            WeaponType.Special);
        gun.m_IdleSoundSource = idle;
        // Both counts are below the clip size of 120, so the clip is not full and the reload can
        // start.
        gun.Init(100, 10);
        _rig.Advance(0.25);

        gun.Reload();
        // No frame passes between the two lines, so Reload itself stops the sound. It returns on
        // its own once the 0.5 s are over.
        Assert.False(idle.IsPlaying);
        _rig.Advance(0.5);
        Assert.True(idle.IsPlaying);
    }

    /// <summary>
    /// The type is known only at run time, so the generic Weapon method is closed over it by
    /// reflection. Invoke does not fill in default values, so the array must list every parameter
    /// in order, and a changed signature shows up only when the tests run.
    /// </summary>
    private WeaponBase Make(Type type, Shardfall.Game.Startup.WeaponData data) =>
        (WeaponBase)typeof(WeaponRig).GetMethod(nameof(WeaponRig.Weapon))!.MakeGenericMethod(type)
            .Invoke(_rig, [data, WeaponType.Primary, false, 0])!;
}
