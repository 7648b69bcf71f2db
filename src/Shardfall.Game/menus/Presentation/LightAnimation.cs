using Shardfall.Engine;
using Shardfall.Engine.Animation;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Menus.Presentation;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>Drives its light's intensity along a curve, optionally after a delay, looping or switching off at the end.</summary>
public sealed class LightAnimation : Component
{
    public AnimationCurve lightIntenseCurve = new();
    public float m_DefaultIntensity = 1f;
    public bool disableOnAnimEnd;
    public bool m_LoopAnimation;

    /// <summary>Seconds the light stays off before it starts.</summary>
    public float delay;

    /// <summary>Running time along the curve, in seconds.</summary>
    public float lightIntenseAnimTime;

    private Light? _light;

    /// <summary>The light it drives (found on the object or below it).</summary>
    public Light? Light => _light;

    protected override void OnCreate()
    {
        _light = GetComponent<Light>() ?? GameObject.GetComponentInChildren<Light>(includeInactive: true);
        if (_light is not null && delay > 0)
        {
            _light.Enabled = false;
            Schedule(nameof(Activate), delay);
        }
    }

    protected override void OnUpdate()
    {
        if (_light is not { Enabled: true } light)
        {
            return;
        }
        if (lightIntenseAnimTime <= lightIntenseCurve.LastKeyTime)
        {
            light.Intensity = lightIntenseCurve.Evaluate(lightIntenseAnimTime);
            lightIntenseAnimTime += Host.Clock.DeltaTime;
        }
        else if (m_LoopAnimation)
        {
            light.Intensity = m_DefaultIntensity;
            lightIntenseAnimTime = 0f;
        }
        else if (disableOnAnimEnd)
        {
            light.Enabled = false;
        }
    }

    private void Activate()
    {
        if (_light is not null)
        {
            _light.Enabled = true;
        }
    }
}
