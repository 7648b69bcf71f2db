/*
 * Calls the effect methods of a rifle and a knife with RecordingSource objects in place of real
 * audio, so that each play's clip and delay can be read back. The argument of those methods picks
 * the view: true is first person, false is third person. The constructor fits out the rifle, and
 * each test then changes a source, a sound list or the profile's sound switch. The last test
 * instead runs the engine's own WeaponSoundSource on the rig's clock.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Family;

namespace Shardfall.Game.Tests.Weapons;

/// <summary>Sounds and particles of a shot, reload, empty click and pick-up, per view and under the sound switch.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class WeaponEffectTests : IDisposable
{
    private readonly WeaponRig _rig = new();
    private readonly RecordingSource _fire = new();
    private readonly RecordingSource _drop = new();
    private readonly RecordingSource _tpsFire = new();
    private readonly WP_AK47 _gun;

    public WeaponEffectTests()
    {
        _gun = _rig.Weapon<WP_AK47>(WeaponRig.Row(clip: 30, all: 90));
        // A fixed seed makes the choice of clips repeatable, so a run of 20 shots gives the same
        // result each time.
        _gun.Random = new Random(11);
        _gun.m_ShootSounds = [TestClip.Named("shot1"), TestClip.Named("shot2")];
        _gun.m_BulletDropSounds = [TestClip.Named("shell")];
        // In each of these vectors X is the lower and Y the upper bound. The first-person and
        // third-person ranges do not overlap, so a value shows which of them was used.
        _gun.m_FPSFirePitch = new Vector2(0.9f, 1.1f);
        _gun.m_FPSFireVolume = new Vector2(0.5f, 0.6f);
        _gun.m_TPSFirePitch = new Vector2(0.7f, 0.75f);
        _gun.m_TPSFireVolume = new Vector2(0.2f, 0.25f);
        _gun.m_BulletDropDelay = new Vector2(0.3f, 0.4f);
        _gun.m_FPSFireAudioSource = _fire;
        _gun.m_FPSBulletDropAudioSource = _drop;
        _gun.m_TPSFireAudioSource = _tpsFire;
        _gun.PS_FPSMuzzleFlash = new GameObject(_rig.Host, "flash").AddComponent<ParticleEmitter>();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_first_person_shot_flashes_and_plays_a_random_shot_then_a_delayed_shell()
    {
        // Pitch and volume are properties of the source and keep only the latest value, so they
        // are checked after each shot. The shell's delay is recorded with each play and can be
        // checked afterwards.
        for (int i = 0; i < 20; i++)
        {
            _gun.PlayFireEffect(true);
            Assert.InRange(_fire.Pitch, 0.9f, 1.1f);
            Assert.InRange(_fire.Volume, 0.5f, 0.6f);
        }

        Assert.Equal(20, _fire.Plays.Count);
        // Both clips must have come up at least once in the 20 shots.
        Assert.Equal(["shot1", "shot2"], _fire.Plays.Select(p => p.Clip).Distinct().Order());
        Assert.All(_drop.Plays, p => Assert.InRange(p.Delay, 0.3f, 0.4f));
        Assert.Equal(20, _drop.Plays.Count);
        Assert.True(_gun.PS_FPSMuzzleFlash!.ParticleCount > 0);
        Assert.Empty(_tpsFire.Plays);
    }

    [Fact]
    public void A_third_person_shot_uses_its_own_source_and_ranges()
    {
        _gun.PlayFireEffect(false);
        Assert.Single(_tpsFire.Plays);
        Assert.InRange(_tpsFire.Pitch, 0.7f, 0.75f);
        Assert.InRange(_tpsFire.Volume, 0.2f, 0.25f);
        Assert.Empty(_fire.Plays);
    }

    [Fact]
    public void With_sound_effects_off_particles_play_and_no_sound_does()
    {
        // The switch is read from the static profile when an effect plays, so changing it after
        // the gun was built is enough.
        InventoryController.m_PlayerData!.m_IsSFX = false;
        _gun.PlayFireEffect(true);
        _gun.m_ReloadSounds = [TestClip.Named("r")];
        // The reload shares the shell's source, so one check for an empty list covers both sounds.
        _gun.m_FPSReloadAudioSource = _drop;
        _gun.PlayReloadEffect(true);

        Assert.Empty(_fire.Plays);
        Assert.Empty(_drop.Plays);
        Assert.True(_gun.PS_FPSMuzzleFlash!.ParticleCount > 0);
    }

    [Fact]
    public void A_disabled_source_an_empty_list_or_a_missing_source_skip_the_sound()
    {
        // Three ways to have nothing to play, one for each sound: a disabled source for the shot,
        // no clips for the shell and no source for the empty click. None of them may throw.
        _fire.IsActiveAndEnabled = false;
        _gun.m_BulletDropSounds = [];
        _gun.PlayFireEffect(true);
        _gun.m_FPSEmptyAudioSource = null;
        _gun.PlayEmptyFireEffect(true);

        Assert.Empty(_fire.Plays);
        Assert.Empty(_drop.Plays);
    }

    [Fact]
    public void Empty_clicks_and_pick_ups_do_not_restart_a_sound_that_plays()
    {
        var empty = new RecordingSource();
        _gun.m_FPSEmptyAudioSource = empty;
        _gun.m_EmptyFireSounds = [TestClip.Named("click")];

        _gun.PlayEmptyFireEffect(true);
        // The recording source counts as playing until the test clears the flag, so this second
        // click is dropped.
        _gun.PlayEmptyFireEffect(true);
        Assert.Single(empty.Plays);

        // Stands for the click having run to its end.
        empty.IsPlaying = false;
        _gun.PlayEmptyFireEffect(true);
        Assert.Equal(2, empty.Plays.Count);
    }

    [Fact]
    public void A_knife_swing_is_sound_only_and_its_third_person_pick_up_needs_its_own_object_active()
    {
        WP_Knife knife = _rig.Weapon<WP_Knife>(WeaponRig.Row(clip: 1, all: 0), WeaponType.Melee, id: 7);
        var swing = new RecordingSource();
        var pickUp = new RecordingSource { ActiveSelf = false };
        knife.m_ShootSounds = [TestClip.Named("swing")];
        knife.m_PickUpSounds = [TestClip.Named("draw")];
        knife.m_FPSFireAudioSource = swing;
        knife.m_TPSPickUpAudioSource = pickUp;
        // The knife is given a working emitter, so the particle count of 0 below shows that it
        // leaves the flash alone rather than lacking one.
        knife.PS_FPSMuzzleFlash = new GameObject(_rig.Host, "flash").AddComponent<ParticleEmitter>();

        knife.PlayFireEffect(true);
        // The source's own object is inactive, so nothing plays until it is switched on further
        // down.
        knife.PlayPickUpEffect(false);
        Assert.Single(swing.Plays);
        Assert.Equal(0, knife.PS_FPSMuzzleFlash.ParticleCount);
        Assert.Empty(pickUp.Plays);

        pickUp.ActiveSelf = true;
        knife.PlayPickUpEffect(false);
        Assert.Equal("draw", Assert.Single(pickUp.Plays).Clip);
    }

    [Fact]
    public void The_engine_source_plays_a_delayed_clip_when_its_timer_falls_due_and_a_stop_cancels_it()
    {
        var obj = new GameObject(_rig.Host, "shell source");
        WeaponSoundSource source = WeaponSoundSource.Add(obj);
        // 4800 samples at 48000 Hz make 0.1 s of sound, long enough to be still playing in the
        // frame after it starts.
        source.Clip = new AudioClip("shell", new float[4800], 1, 48000);

        source.PlayDelayed(0.25f);
        // Stops one frame short of the delay, so the single step that follows is the one in which
        // the timer falls due.
        _rig.Advance(0.25 - WeaponRig.Frame);
        Assert.False(source.IsPlaying);
        _rig.Step();
        Assert.True(source.IsPlaying);

        source.Stop();
        source.PlayDelayed(0.25f);
        // Called while the clip is still waiting for its timer, unlike the first Stop, which ends
        // a clip that is playing.
        source.Stop();
        _rig.Advance(0.5);
        Assert.False(source.IsPlaying);
    }
}
