using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the scene's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>A ghost drifting from point to point of <see cref="m_Points"/>, always facing where it goes.</summary>
public sealed class GhostController : Component
{
    /// <summary>Distance at which a point counts as reached and the next one is picked.</summary>
    public const float ArriveDistance = 0.5f;

    /// <summary>Scene objects to wander between; empty leaves the ghost where it is.</summary>
    public GameObject[] m_Points = [];

    /// <summary>Units per second.</summary>
    public float m_Speed = 1f;

    public GameObject? m_Destination;

    // The template places the ghost after building it, so the first pick waits for the first frame.
    protected override void OnStart() => PickDestination();

    protected override void OnUpdate()
    {
        if (m_Destination is not { } target || target.IsDestroyed)
        {
            PickDestination();
            return;
        }
        Vector3 to = target.Transform.Position - Transform.Position;
        if (to.Length() < ArriveDistance)
        {
            PickDestination();
            return;
        }
        float step = m_Speed * (float)Host.Clock.DeltaTime;
        Transform.Position = step >= to.Length() ? target.Transform.Position : Transform.Position + Vector3.Normalize(to) * step;
    }

    /// <summary>A point picked uniformly at random, faced at once.</summary>
    private void PickDestination()
    {
        if (m_Points.Length == 0)
        {
            m_Destination = null;
            return;
        }
        m_Destination = m_Points[Random.Shared.Next(m_Points.Length)];
        if (m_Destination is null)
        {
            return;
        }
        Vector3 to = m_Destination.Transform.Position - Transform.Position;
        if (to.LengthSquared() > 1e-8f)
        {
            Vector3 up = MathF.Abs(Vector3.Normalize(to).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), up);
        }
    }
}
