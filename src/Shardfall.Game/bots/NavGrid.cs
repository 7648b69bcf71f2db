using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Game.Bots;

/// <summary>How a <see cref="NavGrid"/> is sampled from a physics world.</summary>
public sealed record NavGridOptions
{
    /// <summary>Side of a cell, metres.</summary>
    public float CellSize { get; init; } = 1f;

    /// <summary>The steepest floor a bot walks on, degrees.</summary>
    public float MaxSlopeDegrees { get; init; } = 45f;

    /// <summary>The highest ledge between two cells that is walked over without a slope to carry it, metres.</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>Radius of the body that must fit, metres.</summary>
    public float BodyRadius { get; init; } = 0.35f;

    /// <summary>Height of the body that must fit, metres.</summary>
    public float BodyHeight { get; init; } = 1.8f;

    /// <summary>Height the downward rays start from, metres.</summary>
    public float Top { get; init; } = 60f;

    /// <summary>Height below which nothing is sampled, metres.</summary>
    public float Bottom { get; init; } = -30f;

    /// <summary>Floors lower than this are not walked on (under water), metres.</summary>
    public float LowestFloor { get; init; } = float.NegativeInfinity;

    /// <summary>Layers that are never floor or obstacle (the players' own capsules and bodies).</summary>
    public int IgnoredLayers { get; init; }
}

/// <summary>
/// Where a bot can stand and walk: a square grid of columns, each holding up to <see cref="MaxLevels"/> floors
/// (ground, a building's storeys, a roof), and between neighbouring floors a link where a body can walk from one to
/// the other. Built once from the static colliders of a scene; read-only afterwards, so many bots can share one.
/// </summary>
public sealed class NavGrid
{
    /// <summary>Floors one column can hold.</summary>
    public const int MaxLevels = 4;

    /// <summary>Neighbour directions: four sides, then four diagonals; a link's bit is its index here.</summary>
    internal static readonly (int Dx, int Dz)[] Directions = [(1, 0), (0, 1), (-1, 0), (0, -1), (1, 1), (-1, 1), (-1, -1), (1, -1)];

    private readonly float[] _floors;
    private readonly byte[] _links;

    private NavGrid(float originX, float originZ, int width, int depth, float cellSize, float[] floors, byte[] links)
    {
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        _floors = floors;
        _links = links;
    }

    /// <summary>World x of column 0's low edge.</summary>
    public float OriginX { get; }

    /// <summary>World z of column 0's low edge.</summary>
    public float OriginZ { get; }

    /// <summary>Columns along x.</summary>
    public int Width { get; }

    /// <summary>Columns along z.</summary>
    public int Depth { get; }

    /// <summary>Side of a column, metres.</summary>
    public float CellSize { get; }

    /// <summary>Standable floors in the grid.</summary>
    public int NodeCount => _floors.Count(f => !float.IsNaN(f));

    /// <summary>The raw floors and links, for sharing a built grid between copies of the game in one process.</summary>
    public (float[] Floors, byte[] Links, float[] Header) Export() =>
        (_floors, _links, [OriginX, OriginZ, Width, Depth, CellSize]);

    /// <summary>A grid from <see cref="Export"/>'s parts; null when they do not fit together.</summary>
    public static NavGrid? Import(float[]? floors, byte[]? links, float[]? header)
    {
        if (floors is null || links is null || header is not { Length: 5 })
            return null;
        int width = (int)header[2], depth = (int)header[3];
        int nodes = width * depth * MaxLevels;
        if (width <= 0 || depth <= 0 || floors.Length != nodes || links.Length != nodes || !(header[4] > 0))
            return null;
        return new NavGrid(header[0], header[1], width, depth, header[4], floors, links);
    }

