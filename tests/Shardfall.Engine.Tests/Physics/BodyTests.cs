/*
 * Checks rigid bodies in a small world that each test builds through the fixture and advances in
 * fixed steps. Expected positions come from simple mechanics, with tolerances for integration and
 * contact error. An EventCounter on the body under test records collisions, so a test can require
 * one report for a contact that lasts many steps. Tests that move a Transform step the world
 * afterwards, because the simulation reacts to the move in its steps.
 */
using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void APushedBodyFliesABallisticArcAndItsCollisionCallbackFiresOnce()
    {
        _f.Ground();
        PhysicsBody grenade = _f.Body(new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 0.5f, name: "Granade");
        grenade.AngularDrag = 0f;
        EventCounter events = grenade.GameObject.AddComponent<EventCounter>();
        var launch = new Vector3(0, 8, 6);
        // An impulse changes velocity by impulse over mass, so multiplying by the mass makes the
        // launch velocity exactly (0, 8, 6).
        grenade.AddForce(launch * grenade.Mass, ForceMode.Impulse);
        Vector3 g = _f.World.Gravity;
        for (int i = 1; i <= 40; i++)
        {
            _f.Steps(1);
            float t = i * PhysicsFixture.Dt;
            // The exact arc is start + v·t + g·t²/2, without drag.
            Vector3 expected = new Vector3(0, 2, 0) + (launch * t) + (0.5f * g * t * t);
            // The comparison ends before the body, whose centre rests near 0.1, can touch the
            // ground and leave the arc.
            if (expected.Y < 0.3f)
            {
                break;
            }
            // Semi-implicit integration runs ahead of the exact arc by at most v·dt.
            Assert.True(Vector3.Distance(expected, grenade.Transform.Position) < 0.2f,
                $"step {i}: at {grenade.Transform.Position}, arc {expected}");
            Assert.Empty(events.Collisions);
        }
        // Long enough to land and lie still. The contact goes on for many of these steps but must
        // be reported once.
        _f.Steps(150);
        CollisionInfo hit = Assert.Single(events.Collisions);
        Assert.Equal("Ground", hit.Tag);
        Assert.InRange(grenade.Transform.Position.Y, 0.05f, 0.2f);
    }

    [Fact]
    public void ABodyPassesThroughTheTreeItIgnoresAndHitsTheNextCollider()
    {
        var shooter = new GameObject(_f.Host, "Shooter");
        // Stands between the rocket at z = 0 and the wall at z = 6, so the rocket has to cross it
        // to reach the wall.
        BoxCollider own = _f.Box(new Vector3(0, 1, 2), new Vector3(2, 2, 0.5f), name: "Own");
        own.Transform.SetParent(shooter.Transform, true);
        _f.Box(new Vector3(0, 1, 6), new Vector3(2, 2, 0.5f), name: "Wall");
        PhysicsBody rocket = _f.Body(new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), name: "Rocket");
        // Without gravity the rocket stays at y = 1 and meets both boxes head on.
        rocket.UseGravity = false;
        rocket.Continuous = true;
        // The box is a child of this transform, so ignoring the root must cover what is below it
        // as well.
        rocket.IgnoredRoot = shooter.Transform;
        EventCounter events = rocket.GameObject.AddComponent<EventCounter>();
        rocket.AddForce(new Vector3(0, 0, 20), ForceMode.VelocityChange);
        // At 20 units per second these steps cover about 16 units, while the near face of the wall
        // is at 5.75.
        _f.Steps(40);
        CollisionInfo hit = Assert.Single(events.Collisions);
        Assert.Equal("Wall", hit.Other.Name);
    }

    [Fact]
    public void BodiesRestOnAHeightFieldFallAsleepAndReportTheGroundOnce()
    {
        _f.HeightField(new Vector3(-10, 0, -10), 21, (x, z) => (x + z) * 0.05f);
        PhysicsBody crate = _f.Body(new Vector3(0.3f, 4, 0.2f), Vector3.One, name: "Crate");
        EventCounter events = crate.GameObject.AddComponent<EventCounter>();
        _f.Steps(300);
        var terrain = (HeightFieldCollider)_f.Host.Find("Terrain")!.GetComponent<HeightFieldCollider>()!;
        float ground = terrain.SampleHeight(crate.Transform.Position);
        // A unit crate lying flat has its centre 0.5 above the surface. The range leaves room for
        // its tilt on the slope and for slight sinking.
        Assert.InRange(crate.Transform.Position.Y - ground, 0.3f, 0.75f);
        Assert.True(crate.IsSleeping);
        CollisionInfo hit = Assert.Single(events.Collisions);
        Assert.Equal("Terrain", hit.Tag);
    }

    [Fact]
    public void ALoadedScenesStaticCollidersSleepWithinItsFirstStepsAndStillStopBodies()
    {
        // More than two batches of walls on a grid, each a body of its own.
        for (int i = 0; i < (2 * PhysicsWorld.SettleBatch) + 40; i++)
        {
            _f.Box(new Vector3((i % 24) * 3f, 0.5f, (i / 24) * 3f), Vector3.One, name: "Wall" + i);
        }
        _f.World.Prepare();
        // With more than two batches waiting, the three steps below are enough only if they clear
        // more than two batches between them.
        Assert.True(_f.World.SettlingCount > 2 * PhysicsWorld.SettleBatch);
        for (int i = 0; i < 3; i++)
        {
            _f.World.Step(PhysicsFixture.Dt);
        }
        // Left to the library they would stay awake for a second of steps; now none is after three.
        Assert.Equal(0, _f.World.SettlingCount);
        _f.World.Step(PhysicsFixture.Dt);
        Assert.Equal(0, _f.World.Jitter.RigidBodies.Active.Length);

        // A sleeping wall still stops a falling crate, also after the wall was moved.
        BoxCollider moved = _f.Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "Moved");
        _f.World.Prepare();
        // Lets the new wall fall asleep first, so that the move below is applied to a sleeping
        // collider.
        _f.Steps(3);
        moved.Transform.Position = new Vector3(-10f, 0.5f, 0);
        PhysicsBody onMoved = _f.Body(new Vector3(-10f, 3f, 0), new Vector3(0.4f, 0.4f, 0.4f), name: "CrateA");
        PhysicsBody onWall = _f.Body(new Vector3(3f, 3f, 0), new Vector3(0.4f, 0.4f, 0.4f), name: "CrateB");
        // There is no ground in this scene, so a crate that misses its wall keeps falling. One
        // that is stopped rests at 1 for the wall's top plus 0.2 for half its own height.
        _f.Steps(120);
        Assert.InRange(onMoved.Transform.Position.Y, 1.1f, 1.4f);
        Assert.InRange(onWall.Transform.Position.Y, 1.1f, 1.4f);
    }

    [Fact]
    public void KinematicBodiesFollowTheirTransformAndPushDynamicOnes()
    {
        _f.Ground();
        PhysicsBody pusher = _f.Body(new Vector3(-3, 0.5f, 0), Vector3.One, name: "Pusher");
        pusher.IsKinematic = true;
        PhysicsBody crate = _f.Body(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        _f.Steps(20);
        // Exact equality is meant: neither gravity nor contact may move a kinematic body.
        Assert.Equal(new Vector3(-3, 0.5f, 0), pusher.Transform.Position);
        // The pusher travels 3 units. Its front face meets the crate after about 2, and the last
        // unit pushes the crate to around x = 1.
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            _f.Steps(1);
        }
        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
        // The pusher has ended at x = 0, so the ray starts inside it and must still report it.
        Assert.True(_f.World.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitX, out RaycastHit hit));
        Assert.Same(pusher, hit.Body);
    }

    [Fact]
    public void ABodyBelowTheKillHeightIsReportedOnceAndPutToSleep()
    {
        _f.World.KillHeight = -20f;
        PhysicsBody lost = _f.Body(new Vector3(0, 0, 0), Vector3.One, name: "Lost");
        var reported = new List<PhysicsBody>();
        _f.World.BodyFellOut += reported.Add;
        // More than enough time to fall 20 units, so the body also spends many steps below the
        // limit, where a repeated report would show.
        _f.Steps(200);
        Assert.Equal([lost], reported);
        Assert.True(lost.FellOutOfWorld);
        Assert.True(lost.IsSleeping);
        float y = lost.Transform.Position.Y;
        // The body stops soon after crossing the limit. The 5 units allow for the distance covered
        // before the check catches it.
        Assert.InRange(y, -25f, -20f);
        _f.Steps(50);
        // Compared exactly, since a sleeping body must not drift at all.
        Assert.Equal(y, lost.Transform.Position.Y);
        Assert.Single(_f.Host.Log.Lines, l => l.Text.Contains("kill height", StringComparison.Ordinal));
        // Moving it back by hand brings it back into play.
        lost.Transform.Position = new Vector3(0, 5, 0);
        _f.Steps(5);
        Assert.False(lost.FellOutOfWorld);
        Assert.True(lost.Transform.Position.Y < 5f);
    }

    [Fact]
    public void GravityOffDragAndVelocityChange()
    {
        PhysicsBody floating = _f.Body(Vector3.Zero, Vector3.One, name: "Float");
        floating.UseGravity = false;
        floating.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        // 50 steps make one second, so 2 units per second gives about 2 units along X.
        _f.Steps(50);
        Assert.Equal(2f, floating.Transform.Position.X, 1);
        Assert.Equal(0f, floating.Transform.Position.Y, 3);
        floating.Drag = 5f;
        // Two more seconds with a drag of 5 leave only a tiny part of the initial speed.
        _f.Steps(100);
        Assert.True(floating.Velocity.X < 0.05f, $"velocity {floating.Velocity}");
    }

    [Fact]
    public void InterpolationShowsAPoseBetweenTheLastTwoSteps()
    {
        PhysicsBody b = _f.Body(Vector3.Zero, Vector3.One);
        b.UseGravity = false;
        b.Interpolate = true;
        b.Velocity = new Vector3(10, 0, 0);
        _f.Steps(2);
        // Position is the simulated pose, while Transform.Position is the one drawn. They differ
        // when interpolation is on.
        float afterSteps = b.Position.X;
        // Half a fixed step of frame time: no new step, the drawn pose sits between the last two.
        _f.Host.Step(PhysicsFixture.Dt / 2);
        // The last two steps lie 10·Dt apart. The margin of 0.01 at both ends makes sure the pose
        // is truly between them and not equal to either.
        Assert.InRange(b.Transform.Position.X, afterSteps - (10 * PhysicsFixture.Dt) + 0.01f, afterSteps - 0.01f);
        // The next step runs; right after it the drawn pose is the one before it, one step behind the simulation.
        _f.Host.Step(PhysicsFixture.Dt / 2);
        Assert.Equal(b.Position.X - (10 * PhysicsFixture.Dt), b.Transform.Position.X, 2);
    }
}
