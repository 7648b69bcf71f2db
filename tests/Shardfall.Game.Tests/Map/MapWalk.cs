using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Game.Tests.Map;

/// <summary>
/// Walks a built map on foot, the way a player could: a grid of columns a metre apart, each with every surface one
/// can stand on (found by rays going down through floors), joined to its neighbours when the step between them is
/// low enough and a capsule can move between them without meeting anything.
/// </summary>
internal sealed class MapWalk
{
    /// <summary>The capsule: radius, height, and the step it climbs without jumping.</summary>
    public const float Radius = 0.3f;

    public const float Height = 1.8f;

    public const float Step = 0.9f;

    private readonly PhysicsWorld _world;
    private readonly Vector2 _min;
    private readonly int _size;
    private readonly float[]?[] _levels;
    private readonly bool[] _open;
    private readonly Collider[] _hits = new Collider[16];

    public MapWalk(PhysicsWorld world, Vector2 min, Vector2 max)
    {
        _world = world;
        _min = min;
        _size = (int)(max.X - min.X);
        _levels = new float[]?[_size * _size];
        _open = new bool[_size * _size];
    }

    /// <summary>The surfaces reachable from <paramref name="start"/>: (column x, column z, height) keys.</summary>
    public HashSet<(int X, int Z, int Level)> Reach(Vector3 start)
    {
        var seen = new HashSet<(int, int, int)>();
        var queue = new Queue<(int, int, int)>();
        if (Nearest(start) is { } first)
        {
            seen.Add(first);
            queue.Enqueue(first);
        }
        ReadOnlySpan<(int, int)> around = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (queue.Count > 0)
        {
            (int x, int z, int level) = queue.Dequeue();
            float h = Levels(x, z)[level];
            foreach ((int dx, int dz) in around)
            {
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= _size || nz >= _size)
                {
                    continue;
                }
                float[] next = Levels(nx, nz);
                for (int l = 0; l < next.Length; l++)
                {
                    if (MathF.Abs(next[l] - h) <= Step && !seen.Contains((nx, nz, l)) && CanMove(x, z, h, nx, nz, next[l]))
                    {
                        seen.Add((nx, nz, l));
                        queue.Enqueue((nx, nz, l));
                    }
                }
            }
        }
        return seen;
    }

    /// <summary>The column and level a point on a surface stands on, if it is walkable.</summary>
    public (int X, int Z, int Level)? Nearest(Vector3 p)
    {
        int x = (int)MathF.Round(p.X - _min.X), z = (int)MathF.Round(p.Z - _min.Y);
        for (int r = 0; r <= 2; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    int cx = x + dx, cz = z + dz;
                    if (cx < 0 || cz < 0 || cx >= _size || cz >= _size)
                    {
                        continue;
                    }
                    float[] levels = Levels(cx, cz);
                    for (int l = 0; l < levels.Length; l++)
                    {
                        if (MathF.Abs(levels[l] - p.Y) < 0.6f)
                        {
                            return (cx, cz, l);
                        }
                    }
                }
            }
        }
        return null;
    }

    /// <summary>Every surface one can stand on in a column, with head room above it, top first.</summary>
    private float[] Levels(int x, int z)
    {
        int i = (z * _size) + x;
        if (_levels[i] is { } known)
        {
            return known;
        }
        var found = new List<float>();
        var origin = new Vector3(_min.X + x, 400f, _min.Y + z);
        float ceiling = float.PositiveInfinity;
        for (int guard = 0; guard < 400; guard++)
        {
            if (!_world.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, 1000f))
            {
                break;
            }
            if (hit.Distance <= 0f)
            {
                // Started inside a solid: go on from under it.
                origin.Y -= 0.3f;
                continue;
            }
            bool terrain = hit.Collider is HeightFieldCollider;
            if (hit.Normal.Y > 0.7f && ceiling - hit.Point.Y > Height)
            {
                found.Add(hit.Point.Y);
            }
            if (terrain)
            {
                break;
            }
            ceiling = hit.Point.Y;
            origin = hit.Point - new Vector3(0, 0.05f, 0);
        }
        _open[i] = Clear(new Vector3(_min.X + x, found.Count > 0 ? found[^1] : 0f, _min.Y + z), found.Count);
        return _levels[i] = [.. found];
    }

    /// <summary>Whether nothing but the ground is within reach of a column (so moves there need no sweep).</summary>
    private bool Clear(Vector3 ground, int levels)
    {
        if (levels != 1)
        {
            return false;
        }
        int n = _world.OverlapSphere(ground + new Vector3(0, 1.2f, 0), 1.6f, _hits);
        for (int k = 0; k < n; k++)
        {
            if (_hits[k] is not HeightFieldCollider)
            {
                return false;
            }
        }
        return true;
    }

    private bool CanMove(int x, int z, float h, int nx, int nz, float nh)
    {
        if (_open[(z * _size) + x] && _open[(nz * _size) + nx])
        {
            return true;
        }
        // The capsule stands a step high (so the floor and a low sill do not stop it) and moves to the neighbour.
        float lift = MathF.Max(h, nh) + 0.35f;
        var from = new Vector3(_min.X + x, lift + Radius, _min.Y + z);
        var to = new Vector3(_min.X + nx, lift + Radius, _min.Y + nz);
        Vector3 top = new(0, Height - (2f * Radius) - 0.35f, 0);
        // A sweep that starts or ends in something meets it, so this also leaves room to stand at both ends.
        return !_world.CapsuleCast(from, from + top, Radius, Vector3.Normalize(to - from), out RaycastHit _, 1f);
    }
}
