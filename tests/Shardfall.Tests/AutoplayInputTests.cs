/*
 * Drives AutoplayInput with two scripted sources, one standing for the window and one for the
 * script, and checks the frame that Poll fills. Keys, buttons and motion are merged from both. The
 * pointer position cannot be merged, so the tests follow which source owns it from one poll to the
 * next.
 */
using System.Numerics;
using Shardfall.Bots;
using Shardfall.Engine.Input;

namespace Shardfall.Tests;

/// <summary>The autoplay's script on top of the window's own input: both count, and the pointer goes where it was moved last.</summary>
public sealed class AutoplayInputTests
{
    [Fact]
    public void Keys_buttons_and_motion_of_both_reach_the_frame()
    {
        var window = new ScriptedInput();
        var script = new ScriptedInput();
        var input = new AutoplayInput(window, script);
        window.Hold(Key.F6);
        window.MoveMouse(new Vector2(2, 0));
        script.Hold(Key.W);
        script.MoveMouse(new Vector2(0.5f, 1));
        script.Click(MouseButton.Left);

        var frame = new InputFrame();
        input.Poll(frame);

        Assert.True(frame.Keys[(int)Key.F6] && frame.Keys[(int)Key.W]);
        Assert.True(frame.MousePressed[(int)MouseButton.Left]);
        // Motion is added per axis: 2 + 0.5 and 0 + 1.
        Assert.Equal(new Vector2(2.5f, 1), frame.MouseDelta);
    }

    [Fact]
    public void The_pointer_is_the_scripts_while_it_clicks_and_the_mouses_otherwise()
    {
        var window = new ScriptedInput { MousePosition = new Vector2(100, 100) };
        var script = new ScriptedInput();
        var input = new AutoplayInput(window, script);
        var frame = new InputFrame();

        // A nudge of the script's mouse leaves the person's pointer alone.
        script.MoveMouse(new Vector2(0.01f, 0));
        input.Poll(frame);
        Assert.Equal(new Vector2(100, 100), frame.MousePosition);

        script.MousePosition = new Vector2(640, 600);
        script.Click(MouseButton.Left);
        input.Poll(frame);
        Assert.Equal(new Vector2(640, 600), frame.MousePosition);
        Assert.True(frame.MousePressed[(int)MouseButton.Left]);

        // Nothing is clicked in this poll, so the pointer returns to the window's position
        // although the script's own still reads (640, 600).
        input.Poll(frame);
        Assert.Equal(new Vector2(100, 100), frame.MousePosition);
    }
}
