using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shardfall.Engine.Physics;

/// <summary>One line of the physics debug view, in world space, with an RGBA colour (0xRRGGBBAA).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, uint Color);

public sealed partial class PhysicsWorld
{
    /// <summary>Colour of static colliders in the debug view.</summary>
    public const uint StaticColor = 0x8080FFFF;

    /// <summary>Colour of bodies and movers in the debug view.</summary>
    public const uint MovingColor = 0x40FF40FF;

    /// <summary>Colour of triggers in the debug view.</summary>
    public const uint TriggerColor = 0xFFC020FF;

    /// <summary>Colour of height-field cells in the debug view.</summary>
    public const uint TerrainColor = 0x909090FF;

    /// <summary>Whether a drawing system should show the debug view (a key toggles it in the window).</summary>
    public bool DebugDrawEnabled { get; set; }

    /// <summary>
    /// Adds the outlines of every collider within <paramref name="radius"/> of <paramref name="center"/> to
    /// <paramref name="lines"/>: boxes as their edges, spheres and capsules as rings and arcs, height fields as their
    /// grid, other shapes (mesh triangles) as the library draws them.
    /// </summary>
    public void CollectDebugLines(List<DebugLine> lines, Vector3 center, float radius)
    {
        ArgumentNullException.ThrowIfNull(lines);
        LineCollector? drawer = null;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        foreach (var proxy in _candidates)
        {
            Collider? owner = OwnerOf(proxy);
            if (owner is null)
            {
                continue;
            }
            if (proxy is HeightFieldProxy field)
            {
                AddGrid(lines, field, box);
                continue;
            }
            uint color = owner.IsTrigger ? TriggerColor : owner.IsMoving ? MovingColor : StaticColor;
            var shape = (RigidBodyShape)proxy;
            if (!AddOutline(lines, shape, color))
            {
                drawer ??= new LineCollector(lines);
                drawer.Color = color;
                shape.DebugDraw(drawer);
            }
        }
        _candidates.Clear();
    }

