namespace Shardfall.Engine.Rendering;

/// <summary>A quad at its object's position that always faces the camera (markers, name tags, glows).</summary>
public sealed class Billboard : Component
{
    /// <summary>Texture of the quad; null draws a soft round spot.</summary>
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Whether colours add up (glows) instead of blending over what is behind.</summary>
    public bool Additive { get; set; }

    protected internal override void OnEnable() => RenderWorld.Of(Host).BillboardList.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).BillboardList.Remove(this);
}
