using System.Numerics;
using Shardfall.Engine.Input;

namespace Shardfall.Bots;

/// <summary>
/// The window's own input with an autoplay script on top: keys and buttons of either count, motion adds up, and the
/// pointer goes where the script last put it until the real mouse moves. The person at the window keeps every key
/// (the spectator camera, the overlay) while the autoplay presses Play and keeps the avatar from the idle kick.
/// </summary>
public sealed class AutoplayInput(IInputSource inner, ScriptedInput script) : IInputSource
{
    private readonly InputFrame _scripted = new();
    private Vector2 _lastScriptPointer = script.MousePosition;
    private Vector2 _lastRealPointer = new(float.NaN);
    private bool _scriptHasPointer;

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

        if (_scripted.MousePosition != _lastScriptPointer)
        {
            _lastScriptPointer = _scripted.MousePosition;
            _scriptHasPointer = true;
        }
        else if (frame.MousePosition != _lastRealPointer && !float.IsNaN(_lastRealPointer.X))
        {
            _scriptHasPointer = false;
        }
        _lastRealPointer = frame.MousePosition;
        if (_scriptHasPointer)
            frame.MousePosition = _lastScriptPointer;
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
