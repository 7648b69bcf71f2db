/*
 * Checks the sphere overlap query and the debug outlines of the physics world. The overlap tests
 * place colliders at chosen distances from the origin and compare the names found, sorted, because
 * the order of results is not part of the check. The outline tests collect lines into a list and
 * tell the shapes apart by colour and position, since a line does not name its collider. Both fill
 * a container owned by the caller.
 */
using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

public sealed class OverlapTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryTouchingColliderOnceWithinTheMask()
    {
        _f.Box(new Vector3(2, 0, 0), Vector3.One, _f.Char, "Near");
        _f.Box(new Vector3(0, 2.4f, 0), Vector3.One, _f.Char, "Edge");
        // Its nearest corner is at (2.2, 2.2, 0), 3.11 from the origin and so outside the radius
        // of 3, though its bounding box overlaps the sphere's. A test of bounds alone would report
        // it.
        _f.Box(new Vector3(2.7f, 2.7f, 0), Vector3.One, _f.Char, "FarCorner");
        _f.Box(new Vector3(-2, 0, 0), Vector3.One, _f.InvisibleWall, "Wall");
        // Within reach and in the right layer, but a trigger, so it is found only when the query
        // asks for triggers.
        _f.Sphere(new Vector3(0, 0, -2), 0.5f, _f.Char, trigger: true, name: "Zone");
        // A mesh of many triangles inside the sphere counts once.
        var mesh = new GameObject(_f.Host, "Mesh") { Layer = _f.Char }.AddComponent<MeshCollider>();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            // Each triangle brings its own three vertices, so the indices simply count up:
            // triangle 2 uses 6, 7 and 8.
            vertices.AddRange([new(i * 0.1f, 0, 1), new(i * 0.1f + 0.1f, 0, 1), new(i * 0.1f, 0.1f, 1)]);
            indices.AddRange([i * 3, i * 3 + 1, i * 3 + 2]);
        }
        mesh.SetMesh([.. vertices], [.. indices]);
        // A height field under the sphere.
        _f.HeightField(new Vector3(-5, -2.8f, -5), 11, (_, _) => 0f);

        var buffer = new Collider[16];
        int count = _f.World.OverlapSphere(Vector3.Zero, 3f, buffer, PhysicsLayers.GetMask("Char"));
        // Only the first count entries belong to this query. Later slots may hold leftovers or
        // null.
        Assert.Equal(["Edge", "Mesh", "Near"], buffer[..count].Select(c => c.Name).Order());

        // Without a mask the other layers join in, but triggers stay out by default.
        count = _f.World.OverlapSphere(Vector3.Zero, 3f, buffer);
        Assert.Equal(["Edge", "Mesh", "Near", "Terrain", "Wall"], buffer[..count].Select(c => c.Name).Order());

        count = _f.World.OverlapSphere(Vector3.Zero, 3f, buffer, PhysicsLayers.GetMask("Char"), QueryTriggers.Collide);
        Assert.Contains("Zone", buffer[..count].Select(c => c.Name));

        // A full buffer stops the query.
        Assert.Equal(2, _f.World.OverlapSphere(Vector3.Zero, 3f, buffer.AsSpan(0, 2)));
    }

    [Fact]
    public void DisabledCollidersAreNotFound()
    {
        BoxCollider box = _f.Box(new Vector3(1, 0, 0), Vector3.One);
        var buffer = new Collider[4];
        Assert.Equal(1, _f.World.OverlapSphere(Vector3.Zero, 1f, buffer));
        box.Enabled = false;
        Assert.Equal(0, _f.World.OverlapSphere(Vector3.Zero, 1f, buffer));
        // Enabled again before it is destroyed, so that the last zero is due to the destruction
        // and not to the disabled state.
        box.Enabled = true;
        _f.Host.Destroy(box.GameObject);
        Assert.Equal(0, _f.World.OverlapSphere(Vector3.Zero, 1f, buffer));
    }
}

