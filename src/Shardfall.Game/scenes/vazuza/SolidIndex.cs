/*
 * Files the indices of solids under the ground squares their boxes touch, so that an overlap query
 * tests only solids near it. Add and Overlaps both get their squares from Keys, so boxes that
 * overlap share at least one square. Only indices are stored: the list given to Overlaps must hold
 * each solid at the index passed to Add, with the bounds it had then.
 */
using System.Numerics;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>The map builder's buckets of solid boxes by 16 m squares, for "is anything here?" while placing.</summary>
internal sealed class SolidIndex
{
    private const float Bucket = 16f;

    private readonly Dictionary<(int, int), List<int>> _buckets = [];
    private readonly float _half;

    public SolidIndex(float half) => _half = half;

    public void Add(int index, MapSolid solid)
    {
        (Vector3 min, Vector3 max) = solid.Bounds();
        foreach ((int, int) key in Keys(min, max))
        {
            if (!_buckets.TryGetValue(key, out List<int>? list))
            {
                _buckets[key] = list = [];
            }
            // A box spanning several squares is listed in each, so one query may test it more than
            // once.
            list.Add(index);
        }
    }

    /// <summary>Whether a solid's world box overlaps (<paramref name="min"/>, <paramref name="max"/>).</summary>
    public bool Overlaps(IReadOnlyList<MapSolid> solids, Vector3 min, Vector3 max)
    {
        foreach ((int, int) key in Keys(min, max))
        {
            if (!_buckets.TryGetValue(key, out List<int>? list))
            {
                continue;
            }
            foreach (int i in list)
            {
                (Vector3 a, Vector3 b) = solids[i].Bounds();
                // Height is compared only here, as the squares ignore y; boxes that merely touch
                // do not overlap.
                if (a.X < max.X && b.X > min.X && a.Y < max.Y && b.Y > min.Y && a.Z < max.Z && b.Z > min.Z)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private IEnumerable<(int, int)> Keys(Vector3 min, Vector3 max)
    {
        int x0 = (int)MathF.Floor((min.X + _half) / Bucket), x1 = (int)MathF.Floor((max.X + _half) / Bucket);
        int z0 = (int)MathF.Floor((min.Z + _half) / Bucket), z1 = (int)MathF.Floor((max.Z + _half) / Bucket);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                yield return (x, z);
            }
        }
    }
}
