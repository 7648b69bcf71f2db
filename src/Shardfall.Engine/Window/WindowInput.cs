using System.Numerics;
using Raylib_cs;
using Shardfall.Engine.Input;

namespace Shardfall.Engine.Window;

/// <summary>Reads keyboard, mouse, gamepad and typed text from the open window.</summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly Key[] _keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

    /// <summary>The mouse stands in for one finger (the input system does that when this is false).</summary>
    public bool HasTouchScreen => false;

    public void Poll(InputFrame frame)
    {
        foreach (Key k in _keys)
        {
            frame.Keys[(int)k] = Raylib.IsKeyDown((KeyboardKey)(int)k);
        }
        // The library queues every key press, so a key tapped between two frames is in the queue though it is up
        // again now: that tap went down and up.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k < InputFrame.KeyCount)
            {
                frame.KeysPressed[k] = true;
                frame.KeysReleased[k] |= !frame.Keys[k];
            }
        }
        for (int b = 0; b < frame.MouseButtons.Length; b++)
        {
            frame.MouseButtons[b] = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
        }
        if (ButtonEvents.IsActive)
        {
            ButtonEvents.Drain(frame.MousePressed, frame.MouseReleased);
        }
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.Scroll = Raylib.GetMouseWheelMove();
        frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        frame.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (frame.GamepadConnected)
        {
            for (int a = 0; a < InputFrame.GamepadAxisCount; a++)
            {
                frame.GamepadAxes[a] = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
            }
            for (int b = 0; b < InputFrame.GamepadButtonCount; b++)
            {
                frame.GamepadButtons[b] = Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b);
            }
        }
        frame.Touches.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            frame.Typed.AddRange(char.ConvertFromUtf32(c));
        }
    }

    public void SetCursorLocked(bool locked)
    {
        if (locked)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    public void SetCursorVisible(bool visible)
    {
        if (visible)
        {
            Raylib.ShowCursor();
        }
        else
        {
            Raylib.HideCursor();
        }
    }
}
