using Shardfall.Engine;

namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names and scene fields are the game's own
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// A rocket weapon: each shot spends a bullet and asks every client for a rocket from the muzzle; the damage comes
/// from the rocket alone, and every shot is followed by a reload while reserve remains.
/// </summary>
public class WP_RocketLauncher : WeaponBase
{
    public const float FireAnimationLength = 0.6f;
    public const float ReloadAnimationLength = 2f;

    /// <summary>The muzzle point; the weapon's own object when the scene sets none.</summary>
    public Transform? FirePivot;
    public Template? PS_MissleExplosion;
    public Template? m_Missle;

    public override void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        m_FireAnimationLength = FireAnimationLength;
        m_ReloadAnimationLength = ReloadAnimationLength;
        base.Init(_AllAmmoCount, _AmmoInClip);
    }

    public override void Fire(Transform from)
    {
        m_IsFiring = true;
        m_DefAmmoInClip--;
        Transform pivot = FirePivot ?? Transform;
        m_Owner?.SpawnMissle(pivot.Position, Transform.Rotation, pivot.Forward, (byte)m_weaponID);
        ScheduleEndFire();
        SetAmmoStatToUI();
    }

    public override void EndFire()
    {
        m_IsFiring = false;
        m_Owner?.Reload();
        if (IsOutOfAmmo)
        {
            Hud?.SetWeaponInfo(2, 0);
        }
    }
}
