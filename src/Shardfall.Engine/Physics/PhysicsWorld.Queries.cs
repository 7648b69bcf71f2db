/*
 * Answers ray, sweep and overlap queries against the Jitter dynamic tree and pushes capsules out
 * of what they overlap. Rays and sweeps store their layer mask, trigger choice and ignored
 * collider in fields, then hand the tree a cached delegate that reads those fields for each proxy
 * it considers. The overlap test and the depenetration instead gather proxies by bounding box into
 * one shared list and run the exact shape test themselves. This shared state means one query must
 * finish before the next starts. No query syncs transforms, so an object moved by hand is found at
 * its old place until a sync has run.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Shardfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Rays and sweeps longer than this are cut to it.</summary>
    public const float MaxQueryDistance = 100_000f;

    /// <summary>
    /// Scratch list shared by OverlapSphere and Depenetrate. Each clears it before filling it and
    /// again when done, so no proxies stay referenced between queries. It starts with room for 256
    /// and grows when a box holds more.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    /// <summary>
    /// Both delegates are null until the constructor calls InitQueries; after that the same two are
    /// reused, so a cast allocates no new delegate.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    /// <summary>
    /// The cast delegates receive just a proxy, so the rest of the filter travels through these
    /// fields. A cast must set all three beforehand, or it would run with the values of the query
    /// before it.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    private Collider? _queryIgnore;
    /// <summary>
    /// Number of the latest overlap query. A collider whose QueryStamp equals it has already been
    /// written to the results.
    /// </summary>
    private int _stamp;

    /// <summary>
    /// Receives the proxies the tree finds in a box. It holds a reference to the list, so even a
    /// copy of the struct fills the same list.
    /// </summary>
    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void InitQueries()
    {
        _rayPre = Accepts;
        _sweepPre = Accepts;
    }

    /// <summary>
    /// Called back by the tree during a cast; false makes the cast pass through the proxy. Proxies
    /// without a collider of ours are refused here, as is the collider to ignore.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy) =>
        OwnerOf(proxy) is { } owner && owner != _queryIgnore && owner.Passes(_queryMask, _queryTriggers);

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>, on the layers of
    /// <paramref name="layerMask"/>; triggers only when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Vector3 dir = CheckRay(origin, direction, maxDistance, out float distance);
        hit = default;
        if (distance <= 0f)
        {
            // A length of zero is valid input but can hit nothing; bad arguments have already
            // thrown in CheckRay.
            return false;
        }
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _queryIgnore = null;
        // The whole ray goes in as the direction, so lambda runs 0..1 and the height field walks only that far.
        if (!_world.DynamicTree.RayCast(origin, dir * distance, 1f, _rayPre, null, out IDynamicTreeProxy? proxy,
                out JVector normal, out float lambda) || OwnerOf(proxy!) is not { } owner)
        {
            return false;
        }
        Vector3 n = normal;
        // A normal too short to normalize would give NaN, so the reversed ray direction stands in
        // for it.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        // Lambda is a fraction of the whole ray: 0.25 on a ray of 40 units gives a hit distance of
        // 10.
        float d = lambda * distance;
        hit = new RaycastHit(owner, origin + (dir * d), n, d);
        return true;
    }

    /// <summary>The nearest collider along <paramref name="ray"/>; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Fills <paramref name="results"/> with every collider touching the sphere, each once, and returns how many;
    /// stops when the buffer is full.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CheckFinite(center, nameof(center));
        // Written as a negated comparison so that NaN fails too; infinity needs the second test.
        // Zero is allowed here, unlike in the sweeps.
        if (!(radius >= 0) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be zero or more and finite.");
        }
        if (results.Length == 0)
        {
            return 0;
        }
        // The box only narrows the search: a shape near one of its corners can be a candidate
        // without touching the sphere, hence the exact test below.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        bool hitTriggers = triggers == QueryTriggers.Collide;
        // A collider made of several shapes comes up once per shape. The stamp is set only after a
        // touch, so a first shape that misses does not hide a second one that hits.
        int stamp = ++_stamp;
        int count = 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            IDynamicTreeProxy proxy = _candidates[i];
            if (OwnerOf(proxy) is not { } owner || owner.QueryStamp == stamp || !owner.Passes(layerMask, hitTriggers))
            {
                continue;
            }
            bool touches;
            // A height field proxy is not a RigidBodyShape, so it must be handled before the cast
            // in the other branch.
            if (proxy is HeightFieldProxy field)
            {
                touches = field.OverlapsSphere(center, radius);
            }
            else
            {
                var shape = (RigidBodyShape)proxy;
                JQuaternion orientation = shape.RigidBody.Orientation;
                // The narrow phase gets the body's pose relative to the sphere, which itself sits
                // at the origin.
                JVector relative = shape.RigidBody.Position - (JVector)center;
                touches = NarrowPhase.Overlap(in sphere, in shape, in orientation, in relative);
            }
            if (touches)
            {
                owner.QueryStamp = stamp;
                results[count++] = owner;
            }
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>The nearest collider a sphere meets when moved from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Vector3 dir = CheckRay(origin, direction, maxDistance, out float distance);
        CheckPositive(radius, nameof(radius));
        hit = default;
        if (distance <= 0f)
        {
            return false;
        }
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _queryIgnore = null;
        JVector position = origin;
        // The displacement carries the full length and the cast limit is 1, so lambda comes back
        // as a fraction of the distance.
        JVector sweep = dir * distance;
        if (!_world.DynamicTree.SweepCastSphere(radius, in position, in sweep, 1f, _sweepPre, null, out IDynamicTreeProxy? proxy,
                out JVector pointA, out JVector pointB, out JVector normal, out float lambda) || proxy is not IColliderProxy owned)
        {
            return false;
        }
        hit = MakeSweepHit(owned.Owner, dir, distance, pointA, pointB, normal, lambda);
        return true;
    }

    /// <summary>
    /// The nearest collider a capsule (the segment from <paramref name="point1"/> to <paramref name="point2"/> grown by
    /// <paramref name="radius"/>) meets when moved along <paramref name="direction"/>.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // CheckRay sees only the first point, so the second is checked here.
        CheckFinite(point2, nameof(point2));
        Vector3 dir = CheckRay(point1, direction, maxDistance, out float distance);
        CheckPositive(radius, nameof(radius));
        hit = default;
        if (distance <= 0f)
        {
            return false;
        }
        Vector3 axis = point2 - point1;
        float length = axis.Length();
        // The capsule's own axis is Y, so it is turned from Y onto the segment. Points closer than
        // 1e-6 have no usable direction and keep the identity. For (0,0,0) and (0,2,0) the centre
        // is (0,1,0), the half length 1 and the rotation the identity.
        Quaternion orientation = length > 1e-6f ? FromToRotation(Vector3.UnitY, axis / length) : Quaternion.Identity;
        if (!SweepCapsule((point1 + point2) * 0.5f, radius, length * 0.5f, orientation, dir * distance, layerMask,
                triggers == QueryTriggers.Collide, null, out Collider? collider, out Vector3 point, out Vector3 normal, out float fraction))
        {
            return false;
        }
        hit = new RaycastHit(collider!, point, normal, fraction * distance);
        return true;
    }

    /// <summary>Sweeps an upright-by-<paramref name="orientation"/> capsule by a displacement; fraction runs 0..1.</summary>
    internal bool SweepCapsule(Vector3 center, float radius, float halfLength, Quaternion orientation, Vector3 displacement,
        int layerMask, bool hitTriggers, Collider? ignore, out Collider? collider, out Vector3 point, out Vector3 normal,
        out float fraction)
    {
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = ignore;
        JQuaternion q = orientation;
        JVector position = center;
        JVector sweep = displacement;
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in position, in sweep, 1f, _sweepPre, null,
            out IDynamicTreeProxy? proxy, out JVector pointA, out JVector pointB, out JVector n, out fraction);
        // Dropped straight after the cast so the world keeps no reference to the ignored collider.
        _queryIgnore = null;
        collider = null;
        point = default;
        normal = default;
        // On a miss the collider is null and point and normal are zero; the fraction is whatever
        // the cast wrote, so callers must check the result first.
        if (!found || proxy is not IColliderProxy owned)
        {
            return false;
        }
        collider = owned.Owner;
        // Needs a displacement that is not zero; CapsuleCast ensures this by returning early on a
        // zero distance.
        Vector3 dir = Vector3.Normalize(displacement);
        normal = FaceAgainst(n, dir);
        point = (Vector3)pointB;
        _ = pointA;
        return true;
    }

    /// <summary>
    /// Pushes an upright capsule out of whatever it overlaps (blocking colliders of <paramref name="layerMask"/>), a few
    /// rounds at most; returns the corrected centre.
    /// </summary>
    internal Vector3 Depenetrate(Vector3 center, float radius, float halfLength, int layerMask, Collider ignore, float skin)
    {
        // Built without an orientation, so the capsule stands along Y, which the box extent below
        // relies on.
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        // Leaving one shape can push the capsule into another, so each round gathers candidates
        // again around the moved centre. After four rounds the centre is returned even if some
        // overlap remains.
        for (int round = 0; round < 4; round++)
        {
            var extent = new Vector3(radius, radius + halfLength, radius);
            var box = new JBoundingBox(center - extent, center + extent);
            _candidates.Clear();
            var sink = new CandidateSink(_candidates);
            _world.DynamicTree.Query(ref sink, in box);
            // Pushes are summed and applied after the loop, so each shape in a round is tested
            // against the same centre.
            Vector3 push = Vector3.Zero;
            foreach (IDynamicTreeProxy proxy in _candidates)
            {
                // Passing false for triggers means they never push the capsule.
                if (OwnerOf(proxy) is not { } owner || owner == ignore || !owner.Passes(layerMask, false))
                {
                    continue;
                }
                if (proxy is HeightFieldProxy field)
                {
                    push += field.PushOut(ref capsule, center);
                    continue;
                }
                var shape = (RigidBodyShape)proxy;
                JQuaternion orientation = shape.RigidBody.Orientation;
                JVector relative = shape.RigidBody.Position - (JVector)center;
                // Negative penetration is a gap, so shapes closer than the skin also get through,
                // not just overlapping ones.
                if (NarrowPhase.Collision(in capsule, in shape, in orientation, in relative, out JVector pointA, out JVector pointB,
                        out JVector normal, out float penetration) && penetration > -skin)
                {
                    Vector3 n = Vector3.Normalize(normal);
                    Vector3 towardShape = (Vector3)(pointB + pointA) * 0.5f;
                    // The contact midpoint is relative to the capsule's centre, so a normal
                    // pointing the same way leads into the shape and is flipped. When the midpoint
                    // lies practically on the centre it gives no direction, and the body's
                    // relative position decides instead.
                    if (Vector3.Dot(n, towardShape) > 0 || (towardShape.LengthSquared() < 1e-10f && Vector3.Dot(n, relative) > 0))
                    {
                        n = -n;
                    }
                    // Aims for a gap of half the skin. With a skin of 0.04, a penetration of 0.02
                    // pushes by 0.04; a gap of 0.03 passes the test above but gives -0.01, which
                    // is clamped to zero so the capsule is not pulled in.
                    push += n * MathF.Max(0f, penetration + (skin * 0.5f));
                }
            }
            _candidates.Clear();
            // Stops once the summed push is shorter than 1e-5, whether nothing was touched or
            // opposite pushes cancelled out.
            if (push.LengthSquared() < 1e-10f)
            {
                break;
            }
            center += push;
        }
        return center;
    }

    /// <summary>
    /// Turns a sphere sweep's result into a hit: the second contact point becomes the hit point,
    /// and lambda is scaled back to a distance.
    /// </summary>
    private static RaycastHit MakeSweepHit(Collider owner, Vector3 dir, float distance, JVector pointA, JVector pointB,
        JVector normal, float lambda)
    {
        _ = pointA;
        return new RaycastHit(owner, pointB, FaceAgainst(normal, dir), lambda * distance);
    }

    /// <summary>A unit normal turned to face against the motion (zero normals become the reversed motion).</summary>
    private static Vector3 FaceAgainst(Vector3 normal, Vector3 dir)
    {
        if (normal.LengthSquared() < 1e-12f)
        {
            return -dir;
        }
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, dir) > 0 ? -normal : normal;
    }

    /// <summary>
    /// Shortest rotation between two directions. Both must be unit length, because the dot product
    /// is read as the cosine of the angle.
    /// </summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            // Opposite directions have a cross product near zero and so no axis. Any perpendicular
            // axis serves for a half turn; Z replaces X when the input lies close to X, as
            // crossing those two would vanish again.
            Vector3 ortho = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, ortho)), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        // The cross product with 1 + cosine as W, once normalized, is the half-angle quaternion.
        // From Y to X this is (0, 0, -1, 1), normalized to about (0, 0, -0.707, 0.707): a quarter
        // turn about -Z.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>
    /// Shared argument check of the casts. Returns the unit direction and the capped length:
    /// direction (0,0,5) with a maximum of 10 gives (0,0,1) and 10.
    /// </summary>
    private static Vector3 CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        CheckFinite(origin, nameof(origin));
        CheckFinite(direction, nameof(direction));
        float length = direction.Length();
        if (length < 1e-12f)
        {
            throw new ArgumentException("A query direction must not be zero.", nameof(direction));
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A query length must be zero or more.");
        }
        // Infinity, the default, passes the check above and becomes finite here; otherwise
        // direction times distance would hold infinities or NaN.
        distance = MathF.Min(maxDistance, MaxQueryDistance);
        return direction / length;
    }
}
