using System.Numerics;

namespace Shardfall.Engine.Input;

/// <summary>
/// Input of one host: raw keys, mouse, scroll, touches and gamepads with pressed/held/released per frame, and the
/// named axes and buttons of the binding table.
/// </summary>
public sealed class InputSystem
{
    private readonly Dictionary<string, InputBinding> _bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (bool Now, bool Before)> _buttonCache = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<int, Vector2> _lastTouchPositions = [];
    private InputFrame _now = new();
    private InputFrame _before = new();
    private bool _cursorLocked;
    private bool _cursorVisible = true;
    private bool _mouseTouchDown;

    internal InputSystem(IInputSource source)
    {
        Source = source;
        foreach (InputBinding b in DefaultBindings.Create())
        {
            SetBinding(b);
        }
    }

    /// <summary>Where raw input comes from; may be swapped (a bot's brain replaces the keyboard).</summary>
    public IInputSource Source { get; set; }

    /// <summary>Every binding by name.</summary>
    public IReadOnlyDictionary<string, InputBinding> Bindings => _bindings;

    /// <summary>Pointer position in window pixels, +Y down.</summary>
    public Vector2 MousePosition => _now.MousePosition;

    /// <summary>Pointer motion this frame in pixels, +Y down.</summary>
    public Vector2 MouseDelta => _now.MouseDelta;

    /// <summary>Wheel notches this frame.</summary>
    public float ScrollDelta => _now.Scroll;

    /// <summary>Text typed this frame.</summary>
    public IReadOnlyList<char> TypedText => _now.Typed;

    /// <summary>Window size in pixels as the source reported it.</summary>
    public Vector2 ScreenSize => _now.ScreenSize;

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected => _now.GamepadConnected;

    /// <summary>Whether the device has a touch screen.</summary>
    public bool HasTouchScreen => Source.HasTouchScreen;

