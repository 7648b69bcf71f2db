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
    /// <paramref name="lines"/>: shapes as the library draws them, height fields as their grid.
    /// </summary>
    public void CollectDebugLines(List<DebugLine> lines, Vector3 center, float radius)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var drawer = new LineCollector(lines);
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
            drawer.Color = owner.IsTrigger ? TriggerColor : owner.IsMoving ? MovingColor : StaticColor;
            ((RigidBodyShape)proxy).DebugDraw(drawer);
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

    /// <summary>
    /// Adds a small cross and the normal of every active contact point between bodies to <paramref name="lines"/>.
    /// </summary>
    public void CollectContactLines(List<DebugLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        foreach (ref ContactData data in _world.RawData.ActiveContacts)
        {
            Vector3 body1 = (Vector3)data.Body1.Data.Position;
            AddContact(lines, data.UsageMask, ContactData.MaskContact0, body1, in data.Contact0);
            AddContact(lines, data.UsageMask, ContactData.MaskContact1, body1, in data.Contact1);
            AddContact(lines, data.UsageMask, ContactData.MaskContact2, body1, in data.Contact2);
            AddContact(lines, data.UsageMask, ContactData.MaskContact3, body1, in data.Contact3);
        }
    }

    private static void AddContact(List<DebugLine> lines, uint usage, uint mask, Vector3 body1, in ContactData.Contact contact)
    {
        if ((usage & mask) == 0)
        {
            return;
        }
        const float Arm = 0.08f;
        Vector3 p = body1 + (Vector3)contact.RelativePosition1;
        lines.Add(new DebugLine(p - new Vector3(Arm, 0, 0), p + new Vector3(Arm, 0, 0), ContactColor));
        lines.Add(new DebugLine(p - new Vector3(0, 0, Arm), p + new Vector3(0, 0, Arm), ContactColor));
        lines.Add(new DebugLine(p, p + ((Vector3)contact.Normal * 0.4f), ContactColor));
    }
}
