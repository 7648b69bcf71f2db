using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Game.Progression;

/// <summary>The gift button's call for attention: a short shake and swell every few seconds while enabled.</summary>
public sealed class GiftAttention : Component
{
    /// <summary>Seconds from one shake to the next.</summary>
    public float PeriodSeconds { get; set; } = 2.4f;

    /// <summary>Seconds a shake lasts.</summary>
    public float ShakeSeconds { get; set; } = 0.6f;

    protected override void OnUpdate()
    {
        float t = (float)(Host.Clock.RealTime % PeriodSeconds);
        if (t > ShakeSeconds)
        {
            Rest();
            return;
        }
        float k = t / ShakeSeconds;
        float envelope = MathF.Sin(k * MathF.PI);
        Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(k * MathF.PI * 6f) * 9f * envelope);
        Transform.LocalScale = new Vector3(1f + (0.12f * envelope));
    }

    protected override void OnDisable() => Rest();

    private void Rest()
    {
        Transform.LocalEulerAngles = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
    }
}
