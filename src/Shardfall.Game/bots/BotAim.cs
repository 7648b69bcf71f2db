using System.Numerics;

namespace Shardfall.Game.Bots;

/// <summary>A target as the bot sees it: who, the point it aims at (the chest) and how it moves.</summary>
/// <param name="Id">Stays the same while the same player is followed.</param>
/// <param name="Chest">World point aimed at.</param>
/// <param name="Velocity">World velocity, metres per second.</param>
public readonly record struct AimTarget(int Id, Vector3 Chest, Vector3 Velocity);

/// <summary>What one aim step asks for: a turn of the view in degrees, and whether the fire button is held.</summary>
public readonly record struct AimOutput(float TurnYawDegrees, float TurnPitchDegrees, bool Fire);

/// <summary>
/// A bot's hand on the mouse: a reaction time before the first shot, an aim error that starts wide, shrinks while a
/// target is followed and grows with its speed and distance, a view that trails the aim point at a human turn
/// rate, and bursts that stop when the weapon's spread has grown past the target's size.
/// </summary>
public sealed class BotAim
{
    /// <summary>A target lost for longer than this is met afresh (a new reaction, the error wide again).</summary>
    public const float ForgetSeconds = 0.6f;

    /// <summary>How strongly the view is pulled towards the aim point, per second.</summary>
    private const float PullPerSecond = 11f;

    /// <summary>Correlation time of the wandering aim error, seconds.</summary>
    private const float ErrorDriftSeconds = 0.35f;

    private readonly BotSkill _skill;
    private readonly Random _random;
    private int _targetId = -1;
    private double _seenAt;
    private double _lastSeen = double.NegativeInfinity;
    private float _reaction;
    private float _tracking;
    private Vector2 _noise;
    private Vector2 _lastAngles;
    private Vector2 _angularVelocity;
    private bool _burst;
    private double _burstUntil;
    private double _pauseUntil;

    public BotAim(BotSkill skill, Random random)
    {
        ArgumentNullException.ThrowIfNull(skill);
        ArgumentNullException.ThrowIfNull(random);
        _skill = skill;
        _random = random;
    }

    /// <summary>The reaction time drawn for the current target, seconds.</summary>
    public float Reaction => _reaction;

    /// <summary>The aim error now, degrees (yaw, pitch).</summary>
    public Vector2 Error { get; private set; }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds at time <paramref name="now"/>: the view at <paramref name="eye"/>
    /// looks along (<paramref name="yaw"/>, <paramref name="pitch"/>) degrees (yaw 0 along +z, growing towards +x;
    /// pitch up); <paramref name="target"/> is null when nothing is in sight. <paramref name="spreadDegrees"/> is the
    /// weapon's current spread.
    /// </summary>
    public AimOutput Step(float dt, double now, Vector3 eye, float yaw, float pitch, AimTarget? target, float spreadDegrees)
    {
        if (target is not { } t)
        {
            _burst = false;
            return default;
        }
        if (t.Id != _targetId || now - _lastSeen > ForgetSeconds)
            Acquire(t, now, eye);
        _lastSeen = now;
        _tracking += dt;

        Vector3 to = t.Chest - eye;
        float distance = MathF.Max(0.5f, to.Length());
        Vector2 angles = AnglesOf(to);
        if (dt > 0)
        {
            Vector2 seen = new(WrapDegrees(angles.X - _lastAngles.X), angles.Y - _lastAngles.Y);
            // The eye's estimate of the target's motion across the view, smoothed over about a fifth of a second.
            _angularVelocity = Vector2.Lerp(_angularVelocity, seen / dt, MathF.Min(1f, dt * 5f));
        }
        _lastAngles = angles;

        Error = DriftError(dt, distance);
        Vector2 aim = angles + Error;
        Vector2 off = new(WrapDegrees(aim.X - yaw), aim.Y - pitch);
        Vector2 turn = (off * MathF.Min(1f, PullPerSecond * dt)) + (_angularVelocity * dt);
        float most = _skill.TurnDegreesPerSecond * dt;
        if (turn.Length() > most)
            turn = Vector2.Normalize(turn) * most;

        bool fire = Trigger(now, distance, off.Length() - turn.Length(), spreadDegrees);
        return new AimOutput(turn.X, turn.Y, fire);
    }

