using System.Numerics;

namespace Shardfall.Game.Bots;

/// <summary>
/// Walks a bot to a goal: a path over the grid when one exists, straight at the goal when none does; when the bot
/// has hardly moved for a while it jumps, and if that does not free it, it plans again from where it stands.
/// </summary>
public sealed class BotSteering
{
    /// <summary>Seconds of walking with less than <see cref="StuckDistance"/> of progress that count as stuck.</summary>
    public const float StuckSeconds = 1.2f;

    /// <summary>Metres a walking bot must cover in <see cref="StuckSeconds"/>.</summary>
    public const float StuckDistance = 0.8f;

    /// <summary>A waypoint closer than this (horizontally) counts as reached, metres.</summary>
    public const float ReachDistance = 1.1f;

    private NavPath? _paths;
    private readonly Random _random;
    private List<Vector3>? _waypoints;
    private int _next;
    private Vector3 _goal;
    private bool _hasGoal;
    private Vector3 _checkAt;
    private double _checkTime = double.NaN;
    private int _stuckCount;
    private double _sidestepUntil;
    private float _sidestep;

    public BotSteering(NavGrid? grid, Random random)
    {
        _paths = grid is null ? null : new NavPath(grid);
        _random = random;
    }

    /// <summary>Whether paths are planned over a grid (false: straight at every goal).</summary>
    public bool HasGrid => _paths is not null;

    /// <summary>Plans over <paramref name="grid"/> from now on (a grid that was still being built at the start).</summary>
    public void UseGrid(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _paths = new NavPath(grid);
        _hasGoal = false;
        _waypoints = null;
    }

    /// <summary>Times the bot was found stuck and jumped or re-planned.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Whether the last plan found no path and the bot heads straight for the goal.</summary>
    public bool IsStraight { get; private set; }

    /// <summary>Times in a row the bot was stuck on the way to this goal; the caller gives up on a goal that keeps it so.</summary>
    public int StuckInARow => _stuckCount;

    /// <summary>The waypoints of the current plan (null when heading straight).</summary>
    public IReadOnlyList<Vector3>? Waypoints => _waypoints;

    /// <summary>Heads for <paramref name="goal"/> from <paramref name="from"/>; a goal within a metre of the last keeps the plan.</summary>
    public void SetGoal(Vector3 from, Vector3 goal)
    {
        if (_hasGoal && Vector3.DistanceSquared(goal, _goal) < 1f)
            return;
        _goal = goal;
        _hasGoal = true;
        _stuckCount = 0;
        Plan(from);
    }

    /// <summary>Drops the goal.</summary>
    public void Clear()
    {
        _hasGoal = false;
        _waypoints = null;
        _checkTime = double.NaN;
    }

    /// <summary>Whether the bot is within <paramref name="distance"/> metres of its goal, horizontally.</summary>
    public bool Arrived(Vector3 at, float distance = ReachDistance) =>
        !_hasGoal || Flat(_goal - at) <= distance;

    /// <summary>
    /// The world direction to walk in now (zero once arrived), and whether to jump this step. Call every step with
    /// the bot's position and the real time.
    /// </summary>
    public (Vector3 Direction, bool Jump) Step(Vector3 at, double now)
    {
        if (!_hasGoal || Arrived(at))
        {
            _checkTime = double.NaN;
            return (Vector3.Zero, false);
        }
        bool jump = CheckStuck(at, now);
        Vector3 target = _goal;
        if (_waypoints is { } points)
        {
            while (_next < points.Count - 1 && Flat(points[_next] - at) < ReachDistance)
                _next++;
            target = points[Math.Min(_next, points.Count - 1)];
        }
        Vector3 direction = target - at;
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-6f)
            return (Vector3.Zero, jump);
        direction = Vector3.Normalize(direction);
        if (now < _sidestepUntil)
        {
            // Sliding along whatever holds it: a quarter turn to one side for a moment.
            var side = new Vector3(direction.Z * _sidestep, 0, -direction.X * _sidestep);
            direction = Vector3.Normalize(direction + (side * 1.5f));
        }
        return (direction, jump);
    }

    private void Plan(Vector3 from)
    {
        _next = 0;
        _waypoints = _paths?.Find(from, _goal);
        IsStraight = _waypoints is null;
    }

    /// <summary>First a jump, then a sidestep and a fresh plan from here.</summary>
    private bool CheckStuck(Vector3 at, double now)
    {
        if (double.IsNaN(_checkTime))
        {
            _checkTime = now;
            _checkAt = at;
            return false;
        }
        if (now - _checkTime < StuckSeconds)
            return false;
        bool stuck = Flat(at - _checkAt) < StuckDistance;
        _checkTime = now;
        _checkAt = at;
        if (!stuck)
        {
            _stuckCount = 0;
            return false;
        }
        _stuckCount++;
        Recoveries++;
        if (_stuckCount % 2 == 1)
            return true;
        _sidestep = _random.Next(2) == 0 ? -1f : 1f;
        _sidestepUntil = now + 0.6;
        Plan(at);
        return true;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
