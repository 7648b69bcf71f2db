namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names are the game's own

/// <summary>A weapon with the base behaviour.</summary>
public class WP_UZI : WeaponBase
{
    /// <summary>Fire animation length in seconds.</summary>
    public const float FireAnimationLength = 0.233f;

    /// <summary>Reload animation length in seconds.</summary>
    public const float ReloadAnimationLength = 1.933f;

    public override void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        m_FireAnimationLength = FireAnimationLength;
        m_ReloadAnimationLength = ReloadAnimationLength;
        base.Init(_AllAmmoCount, _AmmoInClip);
    }
}