    private static void AddGrid(List<DebugLine> lines, HeightFieldProxy field, JBoundingBox box)
    {
        if (!field.CellRange(box.Min, box.Max, out int x0, out int z0, out int x1, out int z1))
        {
            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                field.Triangle(x, z, 0, out Vector3 a, out Vector3 b, out Vector3 c);
                lines.Add(new DebugLine(a, b, TerrainColor));
                lines.Add(new DebugLine(a, c, TerrainColor));
                field.Triangle(x, z, 1, out _, out _, out Vector3 d);
                lines.Add(new DebugLine(a, d, TerrainColor));
            }
        }
    }

    /// <summary>Edges of a box, rings and arcs of a sphere or capsule; false for other shapes.</summary>
    private static bool AddOutline(List<DebugLine> lines, RigidBodyShape shape, uint color)
    {
        var pose = new ShapePose(shape.RigidBody, JMatrix.Identity, JVector.Zero);
        RigidBodyShape inner = shape;
        if (shape is TransformedShape moved)
        {
            inner = moved.OriginalShape;
            pose = new ShapePose(shape.RigidBody, moved.Transformation, moved.Translation);
        }
        switch (inner)
        {
            case BoxShape box:
                Vector3 h = (Vector3)box.Size * 0.5f;
                for (int i = 0; i < 8; i++)
                {
                    Vector3 a = Corner(h, i);
                    for (int bit = 1; bit < 8; bit <<= 1)
                    {
                        // Each edge once: from the corner with the bit clear to the one with it set.
                        if ((i & bit) == 0)
                        {
                            lines.Add(new DebugLine(pose.World(a), pose.World(Corner(h, i | bit)), color));
                        }
                    }
                }
                return true;
            case SphereShape sphere:
                float r = sphere.Radius;
                Arc(lines, pose, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, r, 0, MathF.Tau, color);
                Arc(lines, pose, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, r, 0, MathF.Tau, color);
                Arc(lines, pose, Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, r, 0, MathF.Tau, color);
                return true;
            case CapsuleShape capsule:
                float cr = capsule.Radius;
                var top = new Vector3(0, capsule.Length * 0.5f, 0);
                Arc(lines, pose, top, Vector3.UnitX, Vector3.UnitZ, cr, 0, MathF.Tau, color);
                Arc(lines, pose, -top, Vector3.UnitX, Vector3.UnitZ, cr, 0, MathF.Tau, color);
                Arc(lines, pose, top, Vector3.UnitX, Vector3.UnitY, cr, 0, MathF.PI, color);
                Arc(lines, pose, top, Vector3.UnitZ, Vector3.UnitY, cr, 0, MathF.PI, color);
                Arc(lines, pose, -top, Vector3.UnitX, Vector3.UnitY, cr, MathF.PI, MathF.Tau, color);
                Arc(lines, pose, -top, Vector3.UnitZ, Vector3.UnitY, cr, MathF.PI, MathF.Tau, color);
                foreach (Vector3 side in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ])
                {
                    lines.Add(new DebugLine(pose.World(top + (side * cr)), pose.World(-top + (side * cr)), color));
                }
                return true;
            default:
                return false;
        }
    }

    private static Vector3 Corner(Vector3 half, int i) =>
        new((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);

    /// <summary>An arc around <paramref name="center"/> in the plane of <paramref name="u"/> and <paramref name="v"/>.</summary>
    private static void Arc(List<DebugLine> lines, in ShapePose pose, Vector3 center, Vector3 u, Vector3 v, float radius,
        float from, float to, uint color)
    {
        const int FullCircleSegments = 24;
        int segments = Math.Max(2, (int)MathF.Ceiling(FullCircleSegments * (to - from) / MathF.Tau));
        Vector3 previous = pose.World(center + (radius * ((MathF.Cos(from) * u) + (MathF.Sin(from) * v))));
        for (int i = 1; i <= segments; i++)
        {
            float a = from + ((to - from) * i / segments);
            Vector3 next = pose.World(center + (radius * ((MathF.Cos(a) * u) + (MathF.Sin(a) * v))));
            lines.Add(new DebugLine(previous, next, color));
            previous = next;
        }
    }

    /// <summary>A shape's place: its own offset inside its body, then the body's pose (none when it has no body).</summary>
    private readonly struct ShapePose(RigidBody? body, JMatrix rotation, JVector offset)
    {
        public Vector3 World(Vector3 local)
        {
            JVector p = JVector.Transform(local, rotation) + offset;
            return body is null ? p : JVector.Transform(p, body.Orientation) + body.Position;
        }
    }

    private sealed class LineCollector(List<DebugLine> lines) : IDebugDrawer
    {
        public uint Color { get; set; }

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => lines.Add(new DebugLine(pA, pB, Color));

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            lines.Add(new DebugLine(pA, pB, Color));
            lines.Add(new DebugLine(pB, pC, Color));
            lines.Add(new DebugLine(pC, pA, Color));
        }
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Colour of contact points and their normals in the debug view.</summary>
    public const uint ContactColor = 0xFF3030FF;

    /// <summary>Segments in one contact mark: a cross on the surface and the normal.</summary>
    public const int ContactMarkSegments = 3;

    /// <summary>
    /// Adds a cross and the normal of every contact point the solver holds (awake or sleeping) within
    /// <paramref name="radius"/> of <paramref name="center"/> to <paramref name="lines"/>.
    /// </summary>
    public void CollectContactLines(List<DebugLine> lines, Vector3 center, float radius)
    {
        ArgumentNullException.ThrowIfNull(lines);
        float r2 = radius * radius;
        foreach (ref ContactData data in _world.RawData.Contacts)
        {
            Vector3 body1 = (Vector3)data.Body1.Data.Position;
            AddContact(lines, data.UsageMask, ContactData.MaskContact0, body1, in data.Contact0, center, r2);
            AddContact(lines, data.UsageMask, ContactData.MaskContact1, body1, in data.Contact1, center, r2);
            AddContact(lines, data.UsageMask, ContactData.MaskContact2, body1, in data.Contact2, center, r2);
            AddContact(lines, data.UsageMask, ContactData.MaskContact3, body1, in data.Contact3, center, r2);
        }
    }

    private static void AddContact(List<DebugLine> lines, uint usage, uint mask, Vector3 body1, in ContactData.Contact contact,
        Vector3 center, float radiusSquared)
    {
        const float Arm = 0.2f;
        Vector3 p = body1 + (Vector3)contact.RelativePosition1;
        if ((usage & mask) == 0 || Vector3.DistanceSquared(p, center) > radiusSquared)
        {
            return;
        }
        lines.Add(new DebugLine(p - new Vector3(Arm, 0, 0), p + new Vector3(Arm, 0, 0), ContactColor));
        lines.Add(new DebugLine(p - new Vector3(0, 0, Arm), p + new Vector3(0, 0, Arm), ContactColor));
        lines.Add(new DebugLine(p, p + ((Vector3)contact.Normal * 0.7f), ContactColor));
    }
}
