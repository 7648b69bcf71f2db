using Shardfall.Engine;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // remote-call handler names are fixed by the calls

/// <summary>The remote calls a weapon set sends and handles on every client.</summary>
public sealed partial class WeaponController
{
    /// <summary>Shows weapon <paramref name="nextWeapon"/>: first person on the owner's client, its mesh elsewhere.</summary>
    /// <remarks>An id outside the set changes nothing, so the weapon in hand stays shown.</remarks>
    public void ChangeWeapon(byte nextWeapon, int sender)
    {
        if (!FromOwner(nameof(ChangeWeapon), sender))
        {
            return;
        }
        if (nextWeapon >= m_Weapons.Length || m_Weapons[nextWeapon] is null)
        {
            Log.Warning($"ChangeWeapon to {nextWeapon} on view {View?.ViewId}: no such weapon in the set; ignored.");
            return;
        }
        bool own = IsOwner;
        if (CurrentWeapon is { } old)
        {
            if (own)
            {
                old.m_IsReloading = false;
                old.m_IsFiring = false;
                old.GameObject.SetActive(false);
            }
            else
            {
                old.ThirdPersonWeaponMesh?.SetActive(false);
            }
        }
        m_CurrentWeaponID = nextWeapon;
        WeaponBase next = m_Weapons[nextWeapon];
        if (own)
        {
            next.WeaponChanged();
            next.GameObject.SetActive(true);
            next.PlayPickUpEffect(true);
        }
        else
        {
            next.ThirdPersonWeaponMesh?.SetActive(true);
            next.PlayPickUpEffect(false);
        }
    }

    public void PlayFireRPC(int sender)
    {
        if (FromOwner(nameof(PlayFireRPC), sender))
        {
            CurrentWeapon?.PlayFireEffect(IsOwner);
        }
    }

    public void PlayEmptyFireRPC(int sender)
    {
        if (FromOwner(nameof(PlayEmptyFireRPC), sender))
        {
            CurrentWeapon?.PlayEmptyFireEffect(IsOwner);
        }
    }

    public void PlayReloadSound(int sender)
    {
        if (FromOwner(nameof(PlayReloadSound), sender))
        {
            CurrentWeapon?.PlayReloadEffect(IsOwner);
        }
    }

    /// <summary>Sends a call on this avatar's view; without a view (a bare weapon set) nothing is sent.</summary>
    private void Send(string name, params NetValue[] args) => View?.Rpc(name, args);

    /// <summary>Only the avatar's owner may announce what its weapons do; anything else is dropped.</summary>
    private bool FromOwner(string call, int sender)
    {
        if (View is { } view && view.OwnerActorNumber == sender)
        {
            return true;
        }
        Log.Warning($"{call} on view {View?.ViewId} from actor {sender}, who does not own it; dropped.");
        return false;
    }
}
