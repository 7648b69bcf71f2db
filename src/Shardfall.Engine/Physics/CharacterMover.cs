using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Shardfall.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along walls, steps up ledges up to
/// <see cref="StepOffset"/>, will not climb slopes steeper than <see cref="SlopeLimit"/> and sweeps every move, so
/// it cannot pass through thin walls at any speed. Gravity and jumping stay with the caller. It is a collider on
/// its object's layer: rays hit it, triggers see it and dynamic bodies bounce off it.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;

    private float _radius = 0.5f;
    private float _height = 2f;
    private float _slopeLimit = 45f;
    private float _cosSlope = MathF.Cos(45f * MathF.PI / 180f);

    /// <summary>Capsule radius.</summary>
    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value);
    }

    /// <summary>Total capsule height, ends included.</summary>
    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value);
    }

    /// <summary>The highest ledge the mover steps onto while walking.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest walkable slope in degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0f, 90f);
            _cosSlope = MathF.Cos(_slopeLimit * MathF.PI / 180f);
        }
    }

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Whether the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Which sides touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Velocity of the last move (distance moved over the frame time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The normal of the ground under the mover after the last move (up when in the air).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    internal override bool IsMoving => true;

    internal override MotionType OwnMotionType => MotionType.Kinematic;

    private float HalfLength => MathF.Max(0f, (_height * 0.5f) - _radius);

    /// <summary>Moves by <paramref name="delta"/> (world units), stopping at and sliding along what blocks it.</summary>
    public CollisionFlags Move(Vector3 delta)
    {
        PhysicsWorld.CheckFinite(delta, nameof(delta));
        PhysicsWorld? world = World;
        Vector3 start = WorldCenter;
        if (world is null || !IsInWorld)
        {
            Transform.Position += delta;
            return CollisionFlags = CollisionFlags.None;
        }
        int mask = world.CollisionMaskOf(GameObject.Layer);
        CollisionFlags flags = CollisionFlags.None;
        var horizontal = new Vector3(delta.X, 0f, delta.Z);
        float up = MathF.Max(0f, delta.Y);
        float down = MathF.Max(0f, -delta.Y);
        bool walking = horizontal.LengthSquared() > MinMove * MinMove;
        float step = walking && (IsGrounded || down > 0f) ? StepOffset : 0f;

        Vector3 pos = world.Depenetrate(start, _radius, HalfLength, mask, this, SkinWidth);
        // Up by the wanted rise plus the step height, across, then down again by what was climbed and the fall.
        float risen = MoveStraight(world, mask, ref pos, Vector3.UnitY * (up + step), ref flags);
        float stepped = MathF.Max(0f, risen - up);
        Slide(world, mask, ref pos, horizontal, ref flags);
        // Walking downhill keeps to the ground: look a step further down than the move and snap onto walkable ground.
        float snap = IsGrounded && up == 0f && walking ? StepOffset : 0f;
        bool grounded = MoveDown(world, mask, ref pos, stepped + down, snap, ref flags, out Vector3 groundNormal);
        if (step > 0f && stepped > 0f && !grounded && down <= stepped && IsSteep(groundNormal))
        {
            // The step landed on a steep face: walk without stepping instead.
            pos = start;
            flags = CollisionFlags.None;
            MoveStraight(world, mask, ref pos, Vector3.UnitY * up, ref flags);
            Slide(world, mask, ref pos, horizontal, ref flags);
            grounded = MoveDown(world, mask, ref pos, down, snap, ref flags, out groundNormal);
        }
        if (!grounded)
        {
            grounded = Probe(world, mask, pos, out groundNormal);
        }
        IsGrounded = grounded;
        GroundNormal = grounded ? groundNormal : Vector3.UnitY;
        if (grounded)
        {
            flags |= CollisionFlags.Below;
        }
        CollisionFlags = flags;
        float dt = Host.Clock.InFixedStep ? Host.Clock.FixedDeltaTime : Host.Clock.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        Transform.Position += pos - start;
        world.SyncOwnBody(this);
        return flags;
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new OwnedCapsuleShape(_radius, 2f * HalfLength, this));

    private bool IsSteep(Vector3 normal) => normal.Y < _cosSlope - 1e-4f;

    private bool Sweep(PhysicsWorld world, int mask, Vector3 pos, Vector3 motion, out Vector3 normal, out float distance)
    {
        float length = motion.Length();
        Vector3 dir = motion / length;
        // Sweep a little further than the move so the skin gap is kept in front.
        float reach = length + SkinWidth;
        if (world.SweepCapsule(pos, _radius, HalfLength, Quaternion.Identity, dir * reach, mask, false, this,
                out _, out _, out normal, out float fraction))
        {
            distance = MathF.Max(0f, (fraction * reach) - SkinWidth);
            return true;
        }
        distance = length;
        return false;
    }

    private float MoveStraight(PhysicsWorld world, int mask, ref Vector3 pos, Vector3 motion, ref CollisionFlags flags)
    {
        float length = motion.Length();
        if (length < MinMove)
        {
            return 0f;
        }
        if (Sweep(world, mask, pos, motion, out Vector3 normal, out float distance))
        {
            flags |= Classify(normal);
            distance = MathF.Min(distance, length);
        }
        pos += motion / length * distance;
        return distance;
    }

    private void Slide(PhysicsWorld world, int mask, ref Vector3 pos, Vector3 motion, ref CollisionFlags flags)
    {
        Vector3 wanted = motion;
        for (int i = 0; i < MaxSlides && motion.LengthSquared() > MinMove * MinMove; i++)
        {
            float length = motion.Length();
            if (!Sweep(world, mask, pos, motion, out Vector3 normal, out float distance))
            {
                pos += motion;
                return;
            }
            distance = MathF.Min(distance, length);
            pos += motion / length * distance;
            flags |= Classify(normal);
            Vector3 rest = motion * (1f - (distance / length));
            // Steep faces and walls block like vertical walls: the slide stays level and never climbs them.
            Vector3 plane = normal;
            if (IsSteep(normal))
            {
                plane = new Vector3(normal.X, 0f, normal.Z);
                if (plane.LengthSquared() < 1e-8f)
                {
                    return;
                }
                plane = Vector3.Normalize(plane);
            }
            motion = rest - (Vector3.Dot(rest, plane) * plane);
            if (IsSteep(normal))
            {
                motion.Y = 0f;
            }
            // Never slide back against the wanted direction.
            if (Vector3.Dot(motion, wanted) <= 0f)
            {
                return;
            }
        }
    }

    private bool MoveDown(PhysicsWorld world, int mask, ref Vector3 pos, float distance, float snap, ref CollisionFlags flags,
        out Vector3 groundNormal)
    {
        groundNormal = Vector3.UnitY;
        Vector3 motion = -Vector3.UnitY * distance;
        if (snap > 0f && Sweep(world, mask, pos, -Vector3.UnitY * (distance + snap), out Vector3 snapNormal, out float snapped)
            && snapped > distance && !IsSteep(snapNormal))
        {
            pos -= Vector3.UnitY * snapped;
            groundNormal = snapNormal;
            return true;
        }
        for (int i = 0; i < MaxSlides && motion.LengthSquared() > MinMove * MinMove; i++)
        {
            float length = motion.Length();
            if (!Sweep(world, mask, pos, motion, out Vector3 normal, out float moved))
            {
                pos += motion;
                return false;
            }
            moved = MathF.Min(moved, length);
            pos += motion / length * moved;
            groundNormal = normal;
            if (!IsSteep(normal))
            {
                return true;
            }
            flags |= CollisionFlags.Sides;
            // On a steep face the fall turns into a slide down it.
            Vector3 rest = motion * (1f - (moved / length));
            motion = rest - (Vector3.Dot(rest, normal) * normal);
            if (motion.Y >= 0f)
            {
                return false;
            }
        }
        return false;
    }

    private bool Probe(PhysicsWorld world, int mask, Vector3 pos, out Vector3 groundNormal)
    {
        float reach = (SkinWidth * 2f) + 0.01f;
        if (world.SweepCapsule(pos, _radius, HalfLength, Quaternion.Identity, -Vector3.UnitY * reach, mask, false, this,
                out _, out _, out Vector3 normal, out _) && !IsSteep(normal))
        {
            groundNormal = normal;
            return true;
        }
        groundNormal = Vector3.UnitY;
        return false;
    }

    private CollisionFlags Classify(Vector3 normal) =>
        normal.Y >= _cosSlope - 1e-4f ? CollisionFlags.Below
        : normal.Y < -0.7f ? CollisionFlags.Above
        : CollisionFlags.Sides;
}
