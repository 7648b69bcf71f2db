using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shardfall.Engine.Physics;

/// <summary>A proxy in the world's tree that belongs to one of our colliders.</summary>
internal interface IColliderProxy
{
    Collider Owner { get; }
}

internal sealed class OwnedBoxShape(JVector size, Collider owner) : BoxShape(size), IColliderProxy
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphereShape(float radius, Collider owner) : SphereShape(radius), IColliderProxy
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsuleShape(float radius, float length, Collider owner) : CapsuleShape(radius, length), IColliderProxy
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangleShape(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderProxy
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider's shape placed off its body's origin (a child collider or one with a centre).</summary>
internal sealed class OwnedTransformedShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider owner)
    : TransformedShape(inner, translation, rotation), IColliderProxy
{
    public Collider Owner { get; } = owner;
}
