/*
 * Checks what the engine's input system reports for keys, named buttons, axes, the mouse and
 * touches. Each test scripts the inherited Input source, calls Host.Step so the change is sampled
 * into a frame, and then reads Host.Input. The order matters: down and up edges last a single
 * frame, so one step too many or too few changes the answer. The quick-press theory gathers its
 * readings through Seen, which maps one word to the matching set of queries.
 */
using System.Numerics;
using Shardfall.Engine.Input;

namespace Shardfall.Engine.Tests.Core;

public sealed class InputTests : EngineFixture
{
    [Fact]
    public void Keys_report_down_held_and_up_on_the_right_frames()
    {
        // Hold lasts until Release, so the second step sees the same press without a new edge:
        // GetKeyDown turns false while GetKey stays true.
        Input.Hold(Key.W);
        Host.Step(Frame);
        Assert.True(Host.Input.GetKeyDown(Key.W) && Host.Input.GetKey(Key.W));
        Assert.Equal(1f, Host.Input.GetAxis("Vertical"));
        Host.Step(Frame);
        Assert.False(Host.Input.GetKeyDown(Key.W));
        Assert.True(Host.Input.GetKey(Key.W));
        Input.Release(Key.W);
        Host.Step(Frame);
        Assert.True(Host.Input.GetKeyUp(Key.W));
        Assert.Equal(0f, Host.Input.GetAxis("Vertical"));

        // Tap needs no Release: the first step reports the button down, and the next one reports
        // it up and no longer held.
        Input.Tap(Key.R);
        Host.Step(Frame);
        Assert.True(Host.Input.GetButtonDown("Reload"));
        Host.Step(Frame);
        Assert.False(Host.Input.GetButton("Reload"));
        Assert.True(Host.Input.GetButtonUp("Reload"));
    }

    /// <summary>
    /// Each word picks both the gesture and the reader. "mouse" and "Fire1" are clicked, "key" and
    /// "Jump" press Space; the first of each pair is read from the device, the second through a
    /// named binding.
    /// </summary>
    public static TheoryData<string> QuickPresses => ["mouse", "key", "Fire1", "Jump"];

    [Theory]
    [MemberData(nameof(QuickPresses))]
    public void A_press_and_release_between_two_frames_goes_down_and_up_on_the_next_frame_only(string what)
    {
        // A frame before the gesture makes the press and the release both fall between two frames.
        Host.Step(Frame);
        if (what is "mouse" or "Fire1")
        {
            Input.Click();
        }
        else
        {
            Input.Hold(Key.Space);
            Input.Release(Key.Space);
        }
        Host.Step(Frame);
        // The tuple is (Down, Up, Held). Both edges show on one frame, yet Held is false because
        // the button is already released when the frame samples it.
        Assert.Equal((true, true, false), Seen(what));
        Host.Step(Frame);
        Assert.Equal((false, false, false), Seen(what));
    }

    [Fact]
    public void A_quick_click_without_a_touch_screen_is_a_touch_that_begins_on_its_frame_and_ends_on_the_next()
    {
        Host.Step(Frame);
        // Button edges for a click share one frame, but a touch has one phase at a time, so the
        // same click spreads over two frames before the list empties.
        Input.Click();
        Host.Step(Frame);
        Assert.Equal([TouchPhase.Began], Host.Input.Touches.Select(t => t.Phase));
        Host.Step(Frame);
        Assert.Equal([TouchPhase.Ended], Host.Input.Touches.Select(t => t.Phase));
        Host.Step(Frame);
        Assert.Empty(Host.Input.Touches);
    }

    [Theory]
    [InlineData("Horizontal", Key.A, -1f)]
    [InlineData("Horizontal", Key.Right, 1f)]
    [InlineData("Vertical", Key.S, -1f)]
    public void Key_axes_have_both_directions(string axis, Key key, float expected)
    {
        Input.Hold(key);
        Host.Step(Frame);
        Assert.Equal(expected, Host.Input.GetAxis(axis));
    }

