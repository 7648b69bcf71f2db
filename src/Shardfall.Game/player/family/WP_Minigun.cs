/*
 * Adds an idle sound to the inherited weapon behaviour. Enabling the object starts the sound and
 * disabling it stops the sound; in between, the per-frame update keeps it in line with the sound
 * switch. The source is optional, and without one the weapon works with no idle sound.
 */
using Shardfall.Engine.Audio;

namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names and scene fields are the game's own
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>The minigun: keeps a looping idle sound while it is the weapon in hand, except during a reload.</summary>
public class WP_Minigun : WeaponBase
{
    public const float FireAnimationLength = 0.267f;
    public const float ReloadAnimationLength = 1.667f;

    public AudioClip? m_IdleSound;
    public IWeaponSoundSource? m_IdleSoundSource;

    public override void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        m_FireAnimationLength = FireAnimationLength;
        m_ReloadAnimationLength = ReloadAnimationLength;
        base.Init(_AllAmmoCount, _AmmoInClip);
    }

    public override void Reload()
    {
        m_IdleSoundSource?.Stop();
        base.Reload();
    }

    public override void EndReload()
    {
        if (IsSfxOn)
        {
            m_IdleSoundSource?.Play();
        }
        base.EndReload();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_IdleSoundSource is null)
        {
            return;
        }
        // A clip already set on the source is kept; m_IdleSound only fills an empty one.
        m_IdleSoundSource.Clip ??= m_IdleSound;
        if (IsSfxOn)
        {
            m_IdleSoundSource.Play();
        }
    }

    /// <summary>Follows the sound switch; this takes the place of the crosshair step.</summary>
    protected override void OnUpdate()
    {
        if (m_IdleSoundSource is null)
        {
            return;
        }
        bool on = IsSfxOn;
        // Acts only when the switch and the source disagree, so Stop and Play are not repeated
        // every frame.
        if (!on && m_IdleSoundSource.IsPlaying)
        {
            m_IdleSoundSource.Stop();
        }
        else if (on && !m_IdleSoundSource.IsPlaying)
        {
            m_IdleSoundSource.Play();
        }
    }

    protected override void OnDisable()
    {
        m_IdleSoundSource?.Stop();
        base.OnDisable();
    }
}
