using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Game.Core;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the scene's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// A short-lived effect: its sound once (when sound effects are on), then removed after <see cref="m_LifeTime"/>,
/// here, or, for a networked one, by its owner through the room so it goes on every client.
/// </summary>
public sealed class NetworkObjectDestroy : Component
{
    /// <summary>Seconds until removal.</summary>
    public float m_LifeTime = 5f;

    /// <summary>Whether the object has a network view and is removed through the room.</summary>
    public bool m_IsNetwork;

    /// <summary>Whether its audio source plays on creation.</summary>
    public bool m_CanPlayAudio;

    protected override void OnCreate()
    {
        if (m_CanPlayAudio && (InventoryController.m_PlayerData?.m_IsSFX ?? false))
        {
            GetComponent<AudioSource>()?.Play();
        }
        Schedule(nameof(Remove), m_LifeTime);
    }

    /// <summary>Removes the object; a networked one only on the client that owns its view.</summary>
    public void Remove()
    {
        NetworkView? view = m_IsNetwork ? GetComponent<NetworkView>() : null;
        if (!m_IsNetwork)
        {
            Host.Destroy(GameObject);
            return;
        }
        if (view is null || !view.IsMine)
        {
            return;
        }
        if (Host.GetSystem<NetworkSystem>() is not { } network)
        {
            // Offline the local player's view is removed here, as the room would.
            Host.Destroy(GameObject);
        }
        else if (network.Client.InRoom)
        {
            network.Client.Destroy(view.ViewId);
        }
    }
}
