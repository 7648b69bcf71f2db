using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Textures;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// A soft round shadow on whatever the figure stands over: a dark disc laid on the first surface below its hips,
/// found by a ray each frame, fading as the figure rises above it (a jump, the air drop).
/// </summary>
public sealed class BlobShadow : Component
{
    private static readonly Lazy<Mesh> _quad = new(() => Primitives.Plane(1f, 1f));
    private static readonly Lazy<Material> _material = new(() => new Material(ShaderKind.Unlit, Color.White, "BlobShadow")
    {
        MainTexture = MapTextures.Blob,
        Transparent = true,
    });

    private Transform? _disc;
    private MeshRenderer? _renderer;
    private int _mask;

    /// <summary>Across the disc at the figure's feet, metres.</summary>
    public float Size { get; set; } = 1.1f;

    /// <summary>Heights above the ground past which the shadow has gone.</summary>
    public float FadeHeight { get; set; } = 6f;

    /// <summary>Adds a shadow to <paramref name="figure"/> when the look's quality has them.</summary>
    public static BlobShadow? Add(GameObject figure)
    {
        ArgumentNullException.ThrowIfNull(figure);
        if (!Look.FigureShadows || figure.Host.Options.Headless)
        {
            return null;
        }
        var disc = new GameObject("BlobShadow");
        MeshRenderer r = disc.AddComponent<MeshRenderer>();
        r.Mesh = _quad.Value;
        r.Material = _material.Value;
        BlobShadow shadow = figure.AddComponent<BlobShadow>();
        shadow._disc = disc.Transform;
        shadow._renderer = r;
        return shadow;
    }

    protected override void OnCreate()
    {
        int ignore = 0;
        foreach (string layer in (ReadOnlySpan<string>)["CharController", "Char"])
        {
            ignore |= 1 << PhysicsLayers.Register(layer);
        }
        _mask = ~ignore;
    }

    protected override void OnLateUpdate()
    {
        if (_disc is null || _renderer is null)
        {
            return;
        }
        Vector3 from = Transform.Position + new Vector3(0, 0.9f, 0);
        bool found = PhysicsWorld.Of(Host).Raycast(from, -Vector3.UnitY, out RaycastHit hit, FadeHeight + 1f, _mask);
        float height = found ? from.Y - 0.9f - hit.Point.Y : FadeHeight;
        _renderer.Enabled = found && height < FadeHeight;
        if (!_renderer.Enabled)
        {
            return;
        }
        float k = 1f - Math.Clamp(height / FadeHeight, 0f, 1f);
        _disc.Position = hit.Point + new Vector3(0, 0.03f, 0);
        _disc.LocalScale = new Vector3(Size * (0.6f + (0.4f * k)), 1f, Size * (0.6f + (0.4f * k)));
    }

    protected override void OnDestroy()
    {
        if (_disc is not null && !_disc.GameObject.IsDestroyed)
        {
            GameObject.Destroy(_disc.GameObject);
        }
    }
}
