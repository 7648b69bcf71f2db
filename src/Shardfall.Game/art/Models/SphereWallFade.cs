using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// Shows the safe sphere's wall only while it is within the fog's reach of the main camera, so a wall hundreds of
/// metres off is never cut by the far plane into a flat shape in the sky.
/// </summary>
public sealed class SphereWallFade : Component
{
    private MeshRenderer? _renderer;

    protected override void OnLateUpdate()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is null || Camera.Main is not { } camera || Transform.Parent is not { } sphere)
        {
            return;
        }
        float radius = sphere.LossyScale.X;
        float fromWall = MathF.Abs(Vector3.Distance(camera.Transform.Position, sphere.Position) - radius);
        float reach = MathF.Min(RenderWorld.Of(Host).Settings.FogEnd, camera.FarClip * 0.85f);
        _renderer.Enabled = fromWall < reach;
    }
}
