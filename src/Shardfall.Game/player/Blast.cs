using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Game.Player;

/// <summary>
/// Who a grenade or rocket blast reaches: every avatar with a hit collider inside the sphere, once, never the
/// attacker. Full damage for all of them: no fall-off and no line of sight.
/// </summary>
public static class Blast
{
    /// <summary>Radius of a blast, metres.</summary>
    public const float Radius = 10f;

    /// <summary>Avatars in a room.</summary>
    public const int MaxAvatars = 16;

    /// <summary>Room for every hit collider of every avatar at once.</summary>
    public static int MaxColliders { get; } = MaxAvatars * Match.NetPlayerTemplate.BodyParts.Length;

    // One blast resolves at a time, on the main thread: the buffers are shared.
    private static readonly Collider[] _found = new Collider[MaxColliders];

    private static int _bodyMask;

    private static int BodyMask => _bodyMask != 0 ? _bodyMask : _bodyMask = PhysicsLayers.GetMask(PlayerController.BodyLayerName);

    /// <summary>
    /// Fills <paramref name="victims"/> (at least <see cref="MaxAvatars"/> long) with the controllers of the avatars
    /// the blast at <paramref name="at"/> reaches, in the order their colliders are found, and returns how many.
    /// The avatar whose view is <paramref name="attackerViewId"/> is never among them.
    /// </summary>
    public static int Resolve(PhysicsWorld world, Vector3 at, int attackerViewId, Span<PlayerController?> victims)
    {
        ArgumentNullException.ThrowIfNull(world);
        int found = world.OverlapSphere(at, Radius, _found, BodyMask, QueryTriggers.Collide);
        int count = 0;
        for (int i = 0; i < found; i++)
        {
            Collider collider = _found[i];
            _found[i] = null!;
            if (count == victims.Length || collider.GetComponent<HitCollider>() is not { PC: { } victim }
                || victim.IsDestroyed || victim.View is not { } view || view.ViewId == attackerViewId)
            {
                continue;
            }
            if (!Contains(victims[..count], victim))
            {
                victims[count++] = victim;
            }
        }
        return count;
    }

    private static bool Contains(ReadOnlySpan<PlayerController?> victims, PlayerController victim)
    {
        foreach (PlayerController? each in victims)
        {
            if (ReferenceEquals(each, victim))
            {
                return true;
            }
        }
        return false;
    }
}