    /// <summary>Touches this frame; without a touch screen the left mouse button acts as finger 0.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>Whether the cursor is locked (hidden and confined, for mouse look).</summary>
    public bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            if (_cursorLocked == value)
            {
                return;
            }
            _cursorLocked = value;
            Source.SetCursorLocked(value);
        }
    }

    /// <summary>Whether the cursor is drawn.</summary>
    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible == value)
            {
                return;
            }
            _cursorVisible = value;
            Source.SetCursorVisible(value);
        }
    }

    /// <summary>Adds or replaces a binding.</summary>
    public void SetBinding(InputBinding binding) => _bindings[binding.Name] = binding;

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => IsHeld(_now, key);

    /// <summary>Whether <paramref name="key"/> went down this frame (also when it came up again before the frame).</summary>
    public bool GetKeyDown(Key key) => (IsHeld(_now, key) && !IsHeld(_before, key)) || Flag(_now.KeysPressed, key);

    /// <summary>Whether <paramref name="key"/> came up this frame (also when it went down again before the frame).</summary>
    public bool GetKeyUp(Key key) => (!IsHeld(_now, key) && IsHeld(_before, key)) || Flag(_now.KeysReleased, key);

    /// <summary>Whether a mouse button is held.</summary>
    public bool GetMouseButton(MouseButton button) => _now.MouseButtons[(int)button];

    /// <summary>Whether a mouse button went down this frame (a fast click pressed and released between frames too).</summary>
    public bool GetMouseButtonDown(MouseButton button) =>
        (_now.MouseButtons[(int)button] && !_before.MouseButtons[(int)button]) || _now.MousePressed[(int)button];

    /// <summary>Whether a mouse button came up this frame (a fast click too).</summary>
    public bool GetMouseButtonUp(MouseButton button) =>
        (!_now.MouseButtons[(int)button] && _before.MouseButtons[(int)button]) || _now.MouseReleased[(int)button];

    /// <summary>Whether a gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => _now.GamepadButtons[(int)button];

    /// <summary>A raw gamepad axis, -1 to 1.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => _now.GamepadAxes[(int)axis];

    /// <summary>
    /// The value of a named axis: keys and buttons give -1, 0 or 1, sticks their position past the dead zone,
    /// pointer motion its delta times the sensitivity. An unknown name throws, as a misspelt name is a bug.
    /// </summary>
    public float GetAxis(string name) => AxisValue(Binding(name), _now);

    /// <summary>Same as <see cref="GetAxis"/>; axes are not smoothed.</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>Whether a named button is held.</summary>
    public bool GetButton(string name) => ButtonHeld(Binding(name), _now);

    /// <summary>Whether a named button went down this frame (a quick tap between frames too).</summary>
    public bool GetButtonDown(string name)
    {
        InputBinding b = Binding(name);
        return (ButtonHeld(b, _now) && !ButtonHeld(b, _before)) || AnyEvent(b, _now.KeysPressed, _now.MousePressed);
    }

    /// <summary>Whether a named button came up this frame (a quick tap between frames too).</summary>
    public bool GetButtonUp(string name)
    {
        InputBinding b = Binding(name);
        return (!ButtonHeld(b, _now) && ButtonHeld(b, _before)) || AnyEvent(b, _now.KeysReleased, _now.MouseReleased);
    }

    /// <summary>The touch at <paramref name="index"/> this frame.</summary>
    public Touch GetTouch(int index) => _touches[index];

    internal void BeginFrame(float unscaledDelta)
    {
        (_before, _now) = (_now, _before);
        _now.CopyHeldFrom(_before);
        _now.ClearForPoll();
        Source.Poll(_now);
        _buttonCache.Clear();
        BuildTouches();
    }

    private static bool IsHeld(InputFrame frame, Key key) => Flag(frame.Keys, key);

    private static bool Flag(bool[] keys, Key key) => (uint)key < InputFrame.KeyCount && keys[(int)key];

    private static bool AnyEvent(InputBinding b, bool[] keys, bool[] mouse)
    {
        foreach (Key k in b.PositiveKeys)
        {
            if (Flag(keys, k))
            {
                return true;
            }
        }
        foreach (MouseButton m in b.MouseButtons)
        {
            if (mouse[(int)m])
            {
                return true;
            }
        }
        return false;
    }

    private InputBinding Binding(string name) =>
        _bindings.TryGetValue(name, out InputBinding? b)
            ? b
            : throw new ArgumentException($"No input axis or button is named '{name}'.", nameof(name));

    private static float AxisValue(InputBinding b, InputFrame f)
    {
        float value = 0;
        foreach (Key k in b.PositiveKeys)
        {
            if (IsHeld(f, k))
            {
                value += 1;
                break;
            }
        }
        foreach (Key k in b.NegativeKeys)
        {
            if (IsHeld(f, k))
            {
                value -= 1;
                break;
            }
        }
        foreach (GamepadButton g in b.GamepadButtons)
        {
            if (f.GamepadButtons[(int)g])
            {
                value += 1;
                break;
            }
        }
        foreach (GamepadButton g in b.NegativeGamepadButtons)
        {
            if (f.GamepadButtons[(int)g])
            {
                value -= 1;
                break;
            }
        }
        foreach (MouseButton m in b.MouseButtons)
        {
            if (f.MouseButtons[(int)m])
            {
                value += 1;
                break;
            }
        }
        if (b.Stick is GamepadAxis axis && f.GamepadConnected)
        {
            float raw = f.GamepadAxes[(int)axis];
            if (b.Digital)
            {
                raw = MathF.Abs(raw) >= b.ButtonThreshold ? MathF.Sign(raw) : 0f;
            }
            if (MathF.Abs(raw) >= b.DeadZone)
            {
                value += b.InvertStick ? -raw : raw;
            }
        }
        value = Math.Clamp(value, -1f, 1f);
        float pointer = b.Pointer switch
        {
            PointerAxis.MouseX => f.MouseDelta.X,
            PointerAxis.MouseY => -f.MouseDelta.Y,
            PointerAxis.ScrollWheel => f.Scroll,
            _ => 0f,
        };
        return value + pointer * b.Sensitivity;
    }

    private static bool ButtonHeld(InputBinding b, InputFrame f)
    {
        foreach (Key k in b.PositiveKeys)
        {
            if (IsHeld(f, k))
            {
                return true;
            }
        }
        foreach (MouseButton m in b.MouseButtons)
        {
            if (f.MouseButtons[(int)m])
            {
                return true;
            }
        }
        foreach (GamepadButton g in b.GamepadButtons)
        {
            if (f.GamepadButtons[(int)g])
            {
                return true;
            }
        }
        if (b.Stick is GamepadAxis axis && f.GamepadConnected)
        {
            float raw = f.GamepadAxes[(int)axis];
            return (b.InvertStick ? -raw : raw) >= b.ButtonThreshold;
        }
        return false;
    }

    private void BuildTouches()
    {
        _touches.Clear();
        if (Source.HasTouchScreen)
        {
            var seen = new HashSet<int>();
            foreach (TouchPoint p in _now.Touches)
            {
                seen.Add(p.FingerId);
                if (_lastTouchPositions.TryGetValue(p.FingerId, out Vector2 last))
                {
                    Vector2 delta = p.Position - last;
                    _touches.Add(new Touch(p.FingerId, p.Position, delta,
                        delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
                else
                {
                    _touches.Add(new Touch(p.FingerId, p.Position, Vector2.Zero, TouchPhase.Began));
                }
                _lastTouchPositions[p.FingerId] = p.Position;
            }
            foreach (int gone in _lastTouchPositions.Keys.Where(id => !seen.Contains(id)).ToArray())
            {
                _touches.Add(new Touch(gone, _lastTouchPositions[gone], Vector2.Zero, TouchPhase.Ended));
                _lastTouchPositions.Remove(gone);
            }
            return;
        }
        // No touch screen: the left mouse button is finger 0. A click between two frames begins the touch now and
        // ends it on the next frame, so it is seen like any other.
        bool down = _now.MouseButtons[(int)MouseButton.Left];
        if (_mouseTouchDown)
        {
            _touches.Add(down
                ? new Touch(0, _now.MousePosition, _now.MouseDelta,
                    _now.MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)
                : new Touch(0, _now.MousePosition, Vector2.Zero, TouchPhase.Ended));
            _mouseTouchDown = down;
        }
        else if (down || _now.MousePressed[(int)MouseButton.Left])
        {
            _touches.Add(new Touch(0, _now.MousePosition, Vector2.Zero, TouchPhase.Began));
            _mouseTouchDown = true;
        }
    }
}
