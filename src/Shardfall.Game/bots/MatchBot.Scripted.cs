using System.Numerics;
using Shardfall.Engine.Input;

namespace Shardfall.Game.Bots;

/// <summary>What a scripted player does for a while.</summary>
public enum ScriptMove
{
    Walk,
    Turn,
    Shoot,
    Stand,
}

public sealed partial class MatchBot
{
    /// <summary>
    /// The scripted player's round, repeated: a stand-in for a person's plain input, with no senses and no aim. It
    /// never stands long enough for the idle kick.
    /// </summary>
    public static readonly IReadOnlyList<(ScriptMove Move, double Seconds)> Script =
    [
        (ScriptMove.Walk, 4),
        (ScriptMove.Turn, 1),
        (ScriptMove.Shoot, 1.5),
        (ScriptMove.Walk, 3),
        (ScriptMove.Stand, 2),
        (ScriptMove.Turn, 0.5),
    ];

    /// <summary>Play the fight from <see cref="Script"/> in place of the AI; the lobby and leaving stay as they are.</summary>
    public bool Scripted { get; init; }

    private int _scriptAt = -1;
    private double _scriptUntil;

    /// <summary>The script's move now.</summary>
    public ScriptMove ScriptMoveNow => _scriptAt < 0 ? Script[0].Move : Script[_scriptAt].Move;

    private void PlayScript(Me m, float dt, double now)
    {
        Activity = m.Controller.m_IsAirDrop ? BotActivity.Dropping : BotActivity.Roaming;
        if (now >= _scriptUntil)
        {
            _scriptAt = (_scriptAt + 1) % Script.Count;
            _scriptUntil = now + Script[_scriptAt].Seconds;
            if (Script[_scriptAt].Move == ScriptMove.Walk)
                _controls.Press(Key.Space);
        }
        ScriptMove move = Script[_scriptAt].Move;
        _controls.Fire(move == ScriptMove.Shoot && !m.Controller.m_IsAirDrop);
        _controls.Walk(move == ScriptMove.Walk ? new Vector2(0, 1) : Vector2.Zero);
        // Turns right at a steady rate, the view kept level.
        _controls.Turn(move == ScriptMove.Turn ? 90f * dt : 0f, -m.Pitch * dt);
    }
}
