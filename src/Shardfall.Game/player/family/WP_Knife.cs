using Shardfall.Engine;

namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names are the game's own

/// <summary>
/// The melee weapon: a 3-unit hit ray, no bullets, no reload and never out of ammo; its slot shows no ammo text.
/// </summary>
public class WP_Knife : WeaponBase
{
    public const float FireAnimationLength = 0.667f;
    public const float ReloadAnimationLength = 0f;
    public const float MeleeFireDistance = 3f;

    public override void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        m_FireDistance = MeleeFireDistance;
        m_FireAnimationLength = FireAnimationLength;
        m_ReloadAnimationLength = ReloadAnimationLength;
        base.Init(_AllAmmoCount, _AmmoInClip);
    }

    /// <summary>A swing: no bullet is used and the HUD is not told.</summary>
    public override void Fire(Transform from)
    {
        m_IsFiring = true;
        ScheduleEndFire();
    }

    public override bool NeedReload() => false;

    public override void Reload()
    {
    }

    /// <summary>Clears the ammo text of the melee slot.</summary>
    public override void SetAmmoStatToUI() => Hud?.ChangeWeaponAmmoStatus(string.Empty, (Core.WeaponType)(-1));

    /// <summary>Sound only: a swing has no muzzle flash and no shell.</summary>
    public override void PlayFireEffect(bool isFPS)
    {
        if (IsSfxOn)
        {
            PlayShotSound(isFPS);
        }
    }

    /// <summary>The third-person sound plays only while its source's own object is active.</summary>
    public override void PlayPickUpEffect(bool isFPS)
    {
        if (!IsSfxOn)
        {
            return;
        }
        IWeaponSoundSource? source = isFPS ? m_FPSPickUpAudioSource : m_TPSPickUpAudioSource;
        if (!isFPS && source is { ActiveSelf: false })
        {
            return;
        }
        PlayRandom(source, m_PickUpSounds, onlyWhenQuiet: true);
    }

    public override void PlayReloadEffect(bool isFPS)
    {
    }

    public override void PlayEmptyFireEffect(bool isFPS)
    {
    }
}
