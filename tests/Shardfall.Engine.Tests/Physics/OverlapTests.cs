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
        _f.Box(new Vector3(2.7f, 2.7f, 0), Vector3.One, _f.Char, "FarCorner");
        _f.Box(new Vector3(-2, 0, 0), Vector3.One, _f.InvisibleWall, "Wall");
        _f.Sphere(new Vector3(0, 0, -2), 0.5f, _f.Char, trigger: true, name: "Zone");
        // A mesh of many triangles inside the sphere counts once.
        var mesh = new GameObject(_f.Host, "Mesh") { Layer = _f.Char }.AddComponent<MeshCollider>();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            vertices.AddRange([new(i * 0.1f, 0, 1), new(i * 0.1f + 0.1f, 0, 1), new(i * 0.1f, 0.1f, 1)]);
            indices.AddRange([i * 3, i * 3 + 1, i * 3 + 2]);
        }
        mesh.SetMesh([.. vertices], [.. indices]);
        // A height field under the sphere.
        _f.HeightField(new Vector3(-5, -2.8f, -5), 11, (_, _) => 0f);

        var buffer = new Collider[16];
        int count = _f.World.OverlapSphere(Vector3.Zero, 3f, buffer, PhysicsLayers.GetMask("Char"));
        Assert.Equal(["Edge", "Mesh", "Near"], buffer[..count].Select(c => c.Name).Order());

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
        box.Enabled = true;
        _f.Host.Destroy(box.GameObject);
        Assert.Equal(0, _f.World.OverlapSphere(Vector3.Zero, 1f, buffer));
    }
}

public sealed class DebugDrawTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void OutlinesCollidersNearThePointInTheirKindsColour()
    {
        _f.Box(new Vector3(0, 1, 0), Vector3.One);
        _f.Sphere(new Vector3(3, 1, 0), 1f, trigger: true);
        _f.Box(new Vector3(500, 1, 0), Vector3.One, name: "Far");
        _f.HeightField(new Vector3(-2, 0, -2), 5, (_, _) => 0f);
        var lines = new List<DebugLine>();
        _f.World.CollectDebugLines(lines, Vector3.Zero, 10f);
        Assert.Contains(lines, l => l.Color == PhysicsWorld.StaticColor);
        Assert.Contains(lines, l => l.Color == PhysicsWorld.TriggerColor);
        Assert.Equal(4 * 4 * 3, lines.Count(l => l.Color == PhysicsWorld.TerrainColor));
        Assert.DoesNotContain(lines, l => l.From.X > 100 || l.To.X > 100);
    }
}
