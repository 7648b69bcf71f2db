using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Match;

namespace Shardfall.Game.Player;

/// <summary>The player's side of the weapon boxes, and the safe sphere's edge.</summary>
public sealed partial class PlayerController : ITriggerHandler
{
    /// <summary>Tag of a weapon box's trigger volume.</summary>
    public const string WeaponBoxTag = "WSP";

    /// <summary>The box the player stands in, or null.</summary>
    private ItemCreatorForDozo? StandingBox => _WeaponBoxTriggerName?.GetComponent<ItemCreatorForDozo>();

    public void OnTriggerEnter(Collider other)
    {
        GameObject entered = other.GameObject;
        if (entered.Name == SafeZoneName)
        {
            if (_isOwn)
            {
                m_IsOutsideOfZone = false;
            }
            return;
        }
        if (entered.Tag != WeaponBoxTag || entered.GetComponent<ItemCreatorForDozo>() is not { } box)
        {
            return;
        }
        box.AddPlayer(this, true);
        if (!_isOwn)
        {
            return;
        }
        _WeaponBoxTriggerName = entered;
        m_WeaponToTake = box.m_CurrentWeaponID;
        if (m_WeaponToTake >= 0)
        {
            CanTakeWeaponFromBox();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        GameObject left = other.GameObject;
        if (left.Name == SafeZoneName)
        {
            if (_isOwn)
            {
                m_IsOutsideOfZone = true;
            }
            return;
        }
        if (left.Tag != WeaponBoxTag || left.GetComponent<ItemCreatorForDozo>() is not { } box)
        {
            return;
        }
        box.AddPlayer(this, false);
        if (!_isOwn)
        {
            return;
        }
        if (_WeaponBoxTriggerName == left)
        {
            _WeaponBoxTriggerName = null;
        }
        m_WeaponToTake = -1;
        m_PlayerCanvasController?.ShowWeaponSwap(false, -1, -1);
    }

    /// <summary>
    /// Takes the box's weapon at once when no held weapon shares its slot; otherwise offers the swap, showing the
    /// offered weapon against the one held in that slot.
    /// </summary>
    public void CanTakeWeaponFromBox()
    {
        if (StandingBox is not { } box || m_WeaponController is not { } set || set.Weapon(m_WeaponToTake) is null)
        {
            return;
        }
        if (!set.HasSameClass(m_WeaponToTake, out _))
        {
            // The box's own copy of the take empties it, and leaving its trigger clears the weapon to take.
            int takeId = m_WeaponToTake;
            SendTook(box, -1, -1, box.m_AllAmmoCount, box.m_AllAmmoInClip);
            set.GiveWeapon(takeId, -1, -1)?.PlayPickUpEffect(true);
            m_WeaponToTake = -1;
            return;
        }
        m_PlayerCanvasController?.ShowWeaponSwap(true, m_WeaponToTake, HeldInSlotOf(m_WeaponToTake));
    }

    /// <summary>Confirms the swap prompt: the box's weapon for the one held in its slot, which goes into the box.</summary>
    public void SwapWeapons()
    {
        if (m_WeaponToTake == -1 || StandingBox is not { } box || m_WeaponController is not { } set
            || set.Weapon(m_WeaponToTake) is not { } offered)
        {
            return;
        }
        int heldId = HeldInSlotOf(m_WeaponToTake);
        WeaponBase? held = set.Weapon(heldId);
        int boxReserve = box.m_AllAmmoCount;
        int boxClip = box.m_AllAmmoInClip;
        int takeId = m_WeaponToTake;
        // Nothing more to take until the box's new content comes back from the room (it offers the old weapon).
        m_WeaponToTake = -1;
        SendTook(box, heldId, takeId, held?.m_DefAllAmmoCount ?? 0, held?.m_DefAmmoInClip ?? 0);
        set.GiveWeapon(takeId, boxReserve, boxClip);
        if (set.CurrentWeapon is { } inHand && inHand.m_WeaponType == offered.m_WeaponType)
        {
            int slot = (int)offered.m_WeaponType;
            if (m_PlayerCanvasController is { } hud && slot < hud.m_WeaponButtons.Length)
            {
                hud.ChangeWeapon(hud.m_WeaponButtons[slot]);
            }
        }
        else
        {
            set.CurrentWeapon?.PlayPickUpEffect(true);
        }
    }

    /// <summary>The id held in the slot of weapon <paramref name="weaponId"/>, from that slot's button; -1 for none.</summary>
    private int HeldInSlotOf(int weaponId)
    {
        if (m_WeaponController?.Weapon(weaponId) is not { } weapon || m_PlayerCanvasController is not { } hud)
        {
            return -1;
        }
        int slot = (int)weapon.m_WeaponType;
        int[] held = hud.GetCurrentWeapons();
        return slot < held.Length - 1 ? held[slot] : -1;
    }

    /// <summary>Tells every client what was taken from the box (on the weapon spawn parent, by box index).</summary>
    private static void SendTook(ItemCreatorForDozo box, int left, int taken, int reserve, int clip)
    {
        if (box.Index is not { } index || box.Transform.Parent?.GameObject.GetComponent<NetworkView>() is not { } parent)
        {
            Log.Warning($"Weapon box '{box.Name}' has no index under a weapon spawn parent; nothing sent.");
            return;
        }
        parent.Rpc("PlayerTookWeapon", index, NetEncoding.Index(left), NetEncoding.Index(taken), Clamp(reserve), Clamp(clip));
    }

    private static short Clamp(int count) => (short)Math.Clamp(count, 0, short.MaxValue);
}
