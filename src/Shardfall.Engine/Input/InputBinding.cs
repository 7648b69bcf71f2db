namespace Shardfall.Engine.Input;

/// <summary>Which continuous pointer motion an axis reads.</summary>
public enum PointerAxis
{
    None,
    MouseX,
    MouseY,
    ScrollWheel,
}

/// <summary>
/// One named axis or button: keys, mouse buttons, pointer motion, gamepad axes and buttons that feed it.
/// An axis is the sum of its sources clamped to [-1, 1], except pointer motion, which is not clamped.
/// </summary>
public sealed class InputBinding
{
    /// <summary>The name game code asks for, such as "Horizontal".</summary>
    public required string Name { get; init; }

    /// <summary>Keys that push the axis to +1 or press the button.</summary>
    public Key[] PositiveKeys { get; init; } = [];

    /// <summary>Keys that push the axis to -1.</summary>
    public Key[] NegativeKeys { get; init; } = [];

    /// <summary>Mouse buttons that press the button.</summary>
    public MouseButton[] MouseButtons { get; init; } = [];

    /// <summary>Gamepad buttons that press the button (or push the axis to +1).</summary>
    public GamepadButton[] GamepadButtons { get; init; } = [];

    /// <summary>Gamepad buttons that push the axis to -1.</summary>
    public GamepadButton[] NegativeGamepadButtons { get; init; } = [];

    /// <summary>Pointer motion read as the axis value, multiplied by <see cref="Sensitivity"/>.</summary>
    public PointerAxis Pointer { get; init; }

    /// <summary>Gamepad axis read as the axis value (and as the button when beyond <see cref="ButtonThreshold"/>).</summary>
    public GamepadAxis? Stick { get; init; }

    /// <summary>Flips the gamepad axis (sticks report +Y down; game axes want +Y up).</summary>
    public bool InvertStick { get; init; }

    /// <summary>Stick values closer to 0 than this read as 0.</summary>
    public float DeadZone { get; init; } = 0.15f;

    /// <summary>Scale applied to pointer motion (per pixel or per wheel notch).</summary>
    public float Sensitivity { get; init; } = 1f;

    /// <summary>
    /// The gamepad axis reads as a button: exactly 1 (or -1) once past <see cref="ButtonThreshold"/>, else exactly 0,
    /// so a trigger can be compared with 1 and 0 like a key.
    /// </summary>
    public bool Digital { get; init; }

    /// <summary>How far a gamepad axis must go to count as the button being held.</summary>
    public float ButtonThreshold { get; init; } = 0.5f;
}
