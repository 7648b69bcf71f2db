using System.Numerics;

namespace Shardfall.Game.Match;

/// <summary>
/// Which spawn point a player takes: players spread over the points by their actor numbers, and a point someone
/// already stands on is passed over, so a full lobby never stacks two players on one spot.
/// </summary>
public static class SpawnChoice
{
    /// <summary>Another avatar within this many metres (across the ground) of a point takes it.</summary>
    public const float Clearance = 1.5f;

    /// <summary>
    /// The index of the point for actor <paramref name="actor"/>: its own slot when free, else the next free slot in
    /// the same order, else (every point taken) the point farthest from everyone in <paramref name="others"/>.
    /// </summary>
    public static int Pick(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3> others, int actor, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(others);
        int count = points.Count;
        if (count == 0)
            throw new ArgumentException("no spawn points", nameof(points));
        int stride = Stride(count);
        // Actor numbers start at 1; successive joiners land a stride apart, across the ring of points from each other.
        long slot = (((long)actor - 1) * stride) + offset;
        int best = -1;
        float bestGap = -1f;
        for (int i = 0; i < count; i++)
        {
            int index = (int)(((slot + ((long)i * stride)) % count + count) % count);
            float gap = NearestOther(points[index], others);
            if (gap >= Clearance)
                return index;
            if (gap > bestGap)
            {
                best = index;
                bestGap = gap;
            }
        }
        return best;
    }

    /// <summary>A step through <paramref name="count"/> points that visits each once, about 0.45 of the way round.</summary>
    public static int Stride(int count)
    {
        if (count <= 2)
            return 1;
        for (int step = Math.Max(1, (int)(count * 0.45f)); step > 1; step--)
        {
            if (GreatestCommonDivisor(step, count) == 1)
                return step;
        }
        return 1;
    }

    private static float NearestOther(Vector3 point, IReadOnlyList<Vector3> others)
    {
        float nearest = float.MaxValue;
        foreach (Vector3 other in others)
            nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(point.X, point.Z), new Vector2(other.X, other.Z)));
        return nearest;
    }

    private static int GreatestCommonDivisor(int a, int b)
    {
        while (b != 0)
            (a, b) = (b, a % b);
        return a;
    }
}
