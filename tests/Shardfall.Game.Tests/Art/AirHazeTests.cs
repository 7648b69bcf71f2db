using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Models;

namespace Shardfall.Game.Tests.Art;

public sealed class AirHazeTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // Eye height above the sloped ground, and the fog's multiple there.
    [InlineData(1.7f, 1.017f)]
    [InlineData(50f, 1.5f)]
    [InlineData(110f, 2f)]
    [InlineData(400f, 2f)]
    public void The_view_reaches_further_the_higher_the_camera_is_above_the_ground(float above, float scale)
    {
        var eye = new GameObject("Eye");
        Camera camera = eye.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 200f;
        // The ground rises towards +x, so the height is measured under the eye, not from zero.
        static float ground(float x, float z) => (x * 0.5f) + 3f;
        eye.Transform.Position = new Vector3(40f, ground(40f, -7f) + above, -7f);
        new GameObject("Haze").AddComponent<AirHaze>().Set(54f, 180f, ground);

        _host.StepFrames(2, 0.02);

        RenderSettings fog = RenderWorld.Of(_host).Settings;
        Assert.Equal(54f * scale, fog.FogStart, 2);
        Assert.Equal(180f * scale, fog.FogEnd, 2);
        // Nothing within the fog is cut off by the far plane.
        Assert.True(camera.FarClip >= fog.FogEnd, $"far plane {camera.FarClip} before the fog's end {fog.FogEnd}");

        // Back on foot, the view on foot again.
        eye.Transform.Position = new Vector3(0, ground(0, 0) + 1.7f, 0);
        _host.StepFrames(1, 0.02);
        Assert.Equal(180f * AirHaze.ScaleAt(1.7f), fog.FogEnd, 2);
    }
}
