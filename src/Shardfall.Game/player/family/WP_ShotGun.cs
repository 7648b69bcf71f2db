namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names are the game's own

/// <summary>A shotgun: five rays per shot, each with its own spread.</summary>
public class WP_ShotGun : WeaponBase
{
    /// <summary>Fire animation length in seconds.</summary>
    public const float FireAnimationLength = 1f;

    /// <summary>Reload animation length in seconds.</summary>
    public const float ReloadAnimationLength = 0.933f;

    /// <summary>Rays per shot.</summary>
    public const int RaysPerShot = 5;

    public override void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        m_FireAnimationLength = FireAnimationLength;
        m_ReloadAnimationLength = ReloadAnimationLength;
        m_TraceCount = RaysPerShot;
        base.Init(_AllAmmoCount, _AmmoInClip);
    }
}
