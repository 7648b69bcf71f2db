/*
 * Exercises a player's weapon set through avatars spawned in a PlayerRig. Scripted input or direct
 * controller calls go in, frames are stepped, and the avatar's Life object records the resulting
 * calls as text, so tests count calls such as PlayFireRPC. Avatars spawned with owner 2 play the
 * part of other players. xUnit builds a new instance of the class for each test, so _rig starts
 * fresh and Dispose tears it down. Weapon rows must be replaced before the avatar is spawned and
 * handed the weapon.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Hud;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Player;

/// <summary>The weapon set in a player's hands: start, switching, shots, reloads, and what peers may not ask of it.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class WeaponSetTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    [Fact]
    public void A_new_player_holds_the_knife_in_first_person_and_others_see_its_mesh()
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        Avatar other = _rig.Spawn(new Vector3(5, 0.9f, 0), owner: 2);

        Assert.Equal(WeaponObjects.KnifeId, me.Weapons.m_CurrentWeaponID);
        // Other calls may be recorded too, so the list is narrowed to changes; exactly one may
        // have been sent, for the knife, id 7.
        Assert.Equal(["ChangeWeapon 7"], me.Life.Calls.Where(c => c.StartsWith("Change", StringComparison.Ordinal)));
        Assert.True(me.Weapons.CurrentWeapon!.GameObject.ActiveSelf);
        Assert.Equal("7", me.Hud.m_WeaponButtons[(int)WeaponType.Melee].Name);
        // The array holds one weapon id per slot, with -1 for an empty one. The grenade id is in
        // the last slot from the start, although TakeGranade does nothing until a grenade is
        // given.
        Assert.Equal([-1, -1, 7, -1, -1, WeaponObjects.GrenadeId], me.Hud.GetCurrentWeapons());

        // The other's client sends nothing for it; what it sent is replayed here as it would arrive.
        Assert.Empty(other.Life.Calls);
        // The second argument is the sender; 2 matches the avatar's owner, so the change is
        // accepted.
        other.Weapons.ChangeWeapon(WeaponObjects.KnifeId, 2);
        WeaponBase knife = other.Weapons.CurrentWeapon!;
        // For another player the first-person object stays off and only the third-person mesh
        // shows, the reverse of the local case above.
        Assert.False(knife.GameObject.ActiveSelf);
        Assert.True(knife.ThirdPersonWeaponMesh!.ActiveSelf);
        Assert.Null(knife.m_Owner);
    }

    [Fact]
    public void Others_hear_a_shot_while_the_weapons_mesh_is_hidden()
    {
        // The shared rig is not used here because the test needs one that is not headless to check
        // that an audio source is playing.
        using var rig = new PlayerRig(headless: false);
        Avatar other = rig.Spawn(new Vector3(5, 0.9f, 0), owner: 2);
        other.Weapons.ChangeWeapon(0, 2);
        WeaponBase rifle = other.Weapons.CurrentWeapon!;
        // The spawn blink hides the weapon mesh on and off while its owner may already shoot.
        ((IAvatarRig)other.Controller).SetWeaponThirdPersonVisible(false);
        // Confirms the setup: the mesh really is hidden, so a sound source that depended on it
        // would stay silent.
        Assert.False(rifle.ThirdPersonWeaponMesh!.ActiveInHierarchy);

        other.Weapons.PlayFireRPC(2);
        Assert.True(rifle.m_TPSFireAudioSource!.IsPlaying);
    }

    /// <summary>
    /// The count is 3 s divided by the delay: 30 for 0.1 s and 12 for 0.25 s. The 64 fps row is the
    /// hard one, because 0.1 s is 6.4 frames. Rounding every wait up to 7 frames would give only 28
    /// shots in 192 frames, so the remainder has to carry over while fire is held.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 60, 30)]
    [InlineData(0.1f, 64, 30)]
    [InlineData(0.1f, 30, 30)]
    [InlineData(0.25f, 64, 12)]
    public void Held_fire_keeps_the_weapons_rate_at_any_frame_rate(float delay, int framesPerSecond, int shotsIn3s)
    {
        // A clip of 100 outlasts the 30 shots of the longest case, so no reload interrupts the
        // count.
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 100, all: 300, fireRate: delay, spread: 0f));
        Avatar me = _rig.Spawn(Vector3.Zero);
        WeaponBase rifle = me.Hold(_rig, 0);
        double frame = 1.0 / framesPerSecond;
        int shots() => me.Life.Count("PlayFireRPC");
        int before = shots();

        _rig.Script.SetMouseButton(MouseButton.Left, true);
        _rig.Host.StepFrames(3 * framesPerSecond, frame);
        _rig.Script.SetMouseButton(MouseButton.Left, false);
        Assert.Equal(shotsIn3s, shots() - before);
        Assert.Equal(100 - shotsIn3s, (int)rifle.m_DefAmmoInClip);

        // After a pause a new press fires at once, and the next shot waits a whole delay: nothing carries over.
        _rig.Host.StepFrames(framesPerSecond, frame);
        before = shots();
        _rig.Script.SetMouseButton(MouseButton.Left, true);
        int framesToSecond = 0;
        _rig.Host.Step(frame);
        Assert.Equal(1, shots() - before);
        // The cap of ten simulated seconds ends the loop if a second shot never comes; the range
        // check below then fails.
        while (shots() - before == 1 && framesToSecond < 10 * framesPerSecond)
        {
            _rig.Host.Step(frame);
            framesToSecond++;
        }
        _rig.Script.SetMouseButton(MouseButton.Left, false);
        // The wait may overshoot by less than a frame: at 64 fps a 0.1 s delay takes 7 frames, or
        // 0.109 s, within 0.1 to 0.116. The 1e-6 absorbs rounding, since 0.1f is slightly more
        // than 0.1 as a double.
        Assert.InRange(framesToSecond * frame, delay - 1e-6, delay + frame + 1e-6);
    }

    [Theory]
    [InlineData(30, "PlayReloadSound", true)]
    [InlineData(0, "PlayEmptyFireRPC", false)]
    public void An_empty_clip_reloads_when_there_is_reserve_and_clicks_when_there_is_none(int reserve, string call,
        bool reloads)
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        WeaponBase rifle = me.Hold(_rig, 0);
        rifle.m_DefAmmoInClip = 0;
        rifle.m_DefAllAmmoCount = reserve;
        // The button flag is set directly and one frame is run, so exactly one attempt to fire is
        // judged.
        me.Controller.m_IsFireButtonDown = true;
        _rig.Step();
        Assert.Equal(0, me.Life.Count("PlayFireRPC"));
        Assert.Equal(1, me.Life.Count(call));
        Assert.Equal(reloads, (bool)rifle.m_IsReloading);
        // Neither outcome may leave the weapon marked as firing.
        Assert.False(rifle.m_IsFiring);
    }

    /// <summary>
    /// Clicks follow the fire delay: 2 s / 0.25 s is 8 and 2 s / 0.1 s is 20. Clicking on every
    /// frame would give 128 and 120.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 64, 8)]
    [InlineData(0.1f, 60, 20)]
    public void Held_fire_with_nothing_left_clicks_once_per_fire_delay_not_every_frame(float delay, int framesPerSecond,
        int clicksIn2s)
    {
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 30, all: 90, fireRate: delay, spread: 0f));
        Avatar me = _rig.Spawn(Vector3.Zero);
        WeaponBase rifle = me.Hold(_rig, 0);
        rifle.m_DefAmmoInClip = 0;
        rifle.m_DefAllAmmoCount = 0;

        _rig.Script.SetMouseButton(MouseButton.Left, true);
        _rig.Host.StepFrames(2 * framesPerSecond, 1.0 / framesPerSecond);
        _rig.Script.SetMouseButton(MouseButton.Left, false);
        Assert.Equal(clicksIn2s, me.Life.Count("PlayEmptyFireRPC"));
        Assert.Equal(0, me.Life.Count("PlayFireRPC"));
    }

    [Fact]
    public void Switching_during_a_reload_drops_it_and_the_old_weapon_keeps_its_clip()
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        WeaponBase rifle = me.Hold(_rig, 0);
        rifle.m_DefAmmoInClip = 4;
        me.Controller.ReloadButtonClicked();
        Assert.True(rifle.m_IsReloading);
        me.Controller.SwitchWeapon(WeaponObjects.KnifeId);
        // Time passes after the switch so that a reload still running in the background could
        // finish and move rounds; 4 and 90 must stay as they were.
        _rig.Advance(1.0);
        Assert.Equal(WeaponObjects.KnifeId, me.Weapons.m_CurrentWeaponID);
        Assert.False(rifle.m_IsReloading);
        Assert.Equal(4, (int)rifle.m_DefAmmoInClip);
        Assert.Equal(90, (int)rifle.m_DefAllAmmoCount);
        Assert.False(rifle.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_grenade_comes_out_only_when_there_is_one_and_it_is_not_already_in_hand()
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        WeaponBase grenade = me.Weapons.Weapon(WeaponObjects.GrenadeId)!;
        // No grenade has been given yet, so the request is ignored and the knife stays in hand.
        me.Controller.TakeGranade();
        _rig.Advance(0.3);
        Assert.Equal(WeaponObjects.KnifeId, me.Weapons.m_CurrentWeaponID);

        me.Weapons.GiveWeapon(WeaponObjects.GrenadeId, -1, -1);
        me.Controller.TakeGranade();
        _rig.Advance(0.3);
        Assert.Equal(WeaponObjects.GrenadeId, me.Weapons.m_CurrentWeaponID);
        Assert.Equal(WeaponObjects.KnifeId, me.Weapons.m_OldWeaponID);
        int changes = me.Life.Calls.Count(c => c.StartsWith("ChangeWeapon", StringComparison.Ordinal));
        // With the grenade already in hand the request must send no further ChangeWeapon, hence
        // the unchanged count.
        me.Controller.TakeGranade();
        Assert.Equal(changes, me.Life.Calls.Count(c => c.StartsWith("ChangeWeapon", StringComparison.Ordinal)));
        Assert.Equal(29, (int)grenade.m_DefAmmoInClip);
    }

    [Fact]
    public void A_premium_shot_uses_a_bullet_and_plays_but_casts_no_ray()
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        // The victim stands 6 units along z to give a ray something to hit; its empty damage list
        // then shows that none did.
        Avatar victim = _rig.Spawn(new Vector3(0, 0.9f, 6), owner: 2);
        WeaponBase rocket = me.Hold(_rig, 19);
        me.Controller.Fire();
        Assert.Equal(29, (int)rocket.m_DefAmmoInClip);
        Assert.Equal(1, me.Life.Count("PlayFireRPC"));
        Assert.Empty(victim.Life.Damage);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-5)]
    public void Empty_slots_of_any_negative_id_are_skipped_by_same_slot_and_reset(int empty)
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        // A button's name carries the weapon id of its slot as text. Every slot but the knife's is
        // renamed to the negative id, the grenade's included.
        foreach (GameObject button in me.Hud.m_WeaponButtons.Where(b => b.Name != "7"))
        {
            // The invariant culture keeps the minus sign plain, since some cultures format
            // negative numbers with another character.
            button.Name = empty.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.False(me.Weapons.HasSameClass(0, out bool same));
        Assert.False(same);
        Assert.True(me.Weapons.HasSameClass(WeaponObjects.KnifeId, out same));
        Assert.True(same);
        // Cleared so that the list below holds only what Reset itself sends.
        me.Life.Calls.Clear();
        me.Weapons.Reset();
        Assert.Equal(["ChangeWeapon 7"], me.Life.Calls);
    }

    [Fact]
    public void Calls_from_a_peer_who_does_not_own_the_avatar_or_naming_no_weapon_change_nothing()
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        WeaponBase knife = me.Weapons.CurrentWeapon!;
        // Sender 9 does not own the avatar, so this call and the shot below give the two ownership
        // warnings. The call between them has an accepted sender but names weapon 200, which gives
        // the single "no such weapon" warning.
        me.Weapons.ChangeWeapon(0, 9);
        me.Weapons.ChangeWeapon(200, NetworkView.OfflineActorNumber);
        me.Weapons.PlayFireRPC(9);
        Assert.Equal(WeaponObjects.KnifeId, me.Weapons.m_CurrentWeaponID);
        Assert.True(knife.GameObject.ActiveSelf);
        Assert.Equal(2, _rig.Warnings("does not own it"));
        Assert.Equal(1, _rig.Warnings("no such weapon"));
        Assert.Equal(0, RpcDispatcher.Dispatch(me.Object, "ChangeWeapon", [7], 1));
    }

    [Fact]
    public void Keys_and_the_wheel_pick_slots_and_wrap()
    {
        Avatar me = _rig.Spawn(Vector3.Zero);
        me.Weapons.GiveWeapon(0, -1, -1);
        me.Weapons.GiveWeapon(6, -1, -1);
        _rig.Script.Tap(Key.D1);
        _rig.Advance(0.3);
        Assert.Equal(0, me.Weapons.m_CurrentWeaponID);
        _rig.Script.Scroll(-1);
        _rig.Advance(0.3);
        // Back from the first slot wraps to the last one (empty: no switch).
        Assert.Equal(PlayerCanvasController.SlotCount - 1, me.Controller.m_WeaponIDForScrolling);
        Assert.Equal(0, me.Weapons.m_CurrentWeaponID);
        _rig.Script.Scroll(1);
        // A short advance separates the two notches so that both are handled: the index goes from
        // the last slot to 0, then to 1, where weapon 6 is. The index moves even when the slot it
        // reaches causes no switch.
        _rig.Advance(0.1);
        _rig.Script.Scroll(1);
        _rig.Advance(0.3);
        Assert.Equal(1, me.Controller.m_WeaponIDForScrolling);
        Assert.Equal(6, me.Weapons.m_CurrentWeaponID);
    }

    public void Dispose() => _rig.Dispose();
}
