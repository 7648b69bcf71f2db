namespace Shardfall.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the object's +Z (the sun).</summary>
    Directional,

    /// <summary>From the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light source. The renderer uses the first directional light and the nearest point lights.</summary>
public sealed class Light : Component
{
    /// <summary>Point lights one draw can use.</summary>
    public const int MaxPointLights = 8;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier on <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => RenderWorld.Of(Host).LightList.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).LightList.Remove(this);
}
