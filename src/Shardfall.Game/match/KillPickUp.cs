using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the scene's wiring
#pragma warning disable CA1051 // set on the template

/// <summary>
/// A kill bonus lying where a player died. The avatar that touches it asks, through its owner, for the bonus; every
/// client then plays the pick-up and removes the item.
/// </summary>
public sealed class KillPickUp : Component, ITriggerHandler, IKillBonusItem
{
    /// <summary>Seconds the item stays (hidden) after its pick-up, for the effect and sound.</summary>
    public const float RemoveDelay = 1.5f;

    public E_KillPickup m_Type;

    /// <summary>Pick-up effect template.</summary>
    public Template? PS_PickUp;

    private bool _picked;

    /// <summary>Whether the pick-up has played here (the item is hidden and on its way out).</summary>
    public bool IsPicked => _picked;

    public void OnTriggerEnter(Collider other)
    {
        // The avatar's own collider: its hit colliders below it carry no networked player.
        other.GameObject.GetComponent<NetPlayer>()?.SendKillPickup(Name, m_Type);
    }

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Plays the pick-up once: effect, sound, item hidden and removed a moment later.</summary>
    public void Picked()
    {
        if (_picked)
        {
            return;
        }
        _picked = true;
        PS_PickUp?.Instantiate(Transform.Position, Transform.Rotation);
        if (InventoryController.m_PlayerData?.m_IsSFX ?? true)
        {
            GetComponent<AudioSource>()?.Play();
        }
        PickupLook.Show(GameObject, false);
        Host.Destroy(GameObject, RemoveDelay);
    }
}

/// <summary>Hides or shows a pickup: its renderers and its trigger.</summary>
public static class PickupLook
{
    public static void Show(GameObject item, bool shown)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (MeshRenderer renderer in item.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.Enabled = shown;
        }
        foreach (Billboard glow in item.GetComponentsInChildren<Billboard>())
        {
            glow.Enabled = shown;
        }
        if (item.GetComponent<BoxCollider>() is { } trigger)
        {
            trigger.Enabled = shown;
        }
    }
}
