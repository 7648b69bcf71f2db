using System.Numerics;

namespace Shardfall.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are passed over.</summary>
    Ignore,

    /// <summary>Triggers are hit like any collider.</summary>
    Collide,
}

/// <summary>The nearest hit of a ray or sweep.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The object the hit collider sits on.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The hit object's tag.</summary>
    public string Tag => Collider.GameObject.Tag;

    /// <summary>The hit object's transform.</summary>
    public Transform Transform => Collider.GameObject.Transform;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>
    /// The ray from a camera through a point on the screen, from the camera's view and projection matrices
    /// (System.Numerics row-vector convention) and the screen point in pixels, origin at the top left.
    /// </summary>
    public static Ray FromScreenPoint(Matrix4x4 view, Matrix4x4 projection, Vector2 screenPoint, Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(screenSize), screenSize, "The screen size must be positive.");
        }
        if (!Matrix4x4.Invert(view * projection, out Matrix4x4 inverse))
        {
            throw new ArgumentException("The view and projection matrices cannot be inverted.", nameof(projection));
        }
        float x = (2f * screenPoint.X / screenSize.X) - 1f;
        float y = 1f - (2f * screenPoint.Y / screenSize.Y);
        Vector4 near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
        Vector4 far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        var nearPoint = new Vector3(near.X, near.Y, near.Z) / near.W;
        var farPoint = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(nearPoint, Vector3.Normalize(farPoint - nearPoint));
    }
}

/// <summary>What a collision callback receives: the other collider and where they first touched.</summary>
public readonly record struct CollisionInfo(Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    /// <summary>The other object.</summary>
    public GameObject GameObject => Other.GameObject;

    /// <summary>The other object's tag.</summary>
    public string Tag => Other.GameObject.Tag;
}

/// <summary>Components that want trigger enter and exit on their object implement this.</summary>
public interface ITriggerHandler
{
    /// <summary>The pair of this object's collider and <paramref name="other"/> began to overlap (once per pair).</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>The pair stopped overlapping, or one side was disabled, destroyed or moved away.</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>Components that want collision callbacks of their object's body implement this.</summary>
public interface ICollisionHandler
{
    /// <summary>The body first touched <see cref="CollisionInfo.Other"/>.</summary>
    void OnCollisionEnter(CollisionInfo collision);

    /// <summary>The body stopped touching <paramref name="other"/>.</summary>
    void OnCollisionExit(Collider other)
    {
    }
}

/// <summary>Which sides of the character mover touched something during the last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>How a push acts on a body.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step.</summary>
    Force,

    /// <summary>An impulse (mass times velocity change), applied at once.</summary>
    Impulse,

    /// <summary>A velocity change regardless of mass, applied at once.</summary>
    VelocityChange,

    /// <summary>An acceleration regardless of mass, applied over the next step.</summary>
    Acceleration,
}
