/*
 * Moves a rocket in a straight line, testing each frame's stretch of flight against the target
 * boxes before moving, and replaces it with a short particle blast on a hit.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Player.Range;

/// <summary>A stand-in rocket for the range: flies straight and bursts on the first target or after its range.</summary>
public sealed class RangeRocket : Component
{
    public const float Speed = 40f;
    public const float MaxDistance = 120f;

    private float _travelled;

    /// <summary>
    /// Needs unit length, because step, hit distance and range are all counted in multiples of it.
    /// </summary>
    public Vector3 Direction { get; set; } = Vector3.UnitZ;

    public IReadOnlyList<RangeTarget> Targets { get; set; } = [];

    protected override void OnUpdate()
    {
        float step = Speed * Time.DeltaTime;
        Vector3 from = Transform.Position;
        foreach (RangeTarget target in Targets)
        {
            if (target.Raycast(from, Direction, step) is float hit)
            {
                Burst(from + (Direction * hit));
                return;
            }
        }
        Transform.Position = from + (Direction * step);
        _travelled += step;
        // Past 120 units, about 3 seconds of flight, the rocket is removed without a blast.
        if (_travelled > MaxDistance)
        {
            Host.Destroy(GameObject);
        }
    }

    private void Burst(Vector3 at)
    {
        var blast = new GameObject("Rocket blast");
        blast.Transform.Position = at;
        ParticleEmitter e = ParticlePresets.MuzzleFlash(blast.AddComponent<ParticleEmitter>());
        e.StartSize = 1.2f;
        e.LifetimeMax = 0.5f;
        e.SpeedMax = 8f;
        e.SpreadAngle = 180f;
        e.Emit(48);
        // The blast is a separate object, so it outlives the rocket; one second covers its longest
        // particle life of 0.5.
        Host.Destroy(blast, 1f);
        Host.Destroy(GameObject);
    }
}
