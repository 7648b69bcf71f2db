/*
 * Checks particle emission in bursts and at a steady rate. Emit adds particles at once, while
 * stepping the host ages them, moves them and emits by rate. The tests therefore depend on how
 * many frames are stepped between checks.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Tests.Core;

namespace Shardfall.Engine.Tests.Rendering;

public sealed class ParticleTests : EngineFixture
{
    [Fact]
    public void Bursts_spawn_at_once_and_die_after_their_lifetime()
    {
        ParticleEmitter e = ParticlePresets.MuzzleFlash(new GameObject("Gun").AddComponent<ParticleEmitter>());
        e.Transform.Position = new Vector3(1, 2, 3);
        e.Emit(12);
        Assert.Equal(12, e.ParticleCount);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(new Vector3(1, 2, 3), p.Position));
        e.Emit(1000);
        // The request for 1000 is cut off at MaxParticles, counting the 12 already alive.
        Assert.Equal(e.MaxParticles, e.ParticleCount);
        Host.StepFrames(2, Frame);
        Assert.True(e.ParticleCount > 0);
        Host.StepFrames(6, Frame);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Continuous_emission_follows_rate_direction_and_gravity()
    {
        var o = new GameObject("Sparks");
        o.Transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        ParticleEmitter e = o.AddComponent<ParticleEmitter>();
        e.Rate = 20f;
        // The long lifetime keeps particles from dying during the run, so the count reflects
        // emission alone.
        e.LifetimeMin = e.LifetimeMax = 10f;
        e.SpreadAngle = 0f;
        e.SpeedMin = e.SpeedMax = 5f;
        e.Gravity = new Vector3(0, -10f, 0);
        Host.StepFrames(60, Frame);
        Assert.InRange(e.ParticleCount, 19, 21);
        Particle oldest = e.Particles[0];
        // Speed after t seconds is 5 - 10t, so below -4 means over 0.9 s of gravity. At t = 0.95
        // the height is still about 0.24, above the start.
        Assert.True(oldest.Velocity.Y < 5f - 9f, "gravity slows the rise");
        Assert.Equal(0f, oldest.Velocity.X, 3);
        Assert.True(oldest.Position.Y > 0, "emitted along the object's forward, turned up");

        e.Emitting = false;
        int before = e.ParticleCount;
        Host.StepFrames(10, Frame);
        Assert.Equal(before, e.ParticleCount);
        Assert.Equal(e.StartSize, e.SizeAt(new Particle { Lifetime = 1f }));
        Assert.Equal(e.EndColor, e.ColorAt(new Particle { Age = 1f, Lifetime = 1f }));
    }
}
