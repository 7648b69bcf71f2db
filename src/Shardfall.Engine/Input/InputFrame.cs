using System.Numerics;

namespace Shardfall.Engine.Input;

/// <summary>The raw state of every device at one frame, as an <see cref="IInputSource"/> fills it.</summary>
public sealed class InputFrame
{
    /// <summary>Size of the key table (every <see cref="Key"/> value is below it).</summary>
    public const int KeyCount = 512;

    /// <summary>Gamepad axes and buttons tracked.</summary>
    public const int GamepadAxisCount = 6;

    /// <summary>Gamepad buttons tracked.</summary>
    public const int GamepadButtonCount = 18;

    /// <summary>Keys held down, indexed by <see cref="Key"/>.</summary>
    public bool[] Keys { get; } = new bool[KeyCount];

    /// <summary>Keys that went down since the last frame, even if already up again (a quick tap).</summary>
    public bool[] KeysPressed { get; } = new bool[KeyCount];

    /// <summary>Keys that came up since the last frame, even if down again.</summary>
    public bool[] KeysReleased { get; } = new bool[KeyCount];

    /// <summary>Mouse buttons held down, indexed by <see cref="MouseButton"/>.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Mouse buttons pressed since the last frame, even if released again (a fast click).</summary>
    public bool[] MousePressed { get; } = new bool[3];

    /// <summary>Mouse buttons released since the last frame, even if pressed again.</summary>
    public bool[] MouseReleased { get; } = new bool[3];

    /// <summary>Pointer position in window pixels, +Y down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Pointer motion since the last frame in pixels, +Y down (also while the cursor is locked).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel notches since the last frame (+ away from the user).</summary>
    public float Scroll { get; set; }

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Gamepad axes, indexed by <see cref="GamepadAxis"/>.</summary>
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];

    /// <summary>Gamepad buttons held, indexed by <see cref="GamepadButton"/>.</summary>
    public bool[] GamepadButtons { get; } = new bool[GamepadButtonCount];

    /// <summary>Fingers on the screen now.</summary>
    public List<TouchPoint> Touches { get; } = [];

    /// <summary>Text typed since the last frame (for input fields).</summary>
    public List<char> Typed { get; } = [];

    /// <summary>Window size in pixels, for sources that know it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    internal void CopyHeldFrom(InputFrame other)
    {
        Array.Copy(other.Keys, Keys, KeyCount);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.GamepadButtons, GamepadButtons, GamepadButtonCount);
        MousePosition = other.MousePosition;
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }

    internal void ClearForPoll()
    {
        MouseDelta = Vector2.Zero;
        Scroll = 0;
        Typed.Clear();
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
    }
}

/// <summary>Where raw input comes from: the window, a script in tests, or a bot's brain.</summary>
public interface IInputSource
{
    /// <summary>Whether the device has a touch screen; when it has none the mouse acts as one touch.</summary>
    bool HasTouchScreen { get; }

    /// <summary>
    /// Fills <paramref name="frame"/> with the state now, and the presses and releases since the last poll. Deltas,
    /// typed text and those events are already cleared.
    /// </summary>
    void Poll(InputFrame frame);

    /// <summary>Locks (hides and confines) or frees the cursor.</summary>
    void SetCursorLocked(bool locked);

    /// <summary>Shows or hides the cursor.</summary>
    void SetCursorVisible(bool visible);
}
