/*
 * Drives small presentation components frame by frame with a fixed time step and compares what
 * they change with values worked out from that step. Most tests build an object, step the host for
 * a known number of frames and then read a light, material, rotation or active flag. Where a
 * component must see its settings from the start, its object is kept inactive until they are
 * assigned. Frame counts often stop just short of a deadline and then step just past it, so
 * changing the step changes what they prove.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Animation;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Menus.Presentation;

namespace Shardfall.Game.Tests.Art;

public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// Fifty frames make one second, so 25 frames are 0.5 s in the counts below.
    /// </summary>
    private const double Frame = 0.02;
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FpsSmoothsTowardFrameTimeAndDrawsItsReadout()
    {
        UISystem ui = UISystem.For(_host);
        FPS fps = new GameObject("Fps").AddComponent<FPS>();
        _host.StepFrames(1, Frame);
        // The smoothed value moves a tenth of the way each frame: from 0, a 0.02 s frame gives
        // 0.002. After 200 more frames the remaining gap is too small for the four decimals
        // checked.
        Assert.Equal(0.002f, fps.deltaTime, 5);
        _host.StepFrames(200, Frame);
        Assert.Equal(0.02f, fps.deltaTime, 4);

        GuiCommand label = Assert.Single(ui.Gui.Commands, c => c.Text is not null);
        Assert.Equal("20.0 ms (50 fps)", label.Text);
        Assert.Equal(new Rect(490, 150, 200, 14), label.Rect);
        Assert.Equal(28, label.Style.FontSize);
        Assert.Equal(Color.Yellow, label.Style.Color);
    }

    [Fact]
    public void BillboardFacesTheCameraWayAndIdlesWithoutOne()
    {
        var o = new GameObject("Sign");
        o.AddComponent<Bilboard>();
        Quaternion start = MathUtil.FromEulerDegrees(0, 33, 0);
        o.Transform.Rotation = start;
        _host.StepFrames(2, Frame);
        // With no camera in the scene, the sign must keep the rotation it was given.
        Assert.Equal(start, o.Transform.Rotation);

        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(20, 70, 0);
        _host.StepFrames(1, Frame);

        // Directions are compared instead of quaternions because a quaternion and its negative
        // describe the same rotation. Checking up as well as forward catches a wrong roll.
        Assert.True(Vector3.Distance(cam.Transform.Forward, o.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Up, o.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void ScrollHelperStopsOnlyACrawl()
    {
        Canvas canvas = Widgets.Canvas();
        ScrollRect scroll = Widgets.ScrollView(canvas.Transform, "List", out _);
        scroll.GameObject.AddComponent<ScrollViewHelper>();
        // Just under the 0.1 speed at which the helper brings the list to rest; the 300 below must
        // keep moving.
        scroll.Velocity = new Vector2(0, 0.09f);
        _host.StepFrames(1, Frame);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.Velocity = new Vector2(0, 300f);
        _host.StepFrames(1, Frame);
        Assert.True(scroll.Velocity.Length() > 0.1f);
    }

    [Fact]
    public void ShinerSweepsTimeControllerThenRestsAndRestarts()
    {
        var o = new GameObject("Badge");
        var material = new Material(ShaderKind.Shine);
        // Starts away from 0 so that the first assertion proves the sweep value was reset, not
        // merely left alone.
        material.SetFloat(Material.TimeControllerName, 0.7f);
        o.SetActive(false);
        Shiner s = o.AddComponent<Shiner>();
        s.m_Material = material;
        s.m_Speed = 2f;
        // Equal ends make the random rest exactly 0.5 s, which lets the test count frames.
        s.m_Range = new Vector2(0.5f, 0.5f);
        o.SetActive(true);
        _host.StepFrames(1, Frame);
        Assert.Equal(0f, material.GetFloat(Material.TimeControllerName));

        var seen = new List<float>();
        for (int i = 0; i < 75; i++)
        {
            _host.Step(Frame);
            seen.Add(material.GetFloat(Material.TimeControllerName));
        }
        // Rest of 0.5 s (25 frames), a sweep of 0.5 s rising by 0.04 a frame, back to 0, rest again.
        Assert.All(seen.Take(23), v => Assert.Equal(0f, v));
        float peak = seen.Max();
        // Speed 2 over a 0.02 s frame adds 0.04, so the last value below 1 is about 0.96. The
        // upper bound shows that 1 itself is never written to the material.
        Assert.InRange(peak, 0.9f, 0.999f);
        int peakAt = seen.IndexOf(peak);
        // Pairs each value from index 25 with the one after it, up to the peak, so a single flat
        // or falling step in the sweep fails.
        Assert.True(seen.Skip(25).Take(peakAt - 25).Zip(seen.Skip(26).Take(peakAt - 25)).All(p => p.Second > p.First));
        Assert.Equal(0f, seen[peakAt + 1]);
        Assert.Equal(0f, s.m_CurrentTime);
    }

    [Fact]
    public void ShinerDrivesItsImagesMaterialBeforeTheRenderersAndFollowsAReplacement()
    {
        var o = new GameObject("Rare item");
        var meshMaterial = new Material(ShaderKind.Shine);
        o.AddComponent<MeshRenderer>().Material = meshMaterial;
        Image image = o.AddComponent<Image>();
        image.Material = new Material(ShaderKind.Shine);
        Shiner s = o.AddComponent<Shiner>();
        s.m_Speed = 2f;
        s.m_Range = new Vector2(0.1f, 0.1f);
        // The rest of 0.1 s takes 5 of these 12 frames, leaving about 7 steps of 0.04, near 0.28
        // and well inside the range below.
        _host.StepFrames(12, Frame);
        float early = image.Material.GetFloat(Material.TimeControllerName);
        Assert.InRange(early, 0.01f, 0.5f);
        Assert.Equal(0f, meshMaterial.GetFloat(Material.TimeControllerName));
        Assert.Same(image, s.m_Image);

        // A material given to the image mid-sweep carries the sweep on; the old one keeps its last value.
        Material old = image.Material;
        image.Material = new Material(ShaderKind.Shine);
        _host.StepFrames(3, Frame);
        // The sweep's time lives in the Shiner and not in the material, so the new material
        // continues from the same point.
        Assert.True(image.Material.GetFloat(Material.TimeControllerName) > early);
        Assert.Equal(early, old.GetFloat(Material.TimeControllerName));

        // Pointed at another object's raw image, it drives that one's material.
        var preview = new GameObject("Preview");
        RawImage raw = preview.AddComponent<RawImage>();
        raw.Material = new Material(ShaderKind.Shine);
        var other = new GameObject("Driver");
        // Kept inactive so that m_Image is already set when the component starts, since this
        // object has no image of its own.
        other.SetActive(false);
        Shiner driver = other.AddComponent<Shiner>();
        driver.m_Image = raw;
        driver.m_Range = new Vector2(0.1f, 0.1f);
        other.SetActive(true);
        _host.StepFrames(12, Frame);
        Assert.InRange(raw.Material.GetFloat(Material.TimeControllerName), 0.01f, 0.5f);
    }

    [Fact]
    public void DisablerHidesAfterFirstTimerAndEachEnableAddsOne()
    {
        var o = new GameObject("Sparks");
        o.SetActive(false);
        o.AddComponent<PSDisabler>().m_DisableAfterSec = 1f;
        // Enables at 0 s and 0.5 s: hides due at 1.0 s and 1.5 s.
        o.SetActive(true);
        _host.StepFrames(25, Frame);
        // Switching the object off does not cancel the hide that is already waiting, so the first
        // one still falls due at 1.0 s.
        o.SetActive(false);
        o.SetActive(true);
        _host.StepFrames(24, Frame);
        Assert.True(o.ActiveSelf);
        _host.StepFrames(2, Frame);
        Assert.False(o.ActiveSelf);

        // Enabled at 1.02 s: the 1.5 s hide still comes, then this enable's own at 2.02 s.
        o.SetActive(true);
        _host.StepFrames(25, Frame);
        Assert.False(o.ActiveSelf);
        // Enabled again at about 1.52 s, which would hide it at 2.52 s. It goes earlier, at 2.02
        // s, because the timer from the previous enable is still running.
        o.SetActive(true);
        _host.StepFrames(23, Frame);
        Assert.True(o.ActiveSelf);
        _host.StepFrames(3, Frame);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void AlphaCheckerSetsImageThreshold()
    {
        Canvas canvas = Widgets.Canvas();
        Image image = Widgets.Panel(canvas.Transform, "Button", Color.White);
        image.GameObject.AddComponent<ImageAlphaChecker>().m_AlphaTest = 0.3f;
        _host.StepFrames(1, Frame);
        Assert.Equal(0.3f, image.AlphaHitTestMinimumThreshold);
    }

    [Fact]
    public void LightWaitsItsDelayFollowsCurveAndSwitchesOffAtEnd()
    {
        (LightAnimation anim, Light light) = CreateLight(AnimationCurve.Linear(0, 0, 1, 2), delay: 0.5f, loop: false,
            disable: true);
        Assert.False(light.Enabled);
        // 24 frames reach 0.48 s, just short of the 0.5 s delay, and two more pass it.
        _host.StepFrames(24, Frame);
        Assert.False(light.Enabled);
        _host.StepFrames(2, Frame);
        Assert.True(light.Enabled);

        // Roughly 0.52 s into a curve that rises from 0 to 2 in one second, so the intensity is
        // near 1. The next 30 frames run past the curve's end.
        _host.StepFrames(26, Frame);
        Assert.InRange(light.Intensity, 0.9f, 1.1f);
        _host.StepFrames(30, Frame);
        Assert.False(light.Enabled);
        Assert.True(anim.lightIntenseAnimTime > 1f);
    }

    [Fact]
    public void LoopingLightReturnsToDefaultAndRestarts()
    {
        (LightAnimation anim, Light light) = CreateLight(AnimationCurve.Linear(0, 5, 0.1f, 5), delay: 0, loop: true,
            disable: true);
        anim.m_DefaultIntensity = 1f;
        var seen = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            _host.Step(Frame);
            seen.Add(light.Intensity);
        }
        // The light stays on although disabling at the end was requested, so looping takes
        // precedence.
        Assert.True(light.Enabled);
        Assert.Equal(5f, seen[0]);
        // Frames at the default intensity of 1 mark the resets, which cannot be confused with the
        // curve's constant 5.
        int[] resets = [.. seen.Select((v, i) => (v, i)).Where(p => p.v == 1f).Select(p => p.i)];
        Assert.Equal(2, resets.Length);
        // Between resets the curve runs its whole 0.1 s again: five or six frames at 5.
        Assert.InRange(resets[1] - resets[0] - 1, 5, 6);
        Assert.All(seen.Where(v => v != 1f), v => Assert.Equal(5f, v));
    }

    /// <summary>
    /// A single key at time 0 gives the curve no length, so it ends on the frame it starts. The
    /// light shows the key's 3 for one frame, then the default 1, and begins again.
    /// </summary>
    [Fact]
    public void CurveEndingAtZeroWithLoopResetsEveryOtherFrame()
    {
        (LightAnimation _, Light light) = CreateLight(new AnimationCurve(new Keyframe(0, 3)), delay: 0, loop: true,
            disable: false);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _host.Step(Frame);
            seen.Add(light.Intensity);
        }
        Assert.Equal([3f, 1f, 3f, 1f, 3f, 1f], seen);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(9f, 1f)]
    public void CurveClampsOutsideItsKeysAndInterpolatesBetween(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);
        float eased = AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.25f);
        // A smooth ease gives about 0.156 at a quarter of the way, while a straight line would
        // give 0.25 and fail.
        Assert.InRange(eased, 0.1f, 0.2f);
        // A curve without keys evaluates to 0 at any time instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(t));
    }

    /// <summary>
    /// Everything is assigned while the object is inactive, so the animation starts with its curve
    /// and delay in place. The caller must still step the host to advance it.
    /// </summary>
    private static (LightAnimation, Light) CreateLight(AnimationCurve curve, float delay, bool loop, bool disable)
    {
        var o = new GameObject("Lamp");
        o.SetActive(false);
        Light light = o.AddComponent<Light>();
        LightAnimation anim = o.AddComponent<LightAnimation>();
        anim.lightIntenseCurve = curve;
        anim.delay = delay;
        anim.m_LoopAnimation = loop;
        anim.disableOnAnimEnd = disable;
        anim.m_DefaultIntensity = 1f;
        o.SetActive(true);
        return (anim, light);
    }
}
