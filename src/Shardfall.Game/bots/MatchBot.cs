using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Bots;

/// <summary>What a bot is doing, for its log and for tests.</summary>
public enum BotActivity
{
    Waiting,
    Lobby,
    Dropping,
    Looting,
    Healing,
    Fighting,
    Retreating,
    Zone,
    Roaming,
    Dead,
}

/// <summary>
/// One bot's play in the match scene, through its keyboard and mouse only: the lobby, the drop towards a landing spot
/// of its own, looting, fights, pickups, the sphere, and leaving from the results. Decisions come at the skill's rate;
/// aim and steering every step.
/// </summary>
public sealed partial class MatchBot
{
    /// <summary>Walking speed assumed when judging how long a way takes, metres per second.</summary>
    public const float WalkSpeed = 8f;

    /// <summary>Seconds after its death or the end before the bot leaves the results.</summary>
    public const float LeaveAfterSeconds = 4f;

    private readonly EngineHost _host;
    private readonly BotControls _controls;
    private readonly Random _random;
    private readonly BotAim _aim;
    private readonly BotSenses _senses = new();
    private readonly BotSteering _steering;
    private double _nextDecision;
    private double _deadSince = double.NaN;
    private Vector3? _landing;
    private Noticed? _enemy;
    private Vector3? _goal;
    private ItemCreatorForDozo? _goalBox;
    private float _strafe = 1f;
    private double _strafeUntil;
    private double _switchedAt;
    private double _leftAt = double.NaN;

