using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shardfall.Engine.Physics;

/// <summary>
/// A rigid body: the colliders on its object and below it move with it. Dynamic bodies are simulated (mass, drag,
/// gravity, forces) and write their pose to the transform; kinematic ones follow the transform and push dynamic
/// ones. Dynamic bodies fall asleep when they come to rest.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuous;

    /// <summary>Mass in kilograms; positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            PhysicsWorld.CheckPositive(value, nameof(value));
            _mass = value;
            World?.RefreshBody(this);
        }
    }

    /// <summary>Linear drag per second (0: none); velocity shrinks by 1 / (1 + drag · dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) && value > 0 ? value : 0f;
            World?.RefreshBody(this);
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) && value > 0 ? value : 0f;
            World?.RefreshBody(this);
        }
    }

    /// <summary>
    /// An object tree whose colliders this body passes through (a projectile and whoever fired it); null for none.
    /// </summary>
    public Transform? IgnoredRoot { get; set; }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World?.RefreshBody(this);
        }
    }

    /// <summary>Whether the body follows its transform instead of being simulated.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            World?.RefreshBody(this);
        }
    }

    /// <summary>Continuous collision for fast bodies (projectiles).</summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            World?.RefreshBody(this);
        }
    }

    /// <summary>Whether drawing shows the pose between the last two steps instead of the last one.</summary>
    public bool Interpolate { get; set; }

    /// <summary>The world this body is in while enabled.</summary>
    public PhysicsWorld? World { get; private set; }

    /// <summary>Set once the body fell below the world's kill height; it is then asleep and no longer simulated.</summary>
    public bool FellOutOfWorld { get; internal set; }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? Vector3.Zero : (Vector3)Body.Velocity;
        set
        {
            if (Body is not null && !_isKinematic)
            {
                PhysicsWorld.CheckFinite(value, nameof(value));
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? Vector3.Zero : (Vector3)Body.AngularVelocity;
        set
        {
            if (Body is not null && !_isKinematic)
            {
                PhysicsWorld.CheckFinite(value, nameof(value));
                Body.AngularVelocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the body is asleep (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>The body position the simulation holds (the transform may show an interpolated one).</summary>
    public Vector3 Position => Body is null ? Transform.Position : (Vector3)Body.Position;

    internal RigidBody? Body { get; set; }

    internal List<Collider> Colliders { get; } = [];

    internal int WrittenVersion { get; set; } = -1;

    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    internal Action<Arbiter>? BeginHandler { get; set; }

    internal Action<Arbiter>? EndHandler { get; set; }

    /// <summary>Pushes the body; the push is lost on kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(force, nameof(force));
        if (Body is null || _isKinematic || FellOutOfWorld)
        {
            return;
        }
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force:
                Body.AddForce(f, true);
                break;
            case ForceMode.Acceleration:
                f *= _mass;
                Body.AddForce(f, true);
                break;
            case ForceMode.Impulse:
                Body.Velocity += f * (1f / _mass);
                Body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                Body.Velocity += f;
                Body.SetActivationState(true);
                break;
        }
    }

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches or pushes it.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Host);
        World.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveBody(this);
    }
}
