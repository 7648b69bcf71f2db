namespace Shardfall.Engine.Input;

/// <summary>The binding table every host starts with.</summary>
public static class DefaultBindings
{
    /// <summary>
    /// Pointer motion per pixel for "Mouse X" and "Mouse Y". The match's look control turns by the axis × 150 / the
    /// screen height in degrees at its default sensitivity, so a pixel turns 0.1° on a 720-pixel-high window.
    /// </summary>
    public const float MouseSensitivity = 0.48f;

    /// <summary>Axis value per wheel notch for "Mouse ScrollWheel".</summary>
    public const float ScrollSensitivity = 0.1f;

    /// <summary>A fresh copy of the default bindings.</summary>
    public static IEnumerable<InputBinding> Create() =>
    [
        new() { Name = "Horizontal", PositiveKeys = [Key.D, Key.Right], NegativeKeys = [Key.A, Key.Left],
            Stick = GamepadAxis.LeftX },
        new() { Name = "Vertical", PositiveKeys = [Key.W, Key.Up], NegativeKeys = [Key.S, Key.Down],
            Stick = GamepadAxis.LeftY, InvertStick = true },
        new() { Name = "Mouse X", Pointer = PointerAxis.MouseX, Sensitivity = MouseSensitivity },
        new() { Name = "Mouse Y", Pointer = PointerAxis.MouseY, Sensitivity = MouseSensitivity },
        new() { Name = "Mouse ScrollWheel", Pointer = PointerAxis.ScrollWheel, Sensitivity = ScrollSensitivity },
        new() { Name = "RJoyStickH", Stick = GamepadAxis.RightX },
        new() { Name = "RJoyStickV", Stick = GamepadAxis.RightY, InvertStick = true },
        new() { Name = "JoyFire", Stick = GamepadAxis.RightTrigger, GamepadButtons = [GamepadButton.RightBumper], Digital = true },
        new() { Name = "Fire1", MouseButtons = [MouseButton.Left], PositiveKeys = [Key.LeftControl] },
        new() { Name = "Fire2", MouseButtons = [MouseButton.Right] },
        new() { Name = "Jump", PositiveKeys = [Key.Space], GamepadButtons = [GamepadButton.FaceDown] },
        new() { Name = "Reload", PositiveKeys = [Key.R], GamepadButtons = [GamepadButton.FaceLeft] },
        // Not on E: releasing E takes a weapon from a box.
        new() { Name = "NextWeapon", GamepadButtons = [GamepadButton.FaceUp] },
        new() { Name = "PrevWeapon", PositiveKeys = [Key.Q], GamepadButtons = [GamepadButton.LeftBumper] },
        new() { Name = "AButton", GamepadButtons = [GamepadButton.FaceDown] },
        new() { Name = "XButton", GamepadButtons = [GamepadButton.FaceLeft] },
        new() { Name = "Grenade", PositiveKeys = [Key.G], Stick = GamepadAxis.LeftTrigger },
        new() { Name = "Submit", PositiveKeys = [Key.Enter, Key.KeypadEnter], GamepadButtons = [GamepadButton.Start] },
        new() { Name = "Cancel", PositiveKeys = [Key.Escape], GamepadButtons = [GamepadButton.FaceRight] },
    ];
}
