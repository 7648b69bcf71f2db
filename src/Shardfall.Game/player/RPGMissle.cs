using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // the rocket's names are the game's own
#pragma warning disable CA1051 // template values are plain public fields

/// <summary>
/// A rocket, on every client: pushed once along its launch and burst by the first thing it hits (never its shooter).
/// Only the shooter's copy decides who is hit.
/// </summary>
public class RPGMissle : Component, ICollisionHandler
{
    /// <summary>Surfaces tagged so swallow the rocket's effect (it still damages).</summary>
    public const string DeathColliderTag = "DeathCollider";

    /// <summary>The shooter's weapon set (its avatar); set at creation.</summary>
    public WeaponController? m_Owner;

    /// <summary>Damage to each avatar in the blast; on the shooter's client its launcher's.</summary>
    public float m_Damage;

    /// <summary>Launch speed, metres per second.</summary>
    public float m_Speed = 45f;

    public Vector3 m_Direction;

    public int m_WeaponID;

    /// <summary>True until the first collision has been handled.</summary>
    public bool _IsActive = true;

    /// <summary>Seconds after which a rocket that hit nothing is removed, without a blast.</summary>
    public float m_LifeTime = 8f;

    protected override void OnStart()
    {
        Schedule(nameof(Expire), m_LifeTime);
        if (m_Owner is null || m_Owner.IsDestroyed)
        {
            return;
        }
        Throw();
    }

    /// <summary>Lets the physics take it and pushes it once along its launch direction.</summary>
    public virtual void Throw()
    {
        if (GetComponent<PhysicsBody>() is not { } body)
        {
            return;
        }
        body.IsKinematic = false;
        body.AddForce(m_Direction * m_Speed, ForceMode.VelocityChange);
    }

    public void OnCollisionEnter(CollisionInfo collision)
    {
        if (!_IsActive)
        {
            return;
        }
        _IsActive = false;
        Vector3 at = Transform.Position;
        if (m_Owner is { IsDestroyed: false, IsOwner: true } owner && owner.Blast(at, m_Damage, m_WeaponID))
        {
            int[] loc = collision.Tag == DeathColliderTag ? [0, 0, 0] : Match.NetEncoding.ToThousandths(at);
            owner.SendExplosion("SpawnMissleExplosion", loc, m_WeaponID);
        }
        Host.Destroy(GameObject);
    }

    public void Expire() => Host.Destroy(GameObject);
}
