using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Shardfall.Engine.Physics;

/// <summary>
/// A collision volume on its object's layer. Without a <see cref="PhysicsBody"/> on the object or above it the
/// collider is static and follows its transform; with one it moves with that body. A disabled collider is
/// invisible to every query and trigger.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Whether the collider only reports overlaps (trigger enter and exit) and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                Rebuild();
            }
        }
    }

    /// <summary>Offset of the volume from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center != value)
            {
                _center = value;
                Rebuild();
            }
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    /// <summary>The world this collider is in while enabled.</summary>
    public PhysicsWorld? World { get; private set; }

    /// <summary>The object's layer.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>Whether the collider is in the world now (enabled on an active object).</summary>
    public bool IsInWorld { get; internal set; }

    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>The static or kinematic body of a collider that has no <see cref="PhysicsBody"/>.</summary>
    internal RigidBody? OwnBody { get; set; }

    internal int SyncedVersion { get; set; } = -1;

    internal Vector3 SyncedScale { get; set; }

    internal bool MovePending { get; set; }

    internal Action? MovedHandler { get; set; }

    internal int QueryStamp { get; set; }

    /// <summary>Whether triggers look for this collider each step: it can move by itself.</summary>
    internal virtual bool IsMoving => AttachedBody is not null;

    /// <summary>The motion type of <see cref="OwnBody"/>.</summary>
    internal virtual MotionType OwnMotionType => MotionType.Static;

    /// <summary>Whether the collider passes a query's layer mask and trigger setting.</summary>
    internal bool Passes(int layerMask, bool hitTriggers) =>
        ((1 << GameObject.Layer) & layerMask) != 0 && (hitTriggers || !_isTrigger);

    /// <summary>Adds the Jitter shapes of this volume, centred on the collider's origin, for a world scale.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>
    /// Gives the shapes of <see cref="OwnBody"/> the size for a new world scale in place; false when they must be
    /// built again instead.
    /// </summary>
    internal virtual bool ResizeShapes(Vector3 scale) => false;

    /// <summary>Whether a size fits a Jitter shape (positive and finite).</summary>
    private protected static bool Fits(float size) => size > 0 && float.IsFinite(size);

    /// <summary>Sets a positive size of the volume, rebuilding it when the value changes.</summary>
    protected void SetSize(ref float field, float value)
    {
        PhysicsWorld.CheckPositive(value, nameof(value));
        if (field != value)
        {
            field = value;
            Rebuild();
        }
    }

    /// <summary>Puts the collider back into the world after a change of size or kind.</summary>
    protected void Rebuild()
    {
        if (IsInWorld && World is not null)
        {
            World.RebuildCollider(this);
        }
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Host);
        World.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this, raiseExits: true);
    }

    /// <summary>World position of the collider's origin (the object's position plus the scaled, turned centre).</summary>
    internal Vector3 WorldCenter => Transform.TransformPoint(_center);
}

/// <summary>A box of <see cref="Size"/> (full extents, before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs positive, finite extents.");
            }
            if (_size != value)
            {
                _size = value;
                Rebuild();
            }
        }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new OwnedBoxShape(Vector3.Abs(_size * scale), this));

    internal override bool ResizeShapes(Vector3 scale)
    {
        Vector3 size = Vector3.Abs(_size * scale);
        if (Shapes is not [OwnedBoxShape box] || !Fits(size.X) || !Fits(size.Y) || !Fits(size.Z))
        {
            return false;
        }
        box.Size = size;
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>The radius before scaling.</summary>
    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new OwnedSphereShape(ScaledRadius(scale), this));

    internal override bool ResizeShapes(Vector3 scale)
    {
        float radius = ScaledRadius(scale);
        if (Shapes is not [OwnedSphereShape sphere] || !Fits(radius))
        {
            return false;
        }
        sphere.Radius = radius;
        return true;
    }

    private float ScaledRadius(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}

/// <summary>An upright capsule (along local Y) of <see cref="Radius"/> and total <see cref="Height"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius of the rounded ends before scaling.</summary>
    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value);
    }

    /// <summary>Total height, ends included, before scaling; never less than twice the radius.</summary>
    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Abs(scale);
        float radius = _radius * MathF.Max(s.X, s.Z);
        float height = _height * s.Y;
        into.Add(new OwnedCapsuleShape(radius, MathF.Max(0f, height - (2f * radius)), this));
    }
}
