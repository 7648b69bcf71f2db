using System.Numerics;

namespace Shardfall.Game.Bots;

/// <summary>Paths over a <see cref="NavGrid"/>: A* between floors, then the corners a walker can skip cut away.</summary>
public sealed class NavPath
{
    /// <summary>Nodes A* may expand before it gives up (a goal walled off from the start).</summary>
    public const int DefaultExpansionLimit = 200_000;

    /// <summary>Expansions granted per cell of straight-line distance (a detour through a town takes several hundred).</summary>
    public const int ExpansionsPerCell = 600;

    /// <summary>The least budget of a search, however near its goal.</summary>
    public const int MinExpansions = 4_000;

    /// <summary>Nodes one smoothed leg may skip.</summary>
    public const int MaxStraightNodes = 48;

    private readonly NavGrid _grid;
    private readonly float[] _cost;
    private readonly int[] _from;
    private readonly int[] _stamp;
    private readonly PriorityQueue<int, float> _open = new();
    private int _search;

    public NavPath(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _grid = grid;
        int nodes = grid.Width * grid.Depth * NavGrid.MaxLevels;
        _cost = new float[nodes];
        _from = new int[nodes];
        _stamp = new int[nodes];
    }

    /// <summary>Nodes the last search expanded.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Waypoints from <paramref name="start"/> to <paramref name="goal"/> (the goal last), smoothed; null when no path
    /// joins them within <paramref name="expansionLimit"/> expansions or either end is off the floors.
    /// </summary>
    public List<Vector3>? Find(Vector3 start, Vector3 goal, int expansionLimit = DefaultExpansionLimit)
    {
        int from = _grid.Nearest(start);
        int to = _grid.Nearest(goal);
        if (from < 0 || to < 0)
            return null;
        // A goal walled off from the start would otherwise flood the whole limit: a near goal gets a small budget.
        float crow = Vector3.Distance(_grid.Position(from), _grid.Position(to)) / _grid.CellSize;
        expansionLimit = Math.Min(expansionLimit, Math.Max(MinExpansions, (int)(crow * ExpansionsPerCell)));
        List<int>? nodes = Search(from, to, expansionLimit);
        if (nodes is null)
            return null;
        List<Vector3> points = Smooth(nodes);
        points[^1] = to == _grid.Nearest(goal, 0) ? goal : _grid.Position(to);
        return points;
    }

    /// <summary>A* over the links; the node chain from start to goal, or null.</summary>
    internal List<int>? Search(int start, int goal, int expansionLimit)
    {
        _search++;
        if (_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        _open.Clear();
        Vector3 target = _grid.Position(goal);
        Visit(start, 0f, -1);
        _open.Enqueue(start, Heuristic(start, target));
        int expanded = 0;
        while (_open.TryDequeue(out int node, out float priority))
        {
            if (node == goal)
            {
                LastExpanded = expanded;
                return Chain(goal);
            }
            // A stale entry: the node was reached more cheaply since it was queued.
            if (priority > _cost[node] + Heuristic(node, target) + 1e-3f)
                continue;
            if (++expanded > expansionLimit)
                break;
            for (int d = 0; d < NavGrid.Directions.Length; d++)
            {
                int next = _grid.Neighbour(node, d);
                // Corners are not cut: a diagonal needs both of its sides open.
                if (next < 0 || (d >= 4 && !DiagonalOpen(node, d)))
                    continue;
                float cost = _cost[node] + Vector3.Distance(_grid.Position(node), _grid.Position(next));
                if (_stamp[next] == _search && cost >= _cost[next])
                    continue;
                Visit(next, cost, node);
                _open.Enqueue(next, cost + Heuristic(next, target));
            }
        }
        LastExpanded = expanded;
        return null;
    }

    /// <summary>Whether a walker can go straight from node <paramref name="a"/> to <paramref name="b"/> over linked floors.</summary>
    public bool CanWalkStraight(int a, int b)
    {
        Vector3 from = _grid.Position(a), to = _grid.Position(b);
        float length = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (_grid.CellSize * 0.25f)));
        int current = a;
        for (int i = 1; i <= steps; i++)
        {
            Vector3 p = Vector3.Lerp(from, to, i / (float)steps);
            (int x, int z) = _grid.Column(p.X, p.Z);
            (int cx, int cz, _) = _grid.Split(current);
            if (x == cx && z == cz)
                continue;
            int direction = DirectionOf(x - cx, z - cz);
            if (direction < 0)
                return false;
            int next = _grid.Neighbour(current, direction);
            if (next < 0 || (direction >= 4 && !DiagonalOpen(current, direction)))
                return false;
            current = next;
        }
        return current == b;
    }

    private static int DirectionOf(int dx, int dz)
    {
        for (int d = 0; d < NavGrid.Directions.Length; d++)
        {
            if (NavGrid.Directions[d] == (dx, dz))
                return d;
        }
        return -1;
    }

    private bool DiagonalOpen(int node, int d)
    {
        (int dx, int dz) = NavGrid.Directions[d];
        return _grid.Neighbour(node, DirectionOf(dx, 0)) >= 0 && _grid.Neighbour(node, DirectionOf(0, dz)) >= 0;
    }

    /// <summary>String pulling: from each kept point, the farthest later node still reachable in a straight walk.</summary>
    private List<Vector3> Smooth(List<int> nodes)
    {
        var points = new List<Vector3>();
        int i = 0;
        while (i < nodes.Count - 1)
        {
            // Forward from the kept point while the straight walk holds, a bounded stretch at a time: trying from the
            // far end back would cost the path's length squared on every long way round.
            int j = i + 1;
            int last = Math.Min(nodes.Count - 1, i + MaxStraightNodes);
            while (j < last && CanWalkStraight(nodes[i], nodes[j + 1]))
                j++;
            points.Add(_grid.Position(nodes[j]));
            i = j;
        }
        if (points.Count == 0)
            points.Add(_grid.Position(nodes[^1]));
        return points;
    }

    private void Visit(int node, float cost, int from)
    {
        _stamp[node] = _search;
        _cost[node] = cost;
        _from[node] = from;
    }

    private float Heuristic(int node, Vector3 target) => Vector3.Distance(_grid.Position(node), target);

    private List<int> Chain(int goal)
    {
        var chain = new List<int>();
        for (int n = goal; n >= 0; n = _from[n])
            chain.Add(n);
        chain.Reverse();
        return chain;
    }
}
