/*
 * Drives weapons through init, fire, reload, cancel, respawn and ammo pick-up, with no scene or
 * network. A test makes a catalogue row, gets a weapon from the rig, calls Init with a reserve and
 * a clip count, then steps 1/64 s frames until a timer is due. Results are read from the weapon's
 * counters and from the recording HUD, whose ammo text is clip first, reserve second. Timed tests
 * stop one frame short of the due time, check that nothing has changed, then step once more.
 */
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Family;

namespace Shardfall.Game.Tests.Weapons;

/// <summary>Counters through fire, reload and cancel, on the named timers of a headless loop.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class WeaponStateMachineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so a case starts with its own rig,
    /// and Dispose puts the static catalogue, pick-ups and profile back.
    /// </summary>
    private readonly WeaponRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Init takes the reserve first and the clip second. A single -1 discards the other count too,
    /// so (5, -1) ends at 30/90 from the row. Zero is a real count: (0, 0) stays 0/0.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 30, 90)]
    [InlineData(5, -1, 30, 90)]
    [InlineData(-1, 5, 30, 90)]
    [InlineData(5, 2, 2, 5)]
    [InlineData(0, 0, 0, 0)]
    public void Init_takes_given_counts_only_when_both_are_given(int reserve, int clip, int liveClip, int liveReserve)
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90));

        weapon.Init(reserve, clip);

        Assert.Equal(liveClip, (int)weapon.m_DefAmmoInClip);
        Assert.Equal(liveReserve, (int)weapon.m_DefAllAmmoCount);
        Assert.Equal($"{liveClip}/{liveReserve}", _rig.Hud.AmmoText);
        Assert.Equal((WeaponType.Primary, 0), _rig.Hud.Slot);
    }

    /// <summary>
    /// A reload moves the smaller of the free clip space and the reserve. With 3 in a clip of 30
    /// there is room for 27: a reserve of 10 gives 13/0, and one of 100 gives 30/73.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 13, 0)]
    [InlineData(3, 100, 30, 73)]
    [InlineData(0, 30, 30, 0)]
    [InlineData(29, 1, 30, 0)]
    public void Reload_moves_what_the_reserve_has_when_its_timer_falls_due(int clip, int reserve, int newClip,
        int newReserve)
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90, reload: 0.5f));
        weapon.Init(reserve, clip);
        // CanReload is false while the weapon is still being brought up, so the change time has to
        // pass first.
        _rig.Advance(weapon.m_WeaponChangeTime);
        Assert.True(weapon.CanReload());

        weapon.Reload();
        Assert.Contains((1, 0.5f), _rig.Hud.Infos);
        // 0.5 s is 32 frames. After 31 of them the reload is still running, the counts are
        // untouched and firing is blocked; the bullets move on the 32nd.
        _rig.Advance(0.5 - WeaponRig.Frame);
        Assert.True(weapon.m_IsReloading);
        Assert.Equal(clip, (int)weapon.m_DefAmmoInClip);
        Assert.False(weapon.CanFire());

        _rig.Step();
        Assert.False(weapon.m_IsReloading);
        Assert.Equal(newClip, (int)weapon.m_DefAmmoInClip);
        Assert.Equal(newReserve, (int)weapon.m_DefAllAmmoCount);
        Assert.Equal($"{newClip}/{newReserve}", _rig.Hud.AmmoText);
    }

    /// <summary>
    /// The cancel comes 16 frames into a 32-frame reload. The full second stepped afterwards goes
    /// well past the old due time, so a timer left running would show up as changed counts.
    /// </summary>
    [Fact]
    public void A_cancelled_reload_moves_no_bullets()
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90, reload: 0.5f));
        weapon.Init(50, 4);
        _rig.Advance(0.25);
        weapon.Reload();
        _rig.Advance(0.25);

        weapon.CancelReload();
        _rig.Advance(1);

        Assert.False(weapon.m_IsReloading);
        Assert.Equal(4, (int)weapon.m_DefAmmoInClip);
        Assert.Equal(50, (int)weapon.m_DefAllAmmoCount);
        Assert.True(weapon.CanFire());
    }

    /// <summary>
    /// One bullet and no reserve: the text drops to 0/0 at once, but info kind 2 waits for the fire
    /// delay to end, 16 frames later.
    /// </summary>
    [Fact]
    public void The_last_bullet_fires_once_then_Need_Ammo_shows_when_EndFire_runs()
    {
        WP_USP45 weapon = _rig.Weapon<WP_USP45>(WeaponRig.Row(clip: 12, all: 60, fireRate: 0.25f),
            WeaponType.Backup);
        weapon.Init(0, 1);
        _rig.Advance(0.25);

        Assert.True(WeaponRig.TryFire(weapon));
        Assert.Equal("0/0", _rig.Hud.AmmoText);
        Assert.True(weapon.m_IsFiring);
        Assert.False(_rig.Hud.Showed(2));

        _rig.Advance(0.25 - WeaponRig.Frame);
        Assert.False(weapon.CanFire());
        _rig.Step();
        Assert.False(weapon.m_IsFiring);
        Assert.True(_rig.Hud.Showed(2));
        Assert.True(weapon.NeedReload());
        Assert.False(weapon.CanReload());
        // The fire delay is over by now, so the shot is refused because the clip is empty, and
        // CanReload is false because the reserve is empty too.
        Assert.False(WeaponRig.TryFire(weapon));
    }

    [Fact]
    public void A_weapon_changed_to_with_nothing_left_shows_Need_Ammo_but_melee_never_does()
    {
        WP_AK47 rifle = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90));
        rifle.Init(0, 0);
        Assert.True(_rig.Hud.Showed(2));

        // Both weapons report to the same HUD, so the rifle's message is cleared before the knife
        // is checked.
        _rig.Hud.Infos.Clear();
        // With id 7 the rig fills ids 1 to 6 with the knife's row as well; id 0 keeps the rifle's.
        WP_Knife knife = _rig.Weapon<WP_Knife>(WeaponRig.Row(clip: 1, all: 0), WeaponType.Melee, id: 7);
        knife.Init(-1, -1);
        // Three hits with a clip of 1 and no reserve show that melee does not run dry. The second
        // between them outlasts the 0.25 s fire delay.
        for (int i = 0; i < 3; i++)
        {
            _rig.Advance(1);
            Assert.True(WeaponRig.TryFire(knife));
        }
        _rig.Advance(1);
        Assert.False(_rig.Hud.Showed(2));
    }

    [Theory]
    [InlineData(30, 50, 1.0, false)] // full clip
    [InlineData(10, 0, 1.0, false)] // nothing in reserve
    [InlineData(10, 50, 0.1, false)] // still bringing the weapon up
    [InlineData(10, 50, 0.25, true)]
    public void CanReload(int clip, int reserve, double afterChange, bool expected)
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90));
        weapon.Init(reserve, clip);
        // Advance rounds up to whole frames: 0.1 s becomes 7 frames and 0.25 s is 16. The last two
        // cases differ only in this, so the default change time must end between them.
        _rig.Advance(afterChange);
        Assert.Equal(expected, weapon.CanReload());
    }

    [Fact]
    public void A_change_blocks_fire_for_the_change_time_and_a_shot_for_the_fire_delay()
    {
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90, fireRate: 0.125f));
        // This must be set before Init, which starts the change timer.
        weapon.m_WeaponChangeTime = 0.25f;
        weapon.Init(-1, -1);
        Assert.True(weapon.m_IsChanging);

        _rig.Advance(0.25 - WeaponRig.Frame);
        Assert.False(weapon.CanFire());
        _rig.Step();
        Assert.False(weapon.m_IsChanging);
        Assert.True(WeaponRig.TryFire(weapon));

        // The fire delay of 0.125 s is 8 frames: a shot is refused after 7 and allowed after the
        // eighth.
        _rig.Advance(0.125 - WeaponRig.Frame);
        Assert.False(WeaponRig.TryFire(weapon));
        _rig.Step();
        Assert.True(WeaponRig.TryFire(weapon));
        Assert.Equal("28/90", _rig.Hud.AmmoText);

        // CancelFire ends the second shot's delay at once, with no frame stepped.
        weapon.CancelFire();
        Assert.False(weapon.m_IsFiring);
        Assert.True(weapon.CanFire());
    }

    [Fact]
    public void A_respawn_restores_start_counts_and_rereads_the_damage_level()
    {
        // Row reads one entry per statistic level, so the array must have at least
        // WeaponObjects.StatLevels values.
        float[] damage = [10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20];
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90, damageLevels: damage));
        weapon.Init(5, 2);
        Assert.Equal(10f, weapon.Damage);

        // Level 4 selects damage[4], which is 14. The counts go from 2/5 back to the row's 30/90,
        // and the head shot damage remains the row's 7.
        InventoryController.m_PlayerData!.WeapoUpgradeLevel[0]._DamageLVL = 4;
        weapon.SetDefProps();

        Assert.Equal(30, (int)weapon.m_DefAmmoInClip);
        Assert.Equal(90, (int)weapon.m_DefAllAmmoCount);
        Assert.Equal(14f, weapon.Damage);
        Assert.Equal(7f, weapon.HeadShotDamage);
    }

    /// <summary>
    /// The share is a percentage of the row's start reserve, not of the 4 bullets now held: 30% of
    /// 25 is 7.5, which becomes 8, and 30% of 6 is 1.8, which becomes 2. The clip keeps its 3.
    /// </summary>
    [Theory]
    [InlineData(25, 30, 8)]
    [InlineData(90, 30, 27)]
    [InlineData(6, 30, 2)]
    [InlineData(0, 30, 0)]
    public void AddAmmo_adds_the_bonus_share_of_the_start_reserve_rounded_up(int startReserve, int bonus, int added)
    {
        InventoryController.m_PickUp[1].m_BonusAmount = bonus;
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: startReserve));
        weapon.Init(4, 3);

        weapon.AddAmmo();

        Assert.Equal(4 + added, (int)weapon.m_DefAllAmmoCount);
        Assert.Equal($"3/{4 + added}", _rig.Hud.AmmoText);
    }

    [Fact]
    public void Without_a_HUD_every_call_is_skipped()
    {
        // The owner now returns null for its HUD, while the rig can still reach the recorder, so
        // untouched fields prove that no call got through.
        _rig.Owner.HasHud = false;
        WP_AK47 weapon = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 0));
        weapon.Init(0, 1);
        _rig.Advance(0.25);
        Assert.True(WeaponRig.TryFire(weapon));
        _rig.Advance(1);

        Assert.Null(_rig.Hud.AmmoText);
        Assert.Empty(_rig.Hud.Infos);
        Assert.Null(_rig.Hud.SightScale);

        // A weapon with no owner at all must also get through Init.
        weapon.m_Owner = null;
        weapon.Init(-1, -1);
        Assert.Null(_rig.Hud.Slot);
    }

    [Fact]
    public void The_ammo_text_is_made_once_per_pair_of_counts()
    {
        string first = WeaponBase.AmmoText(29, 90);
        Assert.Equal("29/90", first);
        // Assert.Same compares references, so an equal but newly built string would fail.
        Assert.Same(first, WeaponBase.AmmoText(29, 90));
        Assert.Equal("9/290", WeaponBase.AmmoText(9, 290));
        Assert.Equal("0/0", WeaponBase.AmmoText(0, 0));
    }
}