/// <summary>
/// Checks the lines that the world produces for drawing colliders and contacts, by colour and by
/// geometry.
/// </summary>
public sealed class DebugDrawTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void OutlinesCollidersNearThePointInTheirKindsColour()
    {
        _f.Box(new Vector3(0, 1, 0), Vector3.One);
        _f.Sphere(new Vector3(3, 1, 0), 1f, trigger: true);
        // Lies far outside the radius of 10 asked for below, so none of its edges may appear.
        _f.Box(new Vector3(500, 1, 0), Vector3.One, name: "Far");
        _f.HeightField(new Vector3(-2, 0, -2), 5, (_, _) => 0f);
        var lines = new List<DebugLine>();
        _f.World.CollectDebugLines(lines, Vector3.Zero, 10f);
        Assert.Contains(lines, l => l.Color == PhysicsWorld.StaticColor);
        Assert.Contains(lines, l => l.Color == PhysicsWorld.TriggerColor);
        // Five samples per side make 4 by 4 cells, with three lines for each cell: 48.
        Assert.Equal(4 * 4 * 3, lines.Count(l => l.Color == PhysicsWorld.TerrainColor));
        Assert.DoesNotContain(lines, l => l.From.X > 100 || l.To.X > 100);
    }

    [Fact]
    public void OutlinesFollowEachShapesPoseAndContactsMarkWhereBodiesTouch()
    {
        BoxCollider box = _f.Box(new Vector3(5, 1, 0), new Vector3(2, 1, 4));
        // A quarter turn swaps the box's extents in X and Z: size (2, 1, 4) around x = 5 now spans
        // x from 3 to 7 and z from -1 to 1.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        CharacterMover mover = _f.Mover(new Vector3(-5, 0, 0));
        _f.Ground();
        PhysicsBody crate = _f.Body(new Vector3(0, 0.6f, 3), Vector3.One);
        // The crate starts with its underside 0.1 above the ground, so it needs these steps to
        // land and have contacts.
        _f.Steps(30);

        var lines = new List<DebugLine>();
        _f.World.CollectDebugLines(lines, new Vector3(0, 1, 0), 8f);
        // The turned box: 12 edges between its 8 corners, each corner on 3 of them; its long side now along X.
        var corners = new List<Vector3>();
        foreach (float x in (ReadOnlySpan<float>)[3, 7])
        {
            foreach (float y in (ReadOnlySpan<float>)[0.5f, 1.5f])
            {
                corners.Add(new Vector3(x, y, -1));
                corners.Add(new Vector3(x, y, 1));
            }
        }
        // Colour alone is not enough, because the ground is static too. The limits on X and Y keep
        // the lines on the box's side and above the ground.
        List<DebugLine> boxLines = [.. lines.Where(l => l.From.X > 2.5f && l.From.Y > 0.25f && l.To.Y > 0.25f && l.Color == PhysicsWorld.StaticColor)];
        Assert.Equal(12, boxLines.Count);
        foreach (Vector3 c in corners)
        {
            Assert.Equal(3, boxLines.Count(l => Vector3.Distance(l.From, c) < 1e-3f || Vector3.Distance(l.To, c) < 1e-3f));
        }
        // The mover's capsule: every point within its radius of the axis, reaching its feet and its top.
        List<Vector3> capsule = [.. lines.Where(l => l.From.X < -4f && l.Color == PhysicsWorld.MovingColor)
            .SelectMany(l => (Vector3[])[l.From, l.To])];
        Assert.NotEmpty(capsule);
        Vector3 mid = mover.Transform.Position;
        // Distance from the capsule's middle to the centre of either rounded end.
        float half = (mover.Height / 2) - mover.Radius;
        Assert.All(capsule, p =>
        {
            // Nearest point on the capsule's inner axis. Beside the straight part it is at the
            // height of p, and beyond it the clamp picks the centre of the rounded end, so one
            // radius check fits both.
            var axis = new Vector3(mid.X, Math.Clamp(p.Y, mid.Y - half, mid.Y + half), mid.Z);
            Assert.InRange(Vector3.Distance(p, axis), mover.Radius - 1e-3f, mover.Radius + 1e-3f);
        });
        Assert.InRange(capsule.Max(p => p.Y) - capsule.Min(p => p.Y), mover.Height - 1e-3f, mover.Height + 1e-3f);

        // The resting crate touches the ground along y = 0 under it.
        var contacts = new List<DebugLine>();
        _f.World.CollectContactLines(contacts, crate.Transform.Position, 2f);
        Assert.NotEmpty(contacts);
        Assert.All(contacts, l => Assert.InRange(l.From.Y, -0.05f, 0.05f));
        // The same list is passed for a place far from any contact. All lines in it must still
        // start close to the crate.
        _f.World.CollectContactLines(contacts, new Vector3(50, 0, 50), 2f);
        Assert.Equal(contacts.Count, contacts.Count(l => Vector3.Distance(l.From, crate.Transform.Position) < 1.5f));
    }
}
