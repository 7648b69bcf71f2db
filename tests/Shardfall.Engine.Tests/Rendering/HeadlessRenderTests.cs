/*
 * Runs the rendering components without a window and checks that simulation goes on while no
 * device resource is made. The first test steps a scene holding many component kinds and then
 * looks at the log, the frame statistics and the device handles. The second needs no frames and
 * pins down how material parameters are stored and cloned.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Tests.Core;

namespace Shardfall.Engine.Tests.Rendering;

public sealed class HeadlessRenderTests : EngineFixture
{
    [Fact]
    public void Everything_builds_and_steps_with_no_window()
    {
        RenderSystem renderer = Host.AddSystem(new RenderSystem());
        var target = new RenderTexture(128, 64, "preview");
        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>().TargetTexture = target;
        new GameObject("Main").AddComponent<Camera>().IsMain = true;
        var light = new GameObject("Lamp").AddComponent<Light>();
        light.Type = LightType.Point;
        var tex = new Texture(2, 2, name: "t");
        var m = new Material(ShaderKind.Cutout) { MainTexture = tex };
        var box = new GameObject("Box").AddComponent<MeshRenderer>();
        box.Mesh = Primitives.Box(Vector3.One);
        box.Material = m;
        ParticlePresets.Smoke(new GameObject("Smoke").AddComponent<ParticleEmitter>());
        new GameObject("Tag").AddComponent<Billboard>();
        JointedFigure.Create("Figure", Vector3.Zero, m, m, m);

        Host.StepFrames(30, Frame);

        Assert.DoesNotContain(Host.Log.Lines, l => l.Level >= LogLevel.Warning);
        // Frame statistics keep their default value because nothing was drawn in the thirty
        // frames.
        Assert.Equal(default, renderer.LastFrame);
        Assert.Null(target.GetDeviceTexture());
        Assert.Null(box.Mesh.GetDeviceMesh());
        // Particles are simulated on the CPU side, so the smoke emitter fills up even with no
        // drawing.
        Assert.True(RenderWorld.Current.Emitters[0].ParticleCount > 0);
        target.Dispose();
        Assert.True(target.IsDisposed);
    }

    [Fact]
    public void Materials_hold_named_parameters_and_clone_apart()
    {
        var tex = new Texture(1, 1);
        var a = new Material(ShaderKind.Shine, Color.Blue) { MainTexture = tex };
        Assert.Equal(0.5f, a.GetFloat(Material.CutoffName));
        Assert.Same(tex, a.GetTexture("_MainTex"));
        a.SetFloat("_TimeController", 0.25f);
        a.SetColor("_Tint", Color.Green);

        Material b = a.Clone();
        b.SetFloat("_TimeController", 0.75f);
        b.Color = Color.Red;
        // The float was set through the literal name and is read through the constant, so this
        // also holds the two names together. The clone's 0.75 must not reach the source.
        Assert.Equal(0.25f, a.GetFloat(Material.TimeControllerName));
        Assert.Equal(Color.Blue, a.Color);
        Assert.Equal(Color.Green, b.GetColor("_Tint"));
        // Cloning copies the parameter values but shares the texture instance.
        Assert.Same(tex, b.MainTexture);
        Assert.Equal(ShaderKind.Shine, b.Shader);
        Assert.False(a.HasFloat("_Unknown"));
        // A missing float reads as 0, so HasFloat is needed to tell it from a stored 0.
        Assert.Equal(0f, a.GetFloat("_Unknown"));
    }
}
