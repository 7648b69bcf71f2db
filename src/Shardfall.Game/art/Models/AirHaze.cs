using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// Lets the main camera see further the higher it is above the ground: the fog's start and end grow from the view
/// distance on foot to <see cref="MaxScale"/> times it at <see cref="FullHeight"/> metres up, so the air drop shows
/// enough of the map to pick a landing place, while on foot the view distance holds.
/// </summary>
public sealed class AirHaze : Component
{
    /// <summary>How far the view reaches from the air, as a multiple of the view distance on foot.</summary>
    public const float MaxScale = 2f;

    /// <summary>Height above the ground (metres) from which the view reaches its furthest.</summary>
    public const float FullHeight = 100f;

    private float _start;
    private float _end;
    private Func<float, float, float>? _ground;

    /// <summary>Sets the fog on foot and the ground's height at a point (x, z).</summary>
    public void Set(float fogStart, float fogEnd, Func<float, float, float> groundHeight)
    {
        _start = fogStart;
        _end = fogEnd;
        _ground = groundHeight;
    }

    /// <summary>The view's multiple at <paramref name="height"/> metres above the ground.</summary>
    public static float ScaleAt(float height) => 1f + ((MaxScale - 1f) * Math.Clamp(height / FullHeight, 0f, 1f));

    protected override void OnLateUpdate()
    {
        if (_ground is null || Camera.Main is not { } camera)
        {
            return;
        }
        System.Numerics.Vector3 eye = camera.Transform.Position;
        float scale = ScaleAt(eye.Y - _ground(eye.X, eye.Z));
        RenderSettings settings = RenderWorld.Of(Host).Settings;
        settings.FogStart = _start * scale;
        settings.FogEnd = _end * scale;
        // Drawing stops at the nearer of the fog's end and the far plane: keep the plane past the fog.
        camera.FarClip = MathF.Max(camera.FarClip, settings.FogEnd * 1.15f);
    }
}
