/*
 * Overwrites some properties of an existing emitter and returns that same instance; whatever a
 * preset leaves unset keeps its earlier value, so Drag from Smoke or a false Emitting from
 * MuzzleFlash survives a switch to Sparks.
 */
using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>Ready settings for the common effects.</summary>
public static class ParticlePresets
{
    /// <summary>A short bright flash for a shot: no continuous rate, call <see cref="ParticleEmitter.Emit"/>.</summary>
    public static ParticleEmitter MuzzleFlash(ParticleEmitter e)
    {
        // Stops Simulate from spawning by Rate; Emit doesn't check this flag, so bursts still
        // work.
        e.Emitting = false;
        e.LifetimeMin = 0.04f;
        e.LifetimeMax = 0.09f;
        e.SpeedMin = 2f;
        e.SpeedMax = 6f;
        e.SpreadAngle = 18f;
        e.StartSize = 0.35f;
        e.EndSize = 0.1f;
        e.StartColor = new Color(1f, 0.9f, 0.5f);
        e.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        e.Additive = true;
        e.MaxParticles = 64;
        return e;
    }

    /// <summary>Fast falling sparks.</summary>
    public static ParticleEmitter Sparks(ParticleEmitter e, float rate = 30f)
    {
        // At the default 30 per second and at most 0.8 s of life, about 24 sparks live at once.
        e.Rate = rate;
        e.LifetimeMin = 0.3f;
        e.LifetimeMax = 0.8f;
        e.SpeedMin = 3f;
        e.SpeedMax = 7f;
        e.SpreadAngle = 40f;
        e.Gravity = new Vector3(0, -9.8f, 0);
        e.StartSize = 0.08f;
        e.EndSize = 0.03f;
        e.StartColor = new Color(1f, 0.85f, 0.3f);
        e.EndColor = new Color(1f, 0.3f, 0f, 0f);
        e.Additive = true;
        return e;
    }

    /// <summary>Slow rising, growing grey puffs.</summary>
    public static ParticleEmitter Smoke(ParticleEmitter e, float rate = 6f)
    {
        e.Rate = rate;
        e.LifetimeMin = 2f;
        e.LifetimeMax = 3.5f;
        e.SpeedMin = 0.4f;
        e.SpeedMax = 1f;
        e.SpreadAngle = 15f;
        // Positive Y lifts the smoke whichever way the object faces; against the 0.3 drag, the
        // rise settles near 0.3 / 0.3 = 1 unit per second.
        e.Gravity = new Vector3(0, 0.3f, 0);
        e.Drag = 0.3f;
        e.StartSize = 0.5f;
        e.EndSize = 2.2f;
        e.StartColor = new Color(0.45f, 0.45f, 0.45f, 0.6f);
        e.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        e.Additive = false;
        return e;
    }
}
