/*
 * Stores a grid of terrain heights and answers ray, sweep, overlap and push-out queries on it,
 * building triangles from the heights only when they are tested. The collider checks the grid and
 * holds it; the proxy takes the array, sizes and position in its constructor and follows a later
 * position only through MoveTo. Each cell is cut in two along the diagonal from (x, z) to (x + 1,
 * z + 1), and SampleHeight and Triangle must agree on that cut. Volume queries get their cells
 * from CellRange, while a ray walks them in order along its path. TriangleSupport hands single
 * triangles to the Jitter narrow phase.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shardfall.Engine.Physics;

/// <summary>
/// Static terrain: a grid of heights, <see cref="SamplesX"/> by <see cref="SamplesZ"/> samples
/// <see cref="CellSize"/> apart, its first sample at the object's position (rotation and scale are not applied).
/// Queries walk the grid cell by cell instead of keeping one proxy per triangle.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    /// <summary>
    /// Row by row along X, with SamplesX * SamplesZ entries. The default is one flat cell, so the
    /// grid is valid before SetHeights is called.
    /// </summary>
    private float[] _heights = [0f, 0f, 0f, 0f];

    /// <summary>Samples along X (cells + 1).</summary>
    public int SamplesX { get; private set; } = 2;

    /// <summary>Samples along Z (cells + 1).</summary>
    public int SamplesZ { get; private set; } = 2;

    /// <summary>Distance between neighbouring samples.</summary>
    public float CellSize { get; private set; } = 1f;

    /// <summary>
    /// Its array and sizes are fixed when it is constructed, so a new grid reaches the queries only
    /// through a proxy built after the change.
    /// </summary>
    internal HeightFieldProxy? Proxy { get; set; }

    /// <summary>
    /// Sets the grid: <paramref name="heights"/>[z * <paramref name="samplesX"/> + x] is the height of sample (x, z).
    /// </summary>
    public void SetHeights(float[] heights, int samplesX, int samplesZ, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(heights);
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesX, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesZ, 2);
        PhysicsWorld.CheckPositive(cellSize, nameof(cellSize));
        // Every index below is computed from the sample counts, so a length that differs would
        // read the wrong row or run off the array.
        if (heights.Length != samplesX * samplesZ)
        {
            throw new ArgumentException($"Expected {samplesX * samplesZ} heights, got {heights.Length}.", nameof(heights));
        }
        // One NaN or infinite height would spoil the bounding box and the plane tests, so the
        // whole grid is scanned up front.
        foreach (float h in heights)
        {
            if (!float.IsFinite(h))
            {
                throw new ArgumentException("Heights must be finite.", nameof(heights));
            }
        }
        // Nothing is stored until all checks have passed, so a rejected call leaves the old grid
        // whole. The caller's array is kept, not copied: writing to it later changes the terrain
        // but not the proxy's MinHeight, MaxHeight and box, which are worked out once.
        _heights = heights;
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Rebuild();
    }

    /// <summary>The terrain height under a world point (between samples the surface of the cell's triangles).</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        Vector3 local = worldPoint - Transform.Position;
        // Points outside the grid take the height at its nearest border. The upper limit stays
        // just under the last sample so that x + 1 still exists: with 3 samples the limit is
        // 1.9999, which gives cell 1 and reads samples 1 and 2.
        float fx = Math.Clamp(local.X / CellSize, 0f, SamplesX - 1.0001f);
        float fz = Math.Clamp(local.Z / CellSize, 0f, SamplesZ - 1.0001f);
        int x = (int)fx;
        int z = (int)fz;
        float u = fx - x;
        float v = fz - z;
        float h00 = H(x, z), h10 = H(x + 1, z), h01 = H(x, z + 1), h11 = H(x + 1, z + 1);
        // The diagonal v = u picks the triangle, and the height is the plane through its three
        // corners. With h00 = 0, h01 = 1, h11 = 3, u = 0.25 and v = 0.5 the first branch gives 0 +
        // 2 * 0.25 + 1 * 0.5 = 1.
        float local01 = v >= u
            ? h00 + ((h11 - h01) * u) + ((h01 - h00) * v)
            : h00 + ((h10 - h00) * u) + ((h11 - h10) * v);
        return Transform.Position.Y + local01;
    }

    /// <summary>
    /// Height of a sample relative to the object's position. No range check of its own: x must stay
    /// below SamplesX, or the index slips into the next row.
    /// </summary>
    internal float H(int x, int z) => _heights[(z * SamplesX) + x];

    internal float[] Heights => _heights;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // The grid is one proxy of its own, added by the world.
    }
}

/// <summary>The height field's single entry in the world's tree: ray, sweep, overlap and contact tests per cell.</summary>
internal sealed class HeightFieldProxy : IDynamicTreeProxy, IRayCastable, ISweepTestable, IColliderProxy
{
    /// <summary>
    /// Slack for the ray tests, so a ray that runs exactly along an edge shared by two triangles is
    /// not lost to rounding by both.
    /// </summary>
    private const float Epsilon = 1e-5f;

    private readonly HeightFieldCollider _owner;
    /// <summary>
    /// Scratch list for Sweep, kept to avoid an allocation per call. It belongs to the proxy, so
    /// two sweeps on the same proxy must not run at the same time.
    /// </summary>
    private readonly List<(int X, int Z, int K, float Lambda)> _edgeCandidates = new(64);
    private readonly float[] _heights;
    private readonly int _sx;
    private readonly int _sz;
    private readonly float _cell;
    private Vector3 _origin;

    public HeightFieldProxy(HeightFieldCollider owner, ulong firstTriangleId)
    {
        _owner = owner;
        // The same array as the collider's, not a copy.
        _heights = owner.Heights;
        _sx = owner.SamplesX;
        _sz = owner.SamplesZ;
        _cell = owner.CellSize;
        FirstTriangleId = firstTriangleId;
        float min = float.MaxValue, max = float.MinValue;
        foreach (float h in _heights)
        {
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        MinHeight = min;
        MaxHeight = max;
        // Comes last because the box it computes needs MinHeight, MaxHeight and the grid size.
        MoveTo(owner.Transform.Position);
    }

    public Collider Owner => _owner;

    /// <summary>
    /// Start of a run of TriangleCount consecutive ids; whoever hands out ids must keep that whole
    /// run free for this terrain.
    /// </summary>
    public ulong FirstTriangleId { get; }

    public int TriangleCount => (_sx - 1) * (_sz - 1) * 2;

    public float MinHeight { get; }

    public float MaxHeight { get; }

    public Vector3 Origin => _origin;

    public int SetIndex { get; set; } = -1;

    public int NodePtr { get; set; }

    /// <summary>
    /// Terrain does not travel, so it reports no motion of its own to the tree.
    /// </summary>
    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>
    /// Sets the origin and the box together, since queries reject by the box and then index cells
    /// from the origin. The 0.01 above and below gives perfectly flat terrain a box with some
    /// thickness.
    /// </summary>
    public void MoveTo(Vector3 origin)
    {
        _origin = origin;
        WorldBoundingBox = new JBoundingBox(
            new JVector(origin.X, origin.Y + MinHeight - 0.01f, origin.Z),
            new JVector(origin.X + ((_sx - 1) * _cell), origin.Y + MaxHeight + 0.01f, origin.Z + ((_sz - 1) * _cell)));
    }

    /// <summary>The three world corners of triangle <paramref name="k"/> (0 or 1) of cell (x, z).</summary>
    public void Triangle(int x, int z, int k, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        // Both triangles start at corner (x, z) and share the diagonal. The corner order makes
        // Cross(b - a, c - a) point up, and Sweep and PushOut rely on this to tell above from
        // below.
        Vector3 p00 = Point(x, z);
        Vector3 p11 = Point(x + 1, z + 1);
        a = p00;
        if (k == 0)
        {
            b = Point(x, z + 1);
            c = p11;
        }
        else
        {
            b = p11;
            c = Point(x + 1, z);
        }
    }

    /// <summary>
    /// Two ids per cell, row by row. With 3 by 3 samples, cell (1, 1) and k = 1 give ((1 * 2 + 1) *
    /// 2) + 1 = 7, the last of the 8 triangles.
    /// </summary>
    public ulong TriangleId(int x, int z, int k) => FirstTriangleId + (ulong)((((z * (_sx - 1)) + x) * 2) + k);

    private Vector3 Point(int x, int z) =>
        new(_origin.X + (x * _cell), _origin.Y + _heights[(z * _sx) + x], _origin.Z + (z * _cell));

    /// <summary>
    /// Lowest and highest world height of a cell. Both triangles are flat between the four corners,
    /// so the surface cannot leave this range and a cell can be dropped without building them.
    /// </summary>
    private void CellHeightRange(int x, int z, out float min, out float max)
    {
        int i = (z * _sx) + x;
        float a = _heights[i], b = _heights[i + 1], c = _heights[i + _sx], d = _heights[i + _sx + 1];
        min = _origin.Y + MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
        max = _origin.Y + MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
    }

    /// <summary>
    /// The nearest hit with lambda in [0, 1] along <paramref name="direction"/> (the world passes the whole ray as
    /// the direction). Both sides of the surface are hit; the normal faces the ray.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        Vector3 o = origin;
        Vector3 d = direction;
        JBoundingBox box = WorldBoundingBox;
        if (!ClipToBox(o, d, box.Min, box.Max, out float tEnter, out float tExit))
        {
            return false;
        }
        // Lambda 1 is the end of the ray, so cells beyond it are not visited.
        tExit = MathF.Min(tExit, 1f);
        if (tEnter > tExit)
        {
            return false;
        }
        // Grid walk in cell units, from the entry point.
        float invCell = 1f / _cell;
        Vector3 start = o + (d * tEnter) - _origin;
        // The clamp matters when the ray enters exactly on the far border, where the division
        // gives sample sx - 1, which has no cell of its own.
        int cx = Math.Clamp((int)MathF.Floor(start.X * invCell), 0, _sx - 2);
        int cz = Math.Clamp((int)MathF.Floor(start.Z * invCell), 0, _sz - 2);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        // Lambda needed to cross one whole cell on this axis. Infinity for an axis without
        // movement keeps that axis from being chosen for a step.
        float tDeltaX = stepX != 0 ? _cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? _cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        float ox = o.X - _origin.X, oz = o.Z - _origin.Z;
        // Lambda at which the ray meets the next grid line in X: the right side of the cell when
        // moving up, the left side when moving down. With a cell of 2, ox = 1, d.X = 8 and cx = 0
        // this is (2 - 1) / 8 = 0.125, and tDeltaX = 0.25 puts the following line at 0.375.
        float tMaxX = stepX > 0 ? (((cx + 1) * _cell) - ox) / d.X : stepX < 0 ? ((cx * _cell) - ox) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (((cz + 1) * _cell) - oz) / d.Z : stepZ < 0 ? ((cz * _cell) - oz) / d.Z : float.PositiveInfinity;
        float t0 = tEnter;
        while (true)
        {
            // The ray is inside this cell from t0 to t1. Its heights at both ends bound it in
            // between, so the comparison below can skip the cell without touching a triangle.
            float t1 = MathF.Min(MathF.Min(tMaxX, tMaxZ), tExit);
            CellHeightRange(cx, cz, out float hMin, out float hMax);
            float y0 = o.Y + (d.Y * t0), y1 = o.Y + (d.Y * t1);
            if (MathF.Min(y0, y1) <= hMax + Epsilon && MathF.Max(y0, y1) >= hMin - Epsilon)
            {
                float best = float.MaxValue;
                Vector3 bestNormal = default;
                for (int k = 0; k < 2; k++)
                {
                    Triangle(cx, cz, k, out Vector3 a, out Vector3 b, out Vector3 c);
                    if (RayTriangle(o, d, a, b, c, out float t, out Vector3 n) && t < best && t >= 0f && t <= 1f)
                    {
                        best = t;
                        bestNormal = n;
                    }
                }
                // Cells are visited in order of lambda, so the first cell with a hit holds the
                // nearest one and the walk can stop.
                if (best != float.MaxValue)
                {
                    lambda = best;
                    normal = Vector3.Dot(bestNormal, d) > 0 ? -bestNormal : bestNormal;
                    return true;
                }
            }
            // The ray ends or leaves the box inside this cell. A vertical ray also stops here
            // after one cell, because both tMax values are infinite.
            if (t1 >= tExit)
            {
                return false;
            }
            // Crosses whichever grid line comes first. On a tie Z goes first and X follows with a
            // stretch of zero length, so a ray through a corner still reaches the diagonal cell.
            if (tMaxX < tMaxZ)
            {
                cx += stepX;
                t0 = tMaxX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                t0 = tMaxZ;
                tMaxZ += tDeltaZ;
            }
            if (cx < 0 || cz < 0 || cx > _sx - 2 || cz > _sz - 2)
            {
                return false;
            }
        }
    }

    /// <summary>Sweeps a shape by <paramref name="sweep"/> (lambda 0 to 1) against the cells it passes over.</summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
        where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        // Starts above any real hit so that the first one is accepted. It keeps this value when
        // the result is false.
        lambda = float.MaxValue;
        // A local copy, because SupportBounds takes its shape by ref and an in parameter cannot be
        // passed that way.
        T query = support;
        SupportBounds(ref query, orientation, position, out Vector3 min, out Vector3 max);
        Vector3 s = sweep;
        // Box around the shape at both ends of the path. On a long diagonal sweep it covers many
        // cells far from the path, which the row and cell tests below weed out.
        Vector3 sweptMin = Vector3.Min(min, min + s);
        Vector3 sweptMax = Vector3.Max(max, max + s);
        if (!CellRange(sweptMin, sweptMax, out int x0, out int z0, out int x1, out int z1))
        {
            return false;
        }
        bool found = false;
        JQuaternion ori = orientation;
        JQuaternion identity = JQuaternion.Identity;
        JVector pos = position;
        JVector zero = JVector.Zero;
        JVector sw = sweep;
        Quaternion q = ori;
        Quaternion inverse = Quaternion.Conjugate(q);
        Vector3 p0 = position;
        float length = s.Length();
        Vector2 a2 = new(p0.X, p0.Z);
        Vector2 s2 = new(s.X, s.Z);
        float s2Length2 = s2.LengthSquared();
        // Half the wider side of the shape's footprint plus 0.75 of a cell, a little more than the
        // 0.71 from a cell's centre to its corner. A width of 1 over cells of 1 gives 0.5 + 0.75 =
        // 1.25.
        float reachXZ = (MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f) + (_cell * 0.75f);
        Vector3 mid = (min + max) * 0.5f;
        float shapeRadius = Vector3.Distance(max, mid);
        float triRadius = _cell * 0.75f;
        float s3Length2 = s.LengthSquared();
        var tri = new TriangleSupport();
        float inv = 1f / _cell;
        for (int z = z0; z <= z1; z++)
        {
            // The cells of this row that lie along the path, not the whole box around it.
            float rowMin = _origin.Z + (z * _cell) - reachXZ, rowMax = rowMin + _cell + (2f * reachXZ);
            // The part of the path, as lambda, that lies close enough to this row. With the origin
            // at 0, cells of 1 and a reach of 1.25, row 2 covers Z from 0.75 to 4.25.
            float tA = 0f, tB = 1f;
            // A path with almost no Z movement cannot be divided by s2.Y; it is near the row for
            // its whole length or not at all.
            if (MathF.Abs(s2.Y) > 1e-9f)
            {
                tA = (rowMin - a2.Y) / s2.Y;
                tB = (rowMax - a2.Y) / s2.Y;
                if (tA > tB)
                {
                    (tA, tB) = (tB, tA);
                }
                tA = MathF.Max(tA, 0f);
                tB = MathF.Min(tB, 1f);
                if (tA > tB)
                {
                    continue;
                }
            }
            else if (a2.Y < rowMin || a2.Y > rowMax)
            {
                continue;
            }
            float xa = a2.X + (s2.X * tA), xb = a2.X + (s2.X * tB);
            // The X span of that stretch, widened by the reach and cut to the clamped range. It
            // may come out empty, and then the loop does not run.
            int rowX0 = Math.Max(x0, (int)MathF.Floor((MathF.Min(xa, xb) - reachXZ - _origin.X) * inv));
            int rowX1 = Math.Min(x1, (int)MathF.Floor((MathF.Max(xa, xb) + reachXZ - _origin.X) * inv));
            for (int x = rowX0; x <= rowX1; x++)
            {
                // Cells away from the swept path in the ground plane cannot be touched.
                var c2 = new Vector2(_origin.X + ((x + 0.5f) * _cell), _origin.Z + ((z + 0.5f) * _cell));
                // Point of the path nearest to the cell's centre, seen from above. A purely
                // vertical sweep has no direction there and uses its start.
                float t = s2Length2 > 1e-12f ? Math.Clamp(Vector2.Dot(c2 - a2, s2) / s2Length2, 0f, 1f) : 0f;
                if (Vector2.DistanceSquared(a2 + (s2 * t), c2) > reachXZ * reachXZ)
                {
                    continue;
                }
                CellHeightRange(x, z, out float hMin, out float hMax);
                if (hMin > sweptMax.Y || hMax < sweptMin.Y)
                {
                    continue;
                }
                for (int k = 0; k < 2; k++)
                {
                    Triangle(x, z, k, out tri.A, out tri.B, out tri.C);
                    // Bounding spheres: the triangle's against the shape's swept along the path.
                    Vector3 centroid = (tri.A + tri.B + tri.C) / 3f;
                    float along = s3Length2 > 1e-12f ? Math.Clamp(Vector3.Dot(centroid - mid, s) / s3Length2, 0f, 1f) : 0f;
                    float reach = shapeRadius + triRadius + MathF.Max(Vector3.Distance(tri.A, centroid), Vector3.Distance(tri.B, centroid));
                    if (Vector3.DistanceSquared(mid + (s * along), centroid) > reach * reach)
                    {
                        continue;
                    }
                    Vector3 n = Vector3.Normalize(Vector3.Cross(tri.B - tri.A, tri.C - tri.A));
                    // The shape's lowest point along the face normal decides whether it can reach the face's plane.
                    JVector localDown = Vector3.Transform(-n, inverse);
                    query.SupportMap(in localDown, out JVector lowLocal);
                    Vector3 low = Vector3.Transform((Vector3)lowLocal, q) + p0;
                    // Signed distance from the face's plane to the shape's lowest point, at the
                    // start (d0) and at the end (d1) of the sweep. Both positive means the plane
                    // is not reached at all.
                    float d0 = Vector3.Dot(n, low - tri.A);
                    float d1 = d0 + Vector3.Dot(n, s);
                    if (d0 > 0f && d1 > 0f)
                    {
                        continue;
                    }
                    if (d0 < 0f)
                    {
                        // Part of the shape is already below this face's plane. Over a height field the first
                        // contact then lies on another face or on an edge of one the shape is still above.
                        continue;
                    }
                    {
                        // Lambda at which the lowest point meets the plane: d0 = 2 and d1 = -2
                        // give 2 / 4 = 0.5. A shape that already touches the plane, or moves along
                        // it, gets 0.
                        float l = d0 - d1 > 1e-12f ? d0 / (d0 - d1) : 0f;
                        Vector3 contact = low + (s * l);
                        if (InsideTriangle(contact, tri.A, tri.B, tri.C, n))
                        {
                            // Face contact: exact without the general sweep.
                            if (l < lambda)
                            {
                                lambda = l;
                                // At first touch the points on the shape and on the terrain
                                // coincide, so one point serves for both.
                                pointA = pointB = contact;
                                normal = n;
                                found = true;
                            }
                        }
                        else if (l < lambda)
                        {
                            // An edge or corner can only be met after the plane is reached: test those last,
                            // once the nearest face hit bounds them.
                            _edgeCandidates.Add((x, z, k, l));
                        }
                    }
                }
            }
        }
        foreach ((int x, int z, int k, float l) in _edgeCandidates)
        {
            // Lambda may have dropped since this entry was added, and an edge of the triangle
            // cannot be met before its plane.
            if (l >= lambda)
            {
                continue;
            }
            Triangle(x, z, k, out tri.A, out tri.B, out tri.C);
            // Only the stretch of the path from reaching the plane to the best hit so far can meet an edge.
            Vector3 centroid = (tri.A + tri.B + tri.C) / 3f;
            float triReach = MathF.Max(Vector3.Distance(tri.A, centroid), MathF.Max(Vector3.Distance(tri.B, centroid), Vector3.Distance(tri.C, centroid)));
            // The clamp below needs l <= end, as Math.Clamp throws otherwise. That holds because l
            // is under lambda here and, being d0 / (d0 - d1) with d1 not above zero or else 0, is
            // at most 1.
            float end = MathF.Min(lambda, 1f);
            float along = s3Length2 > 1e-12f ? Math.Clamp(Vector3.Dot(centroid - mid, s) / s3Length2, l, end) : l;
            float reach = shapeRadius + triReach;
            if (Vector3.DistanceSquared(mid + (s * along), centroid) > reach * reach)
            {
                continue;
            }
            // The triangle's corners are already world points and it stands still, hence the
            // identity rotation and the zero position and sweep for it. A hit counts only within
            // the path and ahead of the best so far.
            if (NarrowPhase.Sweep(in query, in tri, in ori, in identity, in pos, in zero, in sw, in zero,
                    out JVector pa, out JVector pb, out JVector hitNormal, out float gl) && gl >= 0f && gl <= 1f && gl < lambda)
            {
                lambda = gl;
                pointA = pa;
                pointB = pb;
                normal = hitNormal;
                found = true;
            }
        }
        // The next sweep expects an empty list, since entries left here would name cells of a
        // different path. The early return above comes before anything is added.
        _edgeCandidates.Clear();
        _ = length;
        return found;
    }

    /// <summary>Whether a shape (support in its own frame at a world pose) touches any triangle.</summary>
    public bool Overlaps<T>(ref T support, JQuaternion orientation, JVector position)
        where T : ISupportMappable
    {
        SupportBounds(ref support, orientation, position, out Vector3 min, out Vector3 max);
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1))
        {
            return false;
        }
        var tri = new TriangleSupport();
        JQuaternion identity = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                CellHeightRange(x, z, out float hMin, out float hMax);
                // A shape wholly above or below the cell's surface range is skipped; being under
                // the terrain is not an overlap, only touching its surface is.
                if (hMin > max.Y || hMax < min.Y)
                {
                    continue;
                }
                for (int k = 0; k < 2; k++)
                {
                    Triangle(x, z, k, out tri.A, out tri.B, out tri.C);
                    // The first touching triangle settles the answer, so the order of cells does
                    // not matter.
                    if (NarrowPhase.Overlap(in tri, in support, in identity, in orientation, in zero, in position))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>How far to move a shape centred at <paramref name="center"/> so it leaves the triangles it overlaps.</summary>
    public Vector3 PushOut<T>(ref T support, Vector3 center)
        where T : ISupportMappable
    {
        // The shape is taken as unrotated, so support directions need no turning into its own
        // frame.
        JQuaternion identity = JQuaternion.Identity;
        JVector position = center;
        SupportBounds(ref support, identity, position, out Vector3 min, out Vector3 max);
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1))
        {
            return Vector3.Zero;
        }
        var tri = new TriangleSupport();
        float deepest = 0f;
        Vector3 push = Vector3.Zero;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int k = 0; k < 2; k++)
                {
                    Triangle(x, z, k, out tri.A, out tri.B, out tri.C);
                    Vector3 up = Vector3.Normalize(Vector3.Cross(tri.B - tri.A, tri.C - tri.A));
                    // Depth of the shape below the triangle's plane, along the plane's normal.
                    JVector down = -up;
                    JVector localDown = down;
                    support.SupportMap(in localDown, out JVector lowest);
                    Vector3 low = (Vector3)lowest + center;
                    // How far the lowest point lies under the plane. On level ground at height 1
                    // with the lowest point at 0.7 the depth is 0.3 and the push is (0, 0.3, 0).
                    float depth = Vector3.Dot(tri.A - low, up);
                    // Only a deeper triangle can change the result, so the costlier overlap test
                    // is left out for the rest.
                    if (depth <= 0f || depth <= deepest)
                    {
                        continue;
                    }
                    // The plane reaches beyond its triangle, so depth alone could push the shape
                    // away from a face it does not touch.
                    if (NarrowPhase.Overlap(in tri, in support, in identity, in identity, in JVector.Zero, in position))
                    {
                        deepest = depth;
                        push = up * depth;
                    }
                }
            }
        }
        // The push of the deepest triangle alone, not a sum over the overlapped ones; zero when
        // nothing overlaps.
        return push;
    }

    /// <summary>Whether a sphere touches the surface (closest points, no support mapping).</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var min = new Vector3(center.X - radius, center.Y - radius, center.Z - radius);
        var max = new Vector3(center.X + radius, center.Y + radius, center.Z + radius);
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1))
        {
            return false;
        }
        // Compares squared distances to avoid a square root. A sphere that just touches the
        // surface counts as overlapping.
        float r2 = radius * radius;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                CellHeightRange(x, z, out float hMin, out float hMax);
                if (hMin > max.Y || hMax < min.Y)
                {
                    continue;
                }
                for (int k = 0; k < 2; k++)
                {
                    Triangle(x, z, k, out Vector3 a, out Vector3 b, out Vector3 c);
                    if (Vector3.DistanceSquared(ClosestPointOnTriangle(center, a, b, c), center) <= r2)
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>
    /// The cells under a world box, clamped to the grid; false when the box misses the grid.
    /// </summary>
    public bool CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        JBoundingBox box = WorldBoundingBox;
        x0 = z0 = x1 = z1 = 0;
        // NaN fails every comparison and would slip past the box test, and casting a value that is
        // not finite to int gives no usable index, so the sum of all six is checked as well.
        if (max.X < box.Min.X || max.Z < box.Min.Z || min.X > box.Max.X || min.Z > box.Max.Z
            || max.Y < box.Min.Y || min.Y > box.Max.Y || !float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            return false;
        }
        float inv = 1f / _cell;
        // Both ends are inclusive cell indices, with sx - 2 the last cell. With cells of 2, 4
        // samples and the origin at 0, a box from X 3 to 9 gives cells 1 and 4, the latter clamped
        // to 2.
        x0 = Math.Clamp((int)MathF.Floor((min.X - _origin.X) * inv), 0, _sx - 2);
        z0 = Math.Clamp((int)MathF.Floor((min.Z - _origin.Z) * inv), 0, _sz - 2);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _origin.X) * inv), 0, _sx - 2);
        z1 = Math.Clamp((int)MathF.Floor((max.Z - _origin.Z) * inv), 0, _sz - 2);
        return true;
    }

    /// <summary>The world box of a support-mapped shape at a pose, from six support points.</summary>
    public static void SupportBounds<T>(ref T support, JQuaternion orientation, JVector position, out Vector3 min, out Vector3 max)
        where T : ISupportMappable
    {
        Quaternion q = orientation;
        Quaternion inverse = Quaternion.Conjugate(q);
        Vector3 p = position;
        // Set as a whole first, because the loop fills one component at a time and C# requires an
        // out struct to be assigned before that.
        min = default;
        max = default;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 e = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            // SupportMap works in the shape's own frame, so the world axis is turned into it and
            // the point found is turned back. The conjugate undoes the rotation only for a unit
            // quaternion.
            JVector localPlus = Vector3.Transform(e, inverse);
            JVector localMinus = Vector3.Transform(-e, inverse);
            support.SupportMap(in localPlus, out JVector hiLocal);
            support.SupportMap(in localMinus, out JVector loLocal);
            float hi = Vector3.Dot(Vector3.Transform((Vector3)hiLocal, q) + p, e);
            float lo = Vector3.Dot(Vector3.Transform((Vector3)loLocal, q) + p, e);
            if (axis == 0)
            {
                min.X = lo;
                max.X = hi;
            }
            else if (axis == 1)
            {
                min.Y = lo;
                max.Y = hi;
            }
            else
            {
                min.Z = lo;
                max.Z = hi;
            }
        }
    }

    /// <summary>
    /// The point must lie on the inner side of all three edges. This needs n to follow the order a,
    /// b, c; the opposite normal would turn every sign. The small negative limit keeps points that
    /// lie on an edge.
    /// </summary>
    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= -1e-6f
        && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= -1e-6f
        && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= -1e-6f;

    /// <summary>
    /// Cuts the ray against the three pairs of box sides and keeps the lambda range common to them.
    /// From X = -2 with d.X = 4, sides at 0 and 2 give 0.5 to 1. The range starts at 0, so a ray
    /// from inside enters at 0, and the upper end is not limited to 1 here.
    /// </summary>
    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out float tExit)
    {
        tEnter = 0f;
        tExit = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // Parallel to this pair of sides: no division is possible, and the ray either lies
            // between them throughout or misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi)
                {
                    return false;
                }
                continue;
            }
            float t1 = (lo - oi) / di;
            float t2 = (hi - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Möller–Trumbore test. The sign of det is not checked, so both sides are hit; t is in units
    /// of d and may be negative or above 1, so the caller must check its range. The normal follows
    /// the corner order, not the ray.
    /// </summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        Vector3 e1 = b - a;
        Vector3 e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        t = 0f;
        normal = default;
        // A determinant near zero means the ray runs parallel to the triangle or the triangle has
        // no area.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -Epsilon || u > 1f + Epsilon)
        {
            return false;
        }
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -Epsilon || u + v > 1f + Epsilon)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        return true;
    }

    /// <summary>
    /// Finds which part of the triangle is nearest: a corner, an edge or the inside. The order of
    /// the tests matters, as the divisions in the edge cases count on the corner cases having
    /// returned already.
    /// </summary>
    internal static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // Projects p onto the edge ab. With a at 0, b at X = 4 and p above X = 1, d1 = 4 and
            // d3 = -12 give 4 / 16 = 0.25, which is X = 1.
            return a + (ab * (d1 / (d1 - d3)));
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }
        float va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }
        // Reached only when p projects inside the triangle. The three values are the weights of
        // the corners up to scale; dividing by their sum makes them add up to 1, with a taking
        // what b and c leave.
        float denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }
}

/// <summary>One terrain triangle as a support-mapped shape for the narrow phase, built on the stack.</summary>
internal struct TriangleSupport : ISupportMappable
{
    /// <summary>
    /// Corners in world space, so the narrow phase gets no pose for the triangle. Queries refill
    /// one instance for each triangle they test.
    /// </summary>
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        float da = Vector3.Dot(A, d), db = Vector3.Dot(B, d), dc = Vector3.Dot(C, d);
        // The corner farthest along the direction. A flat shape is fully described by its corners;
        // on a tie either corner is a valid answer and the earlier one is taken.
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    /// <summary>
    /// The average of the corners, which always lies within the triangle.
    /// </summary>
    public readonly void GetCenter(out JVector point) => point = (A + B + C) / 3f;
}
