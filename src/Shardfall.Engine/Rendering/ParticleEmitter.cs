using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Seed;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Spawns camera-facing particles from its object's position, continuously (<see cref="Rate"/>) or in bursts
/// (<see cref="Emit"/>), and moves them each frame in game time. Simulation runs headless; only drawing needs a
/// window. <see cref="ParticlePresets"/> sets up muzzle flash, sparks and smoke.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[64];
    private float _spawnDebt;
    private Random _random = new(1);

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate { get; set; } = 10f;

    public bool Emitting { get; set; } = true;

    /// <summary>Most live particles; further spawns are dropped.</summary>
    public int MaxParticles { get; set; } = 256;

    /// <summary>Lifetime range in game seconds.</summary>
    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Start speed range in units per second, along the object's +Z within <see cref="SpreadAngle"/>.</summary>
    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 2f;

    /// <summary>Half angle of the emission cone in degrees; 180 emits in every direction.</summary>
    public float SpreadAngle { get; set; } = 20f;

    /// <summary>Acceleration in units per second squared (world space).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Size in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Whether colours add up (fire, sparks) rather than blend over (smoke).</summary>
    public bool Additive { get; set; }

    /// <summary>Optional texture; null draws a soft round spot.</summary>
    public Texture? Texture { get; set; }

    public int ParticleCount { get; private set; }

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Seeds the random source, for a repeatable look.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Spawns <paramref name="count"/> particles at once (a burst).</summary>
    public void Emit(int count)
    {
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        for (int i = 0; i < count && ParticleCount < MaxParticles; i++)
        {
            if (ParticleCount == _particles.Length)
            {
                Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            }
            _particles[ParticleCount++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(RandomConeDirection(), rotation) * Range(SpeedMin, SpeedMax),
                Lifetime = Range(LifetimeMin, LifetimeMax),
                Seed = (float)_random.NextDouble(),
            };
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        ParticleCount = 0;
        _spawnDebt = 0;
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    /// <summary>Size of a particle at its age.</summary>
    public float SizeAt(in Particle p) => StartSize + ((EndSize - StartSize) * p.Progress);

    /// <summary>Moves, ages and spawns particles by <paramref name="dt"/> game seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        float keep = MathF.Max(0f, 1f - (Drag * dt));
        int n = 0;
        for (int i = 0; i < ParticleCount; i++)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity = (p.Velocity + (Gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            _particles[n++] = p;
        }
        ParticleCount = n;
        if (Emitting && Rate > 0)
        {
            _spawnDebt += Rate * dt;
            int spawn = (int)_spawnDebt;
            _spawnDebt -= spawn;
            Emit(spawn);
        }
    }

    protected internal override void OnEnable() => RenderWorld.Of(Host).EmitterList.Add(this);

    protected internal override void OnUpdate() => Simulate(Host.Clock.DeltaTime);

    protected internal override void OnDisable() => RenderWorld.Of(Host).EmitterList.Remove(this);

    private float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    private Vector3 RandomConeDirection()
    {
        float cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float z = cosMax + ((1f - cosMax) * (float)_random.NextDouble());
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        float phi = MathF.Tau * (float)_random.NextDouble();
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
