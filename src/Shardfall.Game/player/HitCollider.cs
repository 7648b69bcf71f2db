using Shardfall.Engine;

namespace Shardfall.Game.Player;

#pragma warning disable CA1051 // set on the avatar template

/// <summary>
/// Marks a hit collider of an avatar's body (tagged "HitCollision"): hit rays and blasts get from the collider to
/// the victim's controller, and through it to the avatar.
/// </summary>
public sealed class HitCollider : Component
{
    /// <summary>The controller of the avatar this collider belongs to.</summary>
    public PlayerController? PC;
}
