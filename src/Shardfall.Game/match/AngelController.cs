using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the scene's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>A spirit rising from a body: it spins, climbs along its own up, shrinks after a second, and is gone.</summary>
public sealed class AngelController : Component
{
    /// <summary>Degrees per second about the own up axis.</summary>
    public const float SpinDegrees = 200f;

    /// <summary>Seconds at full size before the shrinking starts.</summary>
    public const float FullSizeSeconds = 1f;

    /// <summary>Seconds until the object removes itself.</summary>
    public float m_LifeTime = 3f;

    /// <summary>Climb in units per second, also the shrink rate per second.</summary>
    public float m_Speed = 1f;

    /// <summary>Game time at creation.</summary>
    public float m_SpawnTime;

    protected override void OnCreate()
    {
        m_SpawnTime = (float)Host.Clock.GameTime;
        Schedule(nameof(Remove), m_LifeTime);
    }

    protected override void OnUpdate()
    {
        float dt = (float)Host.Clock.DeltaTime;
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinDegrees * dt * MathF.PI / 180f);
        Transform.Position += Vector3.Transform(Vector3.UnitY, Transform.Rotation) * (m_Speed * dt);
        if (Host.Clock.GameTime - m_SpawnTime > FullSizeSeconds)
        {
            Transform.LocalScale -= Transform.LocalScale * (dt * m_Speed);
        }
    }

    public void Remove() => Host.Destroy(GameObject);
}
