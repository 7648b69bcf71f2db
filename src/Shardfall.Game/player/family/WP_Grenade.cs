using System.Globalization;
using Shardfall.Engine;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Player.Family;

#pragma warning disable IDE1006 // weapon class names and scene fields are the game's own
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The hand grenade: its live clip counts the grenades carried. Taking it out uses one when the change ends; the
/// throw asks every client for the thrown grenade and goes back to the weapon held before.
/// </summary>
public class WP_Grenade : WeaponBase
{
    public Template? PS_GranadeExplosion;
    public Template? m_Granade;

    /// <summary>Ignores its arguments: a grenade always comes with the catalogue's count.</summary>
    public override void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        WeaponData data = Data;
        m_Damage = data.m_Damage[Levels.Damage];
        m_AllAmmoCount = data.m_BulltersInClip;
        m_ClipCapacity = data.m_BulltersInClip;
        m_AmmoInClip = data.m_BulltersInClip;
        m_Weight = data.m_Weight;
        SetDefProps();
    }

    public override void SetDefProps()
    {
        m_DefAllAmmoCount = m_AllAmmoCount;
        m_DefAmmoInClip = m_AmmoInClip;
        m_Damage = Data.m_Damage[Levels.Damage];
        SetAmmoStatToUI();
    }

    /// <summary>The grenade counts as used once it is in hand.</summary>
    public override void EndWeaponChange()
    {
        m_DefAmmoInClip--;
        SetAmmoStatToUI();
        m_IsChanging = false;
    }

    public override void SetAmmoStatToUI() =>
        Hud?.ChangeWeaponAmmoStatus(((int)m_DefAmmoInClip).ToString(CultureInfo.InvariantCulture), m_WeaponType);

    /// <summary>Starts the throw; no count changes here.</summary>
    public override void Fire(Transform from)
    {
        m_IsFiring = true;
        ScheduleEndFire();
    }

    public override void EndFire()
    {
        m_IsFiring = false;
        if (m_Owner is null)
        {
            return;
        }
        m_Owner.SpawnGranade(Transform.Position, Transform.Forward, Transform.Up, (byte)m_weaponID);
        m_Owner.SwitchWeapon(m_Owner.OldWeaponID);
    }

    /// <summary>Whether it can be taken out: a grenade left and no change or reload pending.</summary>
    public override bool CanReload() =>
        !IsScheduled(nameof(EndReload)) && m_DefAmmoInClip > 0 && !IsScheduled(nameof(EndWeaponChange));

    public override bool NeedReload() => false;

    public override void Reload()
    {
    }

    /// <summary>The throw is heard, not seen.</summary>
    public override void PlayFireEffect(bool isFPS)
    {
        if (IsSfxOn)
        {
            PlayShotSound(isFPS);
        }
    }
}
