using System.Numerics;

namespace Shardfall.Engine.Input;

/// <summary>
/// An input source driven by code: tests and bots hold keys, move the pointer and touch the screen through it.
/// Held state stays until changed; motion, scroll and typed text are delivered once, on the next frame. Like a real
/// device it reports every press and release made since the last frame, so a key or button pressed and released
/// between two frames still counts as going down and up on the next one.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private Vector2 _mousePosition;
    private readonly HashSet<Key> _keys = [];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _pad = new bool[InputFrame.GamepadButtonCount];
    private readonly float[] _axes = new float[InputFrame.GamepadAxisCount];
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly List<char> _typed = [];
    private readonly HashSet<Key> _tapKeys = [];
    private readonly HashSet<Key> _keysPressed = [];
    private readonly HashSet<Key> _keysReleased = [];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private Vector2 _mouseDelta;
    private float _scroll;

    /// <summary>Creates a source; with <paramref name="touchScreen"/> it reports touches instead of the mouse.</summary>
    public ScriptedInput(bool touchScreen = false)
    {
        HasTouchScreen = touchScreen;
    }

    public bool HasTouchScreen { get; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 MousePosition
    {
        get => _mousePosition;
        set
        {
            // A jump of the pointer is motion too, as a real device would report it.
            _mouseDelta += value - _mousePosition;
            _mousePosition = value;
        }
    }

    /// <summary>Window size the source reports.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Whether game code locked the cursor.</summary>
    public bool CursorLocked { get; private set; }

    /// <summary>Whether game code wants the cursor drawn.</summary>
    public bool CursorVisible { get; private set; } = true;

    /// <summary>Holds a key down until <see cref="Release(Key)"/>.</summary>
    public void Hold(Key key)
    {
        if (_keys.Add(key))
            _keysPressed.Add(key);
    }

    /// <summary>Lets a key go.</summary>
    public void Release(Key key)
    {
        if (_keys.Remove(key))
            _keysReleased.Add(key);
    }

    /// <summary>Holds a key for exactly the next frame.</summary>
    public void Tap(Key key) => _tapKeys.Add(key);

    /// <summary>Holds or releases a mouse button.</summary>
    public void SetMouseButton(MouseButton button, bool down)
    {
        if (_mouse[(int)button] == down)
            return;
        _mouse[(int)button] = down;
        (down ? _mousePressed : _mouseReleased)[(int)button] = true;
    }

    /// <summary>Presses and releases a mouse button before the next frame: a fast click.</summary>
    public void Click(MouseButton button = MouseButton.Left)
    {
        SetMouseButton(button, true);
        SetMouseButton(button, false);
    }

    /// <summary>Holds or releases a gamepad button.</summary>
    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;

    /// <summary>Sets a gamepad axis (connects the gamepad).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        GamepadConnected = true;
        _axes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Moves the pointer by a delta delivered on the next frame (position follows).</summary>
    public void MoveMouse(Vector2 delta)
    {
        MousePosition += delta;
    }

    /// <summary>Turns the wheel by notches delivered on the next frame.</summary>
    public void Scroll(float notches) => _scroll += notches;

    /// <summary>Types text delivered on the next frame.</summary>
    public void Type(string text) => _typed.AddRange(text);

    /// <summary>Puts a finger down (or moves it) at a position.</summary>
    public void TouchAt(int fingerId, Vector2 position) => _touches[fingerId] = position;

    /// <summary>Lifts a finger.</summary>
    public void Lift(int fingerId) => _touches.Remove(fingerId);

    /// <summary>Lets go of everything.</summary>
    public void ReleaseAll()
    {
        foreach (Key k in _keys)
            _keysReleased.Add(k);
        _keys.Clear();
        for (int b = 0; b < _mouse.Length; b++)
            SetMouseButton((MouseButton)b, false);
        Array.Clear(_pad);
        Array.Clear(_axes);
        _touches.Clear();
    }

    public void Poll(InputFrame frame)
    {
        Array.Clear(frame.Keys);
        foreach (Key k in _keys)
        {
            frame.Keys[(int)k] = true;
        }
        foreach (Key k in _tapKeys)
        {
            frame.Keys[(int)k] = true;
        }
        _tapKeys.Clear();
        foreach (Key k in _keysPressed)
            frame.KeysPressed[(int)k] = true;
        foreach (Key k in _keysReleased)
            frame.KeysReleased[(int)k] = true;
        _keysPressed.Clear();
        _keysReleased.Clear();
        Array.Copy(_mousePressed, frame.MousePressed, _mousePressed.Length);
        Array.Copy(_mouseReleased, frame.MouseReleased, _mouseReleased.Length);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        Array.Copy(_mouse, frame.MouseButtons, _mouse.Length);
        Array.Copy(_pad, frame.GamepadButtons, _pad.Length);
        Array.Copy(_axes, frame.GamepadAxes, _axes.Length);
        frame.GamepadConnected = GamepadConnected;
        frame.MousePosition = MousePosition;
        frame.MouseDelta = _mouseDelta;
        frame.Scroll = _scroll;
        frame.ScreenSize = ScreenSize;
        frame.Touches.Clear();
        foreach ((int id, Vector2 at) in _touches)
        {
            frame.Touches.Add(new TouchPoint(id, at));
        }
        frame.Typed.AddRange(_typed);
        _mouseDelta = Vector2.Zero;
        _scroll = 0;
        _typed.Clear();
    }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;

    public void SetCursorVisible(bool visible) => CursorVisible = visible;
}
