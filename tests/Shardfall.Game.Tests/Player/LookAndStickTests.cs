/*
 * Checks how mouse, gamepad stick and finger turn an avatar and tilt its camera, how an on-screen
 * joystick turns a drag into axes, and where an icon lands on the screen. Turning is read from the
 * avatar's own rotation and tilt from the MouseLook on its camera, so the two can be checked
 * apart. View input goes through the rig's script, or a touch script put in its place, and acts
 * when a frame is stepped. The joystick and icon tests call their code directly and need no
 * avatar.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Player;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Player;

/// <summary>The look control, the on-screen stick and the screen icon.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class LookAndStickTests : IDisposable
{
    private readonly PlayerRig _rig = new(matchStarted: false);

    private static float Yaw(Avatar a) => MathUtil.ToEulerDegrees(a.Object.Transform.Rotation).Y;

    private static MouseLook Tilt(Avatar a) => a.Controller.m_Camera!.GameObject.GetComponent<MouseLook>()!;

    [Fact]
    public void A_pixel_of_mouse_turns_a_tenth_of_a_degree_at_the_default_sensitivity()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        _rig.Script.MoveMouse(new Vector2(100, 0));
        _rig.Step();
        Assert.Equal(10f, Yaw(me), 1);
    }

    [Fact]
    public void The_tilt_stops_at_sixty_degrees_however_far_the_mouse_goes()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        for (int i = 0; i < 20; i++)
        {
            // Screen y grows downwards, so a negative movement looks up and drives the tilt
            // towards +60.
            _rig.Script.MoveMouse(new Vector2(0, -5000));
            _rig.Step();
        }
        Assert.Equal(60f, Tilt(me).rotationY);
        Vector3 forward = me.Controller.m_Camera!.Transform.Forward;
        // The forward vector's height is the sine of the tilt, which proves that the camera itself
        // stops at 60° and not just the stored value.
        Assert.Equal(60f, MathF.Asin(forward.Y) * 180f / MathF.PI, 1);
        // One huge movement crosses the whole range in a single frame and must still end exactly
        // on the lower limit.
        _rig.Script.MoveMouse(new Vector2(0, 1e9f));
        _rig.Step();
        Assert.Equal(-60f, Tilt(me).rotationY);
    }

    [Fact]
    public void The_right_stick_overrides_the_mouse_and_turns_the_same_per_second_at_any_frame_rate()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        _rig.Script.GamepadConnected = true;
        _rig.Script.SetGamepadAxis(GamepadAxis.RightX, 0.5f);
        // If the mouse counted, these 400 pixels would turn the view about 40° to the left and
        // spoil the first reading.
        _rig.Script.MoveMouse(new Vector2(-400, 0));
        _rig.Host.StepFrames(60, 1.0 / 60);
        float at60 = Yaw(me);
        // Resets the turn so that the second run, also one second long, is measured from zero.
        me.Object.Transform.Rotation = Quaternion.Identity;
        _rig.Host.StepFrames(120, 1.0 / 120);
        float at120 = Yaw(me);
        // 0.5 × 5 × 60 frames' worth, /720 × 15 × 2 × 5 = 31.25° in a second, the mouse ignored.
        Assert.Equal(31.25f, at60, 0.05f);
        Assert.Equal(at60, at120, 0.05f);
    }

    [Fact]
    public void In_touch_mode_only_a_moving_finger_on_the_right_half_turns_the_view()
    {
        var touchScript = new ScriptedInput(touchScreen: true);
        // The touch source and the touch setting are both in place before the avatar runs its
        // first frame.
        _rig.Host.Input.Source = touchScript;
        InventoryControllerTouch(true);
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        touchScript.TouchAt(0, new Vector2(200, 400));
        touchScript.TouchAt(1, new Vector2(900, 400));
        // The first frame only puts the fingers down; turning comes from the difference to the
        // next position.
        _rig.Step();
        touchScript.TouchAt(0, new Vector2(300, 400));
        touchScript.TouchAt(1, new Vector2(950, 400));
        _rig.Step();
        // 50 pixels / 10 × sensitivity 2 = 10°; the left finger's 100 pixels turn nothing.
        Assert.Equal(10f, Yaw(me), 1);
        // Only the left finger moves now while the right one rests at 950, so the turn must stay
        // at 10°.
        touchScript.TouchAt(0, new Vector2(400, 400));
        _rig.Step();
        Assert.Equal(10f, Yaw(me), 1);
    }

    /// <summary>
    /// Columns are drag, axes and knob offset. Circle limits the length: (30, -40) is 50 long,
    /// inside 100, so it gives (0.3, 0.4), with y flipped because up is positive. Square limits
    /// each side separately, so (150, 150) becomes (100, 100), and 20.7 drops to the whole pixel
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(JoystickType.Circle, 150, 0, 1f, 0f, 100f, 0f)]
    [InlineData(JoystickType.Circle, 30, -40, 0.3f, 0.4f, 30f, -40f)]
    [InlineData(JoystickType.Square, 150, 150, 1f, -1f, 100f, 100f)]
    [InlineData(JoystickType.Square, 20.7f, 0, 0.2f, 0f, 20f, 0f)]
    public void The_stick_follows_a_drag_within_its_zone_and_returns_on_release(JoystickType type, float dx, float dy,
        float ax, float ay, float kx, float ky)
    {
        Canvas canvas = Widgets.Canvas("Stick");
        Image zone = Widgets.Panel(canvas.Transform, "Zone", Color.White);
        zone.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -110), new Vector2(220, 220));
        Image knob = Widgets.Panel(zone.Transform, "Knob", Color.White);
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        Joystick stick = zone.GameObject.AddComponent<Joystick>();
        stick.m_JoystickButton = knob.RectTransform;
        stick.joystickZone = 100;
        stick.JoystickZoneType = type;
        // The stick needs some frames to note its resting place, from which later drags are
        // measured.
        _rig.Advance(0.25);
        Vector2 rest = knob.RectTransform.ScreenRect.Center;
        Assert.Equal(rest, stick.startPosition);

        stick.Follow(rest + new Vector2(dx, dy));
        Assert.Equal(ax, stick.virtualAxes.X, 3);
        Assert.Equal(ay, stick.virtualAxes.Y, 3);
        Vector2 knobAt = knob.RectTransform.ScreenRect.Center - rest;
        Assert.Equal(kx, knobAt.X, 2);
        Assert.Equal(ky, knobAt.Y, 2);

        stick.OnPointerUp(new PointerEventData());
        Assert.Equal(Vector2.Zero, stick.virtualAxes);
        Assert.Equal(rest, knob.RectTransform.ScreenRect.Center);
        // A position that is not a number must leave the axes at zero and not spread into
        // movement.
        stick.Follow(new Vector2(float.NaN, 3));
        Assert.Equal(Vector2.Zero, stick.virtualAxes);
    }

    /// <summary>
    /// The eye sits at the origin looking along +z, so a point straight ahead lands at the centre,
    /// 640 by 360. Far to the right stops at 1280 - 12 = 1268, far below at 720 - 12 = 708, and a
    /// point behind gives null.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true, 640f, 360f)]
    [InlineData(0f, 0f, -10f, false, 0f, 0f)]
    [InlineData(500f, 0f, 10f, true, 1268f, 360f)]
    [InlineData(0f, -500f, 10f, true, 640f, 708f)]
    public void An_icon_is_hidden_behind_the_camera_and_kept_12_pixels_inside_the_screen(float x, float y, float z,
        bool drawn, float sx, float sy)
    {
        var eye = new GameObject("Eye");
        Camera camera = eye.AddComponent<Camera>();
        Vector2? at = DecalIcon.ScreenPoint(camera, new Vector3(x, y, z), new Vector2(1280, 720));
        Assert.Equal(drawn, at.HasValue);
        if (at is { } p)
        {
            Assert.Equal(sx, p.X, 0);
            Assert.Equal(sy, p.Y, 0);
        }
    }

    /// <summary>
    /// Writes to the fresh profile that the rig installed, so the setting goes away when the rig is
    /// disposed. The rig must exist first.
    /// </summary>
    private static void InventoryControllerTouch(bool on) => Core.InventoryController.m_PlayerData!.m_IsTouchInput = on;

    public void Dispose() => _rig.Dispose();
}
