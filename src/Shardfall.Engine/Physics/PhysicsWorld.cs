using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shardfall.Engine.Physics;

/// <summary>
/// The physics of one host: a Jitter world stepped at the clock's fixed rate, the colliders, bodies and character
/// movers of its objects, the queries, triggers and collision callbacks. Everything runs on the host's thread.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter, IDisposable
{
    private readonly World _world;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _defaultTreeFilter;
    private readonly List<Collider> _moved = [];
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<HeightFieldCollider> _heightFields = [];
    private readonly uint[] _layerCollides = new uint[32];
    private readonly Stopwatch _stepWatch = new();
    private int _colliderCount;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World();
        Array.Fill(_layerCollides, uint.MaxValue);
        _defaultTreeFilter = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = TreeFilter;
        _world.BroadPhaseFilter = this;
        InitQueries();
    }

    /// <summary>The physics world of <paramref name="host"/>, added on first use.</summary>
    public static PhysicsWorld Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<PhysicsWorld>() ?? host.AddSystem(new PhysicsWorld());
    }

    /// <summary>The physics world of the current host.</summary>
    public static PhysicsWorld Current => Of(EngineHost.Current);

    /// <summary>Before other systems, so drawing sees this frame's poses.</summary>
    public override int Order => -100;

    /// <summary>Gravity in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            CheckFinite(value, nameof(value));
            _world.Gravity = value;
        }
    }

    /// <summary>A dynamic body below this height is reported once and put to sleep.</summary>
    public float KillHeight { get; set; } = -1000f;

    /// <summary>Solver substeps per fixed step; 0 picks enough for steps of at most 1/60 s.</summary>
    public int Substeps { get; set; }

    /// <summary>Whether the step spreads over the library's thread pool (off: bots and servers share cores).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether resting bodies fall asleep.</summary>
    public bool AllowSleep
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Wall time of the last fixed step (sync, solver, callbacks and triggers).</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>The parts of the last step: transform sync, library step, write-back and callbacks, triggers.</summary>
    public (TimeSpan Sync, TimeSpan Library, TimeSpan Callbacks, TimeSpan Triggers) LastStepParts { get; private set; }

    /// <summary>Colliders in the world now.</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Bodies (ours) in the world now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Raised once when a dynamic body falls below <see cref="KillHeight"/>.</summary>
    public event Action<PhysicsBody>? BodyFellOut;

    /// <summary>The library world, for measurements against direct calls.</summary>
    internal World Jitter => _world;

    /// <summary>Sets whether colliders on two layers block each other (bodies and character movers).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layerA, 31u, nameof(layerA));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layerB, 31u, nameof(layerB));
        if (collide)
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
        else
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>Whether colliders on the two layers block each other.</summary>
    public bool LayersCollide(int layerA, int layerB) => (_layerCollides[layerA] & (1u << layerB)) != 0;

    /// <summary>The layers that block colliders on <paramref name="layer"/>.</summary>
    public int CollisionMaskOf(int layer) => unchecked((int)_layerCollides[layer]);

    /// <summary>Steps the world once by <paramref name="dt"/> seconds (the host does this at its fixed rate).</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!(dt > 0) || !float.IsFinite(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A step needs a positive, finite length.");
        }
        _stepWatch.Restart();
        _world.SubstepCount = Substeps > 0 ? Substeps : Math.Max(1, (int)MathF.Ceiling((dt * 60f) - 1e-3f));
        long t0 = Stopwatch.GetTimestamp();
        SyncFromTransforms();
        BeginHeightFieldContacts();
        if (_settling.Count > 0)
        {
            SettleSome();
        }
        long t1 = Stopwatch.GetTimestamp();

        _world.Step(dt, MultiThreaded);
        long t2 = Stopwatch.GetTimestamp();
        WriteBack();
        DispatchCollisions();
        long t3 = Stopwatch.GetTimestamp();
        UpdateTriggers();
        long t4 = Stopwatch.GetTimestamp();
        LastStepParts = (Stopwatch.GetElapsedTime(t0, t1), Stopwatch.GetElapsedTime(t1, t2), Stopwatch.GetElapsedTime(t2, t3),
            Stopwatch.GetElapsedTime(t3, t4));
        StepCount++;
        LastStepTime = _stepWatch.Elapsed;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _world.Dispose();
    }

    /// <summary>
    /// Moves colliders and bodies to their transforms now. The world does this at the start of every frame and
    /// every fixed step; call it to query right after moving things by hand within one frame.
    /// </summary>
    public void SyncTransforms()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SyncFromTransforms();
    }

    /// <summary>
    /// Does the one-off work of a freshly built scene now (tree build, pair search, putting static bodies to rest),
    /// so the first steps cost what later ones do. Runs by itself after every scene load.
    /// </summary>
    public void Prepare()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SyncFromTransforms();
        _world.DynamicTree.Update(false, 0f);
        if (_world.DynamicTree.Proxies.Count > 1)
        {
            _world.DynamicTree.Optimize(1, 1f, false);
        }
        QueueSettling();
    }

    protected internal override void OnSceneLoaded(string sceneName) => Prepare();

    protected internal override void OnFixedStep() => Step(Host.Clock.FixedDeltaTime);

    protected internal override void OnFrameStart()
    {
        if (!_disposed)
        {
            SyncFromTransforms();
        }
    }

    protected internal override void OnLateFrame()
    {
        float dt = Host.Clock.FixedDeltaTime;
        if (dt <= 0)
        {
            return;
        }
        float alpha = Math.Clamp((float)(Host.Clock.FixedAccumulator / dt), 0f, 1f);
        foreach (PhysicsBody b in _bodies)
        {
            if (b.Interpolate && b.Body is { MotionType: MotionType.Dynamic, IsActive: true })
            {
                b.Transform.SetPositionAndRotation(
                    Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha),
                    Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha));
                b.WrittenVersion = b.Transform.Version;
            }
        }
    }

    protected internal override void OnDetached() => Dispose();

    internal static void CheckPositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be positive and finite.");
        }
    }

    internal static void CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentException($"Not a finite vector: {value}.", name);
        }
    }

    /// <summary>
    /// The collider behind a proxy, or null for one that is not ours. Exact type tests: an interface cast would scan
    /// the long interface lists of the library's shapes on every candidate of every query.
    /// </summary>
    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        OwnedBoxShape s => s.Owner,
        OwnedSphereShape s => s.Owner,
        OwnedCapsuleShape s => s.Owner,
        OwnedTriangleShape s => s.Owner,
        OwnedTransformedShape s => s.Owner,
        HeightFieldProxy s => s.Owner,
        _ => null,
    };

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (c.IsInWorld)
        {
            return;
        }
        if (c is HeightFieldCollider hf)
        {
            (ulong first, _) = World.RequestId(Math.Max(1, (hf.SamplesX - 1) * (hf.SamplesZ - 1) * 2));
            var proxy = new HeightFieldProxy(hf, first);
            hf.Proxy = proxy;
            _world.DynamicTree.AddProxy(proxy, false);
            _heightFields.Add(hf);
            Track(c);
            return;
        }
        PhysicsBody? body = c is CharacterMover ? null : FindBody(c);
        c.Shapes.Clear();
        if (body?.Body is { } rb)
        {
            Vector3 scale = c.Transform.LossyScale;
            var built = new List<RigidBodyShape>(1);
            c.BuildShapes(scale, built);
            Quaternion inverse = Quaternion.Conjugate(body.Transform.Rotation);
            Vector3 offset = Vector3.Transform(c.WorldCenter - body.Transform.Position, inverse);
            Quaternion turn = Quaternion.Concatenate(c.Transform.Rotation, inverse);
            bool placed = offset.LengthSquared() > 1e-10f || MathF.Abs(MathF.Abs(turn.W) - 1f) > 1e-6f;
            JMatrix rotation = JMatrix.CreateFromQuaternion(turn);
            foreach (RigidBodyShape s in built)
            {
                RigidBodyShape shape = placed ? new OwnedTransformedShape(s, offset, rotation, c) : s;
                c.Shapes.Add(shape);
            }
            rb.AddShapes(c.Shapes, MassInertiaUpdateMode.Update);
            c.AttachedBody = body;
            body.Colliders.Add(c);
            RefreshBody(body);
        }
        else
        {
            c.BuildShapes(c.Transform.LossyScale, c.Shapes);
            RigidBody own = _world.CreateRigidBody();
            own.Tag = c;
            own.MotionType = c.OwnMotionType;
            own.Position = c.WorldCenter;
            own.Orientation = c.Transform.Rotation;
            if (c.Shapes.Count > 0)
            {
                own.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
            c.OwnBody = own;
            c.AttachedBody = null;
            c.SyncedVersion = c.Transform.Version;
            c.SyncedScale = c.Transform.LossyScale;
            c.MovedHandler ??= () => MarkMoved(c);
            c.Transform.Moved += c.MovedHandler;
        }
        Track(c);
    }

    internal void RemoveCollider(Collider c, bool raiseExits, bool keepPairs = false)
    {
        if (!c.IsInWorld)
        {
            return;
        }
        c.IsInWorld = false;
        _colliderCount--;
        if (c is HeightFieldCollider hf)
        {
            if (hf.Proxy is not null && !_disposed)
            {
                _world.DynamicTree.RemoveProxy(hf.Proxy);
            }
            hf.Proxy = null;
            _heightFields.Remove(hf);
        }
        else if (c.OwnBody is { } own)
        {
            if (!_disposed)
            {
                _world.Remove(own);
            }
            c.OwnBody = null;
            c.Transform.Moved -= c.MovedHandler;
        }
        else if (c.AttachedBody is { } body)
        {
            if (body.Body is { } rb && !_disposed)
            {
                foreach (RigidBodyShape s in c.Shapes)
                {
                    rb.RemoveShape(s, MassInertiaUpdateMode.Update);
                }
                RefreshBody(body);
            }
            body.Colliders.Remove(c);
        }
        c.Shapes.Clear();
        c.AttachedBody = null;
        _triggers.Remove(c);
        _moving.Remove(c);
        ForgetCollider(c, raiseExits, keepPairs);
    }

    internal void RebuildCollider(Collider c)
    {
        // Rebuilt in place (a new size or kind), the collider keeps its trigger pairs: the next step compares them with
        // its new shapes, so a trigger resized round a standing body raises one exit as its edge passes, not a fresh
        // enter on every resize and no exit at all.
        bool back = c.IsActiveAndEnabled && !c.GameObject.IsDestroyPending;
        RemoveCollider(c, raiseExits: false, keepPairs: back);
        if (back)
        {
            AddCollider(c);
        }
    }

    private void Track(Collider c)
    {
        c.IsInWorld = true;
        _colliderCount++;
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        else if (c.IsMoving)
        {
            _moving.Add(c);
        }
    }

    private PhysicsBody? FindBody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (Component comp in t.GameObject.Components)
            {
                if (comp is PhysicsBody { IsActiveAndEnabled: true, Body: not null } pb && pb.World == this)
                {
                    return pb;
                }
            }
        }
        return null;
    }

    // ---- bodies ----

    internal void AddBody(PhysicsBody b)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (b.Body is not null)
        {
            return;
        }
        RigidBody rb = _world.CreateRigidBody();
        rb.Tag = b;
        rb.Position = b.Transform.Position;
        rb.Orientation = b.Transform.Rotation;
        b.Body = rb;
        b.FellOutOfWorld = false;
        b.PreviousPosition = b.CurrentPosition = b.Transform.Position;
        b.PreviousRotation = b.CurrentRotation = b.Transform.Rotation;
        b.BeginHandler ??= arbiter => OnBeginCollide(b, arbiter);
        b.EndHandler ??= arbiter => OnEndCollide(b, arbiter);
        rb.BeginCollide += b.BeginHandler;
        rb.EndCollide += b.EndHandler;
        _bodies.Add(b);
        RefreshBody(b);
        b.WrittenVersion = b.Transform.Version;
        foreach (Collider c in b.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsInWorld && c is not CharacterMover)
            {
                RebuildCollider(c);
            }
        }
    }

    internal void RemoveBody(PhysicsBody b)
    {
        if (b.Body is not { } rb)
        {
            return;
        }
        Collider[] attached = [.. b.Colliders];
        foreach (Collider c in attached)
        {
            RemoveCollider(c, raiseExits: false);
        }
        rb.BeginCollide -= b.BeginHandler;
        rb.EndCollide -= b.EndHandler;
        if (!_disposed)
        {
            _world.Remove(rb);
        }
        b.Body = null;
        _bodies.Remove(b);
        ForgetBody(b);
        foreach (Collider c in attached)
        {
            if (c.IsActiveAndEnabled && !c.GameObject.IsDestroyPending)
            {
                AddCollider(c);
            }
        }
    }

    internal void RefreshBody(PhysicsBody b)
    {
        if (b.Body is not { } rb)
        {
            return;
        }
        MotionType wanted = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.MotionType != wanted)
        {
            rb.MotionType = wanted;
            if (rb.Shapes.Count > 0)
            {
                // Re-add the shapes so the tree looks for pairs the old motion type ruled out.
                RigidBodyShape[] shapes = [.. rb.Shapes];
                rb.ClearShapes(MassInertiaUpdateMode.Preserve);
                rb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            }
            if (wanted == MotionType.Kinematic)
            {
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
            }
        }
        rb.AffectedByGravity = b.UseGravity && !b.FellOutOfWorld;
        rb.EnableCcd = b.Continuous;
        float dt = Host?.Clock.FixedDeltaTime ?? 0.02f;
        rb.Damping = (b.Drag * dt / (1f + (b.Drag * dt)), b.AngularDrag * dt / (1f + (b.AngularDrag * dt)));
        if (rb.Shapes.Count > 0 && wanted == MotionType.Dynamic)
        {
            rb.SetMassInertia(b.Mass);
        }
        rb.SetActivationState(true);
    }

    // ---- stepping ----

    /// <summary>Notes a static or kinematic collider whose transform moved, to be synced before the next query or step.</summary>
    private void MarkMoved(Collider c)
    {
        if (!c.MovePending)
        {
            c.MovePending = true;
            _moved.Add(c);
        }
    }

    private void SyncFromTransforms()
    {
        // Only colliders whose transforms reported a move: a static scene costs nothing per step.
        for (int i = 0; i < _moved.Count; i++)
        {
            Collider c = _moved[i];
            c.MovePending = false;
            if (c.IsInWorld && c.OwnBody is not null && c.Transform.Version != c.SyncedVersion)
            {
                SyncOwnBody(c);
            }
        }
        _moved.Clear();
        foreach (HeightFieldCollider hf in _heightFields)
        {
            if (hf.Proxy is { } proxy && proxy.Origin != hf.Transform.Position)
            {
                proxy.MoveTo(hf.Transform.Position);
                _world.DynamicTree.Update(proxy);
            }
        }
        foreach (PhysicsBody b in _bodies)
        {
            if (b.Body is not { } rb)
            {
                continue;
            }
            int version = b.Transform.Version;
            if (version == b.WrittenVersion)
            {
                continue;
            }
            // Moved by hand since the last step: teleport.
            rb.Position = b.Transform.Position;
            rb.Orientation = b.Transform.Rotation;
            b.PreviousPosition = b.CurrentPosition = b.Transform.Position;
            b.PreviousRotation = b.CurrentRotation = b.Transform.Rotation;
            b.WrittenVersion = version;
            if (b.FellOutOfWorld)
            {
                b.FellOutOfWorld = false;
                rb.AffectedByGravity = b.UseGravity;
            }
            if (rb.MotionType == MotionType.Kinematic)
            {
                UpdateBounds(rb);
            }
            rb.SetActivationState(true);
        }
    }

    /// <summary>
    /// Moves a collider's own body to its transform. A new scale resizes its shapes in place where they allow it,
    /// else rebuilds the collider.
    /// </summary>
    internal void SyncOwnBody(Collider c)
    {
        if (c.OwnBody is not { } own)
        {
            return;
        }
        Vector3 scale = c.Transform.LossyScale;
        bool resized = false;
        if (Vector3.DistanceSquared(scale, c.SyncedScale) > 1e-10f)
        {
            if (!c.ResizeShapes(scale))
            {
                RebuildCollider(c);
                return;
            }
            c.SyncedScale = scale;
            resized = true;
        }
        Vector3 centre = c.WorldCenter;
        Quaternion rotation = c.Transform.Rotation;
        Vector3 at = own.Position;
        Quaternion turned = own.Orientation;
        if (resized && at == centre && turned == rotation)
        {
            KeepBoundsWhileInside(own);
        }
        else
        {
            own.Position = centre;
            own.Orientation = rotation;
            UpdateBounds(own);
        }
        c.SyncedVersion = c.Transform.Version;
    }

    /// <summary>
    /// New bounds for shapes resized where they stand. A shape still inside its node's box in the tree keeps that
    /// node: the tree only has to hold every shape, and putting one back looks for overlaps with all it covers,
    /// every frame for the safe sphere as it shrinks over the whole map.
    /// </summary>
    private void KeepBoundsWhileInside(RigidBody rb)
    {
        DynamicTree tree = _world.DynamicTree;
        foreach (RigidBodyShape s in rb.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            int node = ((IDynamicTreeProxy)s).NodePtr;
            if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(s.WorldBoundingBox))
            {
                tree.Update(s);
            }
        }
    }

    private void UpdateBounds(RigidBody rb)
    {
        foreach (RigidBodyShape s in rb.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            _world.DynamicTree.Update(s);
        }
    }

    private void WriteBack()
    {
        foreach (PhysicsBody b in _bodies)
        {
            if (b.Body is not { MotionType: MotionType.Dynamic } rb)
            {
                continue;
            }
            if (!rb.IsActive)
            {
                b.PreviousPosition = b.CurrentPosition;
                b.PreviousRotation = b.CurrentRotation;
                continue;
            }
            Vector3 p = rb.Position;
            Quaternion q = rb.Orientation;
            if (!float.IsFinite(p.X + p.Y + p.Z))
            {
                // A solver blow-up must not spread NaN into the scene: stop the body where it was.
                Host?.Log.Add(LogLevel.Warning, $"Body on '{b.Name}' left the finite range; stopped.");
                rb.Position = b.CurrentPosition;
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                rb.SetActivationState(false);
                continue;
            }
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            b.CurrentPosition = p;
            b.CurrentRotation = q;
            b.Transform.SetPositionAndRotation(p, q);
            b.WrittenVersion = b.Transform.Version;
            if (p.Y < KillHeight && !b.FellOutOfWorld)
            {
                b.FellOutOfWorld = true;
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                rb.AffectedByGravity = false;
                rb.SetActivationState(false);
                Host?.Log.Add(LogLevel.Warning, $"Body on '{b.Name}' fell below the kill height {KillHeight}; put to sleep.");
                BodyFellOut?.Invoke(b);
            }
        }
    }

    // ---- pair filters ----

    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is HeightFieldProxy || b is HeightFieldProxy)
        {
            IDynamicTreeProxy other = a is HeightFieldProxy ? b : a;
            return other is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic } s && OwnerOf(s) is not { IsTrigger: true };
        }
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic)
            {
                return false;
            }
            if (OwnerOf(a) is { IsTrigger: true } || OwnerOf(b) is { IsTrigger: true })
            {
                return false;
            }
        }
        return _defaultTreeFilter(a, b);
    }

    /// <summary>Runs for every stored pair each step, before the narrow phase.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is HeightFieldProxy ha)
        {
            HeightFieldContacts(ha, b);
            return false;
        }
        if (b is HeightFieldProxy hb)
        {
            HeightFieldContacts(hb, a);
            return false;
        }
        Collider? ca = OwnerOf(a), cb = OwnerOf(b);
        if (ca is null || cb is null)
        {
            return true;
        }
        return !ca.IsTrigger && !cb.IsTrigger && LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer)
            && !Ignores(ca, cb) && !Ignores(cb, ca);
    }

    private static bool Ignores(Collider body, Collider other) =>
        body.AttachedBody?.IgnoredRoot is { } root && other.Transform.IsChildOf(root);
}
