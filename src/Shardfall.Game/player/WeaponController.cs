using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // field and operation names are shared with the HUD, the weapons and remote calls
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The weapon set of one avatar, on every client. On the owner's client it starts weapons, decides whether a shot,
/// an empty click or a reload happens and announces every change to the room; on every client it handles the
/// announcements, showing the first-person weapon to the owner and the third-person mesh to everyone else.
/// </summary>
/// <remarks>
/// The weapon in hand changes only in the <see cref="ChangeWeapon"/> handler. Every change is sent buffered, so a
/// client that joins later replays an avatar's changes in order and ends with the weapon in hand shown.
/// </remarks>
public sealed partial class WeaponController : Component, IWeaponOwner
{
    /// <summary>One weapon object per weapon id, index = <see cref="WeaponBase.m_weaponID"/>.</summary>
    public WeaponBase[] m_Weapons = [];

    /// <summary>The avatar's player controller.</summary>
    public PlayerController? PC;

    /// <summary>Id of the weapon in hand; 0 until the first change arrives.</summary>
    public int m_CurrentWeaponID;

    /// <summary>The weapon to go back to after a grenade throw.</summary>
    public int m_OldWeaponID;

    public int m_GranadeID = WeaponObjects.GrenadeId;

    /// <summary>The start set, built on the owner's client when the avatar starts.</summary>
    public int[] m_CurrentWeapons = [];

    private NetworkView? _view;

    /// <summary>Game time before which an empty weapon's click is not announced again.</summary>
    private double _nextEmptyClickAt = double.NegativeInfinity;

    /// <summary>The weapon in hand, or null while the id names no weapon object.</summary>
    public WeaponBase? CurrentWeapon =>
        m_CurrentWeaponID >= 0 && m_CurrentWeaponID < m_Weapons.Length ? m_Weapons[m_CurrentWeaponID] : null;

    public int OldWeaponID => m_OldWeaponID;

    /// <summary>The HUD of the own avatar's controller; null on other players' avatars.</summary>
    public IWeaponHud? Hud => PC?.m_PlayerCanvasController;

    /// <summary>Whether this client owns the avatar.</summary>
    public bool IsOwner => View?.IsMine ?? false;

    private NetworkView? View => _view ??= GetComponent<NetworkView>();

    private PlayerCanvasController? Canvas => PC?.m_PlayerCanvasController;

    protected override void OnStart()
    {
        if (!IsOwner)
        {
            return;
        }
        m_CurrentWeapons = [WeaponObjects.KnifeId];
        foreach (int id in m_CurrentWeapons)
        {
            if (Weapon(id) is { } weapon)
            {
                weapon.m_Owner = this;
                weapon.Init(-1, -1);
            }
        }
        SendChangeWeapon(m_CurrentWeapons[0]);
    }

    /// <summary>
    /// Tries a shot with the weapon in hand; true when the controller should cast the weapon's hit rays. An empty
    /// clip with reserve reloads instead; with nothing left every client hears the empty click.
    /// </summary>
    public bool Fire(Transform fireFrom)
    {
        CurrentWeapon?.SettleFireDelay();
        WeaponBase? weapon = CurrentWeapon;
        if (weapon is null || !weapon.CanFire())
        {
            return false;
        }
        if (weapon.NeedReload())
        {
            if (weapon.CanReload())
            {
                Reload();
            }
            else
            {
                PC?.CancelFire();
                SendEmptyClick(weapon);
            }
            return false;
        }
        weapon.m_SightScale = WeaponBase.FiredSightScale;
        weapon.Fire(fireFrom);
        Send(nameof(PlayFireRPC));
        // A Premium weapon's damage comes from its projectile.
        return weapon.m_WeaponType != WeaponType.Premium;
    }

    /// <summary>
    /// Announces an empty click at most once per fire delay of the weapon: held fire tries every frame, and a click
    /// to everyone each frame would flood the room for a sound that plays only when the last one has ended.
    /// </summary>
    private void SendEmptyClick(WeaponBase weapon)
    {
        double now = Host.Clock.GameTime;
        // Half a millisecond of slack keeps a frame that lands on the delay's end from waiting one frame more.
        if (now + 0.0005 < _nextEmptyClickAt)
        {
            return;
        }
        _nextEmptyClickAt = now + weapon.FireDelay;
        Send(nameof(PlayEmptyFireRPC));
    }

    /// <summary>Releases the grenade in hand (starts its throw); true when thrown.</summary>
    public bool FireGrenade(Transform fireFrom)
    {
        WeaponBase? weapon = CurrentWeapon;
        if (weapon is null || !weapon.CanFire())
        {
            return false;
        }
        weapon.Fire(fireFrom);
        Send(nameof(PlayFireRPC));
        return true;
    }

