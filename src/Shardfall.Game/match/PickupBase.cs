using Shardfall.Engine;
using Shardfall.Engine.Physics;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // remote-call names and parameters travel on the wire

/// <summary>
/// A pickup placed in the match scene, with a network view of its own. Every client that sees an avatar walk into
/// it says so to the room (kept for later joiners); every client then lets the pickup react.
/// </summary>
public abstract class PickupBase : Component, ITriggerHandler
{
    private NetworkView? _view;

    /// <summary>The pickup's network view.</summary>
    protected NetworkView? View => _view ??= GetComponent<NetworkView>();

    /// <summary>Whether <paramref name="player"/> may take the pickup now.</summary>
    public abstract bool CanBePickedUpBy(NetPlayer player);

    /// <summary>What taking the pickup does, on every client.</summary>
    public abstract void OnPickup(NetPlayer player);

    protected override void OnCreate() => _view = GetComponent<NetworkView>();

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<NetPlayer>() is not { View: { } avatar } player || !CanBePickedUpBy(player)
            || View is not { } view)
        {
            return;
        }
        if (avatar.ViewId is < short.MinValue or > short.MaxValue)
        {
            Log.Warning($"Pickup '{Name}': view {avatar.ViewId} cannot travel as a short; not sent.");
            return;
        }
        view.Rpc(nameof(OnPickup), (short)avatar.ViewId);
    }

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>An avatar took the pickup; an avatar that is not here (it left) changes nothing on this client.</summary>
    public void OnPickup(short viewId)
    {
        NetPlayer? player = null;
        foreach (NetPlayer each in Host.FindAll<NetPlayer>())
        {
            if (each.View?.ViewId == viewId && !each.IsDestroyed)
            {
                player = each;
                break;
            }
        }
        if (player is null)
        {
            Log.Warning($"OnPickup on '{Name}' names view {viewId}, which is not here; ignored.");
            return;
        }
        if (CanBePickedUpBy(player))
        {
            OnPickup(player);
        }
    }
}

/// <summary>
/// A scene pickup that hides when taken and shows again after <see cref="RespawnTime"/>. It gives the player
/// nothing itself.
/// </summary>
public abstract class RespawningPickup : PickupBase
{
#pragma warning disable CA1051 // scene-set values are plain public fields
    /// <summary>Pick-up effect template.</summary>
    public Template? PS_PickUp;

    /// <summary>Seconds from a pick-up to the pickup showing again.</summary>
    public float RespawnTime = 30f;

    /// <summary>Seconds left until it shows again; -1 while idle.</summary>
    public float m_RespawnTimer = -1f;

    public bool m_IsPickedUp;
#pragma warning restore CA1051

    public override bool CanBePickedUpBy(NetPlayer player) => !m_IsPickedUp;

    public override void OnPickup(NetPlayer player)
    {
        if (m_IsPickedUp)
        {
            return;
        }
        PS_PickUp?.Instantiate(Transform.Position, Transform.Rotation);
        if (Core.InventoryController.m_PlayerData?.m_IsSFX ?? true)
        {
            GetComponent<Engine.Audio.AudioSource>()?.Play();
        }
        PickupLook.Show(GameObject, false);
        m_IsPickedUp = true;
        m_RespawnTimer = RespawnTime;
    }

    protected override void OnUpdate()
    {
        if (m_RespawnTimer < 0)
        {
            return;
        }
        m_RespawnTimer -= Time.DeltaTime;
        if (m_RespawnTimer <= 0)
        {
            m_RespawnTimer = -1f;
            PickupLook.Show(GameObject, true);
            m_IsPickedUp = false;
        }
    }
}

/// <summary>An ammunition crate of the scene.</summary>
public sealed class PickupAmmo : RespawningPickup
{
}

/// <summary>An armor vest of the scene.</summary>
public sealed class PickupArmor : RespawningPickup
{
}

/// <summary>A medical kit of the scene.</summary>
public sealed class PickupHealth : RespawningPickup
{
}
