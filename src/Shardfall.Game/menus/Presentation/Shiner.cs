using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Menus.Presentation;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>
/// Sweeps a glint across an image's shine material (or a renderer's) now and then: "_TimeController" runs from
/// 0 to 1 at <see cref="m_Speed"/> per second, then rests for a random pause in <see cref="m_Range"/>.
/// </summary>
public sealed class Shiner : Component
{
    public float m_Speed = 1f;

    /// <summary>Minimum (X) and maximum (Y) pause between sweeps, in seconds.</summary>
    public Vector2 m_Range = new(1f, 3f);

    /// <summary>The image whose material it drives; the object's own image (or raw image) when unset.</summary>
    public Graphic? m_Image;

    /// <summary>
    /// A material to drive instead; when unset, the image's material, or the object's renderer's when the image
    /// has none. Looked up at each write, so a material given to the image later is picked up.
    /// </summary>
    public Material? m_Material;

    /// <summary>Sweep phase, 0 to 1.</summary>
    public float m_CurrentTime;

    public Random Random { get; set; } = Random.Shared;

    protected override void OnStart()
    {
        m_Image ??= GetComponent<Image>() ?? (Graphic?)GetComponent<RawImage>();
        Target?.SetFloat(Material.TimeControllerName, 0f);
        Schedule(nameof(Shine), RandomPause());
    }

    private void Shine()
    {
        float dt = Host.Clock.DeltaTime;
        m_CurrentTime += m_Speed * dt;
        if (m_CurrentTime >= 1f)
        {
            m_CurrentTime = 0f;
            Target?.SetFloat(Material.TimeControllerName, 0f);
            Schedule(nameof(Shine), RandomPause());
            return;
        }
        Target?.SetFloat(Material.TimeControllerName, m_CurrentTime);
        // A zero-length frame (time scale 0) would re-run the timer in the same frame forever.
        Schedule(nameof(Shine), MathF.Max(dt, 1e-5f));
    }

    private Material? Target => m_Material
        ?? m_Image switch
        {
            Image { Material: Material m } => m,
            RawImage { Material: Material m } => m,
            _ => null,
        }
        ?? GetComponent<MeshRenderer>()?.Material;

    private float RandomPause() => m_Range.X + ((float)Random.NextDouble() * (m_Range.Y - m_Range.X));
}