    public void Reload()
    {
        WeaponBase? weapon = CurrentWeapon;
        if (PC is null || weapon is null || !weapon.CanReload() || weapon.m_IsReloading)
        {
            return;
        }
        PC.m_isZoom = false;
        if (weapon.m_IsFiring)
        {
            PC.CancelFire();
        }
        weapon.Reload();
        Send(nameof(PlayReloadSound));
    }

    /// <summary>Changes to weapon <paramref name="indx"/>; the change itself happens in the handler.</summary>
    public void SwitchWeapon(int indx)
    {
        if (indx == m_CurrentWeaponID)
        {
            return;
        }
        if (Weapon(indx) is null)
        {
            Log.Warning($"No weapon {indx} in the weapon set; not switched.");
            return;
        }
        Hud?.SetWeaponInfo(0, 0);
        if (CurrentWeapon is { } weapon)
        {
            if (weapon.m_IsFiring)
            {
                PC?.CancelFire();
            }
            if (weapon.m_IsReloading)
            {
                weapon.CancelReload();
            }
        }
        SendChangeWeapon(indx);
    }

    /// <summary>Takes the grenade out, remembering the weapon in hand to go back to after the throw.</summary>
    public void TakeGranade()
    {
        WeaponBase? weapon = CurrentWeapon;
        if (weapon is null || weapon.m_WeaponType == WeaponType.Grenade || Weapon(m_GranadeID) is not { } grenade
            || !grenade.CanReload())
        {
            return;
        }
        m_OldWeaponID = m_CurrentWeaponID;
        SwitchWeapon(m_GranadeID);
    }

    /// <summary>
    /// Whether a held weapon shares the slot of weapon <paramref name="_WeaponID"/>; <paramref name="_HasThisWeapon"/>
    /// tells whether it is that very weapon. Empty slots (any negative id) are skipped.
    /// </summary>
    public bool HasSameClass(int _WeaponID, out bool _HasThisWeapon)
    {
        _HasThisWeapon = false;
        if (Weapon(_WeaponID) is not { } offered || Canvas is not { } canvas)
        {
            return false;
        }
        foreach (int id in canvas.GetCurrentWeapons())
        {
            if (id < 0 || Weapon(id) is not { } held)
            {
                continue;
            }
            if (held.m_WeaponType == offered.m_WeaponType)
            {
                _HasThisWeapon = held.m_weaponID == _WeaponID;
                return true;
            }
        }
        return false;
    }

    /// <summary>Refills the held weapons on respawn and shows the first slot's weapon again.</summary>
    public void Reset()
    {
        if (Canvas is not { } canvas)
        {
            return;
        }
        int[] held = canvas.GetCurrentWeapons();
        foreach (int id in held)
        {
            if (id >= 0 && Weapon(id) is { } weapon)
            {
                weapon.SetDefProps();
            }
        }
        int first = Array.Find(held, id => id >= 0 && Weapon(id) is not null);
        if (Weapon(first) is not null)
        {
            SendChangeWeapon(first);
        }
    }

    /// <summary>Gives the player the melee weapon again and shows it.</summary>
    public void CustomKnifeSwitch()
    {
        if (Weapon(WeaponObjects.KnifeId) is not { } knife)
        {
            return;
        }
        knife.m_Owner = this;
        knife.Init(-1, -1);
        SendChangeWeapon(WeaponObjects.KnifeId);
    }

    /// <summary>Gives weapon <paramref name="weaponId"/> to the set with the given counts (negative: catalogue).</summary>
    public WeaponBase? GiveWeapon(int weaponId, int reserve, int clip)
    {
        if (Weapon(weaponId) is not { } weapon)
        {
            return null;
        }
        weapon.m_Owner = this;
        weapon.Init(reserve, clip);
        return weapon;
    }

    /// <summary>The weapon object of <paramref name="weaponId"/>, or null when the set has none.</summary>
    public WeaponBase? Weapon(int weaponId) =>
        weaponId >= 0 && weaponId < m_Weapons.Length ? m_Weapons[weaponId] : null;

    // Explicit, so the remote-call handlers of the same names (the explosives') are never these senders.
    void IWeaponOwner.SpawnMissle(Vector3 startPos, Quaternion weaponRot, Vector3 direction, byte weaponId) =>
        Send("SpawnMissle", startPos, weaponRot, direction, weaponId);

    void IWeaponOwner.SpawnGranade(Vector3 startPos, Vector3 forward, Vector3 up, byte weaponId) =>
        Send("SpawnGranade", startPos, forward, up, weaponId);

    private void SendChangeWeapon(int weaponId) => Send(nameof(ChangeWeapon), (byte)weaponId);
}
