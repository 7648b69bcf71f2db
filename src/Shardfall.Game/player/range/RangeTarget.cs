using System.Numerics;

namespace Shardfall.Game.Player.Range;

/// <summary>A box that the range's rays can hit.</summary>
public readonly record struct RangeTarget(Vector3 Centre, Vector3 HalfSize)
{
    /// <summary>Distance along the ray to the box, or null when the ray misses it (slab test).</summary>
    public float? Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        Vector3 min = Centre - HalfSize;
        Vector3 max = Centre + HalfSize;
        float near = 0f;
        float far = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return null;
                }
                continue;
            }
            float t1 = (min[axis] - o) / d;
            float t2 = (max[axis] - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
            if (near > far)
            {
                return null;
            }
        }
        return near;
    }
}
