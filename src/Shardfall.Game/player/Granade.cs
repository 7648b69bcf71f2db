using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // the thrown grenade's names are the game's own
#pragma warning disable CA1051 // template values are plain public fields

/// <summary>
/// A thrown grenade, on every client: pushed along the throw and upwards on its first frame, it bursts after its
/// fuse. Only the thrower's copy decides who is hit.
/// </summary>
public sealed class Granade : Component
{
    /// <summary>The thrower's weapon set (its avatar); set at creation.</summary>
    public WeaponController? m_Owner;

    /// <summary>Damage to each avatar in the blast; the thrower's copy takes its grenade weapon's.</summary>
    public float m_Damage = 100f;

    /// <summary>Seconds from creation to the blast.</summary>
    public float m_ExplosionTime = 3f;

    /// <summary>x: push along the throw; y: push upwards (impulses).</summary>
    public Vector2 m_Direction = new(9f, 3f);

    public Vector3 m_Forward;

    public Vector3 m_Up;

    public int m_WeaponID;

    /// <summary>Seconds after which a grenade whose thrower had gone is removed, without a blast.</summary>
    public float m_LifeTime = 10f;

    protected override void OnStart()
    {
        if (m_Owner is null || m_Owner.IsDestroyed)
        {
            Schedule(nameof(Expire), m_LifeTime);
            return;
        }
        Schedule(nameof(Explosion), m_ExplosionTime);
        Throw();
    }

    /// <summary>Lets the physics take it: dynamic, with gravity, pushed along the throw and upwards.</summary>
    public void Throw()
    {
        if (GetComponent<PhysicsBody>() is not { } body)
        {
            return;
        }
        body.IsKinematic = false;
        body.UseGravity = true;
        body.AddForce(m_Forward * m_Direction.X, ForceMode.Impulse);
        body.AddForce(m_Up * m_Direction.Y, ForceMode.Impulse);
    }

    /// <summary>The blast: on the thrower's client it damages and announces the effect; every copy then goes.</summary>
    public void Explosion()
    {
        if (m_Owner is { IsDestroyed: false, IsOwner: true } owner && owner.Blast(Transform.Position, m_Damage, m_WeaponID))
        {
            owner.SendExplosion("SpawnGranadeExplosion", Match.NetEncoding.ToThousandths(Transform.Position), m_WeaponID);
        }
        Host.Destroy(GameObject);
    }

    public void Expire() => Host.Destroy(GameObject);
}
