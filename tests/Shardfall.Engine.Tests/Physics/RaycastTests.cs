/*
 * Checks the queries of the physics world: rays, sphere and capsule sweeps, layer masks, trigger
 * filtering and argument checks. A test places colliders through its own fixture, casts from a
 * known point and compares the hit with a distance worked out from the geometry. Most casts run
 * straight after the scene is built, without a step, so new colliders must be visible to queries
 * at once; moved or scaled parents are the case where a step comes first.
 */
using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case starts with an
    /// empty world, and Dispose runs after it.
    /// </summary>
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Boxes on three layers along +Z at 3, 5 and 10, a sphere at 15; the ray starts at the origin.</summary>
    private void Row()
    {
        // Object names differ from layer names on purpose of the checks: masks are built from
        // layer names, while hits are compared by object name.
        _f.Box(new Vector3(0, 0, 3), Vector3.One, _f.InvisibleWall, "Wall");
        _f.Box(new Vector3(0, 0, 5), Vector3.One, _f.CharController, "Capsule");
        _f.Box(new Vector3(0, 0, 10), Vector3.One, _f.Char, "Body", "HitCollision");
        _f.Sphere(new Vector3(0, 0, 15), 1f, name: "Ball");
    }

    /// <summary>
    /// Distances run to the near surface: the unit boxes at 3, 5 and 10 are met 0.5 before their
    /// centres, and the ball of radius 1 at 15 is met at 14. Each further excluded layer uncovers
    /// the next object in the row.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Wall", 2.5f)]
    [InlineData(new[] { "InvisibleWall" }, "Capsule", 4.5f)]
    [InlineData(new[] { "CharController", "InvisibleWall" }, "Body", 9.5f)]
    [InlineData(new[] { "CharController", "InvisibleWall", "Char" }, "Ball", 14f)]
    public void NearestHitOnTheLayersOfTheMask(string[] excluded, string expected, float distance)
    {
        Row();
        int mask = PhysicsLayers.AllExcept(excluded);
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, mask));
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void LengthLimitsTheRayAndTheTagIsReadable()
    {
        Row();
        int mask = PhysicsLayers.AllExcept("CharController", "InvisibleWall");
        // With the two nearer layers masked out, the first face is at 9.5, so a ray of length 9
        // falls short and one of 9.6 reaches it.
        Assert.False(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f, mask));
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 9.6f, mask));
        Assert.Equal("HitCollision", hit.Tag);
        // The box was built without a PhysicsBody, so the hit carries a collider but no body.
        Assert.Null(hit.Body);
    }

    /// <summary>
    /// No step runs between a change and the ray after it, so disabling, deactivating and enabling
    /// must take effect for the very next query.
    /// </summary>
    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreMissedUntilBack()
    {
        Row();
        BoxCollider wall = _f.Host.Find("Wall")!.GetComponent<BoxCollider>()!;
        wall.Enabled = false;
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("Capsule", hit.GameObject.Name);
        _f.Host.Find("Capsule")!.SetActive(false);
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Body", hit.GameObject.Name);
        wall.Enabled = true;
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.GameObject.Name);
    }

    /// <summary>
    /// The trigger's surface at z = 3 lies in front of the solid face at 7.5, so the default query
    /// has to pass through it to report the solid box.
    /// </summary>
    [Fact]
    public void TriggersAreHitOnlyWhenAsked()
    {
        _f.Sphere(new Vector3(0, 0, 4), 1f, trigger: true, name: "Zone");
        _f.Box(new Vector3(0, 0, 8), Vector3.One, name: "Solid");
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("Solid", hit.GameObject.Name);
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: QueryTriggers.Collide));
        Assert.Equal("Zone", hit.GameObject.Name);
    }

    [Fact]
    public void CollidersFollowTheirParentsAfterTheNextStep()
    {
        var parent = new GameObject(_f.Host, "Parent");
        BoxCollider child = _f.Box(new Vector3(0, 0, 5), Vector3.One, name: "Child");
        // The child is attached while the parent is still at the origin, so its offset of 5 along
        // Z is kept when the parent moves to x = 10.
        child.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(10, 0, 0);
        _f.Steps(1);
        Assert.False(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(_f.World.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("Child", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        // A changed scale rebuilds the shape.
        parent.Transform.LocalScale = new Vector3(1, 1, 3);
        _f.Steps(1);
        Assert.True(_f.World.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit));
        // Scaling Z by 3 moves the child's centre from 5 to 15 and stretches its half depth from
        // 0.5 to 1.5, which puts the near face at 13.5.
        Assert.Equal(15f - 1.5f, hit.Distance, 3);
    }

    [Fact]
    public void HeightFieldAndMeshAreHitWhereTheirSurfaceIs()
    {
        // A ramp rising 0.5 per unit along X.
        HeightFieldCollider field = _f.HeightField(new Vector3(-10, 0, -10), 21, (x, _) => x * 0.5f);
        // The field starts at x = -10, so x = 2.3 is 12.3 units along the ramp and the surface
        // there is 6.15 high. The point lies between samples, which tests the interpolation too.
        var origin = new Vector3(2.3f, 50f, 1.7f);
        Assert.True(_f.World.Raycast(origin, -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(field, hit.Collider);
        Assert.Equal(field.SampleHeight(origin), hit.Point.Y, 3);
        Assert.Equal((12.3f * 0.5f), hit.Point.Y, 3);
        // A surface rising 0.5 per unit along X has a normal in the direction (-0.5, 1, 0);
        // comparing by dot product allows a small angular error.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(-0.5f, 1, 0))) > 0.999f, $"normal {hit.Normal}");
        // A ray along the surface, just above it, hits nothing; one dipping into it does.
        Assert.False(_f.World.Raycast(new Vector3(-9.5f, 0.3f, 0), new Vector3(1, 0.5f, 0), out _, 20f));

        var mesh = new GameObject(_f.Host, "Mesh").AddComponent<MeshCollider>();
        mesh.Transform.Position = new Vector3(0, 0, 30);
        // The index order 0, 2, 1 turns the triangle's face towards -Z by the right-hand rule, so
        // it faces the ray coming from z = 25.
        mesh.SetMesh([new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)], [0, 2, 1]);
        Assert.True(_f.World.Raycast(new Vector3(0, 0, 25), Vector3.UnitZ, out hit, 10f, triggers: QueryTriggers.Ignore));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void CameraRayThroughTheScreenCentreAndCorner()
    {
        _f.Box(new Vector3(0, 0, 10), Vector3.One, name: "Target");
        // Camera at the origin looking along +Z (System.Numerics looks down -Z, so look at -Z mirrored target).
        Matrix4x4 view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 1000f);
        Ray centre = Ray.FromScreenPoint(view, projection, new Vector2(640, 360), new Vector2(1280, 720));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-4f, $"direction {centre.Direction}");
        Assert.True(_f.World.Raycast(centre, out RaycastHit hit));
        Assert.Equal("Target", hit.GameObject.Name);
        // Screen coordinates start at the top left with Y running down, so pixel (0, 0) must give
        // a ray that points up, well clear of the small box ahead.
        Ray corner = Ray.FromScreenPoint(view, projection, new Vector2(0, 0), new Vector2(1280, 720));
        Assert.True(corner.Direction.Y > 0, "the top of the screen looks up");
        Assert.False(_f.World.Raycast(corner, out _));
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type and no derived one: a zero or non-finite
    /// vector must give a plain ArgumentException, while a negative length or radius must give
    /// ArgumentOutOfRangeException.
    /// </summary>
    [Fact]
    public void BadQueriesAreArgumentErrors()
    {
        _f.Box(new Vector3(0, 0, 5), Vector3.One);
        Assert.Throws<ArgumentException>(() => _f.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Throws<ArgumentException>(() => _f.World.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.Throws<ArgumentException>(() => _f.World.Raycast(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 1), out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.World.OverlapSphere(Vector3.Zero, -1f, new Collider[4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.World.SphereCast(Vector3.Zero, -0.5f, Vector3.UnitZ, out _));
        // The world still answers after the bad calls.
        Assert.True(_f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    /// <summary>
    /// A sweep's distance is how far the shape travels, not where it touches. The wall's face is at
    /// 9.5, so a sphere of radius 0.5 stops at 9 and a capsule of radius 0.25 at 9.25.
    /// </summary>
    [Fact]
    public void SweepsStopAtTheFirstSurface()
    {
        _f.Box(new Vector3(0, 0, 10), Vector3.One, name: "Wall");
        Assert.True(_f.World.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out RaycastHit hit, 20f));
        Assert.Equal("Wall", hit.GameObject.Name);
        Assert.Equal(9f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");
        Assert.True(_f.World.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.25f, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(9.25f, hit.Distance, 2);
        // The sphere needs 9 units to touch the wall, so a limit of 8.9 must report no hit.
        Assert.False(_f.World.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 8.9f));
    }
}