    public MatchBot(EngineHost host, BotControls controls, BotSkill skill, Random random, NavGrid? grid)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(controls);
        ArgumentNullException.ThrowIfNull(skill);
        _host = host;
        _controls = controls;
        Skill = skill;
        _random = random ?? new Random();
        _aim = new BotAim(skill, _random);
        _steering = new BotSteering(grid, _random);
    }

    public BotSkill Skill { get; }

    public BotActivity Activity { get; private set; }

    /// <summary>Shots the bot started (bursts begun), for its figures.</summary>
    public int Bursts { get; private set; }

    /// <summary>Told once when the bot presses leave on the results.</summary>
    public Action? Left { get; set; }

    /// <summary>Whether the bot plans paths over the walk grid yet.</summary>
    public bool HasGrid => _steering.HasGrid;

    /// <summary>Plans over <paramref name="grid"/> from now on.</summary>
    public void UseGrid(NavGrid grid) => _steering.UseGrid(grid);

    /// <summary>The steering's stuck recoveries so far.</summary>
    public int Unstuck => _steering.Recoveries;

    /// <summary>A line on what the bot is doing, for traces.</summary>
    public string Describe()
    {
        Me? me = FindMe();
        Vector3 at = me?.Controller.Transform.Position ?? Vector3.Zero;
        float health = me?.Life.Health ?? 0f;
        PlayerController? pc = me?.Controller;
        string state = pc is null ? "-" : FormattableString.Invariant(
            $"paused {pc.m_IsGamePaused} grounded {pc.m_CharacterController?.IsGrounded} swap {pc.m_PlayerCanvasController?.m_UIContainer.m_DozoWeaponSwapPanel?.ActiveSelf} weapon {pc.m_WeaponController?.CurrentWeapon?.m_WeaponType} outside {pc.m_IsOutsideOfZone} ticking {pc.IsScheduled(nameof(PlayerController.KillingMeSoftly))}");
        if (GameModeManager.CurrentGamemode is GM_DOZO rules)
        {
            (Vector3 c, float r) = NextCircle(rules);
            state += FormattableString.Invariant(
                $" stage {rules.KillerSphereStage} sphere ({c.X:F0},{c.Y:F0},{c.Z:F0}) r {rules.m_Sphere?.GetComponent<SphereShrink>()?.Radius ?? 0:F0} next {r:F0} alive {rules.m_AlivePlayers}");
        }
        string goal = _goal is { } g ? FormattableString.Invariant($"({g.X:F0},{g.Y:F0},{g.Z:F0})") : "none";
        return FormattableString.Invariant(
            $"{Activity} at ({at.X:F0},{at.Y:F0},{at.Z:F0}) health {health:F0} goal {goal} straight {_steering.IsStraight} unstuck {Unstuck} enemy {_enemy?.Distance ?? -1:F0} {state}");
    }

    /// <summary>One step of <paramref name="dt"/> seconds at real time <paramref name="now"/>.</summary>
    public void Step(float dt, double now)
    {
        _now = now;
        _controls.BeginStep();
        Me? me = FindMe();
        if (me is null)
        {
            Activity = BotActivity.Waiting;
            return;
        }
        Me m = me.Value;
        GM_DOZO? rules = GameModeManager.CurrentGamemode as GM_DOZO;
        if (!m.Life.IsVisible || rules is { HasMatchFinished: true } || m.Hud.IsResultShown)
        {
            AfterPlay(m, now);
            return;
        }
        _deadSince = double.NaN;
        if (m.Hud.IsPauseOpen || m.Hud.IsMapOpen)
        {
            // Something opened a panel over the game: close it as a player would.
            _controls.Press(Key.Escape);
            return;
        }
        if (rules is not { HasMatchStarted: true })
        {
            Lobby(m, dt, now);
            return;
        }
        if (Scripted)
        {
            PlayScript(m, dt, now);
            return;
        }
        if (m.Controller.m_IsAirDrop)
        {
            Drop(m, rules);
            return;
        }
        if (now >= _nextDecision)
        {
            _nextDecision = now + (1.0 / Skill.DecisionHz);
            Decide(m, rules, now);
        }
        Act(m, dt, now);
    }

    /// <summary>The own avatar's parts this step.</summary>
    private readonly record struct Me(PlayerController Controller, NetPlayer Life, PlayerCanvasController Hud,
        MouseLook? Tilt, Vector3 Eye, float Yaw, float Pitch);

    private Me? FindMe()
    {
        foreach (PlayerController controller in _host.FindAll<PlayerController>())
        {
            if (!controller.IsOwn || controller.m_PlayerCanvasController is not { } hud
                || controller.GetComponent<NetPlayer>() is not { } life)
            {
                continue;
            }
            MouseLook? tilt = null;
            foreach (MouseLook look in controller.GameObject.GetComponentsInChildren<MouseLook>())
            {
                if (look.axes == RotationAxes.MouseY)
                    tilt = look;
            }
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, controller.Transform.Rotation);
            Vector3 eye = controller.m_Camera?.Transform.Position ?? (controller.Transform.Position + new Vector3(0, NetPlayerTemplate.EyeHeight, 0));
            return new Me(controller, life, hud, tilt, eye, BotAim.AnglesOf(forward).X, tilt?.rotationY ?? 0f);
        }
        return null;
    }

    private void Lobby(Me m, float dt, double now)
    {
        Activity = BotActivity.Lobby;
        _controls.Fire(false);
        // Mill about the lobby: short walks, turns and the odd jump; a still player would be sent home.
        if (now >= _strafeUntil)
        {
            _strafeUntil = now + 0.8 + (_random.NextDouble() * 2.0);
            _strafe = (float)((_random.NextDouble() * 120.0) - 60.0);
            if (_random.Next(5) == 0)
                _controls.Press(Key.Space);
        }
        Vector3 at = m.Controller.Transform.Position;
        VazuzaLayout layout = Scenes.VazuzaScene.Layout();
        Vector3 home = layout.LobbyCentre - at;
        float turn = _strafe;
        if (new Vector2(home.X, home.Z).Length() > 7f)
            turn = Math.Clamp(BotAim.WrapDegrees(BotAim.AnglesOf(home).X - m.Yaw) * 3f, -120f, 120f);
        _controls.Turn(turn * dt, -m.Pitch * dt);
        _controls.Walk(new Vector2(0, 1));
    }

    private void Drop(Me m, GM_DOZO rules)
    {
        Activity = BotActivity.Dropping;
        _controls.Fire(false);
        _landing ??= ChooseLanding(m.Controller.Transform.Position, rules);
        Vector3 to = _landing.Value - m.Controller.Transform.Position;
        float flat = new Vector2(to.X, to.Z).Length();
        float off = BotAim.WrapDegrees(BotAim.AnglesOf(to).X - m.Yaw);
        _controls.Turn(Math.Clamp(off, -8f, 8f), 0f);
        _controls.Walk(flat > 2f && MathF.Abs(off) < 60f ? new Vector2(0, 1) : Vector2.Zero);
    }

    /// <summary>
    /// A landing spot of the bot's own: a weapon box drawn at random among those inside the sphere's next circle,
    /// so bots spread over the map.
    /// </summary>
    private Vector3 ChooseLanding(Vector3 start, GM_DOZO rules)
    {
        List<ItemCreatorForDozo> boxes = _host.FindAll<ItemCreatorForDozo>();
        (Vector3 centre, float radius) = NextCircle(rules);
        List<ItemCreatorForDozo> inside = [.. boxes.Where(b => Flat(b.Transform.Position - centre) < radius * 0.8f)];
        List<ItemCreatorForDozo> pool = inside.Count > 0 ? inside : boxes;
        if (pool.Count == 0)
            return start with { Y = 0 };
        return pool[_random.Next(pool.Count)].Transform.Position;
    }

    private void AfterPlay(Me m, double now)
    {
        Activity = BotActivity.Dead;
        _controls.Fire(false);
        _controls.Walk(Vector2.Zero);
        if (double.IsNaN(_deadSince))
            _deadSince = now;
        if (now - _deadSince < LeaveAfterSeconds || (!double.IsNaN(_leftAt) && now - _leftAt < 3))
            return;
        // The results' own leave button when it shows one; else the pause menu's, opened by its key or its button.
        if (m.Hud.m_UIContainer.m_ResultPanel is { ActiveSelf: true } results && BotClicks.ClickFirstButton(_controls, results))
        {
            LeftBy("the results' button", now);
            return;
        }
        if (m.Hud.IsPauseOpen && m.Hud.m_PausePanel is { } pause && BotClicks.ClickNamed(_controls, pause, "LeaveButton"))
        {
            LeftBy("the pause menu", now);
            return;
        }
        if (now - _deadSince < LeaveAfterSeconds + 8)
        {
            if (!m.Hud.IsPauseOpen && !BotClicks.ClickNamed(_controls, m.Hud.GameObject, "PauseButton"))
                _controls.Press(Key.Escape);
            _leftAt = now;
            return;
        }
        // Nothing on screen leads out (a death view without buttons): what the leave button does, once.
        m.Hud.LeaveRoom();
        LeftBy("the leave button's action, with no way out on screen", now);
    }

    /// <summary>How the bot last left a match, for its report.</summary>
    public string? LeftHow { get; private set; }

    private void LeftBy(string how, double now)
    {
        _leftAt = now;
        if (LeftHow is not null)
            return;
        LeftHow = how;
        Left?.Invoke();
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>The circle the bot should be in by the next stage: the next radius when the stage is near, else the current.</summary>
    private static (Vector3 Centre, float Radius) NextCircle(GM_DOZO rules)
    {
        if (rules.m_Sphere is not { } sphere || sphere.GetComponent<SphereShrink>() is not { } shrink)
            return (Vector3.Zero, float.PositiveInfinity);
        int upcoming = rules.KillerSphereStage - 1;
        float radius = shrink.Radius > 0 ? shrink.Radius : shrink.InitialRadius;
        if (upcoming >= 0 && upcoming < shrink.StageRadii.Length)
            radius = MathF.Min(radius, shrink.StageRadii[upcoming]);
        else if (shrink.StageRadii.Length > 0)
            radius = MathF.Min(radius, shrink.StageRadii[^1]);
        return (sphere.Transform.Position, radius);
    }

    /// <summary>Seconds until the next stage begins, from the match timer; infinite when none is due.</summary>
    private static double SecondsToNextStage(GM_DOZO rules)
    {
        if (rules.KillerSphereStage - 1 >= rules.m_TimeForSphereResize.Length)
            return double.PositiveInfinity;
        rules.HasLobbyTimePassed(out double elapsed);
        return rules.GetSphereTimePassed() - elapsed;
    }

    private PhysicsWorld World => PhysicsWorld.Of(_host);
}