    [Fact]
    public void Mouse_motion_scroll_and_sticks_feed_their_axes()
    {
        Input.MoveMouse(new Vector2(20, -10));
        // Two scroll units read as 0.2 on the axis, a factor of a tenth. The vertical signs flip:
        // mouse -10 gives a positive "Mouse Y" and stick 0.5 gives -0.5.
        Input.Scroll(2);
        Input.GamepadConnected = true;
        Input.SetGamepadAxis(GamepadAxis.RightY, 0.5f);
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        Host.Step(Frame);
        Assert.Equal(20 * DefaultBindings.MouseSensitivity, Host.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(10 * DefaultBindings.MouseSensitivity, Host.Input.GetAxis("Mouse Y"), 4); // moving up looks up
        Assert.Equal(0.2f, Host.Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(-0.5f, Host.Input.GetAxis("RJoyStickV"), 4);
        Assert.True(Host.Input.GetButton("JoyFire"));

        Host.Step(Frame); // motion is per frame, not held
        Assert.Equal(0f, Host.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Host.Input.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// The threshold includes 0.5: 0.49 reads 0 and 0.5 reads 1. The comparison has no tolerance,
    /// so a raw 0.7 passed through would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.49f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.7f, 1f)]
    [InlineData(1f, 1f)]
    public void The_fire_trigger_reads_exactly_0_or_1(float trigger, float expected)
    {
        Input.GamepadConnected = true;
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, trigger);
        Host.Step(Frame);
        Assert.Equal(expected, Host.Input.GetAxis("JoyFire"));
    }

    [Fact]
    public void Every_binding_the_game_names_exists()
    {
        string[] names = ["Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel", "RJoyStickH", "RJoyStickV",
            "JoyFire", "NextWeapon", "PrevWeapon", "AButton", "XButton", "Grenade"];
        // The name is also passed as the failure message, so a missing binding is reported by
        // name.
        Assert.All(names, n => Assert.True(Host.Input.Bindings.ContainsKey(n), n));
    }

    [Fact]
    public void The_mouse_is_finger_zero_without_a_touch_screen()
    {
        Input.MousePosition = new Vector2(100, 200);
        Host.Step(Frame);
        // The position was sampled a frame before the press, so the touch begins at (100, 200).
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step(Frame);
        var began = Assert.Single(Host.Input.Touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200)), (began.FingerId, began.Phase, began.Position));

        Input.MousePosition = new Vector2(110, 200);
        Host.Step(Frame);
        Assert.Equal(TouchPhase.Moved, Host.Input.GetTouch(0).Phase);
        // The delta is measured from the previous frame's position: 110 - 100 = 10 across, nothing
        // down.
        Assert.Equal(new Vector2(10, 0), Host.Input.GetTouch(0).DeltaPosition);

        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step(Frame);
        // The touch stays listed for the release frame so that Ended can be seen; only the next
        // step removes it.
        Assert.Equal(TouchPhase.Ended, Assert.Single(Host.Input.Touches).Phase);
        Host.Step(Frame);
        Assert.Empty(Host.Input.Touches);
    }

    [Fact]
    public void Cursor_lock_reaches_the_source()
    {
        // No step follows these setters, so they have to reach the source at once and not at the
        // next frame.
        Host.Input.CursorLocked = true;
        Host.Input.CursorVisible = false;
        Assert.True(Input.CursorLocked);
        Assert.False(Input.CursorVisible);
    }
    /// <summary>(went down, came up, held) this frame for one kind of input.</summary>
    private (bool Down, bool Up, bool Held) Seen(string what)
    {
        InputSystem input = Host.Input;
        // Any word other than "mouse" and "key" is used as a button name, so "Fire1" and "Jump"
        // also test that the default bindings lead to the left button and Space.
        return what switch
        {
            "mouse" => (input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left),
                input.GetMouseButton(MouseButton.Left)),
            "key" => (input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space), input.GetKey(Key.Space)),
            _ => (input.GetButtonDown(what), input.GetButtonUp(what), input.GetButton(what)),
        };
    }
}