    /// <summary>
    /// Samples the static colliders of <paramref name="world"/> over the rectangle from (<paramref name="minX"/>,
    /// <paramref name="minZ"/>), <paramref name="sizeX"/> by <paramref name="sizeZ"/> metres.
    /// </summary>
    public static NavGrid Build(PhysicsWorld world, float minX, float minZ, float sizeX, float sizeZ, NavGridOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        NavGridOptions o = options ?? new NavGridOptions();
        int width = Math.Max(1, (int)MathF.Ceiling(sizeX / o.CellSize));
        int depth = Math.Max(1, (int)MathF.Ceiling(sizeZ / o.CellSize));
        var builder = new Builder(world, o, minX, minZ, width, depth);
        builder.SampleFloors();
        builder.Link();
        return new NavGrid(minX, minZ, width, depth, o.CellSize, builder.Floors, builder.Links);
    }

    /// <summary>Whether column (x, z) is on the grid.</summary>
    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>The node of column (x, z) at <paramref name="level"/>.</summary>
    public int NodeAt(int x, int z, int level) => (((z * Width) + x) * MaxLevels) + level;

    /// <summary>Column and level of <paramref name="node"/>.</summary>
    public (int X, int Z, int Level) Split(int node)
    {
        int column = node / MaxLevels;
        return (column % Width, column / Width, node % MaxLevels);
    }

    /// <summary>Whether <paramref name="node"/> is a floor.</summary>
    public bool IsFloor(int node) => (uint)node < (uint)_floors.Length && !float.IsNaN(_floors[node]);

    /// <summary>The floor height of <paramref name="node"/>.</summary>
    public float FloorHeight(int node) => _floors[node];

    /// <summary>The standing point of <paramref name="node"/>: its column's middle on its floor.</summary>
    public Vector3 Position(int node)
    {
        (int x, int z, _) = Split(node);
        return new Vector3(OriginX + ((x + 0.5f) * CellSize), _floors[node], OriginZ + ((z + 0.5f) * CellSize));
    }

    /// <summary>The column holding world (x, z); off-grid points are clamped to its edge.</summary>
    public (int X, int Z) Column(float x, float z) =>
        (Math.Clamp((int)MathF.Floor((x - OriginX) / CellSize), 0, Width - 1),
         Math.Clamp((int)MathF.Floor((z - OriginZ) / CellSize), 0, Depth - 1));