    /// <summary>Yaw and pitch in degrees of a direction (yaw 0 along +z, towards +x; pitch up).</summary>
    public static Vector2 AnglesOf(Vector3 direction)
    {
        float flat = MathF.Sqrt((direction.X * direction.X) + (direction.Z * direction.Z));
        return new Vector2(MathF.Atan2(direction.X, direction.Z), MathF.Atan2(direction.Y, flat)) * (180f / MathF.PI);
    }

    /// <summary>The unit direction of (yaw, pitch) degrees.</summary>
    public static Vector3 DirectionOf(float yaw, float pitch)
    {
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>An angle brought into (-180, 180] degrees.</summary>
    public static float WrapDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
            degrees -= 360f;
        else if (degrees <= -180f)
            degrees += 360f;
        return degrees;
    }

    private void Acquire(AimTarget target, double now, Vector3 eye)
    {
        _targetId = target.Id;
        _seenAt = now;
        _tracking = 0;
        _reaction = _skill.ReactionMinSeconds + ((float)_random.NextDouble() * (_skill.ReactionMaxSeconds - _skill.ReactionMinSeconds));
        _noise = new Vector2(Gaussian(), Gaussian());
        _lastAngles = AnglesOf(target.Chest - eye);
        _angularVelocity = Vector2.Zero;
        _burst = false;
        _pauseUntil = 0;
    }

    /// <summary>
    /// The error wanders (a unit random walk pulled back to zero) and is scaled: wide when the target is new,
    /// narrowing while it is followed, wider for a fast-crossing or distant target.
    /// </summary>
    private Vector2 DriftError(float dt, float distance)
    {
        float keep = MathF.Exp(-dt / ErrorDriftSeconds);
        float push = MathF.Sqrt(MathF.Max(0f, 1f - (keep * keep)));
        _noise = (_noise * keep) + (new Vector2(Gaussian(), Gaussian()) * push);
        float crossing = _angularVelocity.Length();
        float scale = _skill.AimErrorDegrees
            * (0.4f + (1.6f * MathF.Exp(-_tracking / _skill.TrackingSeconds)))
            * (1f + (crossing / 20f))
            * (0.7f + (0.3f * distance / 25f));
        return _noise * scale;
    }

    /// <summary>
    /// Fire once the reaction time has passed and the view is on the aim point; in bursts, each ending when the
    /// spread outgrows the target (or after a moment), with a pause for the spread to settle.
    /// </summary>
    private bool Trigger(double now, float distance, float offDegrees, float spreadDegrees)
    {
        if (now - _seenAt < _reaction || now < _pauseUntil)
            return false;
        float targetDegrees = MathF.Atan2(0.5f, distance) * (180f / MathF.PI);
        float allowance = MathF.Max(1f, targetDegrees * 2f);
        if (!_burst)
        {
            if (offDegrees > allowance)
                return false;
            _burst = true;
            // Shorter bursts far away, where spread matters more.
            float length = distance > 40f ? 0.2f : distance > 15f ? 0.45f : 0.8f;
            _burstUntil = now + (length * (0.7 + (0.6 * _random.NextDouble())));
            return true;
        }
        if (now >= _burstUntil || spreadDegrees > MathF.Max(targetDegrees * 3f, 1.5f) || offDegrees > allowance * 3f)
        {
            _burst = false;
            _pauseUntil = now + 0.15 + (0.3 * _random.NextDouble());
            return false;
        }
        return true;
    }

    private float Gaussian()
    {
        double u = 1.0 - _random.NextDouble(), v = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
