/*
 * Gives the scoped weapon its animation lengths and zoom values by filling inherited fields and
 * then running the shared set-up.
 */
namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names are the game's own

/// <summary>A scoped weapon.</summary>
public class WP_Crossbow : WeaponBase
{
    /// <summary>Fire animation length in seconds.</summary>
    public const float FireAnimationLength = 0.733f;

    /// <summary>Reload animation length in seconds.</summary>
    public const float ReloadAnimationLength = 2.3f;

    public const float ZoomSensitivity = 3f;

    public const float ZoomSpread = 0f;

    public override void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        // These are written first, so the base set-up already finds this weapon's own numbers in
        // place.
        m_FireAnimationLength = FireAnimationLength;
        m_ReloadAnimationLength = ReloadAnimationLength;
        m_ZoomSensitivity = ZoomSensitivity;
        m_SpreadFactorInZoom = ZoomSpread;
        base.Init(_AllAmmoCount, _AmmoInClip);
    }
}