    /// <summary>The floor of column (x, z) nearest below (or just above) height <paramref name="y"/>; -1 when it has none.</summary>
    public int FloorNear(int x, int z, float y)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int l = 0; l < MaxLevels; l++)
        {
            int node = NodeAt(x, z, l);
            if (float.IsNaN(_floors[node]))
                continue;
            float dy = y - _floors[node];
            // A floor under the feet is the one stood on; one overhead counts only when it is close.
            float score = dy >= -0.6f ? MathF.Abs(dy) : 10f + MathF.Abs(dy);
            if (score < bestScore)
            {
                bestScore = score;
                best = node;
            }
        }
        return best;
    }

    /// <summary>
    /// The floor nearest <paramref name="at"/>: its own column's, else the closest within <paramref name="searchCells"/>
    /// columns (a body pushed into a wall, a target on a roof's edge); -1 when there is none.
    /// </summary>
    public int Nearest(Vector3 at, int searchCells = 6)
    {
        (int cx, int cz) = Column(at.X, at.Z);
        int own = FloorNear(cx, cz, at.Y);
        if (own >= 0)
            return own;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int r = 1; r <= searchCells && best < 0; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || !InBounds(cx + dx, cz + dz))
                        continue;
                    int node = FloorNear(cx + dx, cz + dz, at.Y);
                    if (node < 0)
                        continue;
                    float d = Vector3.DistanceSquared(Position(node), at);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = node;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The node linked from <paramref name="node"/> in direction <paramref name="direction"/>; -1 for none.</summary>
    public int Neighbour(int node, int direction)
    {
        if ((_links[node] & (1 << direction)) == 0)
            return -1;
        (int x, int z, _) = Split(node);
        (int dx, int dz) = Directions[direction];
        return NearestLinkedLevel(x + dx, z + dz, _floors[node]);
    }

    /// <summary>The floor of column (x, z) closest in height to <paramref name="y"/> (the one a link reaches).</summary>
    private int NearestLinkedLevel(int x, int z, float y)
    {
        int best = -1;
        float bestDy = float.MaxValue;
        for (int l = 0; l < MaxLevels; l++)
        {
            int node = NodeAt(x, z, l);
            float dy = MathF.Abs(_floors[node] - y);
            if (!float.IsNaN(dy) && dy < bestDy)
            {
                bestDy = dy;
                best = node;
            }
        }
        return best;
    }

    /// <summary>Samples floors column by column and links neighbours.</summary>
    private sealed class Builder
    {
        private const float InsideStep = 0.25f;
        private readonly PhysicsWorld _world;
        private readonly NavGridOptions _o;
        private readonly float _minX;
        private readonly float _minZ;
        private readonly int _width;
        private readonly int _depth;
        private readonly int _mask;
        private readonly float _cosSlope;
        private readonly bool[] _open;
        private readonly Collider[] _buffer = new Collider[16];

        public Builder(PhysicsWorld world, NavGridOptions options, float minX, float minZ, int width, int depth)
        {
            _world = world;
            _o = options;
            _minX = minX;
            _minZ = minZ;
            _width = width;
            _depth = depth;
            _mask = ~options.IgnoredLayers;
            _cosSlope = MathF.Cos(options.MaxSlopeDegrees * MathF.PI / 180f);
            Floors = new float[width * depth * MaxLevels];
            Links = new byte[Floors.Length];
            _open = new bool[Floors.Length];
            Array.Fill(Floors, float.NaN);
        }

        public float[] Floors { get; }

        public byte[] Links { get; }

        private int Node(int x, int z, int l) => (((z * _width) + x) * MaxLevels) + l;

        private Vector2 Centre(int x, int z) => new(_minX + ((x + 0.5f) * _o.CellSize), _minZ + ((z + 0.5f) * _o.CellSize));

        public void SampleFloors()
        {
            Span<float> found = stackalloc float[MaxLevels];
            Span<bool> open = stackalloc bool[MaxLevels];
            for (int z = 0; z < _depth; z++)
            {
                for (int x = 0; x < _width; x++)
                {
                    int count = SampleColumn(Centre(x, z), found, open);
                    // Stored lowest first.
                    for (int i = 0; i < count; i++)
                    {
                        Floors[Node(x, z, i)] = found[count - 1 - i];
                        _open[Node(x, z, i)] = open[count - 1 - i];
                    }
                }
            }
        }

        /// <summary>Floors of one column, highest first: every upward surface below the top with room to stand on it.</summary>
        private int SampleColumn(Vector2 at, Span<float> found, Span<bool> open)
        {
            int count = 0;
            float y = _o.Top;
            for (int guard = 0; guard < 64 && count < MaxLevels && y > _o.Bottom; guard++)
            {
                var origin = new Vector3(at.X, y, at.Y);
                if (!_world.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, y - _o.Bottom, _mask))
                    break;
                if (hit.Distance < 1e-3f)
                {
                    // Started inside a solid: step down through it.
                    y -= InsideStep;
                    continue;
                }
                float floor = hit.Point.Y;
                bool terrain = hit.Collider is HeightFieldCollider;
                if (hit.Normal.Y >= _cosSlope && floor >= _o.LowestFloor && (count == 0 || found[count - 1] - floor >= _o.BodyHeight))
                {
                    bool isOpen = IsOpen(at, floor);
                    if (isOpen || HasRoom(at, floor))
                    {
                        found[count] = floor;
                        open[count] = isOpen;
                        count++;
                    }
                }
                // Nothing walkable lies under the ground itself.
                if (terrain)
                    break;
                y = floor - 0.05f;
            }
            return count;
        }

        /// <summary>No obstacle within a cell of the body: links from here need no ray of their own.</summary>
        private bool IsOpen(Vector2 at, float floor)
        {
            float r = _o.CellSize + _o.BodyRadius;
            return !Blocked(new Vector3(at.X, floor + _o.StepHeight + r, at.Y), r)
                && !Blocked(new Vector3(at.X, floor + _o.BodyHeight - _o.BodyRadius, at.Y), r);
        }

        /// <summary>A standing body fits: two spheres, from just above a step's height to the head.</summary>
        private bool HasRoom(Vector2 at, float floor)
        {
            float r = _o.BodyRadius;
            return !Blocked(new Vector3(at.X, floor + _o.StepHeight + r, at.Y), r)
                && !Blocked(new Vector3(at.X, floor + _o.BodyHeight - r, at.Y), r);
        }

        private bool Blocked(Vector3 centre, float radius)
        {
            int n = _world.OverlapSphere(centre, radius, _buffer, _mask);
            for (int i = 0; i < n; i++)
            {
                // The ground's own slope is judged by its normal, not as an obstacle.
                if (_buffer[i] is not HeightFieldCollider)
                    return true;
            }
            return false;
        }

        public void Link()
        {
            float tan = MathF.Tan(_o.MaxSlopeDegrees * MathF.PI / 180f);
            for (int z = 0; z < _depth; z++)
            {
                for (int x = 0; x < _width; x++)
                {
                    for (int l = 0; l < MaxLevels; l++)
                    {
                        int a = Node(x, z, l);
                        if (float.IsNaN(Floors[a]))
                            break;
                        for (int d = 0; d < Directions.Length; d++)
                        {
                            (int dx, int dz) = Directions[d];
                            int nx = x + dx, nz = z + dz;
                            if ((uint)nx >= (uint)_width || (uint)nz >= (uint)_depth)
                                continue;
                            float run = _o.CellSize * (d < 4 ? 1f : MathF.Sqrt(2f));
                            int b = Closest(nx, nz, Floors[a]);
                            if (b < 0)
                                continue;
                            float rise = MathF.Abs(Floors[b] - Floors[a]);
                            if (rise > _o.StepHeight + (run * tan))
                                continue;
                            if (rise > _o.StepHeight && !IsRamp(x, z, Floors[a], nx, nz, Floors[b]))
                                continue;
                            if ((_open[a] && _open[b]) || Passable(x, z, Floors[a], nx, nz, Floors[b]))
                                Links[a] |= (byte)(1 << d);
                        }
                    }
                }
            }
        }

        private int Closest(int x, int z, float y)
        {
            int best = -1;
            float bestDy = float.MaxValue;
            for (int l = 0; l < MaxLevels; l++)
            {
                float dy = MathF.Abs(Floors[Node(x, z, l)] - y);
                if (!float.IsNaN(dy) && dy < bestDy)
                {
                    bestDy = dy;
                    best = Node(x, z, l);
                }
            }
            return best;
        }

        /// <summary>
        /// A rise higher than a step is walked only on a slope or stairs: the floor halfway lies about halfway up. A
        /// ledge (a crate's side, a stair's open edge) has its midpoint at the top or the bottom.
        /// </summary>
        private bool IsRamp(int ax, int az, float ay, int bx, int bz, float by)
        {
            Vector2 mid = (Centre(ax, az) + Centre(bx, bz)) / 2f;
            float top = MathF.Max(ay, by) + 0.1f;
            if (!_world.Raycast(new Vector3(mid.X, top, mid.Y), -Vector3.UnitY, out RaycastHit hit, top - MathF.Min(ay, by) + 0.5f, _mask))
                return false;
            return MathF.Abs(hit.Point.Y - ((ay + by) / 2f)) <= _o.StepHeight;
        }

        /// <summary>No wall between two neighbouring floors: rays at knee and head height, along the slope.</summary>
        private bool Passable(int ax, int az, float ay, int bx, int bz, float by)
        {
            Vector2 a = Centre(ax, az), b = Centre(bx, bz);
            foreach (float lift in (ReadOnlySpan<float>)[_o.StepHeight + 0.15f, _o.BodyHeight - 0.2f])
            {
                var from = new Vector3(a.X, ay + lift, a.Y);
                var to = new Vector3(b.X, by + lift, b.Y);
                Vector3 along = to - from;
                float length = along.Length();
                if (_world.Raycast(from, along / length, out RaycastHit hit, length, _mask) && hit.Collider is not HeightFieldCollider)
                    return false;
            }
            return true;
        }
    }
}
