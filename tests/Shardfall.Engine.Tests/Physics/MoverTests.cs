/*
 * Checks the character mover on flat ground, ledges, walls, ramps and terrain. The mover applies
 * no gravity of its own here: Walk plays the part of the player controller, works out the fall
 * speed from IsGrounded and passes one displacement per fixed step. Feet turns the resulting
 * position into a height above the ground, which the assertions use. Distances follow from 50
 * steps per second, so 60 steps at speed 5 cover 6 units when nothing is in the way.
 */
using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

public sealed class MoverTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const float Gravity = 50f;

    /// <summary>Walks with the caller's gravity the way the player controller does, one move per fixed step.</summary>
    private void Walk(CharacterMover mover, Vector3 velocity, int steps)
    {
        float vy = 0f;
        for (int i = 0; i < steps; i++)
        {
            // On the ground a small downward speed keeps pressing the mover onto the surface, so
            // that the next move can find it grounded again. In the air the speed builds up step
            // by step. It starts from zero on each call of Walk, not from the previous call's fall
            // speed.
            vy = mover.IsGrounded ? -1f : vy - (Gravity * PhysicsFixture.Dt);
            mover.Move(new Vector3(velocity.X, vy, velocity.Z) * PhysicsFixture.Dt);
            _f.Steps(1);
        }
    }

    /// <summary>
    /// The transform sits at the middle of a capsule two units high, so its lowest point is one
    /// unit below.
    /// </summary>
    private static float Feet(CharacterMover m) => m.Transform.Position.Y - 1f;

    /// <summary>A ramp of <paramref name="degrees"/> rising along +Z from z = <paramref name="start"/>.</summary>
    private BoxCollider Ramp(float degrees, float start)
    {
        float a = degrees * MathF.PI / 180f;
        float length = 40f;
        BoxCollider ramp = _f.Box(Vector3.Zero, new Vector3(10, 1, length), name: "Ramp");
        // The negative angle turns +Z upwards. A positive one would make the ramp descend.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // Place the ramp's top face so that it meets the ground at z = start.
        Vector3 up = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, ramp.Transform.Rotation);
        // Goes half the length along the slope and half the thickness below it, which puts the
        // lower edge of the top face at (0, 0, start). For 30 degrees and start 3 the centre is
        // near (0, 9.57, 20.57).
        ramp.Transform.Position = new Vector3(0, 0, start) + (forward * (length / 2)) - (up * 0.5f);
        // The box was created at the origin, so its final pose is handed to the world before a
        // mover meets it.
        _f.World.SyncTransforms();
        return ramp;
    }

    [Fact]
    public void StandsAndStaysGroundedOnFlatGround()
    {
        _f.Ground();
        CharacterMover m = _f.Mover(new Vector3(0, 0.5f, 0));
        Walk(m, Vector3.Zero, 30);
        Assert.True(m.IsGrounded);
        Assert.InRange(Feet(m), 0f, 0.05f);
        Assert.True(m.CollisionFlags.HasFlag(CollisionFlags.Below));
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void StepsUpSmallLedgesOnly(float ledge, bool climbs)
    {
        _f.Ground();
        // The centre at half the ledge height puts its top at exactly that height. Its front face
        // is at z = 4.
        _f.Box(new Vector3(0, ledge / 2, 6), new Vector3(4, ledge, 4), name: "Ledge");
        CharacterMover m = _f.Mover(Vector3.Zero);
        Walk(m, new Vector3(0, 0, 5), 60);
        if (climbs)
        {
            Assert.True(m.Transform.Position.Z > 5f, $"z {m.Transform.Position.Z}");
            Assert.InRange(Feet(m), ledge - 0.01f, ledge + 0.05f);
        }
        else
        {
            // Blocked movers stop about a capsule radius before the face at z = 4, although the
            // walk would reach 6.
            Assert.InRange(m.Transform.Position.Z, 3f, 3.5f);
            Assert.InRange(Feet(m), 0f, 0.05f);
            Assert.True(m.CollisionFlags.HasFlag(CollisionFlags.Sides));
        }
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void SlidesAlongAWall()
    {
        _f.Ground();
        _f.Box(new Vector3(0, 1, 3), new Vector3(40, 2, 1), name: "Wall");
        CharacterMover m = _f.Mover(Vector3.Zero);
        // Diagonally into the wall: blocked in Z, keeps the X part.
        Walk(m, new Vector3(5, 0, 5), 50);
        Vector3 p = m.Transform.Position;
        Assert.InRange(p.Z, 1.9f, 2.0f);
        Assert.True(p.X > 4f, $"x {p.X}");
    }

    [Fact]
    public void StopsAtASteepSlopeButWalksUpAGentleOne()
    {
        _f.Ground();
        Ramp(60f, 3f);
        CharacterMover steep = _f.Mover(new Vector3(0, 0, 0));
        // Unhindered, this walk would cover 10 units. The mover has to stay near the foot of the
        // ramp at z = 3.
        Walk(steep, new Vector3(0, 0, 5), 100);
        Assert.True(Feet(steep) < 0.6f, $"climbed to {Feet(steep)}");
        Assert.True(steep.Transform.Position.Z < 3.5f, $"z {steep.Transform.Position.Z}");
    }

    [Fact]
    public void WalksUpAndDownAGentleSlopeStayingGrounded()
    {
        _f.Ground();
        Ramp(30f, 3f);
        CharacterMover m = _f.Mover(new Vector3(0, 0, 0));
        // Of 15 units, about 12 lie on the ramp, which would climb 6.9 at full horizontal speed.
        // Asking for 5 allows for some loss on the slope.
        Walk(m, new Vector3(0, 0, 5), 150);
        float climbed = Feet(m);
        Assert.True(climbed > 5f, $"feet at {climbed}, z {m.Transform.Position.Z}");
        Assert.True(m.IsGrounded, $"{m.CollisionFlags} {m.GroundNormal} {m.Transform.Position}");
        int airborne = 0;
        for (int i = 0; i < 60; i++)
        {
            // Walking one step per call lets IsGrounded be checked after each step. A step goes
            // 0.1 back while the ramp drops 0.058, but Walk presses down only 0.02, so staying
            // grounded takes more than the caller's push.
            Walk(m, new Vector3(0, 0, -5), 1);
            airborne += m.IsGrounded ? 0 : 1;
        }
        Assert.True(Feet(m) < climbed - 2f, $"{Feet(m)} {m.Transform.Position} {m.CollisionFlags}");
        Assert.Equal(0, airborne);
    }

    [Fact]
    public void DoesNotPassThroughAThinWallAtSprintSpeed()
    {
        _f.Ground();
        _f.Box(new Vector3(0, 1, 5), new Vector3(10, 2, 0.05f), name: "Thin");
        CharacterMover m = _f.Mover(Vector3.Zero);
        for (int i = 0; i < 30; i++)
        {
            // A step covers 0.6 units, twelve times the wall's thickness. Testing only the end
            // position of a move could jump over the wall, so the path has to be swept.
            m.Move(new Vector3(0, -0.02f, 30f * PhysicsFixture.Dt));
            _f.Steps(1);
        }
        Assert.InRange(m.Transform.Position.Z, 4f, 4.5f);
    }

    [Fact]
    public void FollowsHeightFieldTerrain()
    {
        HeightFieldCollider field = _f.HeightField(new Vector3(-20, 0, -20), 41,
            (x, z) => (MathF.Sin(x * 0.3f) * 1.5f) + (MathF.Cos(z * 0.25f) * 1.5f));
        var start = new Vector3(0, 0, -10);
        // Starts half a unit above the sampled surface, so that the mover settles onto the terrain
        // and does not begin inside it.
        CharacterMover m = _f.Mover(start + new Vector3(0, field.SampleHeight(start) + 0.5f, 0));
        Walk(m, new Vector3(0, 0, 6), 150);
        Vector3 feet = m.Transform.Position - new Vector3(0, 1, 0);
        Assert.True(feet.Z > 5f, $"z {feet.Z}");
        Assert.True(m.IsGrounded);
        // Resting on the surface: the lowest point of the capsule sits at most a skin above the ground under it.
        Assert.InRange(feet.Y - field.SampleHeight(feet), -0.05f, 0.3f);
    }
}
