/*
 * Loads the demo scene into an engine host without a window and steps it by hand. After two frames
 * it checks what the render world holds, then it runs four simulated seconds to see the figure
 * move, particles appear and the log stay free of warnings.
 */
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Scenes;

namespace Shardfall.Tests;

public sealed class DemoSceneTests
{
    [Fact]
    public void Demo_builds_and_animates_headless()
    {
        using var host = new EngineHost();
        host.AddSystem(new RenderSystem());
        DemoScene.Register(host);
        Assert.True(host.Scenes.Load(DemoScene.Name));
        host.StepFrames(2);

        RenderWorld world = RenderWorld.Of(host);
        Assert.True(world.Renderers.Count > DemoScene.DefaultProps, "terrain, props and figure are drawn");
        Assert.NotNull(Camera.Main);
        Assert.Same(DemoScene.MinimapTexture, world.Cameras.Single(c => c.TargetTexture is not null).TargetTexture);

        FigurePose pose = host.FindFirst<FigurePose>()!;
        Transform shoulder = pose.GetJoint("ShoulderR")!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 240; i++)
        {
            host.Step(1.0 / 60);
            // The angle is sorted into steps of ten degrees, so 14 gives 1 and 16 gives 2. Small
            // jitter stays within a step or two, and more than three need a real swing.
            seen.Add((int)MathF.Round(MathUtil.ToEulerDegrees(shoulder.LocalRotation).X / 10f));
        }
        Assert.True(seen.Count > 3, "the figure's arm moves as its parameters change");
        Assert.Contains(world.Emitters, e => e.ParticleCount > 0);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
