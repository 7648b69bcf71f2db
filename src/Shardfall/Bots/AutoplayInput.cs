using Shardfall.Engine.Input;

namespace Shardfall.Bots;

/// <summary>
/// The window's own input with an autoplay script on top: keys and buttons of either count, motion adds up, and the
/// pointer is the script's while the script clicks, the mouse's otherwise. The person at the window keeps every key
/// (the spectator camera, the overlay) while the autoplay presses Play and keeps the avatar from the idle kick.
/// </summary>
public sealed class AutoplayInput(IInputSource inner, ScriptedInput script) : IInputSource
{
    private readonly InputFrame _scripted = new();

    public IInputSource Inner { get; } = inner;

    public bool HasTouchScreen => Inner.HasTouchScreen;

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Inner.Poll(frame);
        _scripted.Typed.Clear();
        Array.Clear(_scripted.KeysPressed);
        Array.Clear(_scripted.KeysReleased);
        script.Poll(_scripted);
        Or(frame.Keys, _scripted.Keys);
        Or(frame.KeysPressed, _scripted.KeysPressed);
        Or(frame.KeysReleased, _scripted.KeysReleased);
        Or(frame.MouseButtons, _scripted.MouseButtons);
        Or(frame.MousePressed, _scripted.MousePressed);
        Or(frame.MouseReleased, _scripted.MouseReleased);
        frame.MouseDelta += _scripted.MouseDelta;
        frame.Scroll += _scripted.Scroll;
        frame.Typed.AddRange(_scripted.Typed);

        // The script's pointer counts while it clicks (a click lands where it aimed); otherwise the mouse's.
        if (_scripted.MouseButtons.Any(b => b) || _scripted.MousePressed.Any(b => b) || _scripted.MouseReleased.Any(b => b))
            frame.MousePosition = _scripted.MousePosition;
    }

    public void SetCursorLocked(bool locked)
    {
        Inner.SetCursorLocked(locked);
        script.SetCursorLocked(locked);
    }

    public void SetCursorVisible(bool visible)
    {
        Inner.SetCursorVisible(visible);
        script.SetCursorVisible(visible);
    }

    private static void Or(bool[] into, bool[] from)
    {
        for (int i = 0; i < into.Length; i++)
            into[i] |= from[i];
    }
}
