using Shardfall.Engine;
using Shardfall.Engine.Physics;

namespace Shardfall.Game.Match;

/// <summary>
/// The one object created through the service: the player avatar "NetPlayer". Every client builds the same object;
/// <see cref="AvatarPresence"/> then makes it the first-person player on its owner's client and a named figure on
/// the others. The networked player, the controller and the weapon set join this object as they are built.
/// </summary>
public static class NetPlayerTemplate
{
    public const string Name = "NetPlayer";

    /// <summary>State updates per second of an avatar.</summary>
    public const double StreamRateHz = 15;

    /// <summary>Registers the template on the current host unless it holds one already.</summary>
    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.Templates.Contains(Name))
            host.Templates.Register(Name, Build);
    }

    public static GameObject Build()
    {
        var avatar = new GameObject(Name) { Tag = "Player" };
        avatar.SetActive(false);
        NetworkView view = avatar.AddComponent<NetworkView>();
        view.StreamRateHz = StreamRateHz;
        avatar.AddComponent<TransformStream>();
        avatar.AddComponent<AvatarPresence>();
        avatar.AddComponent<NetPlayer>();
        avatar.SetActive(true);
        return avatar;
    }

    /// <summary>The layer of the local player's capsule.</summary>
    public static int CharacterLayer => PhysicsLayers.Register("CharController");
}
