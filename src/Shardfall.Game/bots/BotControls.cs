using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Player;

namespace Shardfall.Game.Bots;

/// <summary>
/// A bot's keyboard and mouse: movement as held W/A/S/D, turns as pointer motion at the player's own look
/// sensitivity, the fire button, and presses that go down on one step and up on the next, as a finger's would.
/// </summary>
public sealed class BotControls(ScriptedInput script)
{
    private readonly List<Key> _pressed = [];

    public ScriptedInput Script { get; } = script;

    /// <summary>Degrees the view turns per pixel of pointer motion on this screen at the profile's sensitivity.</summary>
    public float DegreesPerPixel
    {
        get
        {
            float sensitivity = InventoryController.m_PlayerData?.m_Sensitivity ?? 2f;
            if (!float.IsFinite(sensitivity) || sensitivity <= 0f)
                sensitivity = 2f;
            return DefaultBindings.MouseSensitivity * 15f * sensitivity * MouseLook.StickFactor / MathF.Max(1f, Script.ScreenSize.Y);
        }
    }

    /// <summary>Lets go of the keys pressed on the last step; call once at the start of each step.</summary>
    public void BeginStep()
    {
        foreach (Key key in _pressed)
            Script.Release(key);
        _pressed.Clear();
    }

    /// <summary>Presses <paramref name="key"/> now and lets it go on the next step.</summary>
    public void Press(Key key)
    {
        Script.Hold(key);
        _pressed.Add(key);
    }

    /// <summary>
    /// Walks along <paramref name="local"/> (x right, y forward, relative to the view): the nearest of the eight key
    /// combinations; zero stands still.
    /// </summary>
    public void Walk(Vector2 local)
    {
        bool moving = local.LengthSquared() > 0.01f;
        float angle = moving ? MathF.Atan2(local.X, local.Y) : 0f;
        int sector = moving ? (int)MathF.Round(angle / (MathF.PI / 4f)) : int.MinValue;
        bool forward = moving && sector is >= -1 and <= 1;
        bool back = moving && (sector >= 3 || sector <= -3);
        bool right = moving && sector is >= 1 and <= 3;
        bool left = moving && sector is >= -3 and <= -1;
        Set(Key.W, forward);
        Set(Key.S, back);
        Set(Key.D, right);
        Set(Key.A, left);
    }

    /// <summary>Turns the view by (yaw right, pitch up) degrees through pointer motion.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        float scale = DegreesPerPixel;
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees) || scale <= 0f)
            return;
        // Screen y grows downwards: moving the pointer up looks up.
        Script.MoveMouse(new Vector2(yawDegrees / scale, -pitchDegrees / scale));
    }

    /// <summary>Holds or lets go of the left mouse button.</summary>
    public void Fire(bool down) => Script.SetMouseButton(MouseButton.Left, down);

    /// <summary>Lets go of everything.</summary>
    public void ReleaseAll()
    {
        _pressed.Clear();
        Script.ReleaseAll();
    }

    private void Set(Key key, bool down)
    {
        if (down)
            Script.Hold(key);
        else
            Script.Release(key);
    }
}
