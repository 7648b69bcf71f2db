/*
 * Turns raw physics contacts and overlaps into enter and exit callbacks on components. Contacts
 * with ordinary bodies arrive through the begin and end callbacks, while contacts with height
 * fields are found triangle by triangle and kept as a set of touching pairs. Both end up in one
 * queue that DispatchCollisions drains, counting contacts per body and collider so that handlers
 * hear one enter and one exit. Triggers work apart from this: UpdateTriggers rebuilds the set of
 * overlapping pairs and compares it with the previous one. ForgetBody and ForgetCollider erase the
 * remembered state of something that leaves.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Collision;

namespace Shardfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _moving = [];
    /// <summary>
    /// Pairs overlapping as of the last UpdateTriggers. The next set is filled from scratch,
    /// compared with this one and then swapped in, so both sets are reused.
    /// </summary>
    private HashSet<TriggerPair> _pairs = [];
    private HashSet<TriggerPair> _nextPairs = [];
    /// <summary>
    /// Queue of the running UpdateTriggers, and also scratch space at its tail for ForgetCollider,
    /// which may be called from a handler while the queue is being read.
    /// </summary>
    private readonly List<TriggerEvent> _triggerEvents = [];
    /// <summary>
    /// Filled by the contact callbacks and by the ground comparison; handlers run only when
    /// DispatchCollisions drains it, not inside the physics callback.
    /// </summary>
    private readonly List<ContactEvent> _contactEvents = [];
    /// <summary>
    /// Number of open contacts per body and collider. An entry exists only while its count is at
    /// least 1.
    /// </summary>
    private readonly Dictionary<(PhysicsBody Body, Collider Other), int> _touching = [];
    private HashSet<(PhysicsBody Body, HeightFieldCollider Ground)> _groundTouch = [];
    private HashSet<(PhysicsBody Body, HeightFieldCollider Ground)> _nextGroundTouch = [];
    private readonly List<(PhysicsBody Body, Collider Other)> _forget = [];

    /// <summary>
    /// Value equality makes the set lookups work. The order matters: the trigger is always the
    /// first member.
    /// </summary>
    private readonly record struct TriggerPair(Collider Trigger, Collider Other);

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, bool Enter);

    private readonly record struct ContactEvent(PhysicsBody Body, Collider Other, bool Begin, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    // ---- collision callbacks ----

    private void OnBeginCollide(PhysicsBody body, Arbiter arbiter) => QueueContact(body, arbiter, begin: true);

    private void OnEndCollide(PhysicsBody body, Arbiter arbiter) => QueueContact(body, arbiter, begin: false);

    private void QueueContact(PhysicsBody body, Arbiter arbiter, bool begin)
    {
        // Needs a live rigid body, since its identity decides which side of the arbiter is the
        // other one.
        RigidBody mine = body.Body!;
        RigidBody other = arbiter.Body1 == mine ? arbiter.Body2 : arbiter.Body1;
        // Height-field contacts are registered against the null body. They are reported through
        // the ground touch sets instead, so queueing them here would count them twice.
        if (other == _world.NullBody)
        {
            return;
        }
        // A body with several colliders is represented by its first one. Touching two of its
        // colliders therefore raises one count to 2 instead of creating two entries, and gives a
        // single enter.
        Collider? collider = other.Tag switch
        {
            Collider c => c,
            PhysicsBody pb when pb.Colliders.Count > 0 => pb.Colliders[0],
            _ => null,
        };
        if (collider is null)
        {
            return;
        }
        // An end event carries no point or normal, because the exit callback receives only the
        // other collider.
        Vector3 point = begin ? ContactPoint(arbiter, mine) : Vector3.Zero;
        // This is the direction from the contact point to the body's centre, not the surface
        // normal of the other collider.
        Vector3 normal = begin ? Vector3.Normalize(SafeDirection((Vector3)mine.Position - point)) : Vector3.Zero;
        _contactEvents.Add(new ContactEvent(body, collider, begin, point, normal, (Vector3)(mine.Velocity - other.Velocity)));
    }

    /// <summary>
    /// Keeps Normalize from dividing by zero when the contact point coincides with the body's
    /// centre; anything shorter than about 1e-6 becomes straight up.
    /// </summary>
    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-12f ? v : Vector3.UnitY;

    private static Vector3 ContactPoint(Arbiter arbiter, RigidBody mine)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        ref ContactData.Contact contact = ref data.Contact0;
        bool mineIsFirst = arbiter.Body1 == mine;
        // Each relative position is an offset from its own body's centre, so the one chosen must
        // match the side this body has in the arbiter.
        JVector relative = mineIsFirst ? contact.RelativePosition1 : contact.RelativePosition2;
        return (Vector3)(mine.Position + relative);
    }

    private void BeginHeightFieldContacts()
    {
        // After the swap in DispatchCollisions this set holds older touches. Without clearing it
        // before the height fields are tested, a body that left the ground would still seem to
        // touch it.
        _nextGroundTouch.Clear();
    }

    private void HeightFieldContacts(HeightFieldProxy field, IDynamicTreeProxy proxy)
    {
        // Only active dynamic bodies are tested. A sleeping body thus records no touch here, which
        // DispatchCollisions makes up for.
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { MotionType: MotionType.Dynamic, IsActive: true } rb
            || rb.Tag is not PhysicsBody body || OwnerOf(proxy) is not { } owner
            || !LayersCollide(owner.GameObject.Layer, field.Owner.GameObject.Layer))
        {
            return;
        }
        JBoundingBox box = shape.WorldBoundingBox;
        if (!field.CellRange(box.Min, box.Max, out int x0, out int z0, out int x1, out int z1))
        {
            return;
        }
        var tri = new TriangleSupport();
        JQuaternion orientation = rb.Orientation;
        JVector position = rb.Position;
        RigidBodyShape s = shape;
        bool touched = false;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Each cell is split into two triangles and both ranges are inclusive: x 3 to 4
                // with z 5 to 5 gives two cells and four triangles.
                for (int k = 0; k < 2; k++)
                {
                    field.Triangle(x, z, k, out tri.A, out tri.B, out tri.C);
                    Vector3 triMin = Vector3.Min(tri.A, Vector3.Min(tri.B, tri.C));
                    Vector3 triMax = Vector3.Max(tri.A, Vector3.Max(tri.B, tri.C));
                    // Triangles wholly above or below the shape's box are dropped before the
                    // costlier narrow-phase test.
                    if (triMax.Y < box.Min.Y || triMin.Y > box.Max.Y)
                    {
                        continue;
                    }
                    // The triangle is passed without a pose, so its corners must be in world
                    // space. A gap of up to 0.01 still counts as contact; a penetration of -0.02
                    // is rejected.
                    if (!NarrowPhase.MprEpa(in tri, in s, in orientation, in position, out JVector pointA, out JVector pointB,
                            out _, out float penetration, 0.04f) || penetration < -0.01f)
                    {
                        continue;
                    }
                    // The face normal replaces the one from the narrow phase, so its direction
                    // depends on the winding. With A (0,0,0), B (0,0,1) and C (1,0,0) the cross
                    // product is (0,1,0), pointing up.
                    JVector normal = Vector3.Normalize(Vector3.Cross(tri.B - tri.A, tri.C - tri.A));
                    // The argument order must stay matched: pointA lies on the triangle and goes
                    // with the null body, pointB lies on the shape and goes with the moving body.
                    _world.RegisterContact(shape.ShapeId, field.TriangleId(x, z, k), _world.NullBody, rb,
                        in pointA, in pointB, in normal, ContactData.SolveMode.None);
                    touched = true;
                }
            }
        }
        if (touched)
        {
            // A set entry per body and field, however many shapes or triangles touched, so ground
            // contact adds at most 1 to the count.
            _nextGroundTouch.Add((body, (HeightFieldCollider)field.Owner));
        }
    }

    private void DispatchCollisions()
    {
        foreach ((PhysicsBody body, HeightFieldCollider ground) in _nextGroundTouch)
        {
            // A pair absent from the previous set is a new landing. A body whose rigid body is
            // gone is passed over.
            if (!_groundTouch.Contains((body, ground)) && body.Body is { } rb)
            {
                // The reported point is estimated as the ground height under the body's centre,
                // with a normal straight up even on a slope.
                Vector3 p = rb.Position;
                _contactEvents.Add(new ContactEvent(body, ground, true, new Vector3(p.X, ground.SampleHeight(p), p.Z),
                    Vector3.UnitY, (Vector3)rb.Velocity));
            }
        }
        foreach ((PhysicsBody body, HeightFieldCollider ground) in _groundTouch)
        {
            // A sleeping body keeps its contact; it only leaves the ground by waking and moving away.
            if (!_nextGroundTouch.Contains((body, ground)))
            {
                // The sleeping body was skipped by HeightFieldContacts, so its pair is carried
                // over; otherwise falling asleep would raise a false exit.
                if (body.Body is { IsActive: false })
                {
                    _nextGroundTouch.Add((body, ground));
                }
                else
                {
                    _contactEvents.Add(new ContactEvent(body, ground, false, default, default, default));
                }
            }
        }
        (_groundTouch, _nextGroundTouch) = (_nextGroundTouch, _groundTouch);
        // Leaving early is fine only after the swap above, which has to happen on each call.
        if (_contactEvents.Count == 0)
        {
            return;
        }
        // Indexed, because a foreach would throw if a handler's actions changed the list.
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            ContactEvent e = _contactEvents[i];
            var key = (e.Body, e.Other);
            _touching.TryGetValue(key, out int count);
            if (e.Begin)
            {
                // Counted even when the handlers below are skipped. For begin, begin, end, end the
                // count runs 1, 2, 1, removed: enter is raised at the first and exit at the last.
                _touching[key] = count + 1;
                if (count == 0 && e.Body.IsActiveAndEnabled && e.Other.IsInWorld)
                {
                    var info = new CollisionInfo(e.Other, e.Point, e.Normal, e.RelativeVelocity);
                    foreach (Component comp in e.Body.GameObject.Components)
                    {
                        if (comp is ICollisionHandler handler && !comp.IsDestroyed)
                        {
                            try
                            {
                                handler.OnCollisionEnter(info);
                            }
                            catch (Exception ex)
                            {
                                // An exception is reported against its component, and the
                                // remaining handlers still run.
                                Host?.ReportException(comp, nameof(ICollisionHandler.OnCollisionEnter), ex);
                            }
                        }
                    }
                }
            }
            else if (count > 0)
            {
                // An end without a recorded begin, as after ForgetBody, never gets here and is
                // ignored.
                if (count == 1)
                {
                    _touching.Remove(key);
                    foreach (Component comp in e.Body.GameObject.Components)
                    {
                        if (comp is ICollisionHandler handler && !comp.IsDestroyed)
                        {
                            try
                            {
                                handler.OnCollisionExit(e.Other);
                            }
                            catch (Exception ex)
                            {
                                Host?.ReportException(comp, nameof(ICollisionHandler.OnCollisionExit), ex);
                            }
                        }
                    }
                }
                else
                {
                    _touching[key] = count - 1;
                }
            }
        }
        _contactEvents.Clear();
    }

    private void ForgetBody(PhysicsBody body)
    {
        // Matches the body on either side of a contact, so its colliders must still be attached to
        // it at this point. No exit callbacks are raised.
        _forget.Clear();
        foreach (var key in _touching.Keys)
        {
            if (key.Body == body || key.Other.AttachedBody == body)
            {
                _forget.Add(key);
            }
        }
        foreach (var key in _forget)
        {
            _touching.Remove(key);
        }
        // With the pair gone, a body that is still on the ground at the next dispatch counts as a
        // new landing.
        _groundTouch.RemoveWhere(t => t.Body == body);
        _contactEvents.RemoveAll(e => e.Body == body);
    }

    // ---- triggers ----

    private void UpdateTriggers()
    {
        _nextPairs.Clear();
        foreach (Collider t in _triggers)
        {
            // Bounds reads the first shape, so colliders without shapes must be skipped on both
            // sides.
            if (t.Shapes.Count == 0)
            {
                continue;
            }
            Bounds(t, out JBoundingBox tb);
            foreach (Collider m in _moving)
            {
                if (m.Shapes.Count == 0 || m.GameObject == t.GameObject)
                {
                    continue;
                }
                Bounds(m, out JBoundingBox mb);
                // Whole-collider boxes are compared first, as the shape test is far more
                // expensive.
                if (!Intersects(tb, mb) || !ShapesOverlap(t, m))
                {
                    continue;
                }
                _nextPairs.Add(new TriggerPair(t, m));
            }
        }
        foreach (TriggerPair p in _nextPairs)
        {
            if (!_pairs.Contains(p))
            {
                _triggerEvents.Add(new TriggerEvent(p.Trigger, p.Other, true));
            }
        }
        foreach (TriggerPair p in _pairs)
        {
            if (!_nextPairs.Contains(p))
            {
                _triggerEvents.Add(new TriggerEvent(p.Trigger, p.Other, false));
            }
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            TriggerEvent e = _triggerEvents[i];
            // An earlier handler in this loop may have removed the pair or taken a collider out of
            // the world, so an enter is checked again just before it is raised. Exits are raised
            // without this check.
            if (e.Enter && !(_pairs.Contains(new TriggerPair(e.Trigger, e.Other)) && e.Trigger.IsInWorld && e.Other.IsInWorld))
            {
                continue;
            }
            RaiseTrigger(e.Trigger, e.Other, e.Enter);
        }
        _triggerEvents.Clear();
    }

    /// <summary>Drops a collider's contact counts and (unless kept) its trigger pairs, raising exit for each pair when asked.</summary>
    private void ForgetCollider(Collider c, bool raiseExits, bool keepPairs = false)
    {
        if (_pairs.Count > 0 && !keepPairs)
        {
            // UpdateTriggers may be partway through this list, so only entries added after this
            // position are copied and removed; its pending events stay in place.
            int start = _triggerEvents.Count;
            foreach (TriggerPair p in _pairs)
            {
                if (p.Trigger == c || p.Other == c)
                {
                    _triggerEvents.Add(new TriggerEvent(p.Trigger, p.Other, false));
                }
            }
            int end = _triggerEvents.Count;
            if (end > start)
            {
                // Copy out before raising: a handler may disable more colliders.
                TriggerEvent[] exits = new TriggerEvent[end - start];
                _triggerEvents.CopyTo(start, exits, 0, exits.Length);
                _triggerEvents.RemoveRange(start, exits.Length);
                foreach (TriggerEvent e in exits)
                {
                    // Pairs are removed before any exit is raised, so a nested call from a handler
                    // cannot find them and raise them again.
                    _pairs.Remove(new TriggerPair(e.Trigger, e.Other));
                }
                if (raiseExits)
                {
                    foreach (TriggerEvent e in exits)
                    {
                        RaiseTrigger(e.Trigger, e.Other, enter: false);
                    }
                }
            }
        }
        if (_touching.Count > 0)
        {
            _forget.Clear();
            foreach (var key in _touching.Keys)
            {
                // Contact counts are dropped without an exit callback, unlike trigger pairs.
                if (key.Other == c)
                {
                    _forget.Add(key);
                }
            }
            foreach (var key in _forget)
            {
                _touching.Remove(key);
            }
        }
    }

    private void RaiseTrigger(Collider trigger, Collider other, bool enter)
    {
        // Each side receives the other's collider.
        Notify(trigger.GameObject, other, enter);
        Notify(other.GameObject, trigger, enter);
        // When the collider sits on a child of the body's object, the body's object is told as
        // well. The check on the objects avoids telling the same one twice.
        if (other.AttachedBody is { } body && body.GameObject != other.GameObject)
        {
            Notify(body.GameObject, trigger, enter);
        }
    }

    private void Notify(GameObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        IReadOnlyList<Component> components = target.Components;
        // The count is read again on each pass, so the loop tolerates handlers that add or remove
        // components.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler handler || components[i].IsDestroyed)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    handler.OnTriggerEnter(other);
                }
                else
                {
                    handler.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Host?.ReportException(components[i], enter ? nameof(ITriggerHandler.OnTriggerEnter) : nameof(ITriggerHandler.OnTriggerExit), ex);
            }
        }
    }

    private static void Bounds(Collider c, out JBoundingBox box)
    {
        // Requires at least one shape; the box then grows to enclose the others.
        box = c.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < c.Shapes.Count; i++)
        {
            JBoundingBox other = c.Shapes[i].WorldBoundingBox;
            box = new JBoundingBox(JVector.Min(box.Min, other.Min), JVector.Max(box.Max, other.Max));
        }
    }

    /// <summary>
    /// Boxes that only touch count as intersecting: a maximum X of 1 meets a minimum X of 1.
    /// </summary>
    internal static bool Intersects(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        foreach (RigidBodyShape sa in a.Shapes)
        {
            JBoundingBox ba = sa.WorldBoundingBox;
            foreach (RigidBodyShape sb in b.Shapes)
            {
                JBoundingBox bb = sb.WorldBoundingBox;
                if (!Intersects(ba, bb))
                {
                    continue;
                }
                RigidBodyShape x = sa, y = sb;
                JQuaternion oa = sa.RigidBody.Orientation, ob = sb.RigidBody.Orientation;
                JVector pa = sa.RigidBody.Position, pb = sb.RigidBody.Position;
                // The exact test uses each rigid body's current pose, and one overlapping pair of
                // shapes is enough.
                if (NarrowPhase.Overlap(in x, in y, in oa, in ob, in pa, in pb))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
