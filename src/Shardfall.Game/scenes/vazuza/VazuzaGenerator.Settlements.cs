/*
 * Chooses where the town, villages and roads go, then reshapes the height grid to carry them.
 * PlanSettlements judges candidate spots with Survey and fills the shared town, village and road
 * state; FlattenUnderSettlementsAndRoads then blends each height sample towards settlement levels
 * and smoothed road profiles. Planning has to come after the natural ground is shaped and before
 * flattening, since it reads the grid as it stands. The distance and weight helpers also serve
 * prop placement and ground painting. Vector2 positions hold world x and z, with z in Y.
 */
using System.Numerics;

namespace Shardfall.Game.Scenes.Vazuza;

public static partial class VazuzaGenerator
{
    /// <summary>Half the side of the town's grid of blocks, metres.</summary>
    private const float TownHalf = 84f;

    private const float VillageRadius = 40f;

    /// <summary>
    /// Width of the roads between town and villages, in metres; streets use TownStreet. Wrecks
    /// compares against this to choose its roads.
    /// </summary>
    private const float RoadWidth = 7f;

    /// <summary>A town or village: its centre on the flattened ground and its radius.</summary>
    private readonly record struct Settlement(Vector2 Centre, float Radius, float Height);

    private sealed partial class Builder
    {
        public void PlanSettlements()
        {
            MapRandom random = Fork(2);
            // The town takes the flattest dry spot near the middle.
            Vector2 best = Vector2.Zero;
            // If all 48 candidates are too low, best keeps its starting value and the town stands
            // at the map's origin.
            float bestScore = float.MaxValue;
            for (int i = 0; i < 48; i++)
            {
                // The z range leans towards positive values, away from the sea at low z. On an 800
                // m map it runs from about -50 to 132.
                var c = new Vector2(random.Range(-_playHalf * 0.35f, _playHalf * 0.35f), random.Range(-_playHalf * 0.15f, _playHalf * 0.4f));
                (float mean, float spread, float low) = Survey(c, TownHalf * 1.2f);
                if (low < WaterLevel + 4f)
                {
                    continue;
                }
                // Distance from the origin costs as much as uneven ground: 100 m out adds 20, the
                // same as 20 m more height spread.
                float score = spread + (0.002f * c.LengthSquared());
                if (score < bestScore)
                {
                    bestScore = score;
                    best = c;
                }
                _ = mean;
            }
            _town = new Settlement(best, TownHalf, Survey(best, TownHalf).Mean);

            // The attempt limit ends the search on cramped or hilly maps, so there may be fewer
            // than five villages, or none.
            for (int attempt = 0; attempt < 400 && _villages.Count < 5; attempt++)
            {
                // A village's flattening reaches 40 m plus a 30 m falloff, so the 70 m inset keeps
                // it within the playable square.
                var c = new Vector2(random.Range(-_playHalf + 70f, _playHalf - 70f), random.Range(-_playHalf + 70f, _playHalf - 70f));
                // At 170 m apart, the 70 m reaches of two villages cannot overlap.
                if (Vector2.Distance(c, _town.Centre) < 200f || _villages.Any(v => Vector2.Distance(v.Centre, c) < 170f))
                {
                    continue;
                }
                (float mean, float spread, float low) = Survey(c, VillageRadius * 1.3f);
                if (low < WaterLevel + 3f || spread > 9f)
                {
                    continue;
                }
                _villages.Add(new Settlement(c, VillageRadius, mean));
            }

            // Roads from the town's edge to each village, bent once on the way.
            foreach (Settlement v in _villages)
            {
                // The distance check above keeps the centres at least 200 m apart, so this never
                // normalises a zero vector.
                Vector2 dir = Vector2.Normalize(v.Centre - _town.Centre);
                Vector2 start = _town.Centre + (dir * (TownHalf - 4f));
                Vector2 end = v.Centre;
                Vector2 side = new(-dir.Y, dir.X);
                Vector2 bend = ((start + end) / 2f) + (side * random.Range(-40f, 40f));
                _roads.Add(new RoadSegment(start, bend, RoadWidth));
                _roads.Add(new RoadSegment(bend, end, RoadWidth));
            }
            // A ring of the town's streets: every fourth line of the block grid, both ways.
            for (float t = -TownHalf; t <= TownHalf + 0.01f; t += TownBlock)
            {
                // One street along x and one along z per offset. The 0.01 in the loop's bound
                // keeps the last line at +TownHalf if the steps round up slightly.
                _roads.Add(new RoadSegment(_town.Centre + new Vector2(-TownHalf, t), _town.Centre + new Vector2(TownHalf, t), TownStreet));
                _roads.Add(new RoadSegment(_town.Centre + new Vector2(t, -TownHalf), _town.Centre + new Vector2(t, TownHalf), TownStreet));
            }
        }

        /// <summary>Mean, spread (max − min) and lowest natural height over a square round <paramref name="c"/>.</summary>
        private (float Mean, float Spread, float Low) Survey(Vector2 c, float half)
        {
            float sum = 0f, low = float.MaxValue, high = float.MinValue;
            int n = 0;
            // Samples every 8 m with both ends included: a half side of 84 gives 22 by 22 points.
            // A half of zero still takes one, so the mean never divides by zero.
            for (float z = -half; z <= half; z += 8f)
            {
                for (float x = -half; x <= half; x += 8f)
                {
                    float h = _ground.Height(c.X + x, c.Y + z);
                    sum += h;
                    n++;
                    low = MathF.Min(low, h);
                    high = MathF.Max(high, h);
                }
            }
            return (sum / n, high - low, low);
        }

        /// <summary>
        /// The road profiles must be computed before the loop writes to the grid: they read the
        /// natural heights and apply the settlement flattening themselves, so a flattened grid
        /// would be blended twice.
        /// </summary>
        public void FlattenUnderSettlementsAndRoads()
        {
            int n = _ground.Samples;
            // Roads follow the ground smoothed along their length, so they climb gently instead of cutting.
            var profiles = _roads.Select(RoadProfile).ToList();
            var original = (float[])_ground.Heights.Clone();
            for (int iz = 0; iz < n; iz++)
            {
                float z = _ground.Origin.Z + (iz * CellSize);
                for (int ix = 0; ix < n; ix++)
                {
                    float x = _ground.Origin.X + (ix * CellSize);
                    float h = original[(iz * n) + ix];
                    var p = new Vector2(x, z);
                    (float townW, float townH) = (SquareWeight(p, _town.Centre, TownHalf + 6f, 26f), _town.Height);
                    float w = townW;
                    float target = townH;
                    foreach (Settlement v in _villages)
                    {
                        float vw = DiscWeight(p, v.Centre, v.Radius, 30f);
                        // Only the strongest settlement acts on a sample; weights are not added
                        // up. Ground at 10 with a target of 6 and a weight of 0.5 becomes 8.
                        if (vw > w)
                        {
                            w = vw;
                            target = v.Height;
                        }
                    }
                    h += (target - h) * w;
                    // Roads act after settlements and in list order, each pulling on the result of
                    // the one before, so where two have full weight the later one sets the height.
                    for (int r = 0; r < _roads.Count; r++)
                    {
                        RoadSegment road = _roads[r];
                        (float dist, float t) = Project(p, road.From, road.To);
                        // Full weight to 1 m past the road's edge, none from 9 m past it. For a 7
                        // m road that is 4.5 m and 12.5 m from the centre line, with half weight
                        // at 8.5 m.
                        float rw = 1f - SmoothStep((road.Width / 2f) + 1f, (road.Width / 2f) + 9f, dist);
                        if (rw > 0f)
                        {
                            float along = Sample(profiles[r], t);
                            h += (along - h) * rw;
                        }
                    }
                    _ground[ix, iz] = h;
                }
            }
        }

        /// <summary>The ground along a road every 4 m, smoothed over 40 m.</summary>
        private float[] RoadProfile(RoadSegment road)
        {
            // A 100 m road gets 26 points. The minimum of two keeps the division by count - 1
            // valid and gives Sample a pair to blend between.
            int count = Math.Max(2, (int)(Vector2.Distance(road.From, road.To) / 4f) + 1);
            var raw = new float[count];
            for (int i = 0; i < count; i++)
            {
                Vector2 p = Vector2.Lerp(road.From, road.To, i / (float)(count - 1));
                raw[i] = SettledHeight(p);
            }
            var smooth = new float[count];
            for (int i = 0; i < count; i++)
            {
                float sum = 0f;
                int k = 0;
                // Averages up to 11 points. The window shrinks near the ends, so the sum is
                // divided by the number actually taken.
                for (int j = Math.Max(0, i - 5); j <= Math.Min(count - 1, i + 5); j++)
                {
                    sum += raw[j];
                    k++;
                }
                smooth[i] = sum / k;
            }
            // The ends meet the settlements' flats exactly.
            smooth[0] = raw[0];
            // A bent road is two segments sharing the bend point. Leaving the end values
            // unsmoothed makes both profiles agree there.
            smooth[^1] = raw[^1];
            return smooth;
        }

        /// <summary>The ground at a point once the settlements are flattened (before roads).</summary>
        private float SettledHeight(Vector2 p)
        {
            float h = _ground.Height(p.X, p.Y);
            // Repeats the settlement blend of FlattenUnderSettlementsAndRoads. The radii and
            // falloffs must match in both, or roads would leave a step where they enter a
            // settlement.
            float w = SquareWeight(p, _town.Centre, TownHalf + 6f, 26f);
            float target = _town.Height;
            foreach (Settlement v in _villages)
            {
                float vw = DiscWeight(p, v.Centre, v.Radius, 30f);
                if (vw > w)
                {
                    w = vw;
                    target = v.Height;
                }
            }
            return h + ((target - h) * w);
        }

        private static float Sample(float[] profile, float t)
        {
            float f = Math.Clamp(t, 0f, 1f) * (profile.Length - 1);
            // Capping the index keeps i + 1 in range at t = 1: with five points f is 4, i is 3,
            // and the result is the last point.
            int i = Math.Min((int)f, profile.Length - 2);
            return profile[i] + ((profile[i + 1] - profile[i]) * (f - i));
        }

        /// <summary>Distance from <paramref name="p"/> to segment a-b and the projection's place along it (0..1).</summary>
        private static (float Distance, float T) Project(Vector2 p, Vector2 a, Vector2 b)
        {
            Vector2 ab = b - a;
            // Clamping measures points beyond an end to that end, which rounds off road ends. The
            // small floor avoids dividing by zero: a segment of no length gives t = 0 and the
            // distance to a.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            return (Vector2.Distance(p, a + (ab * t)), t);
        }

        /// <summary>
        /// 1 inside the radius, 0 beyond radius plus falloff. With 40 and 30, a point 55 m out gets
        /// 0.5.
        /// </summary>
        private static float DiscWeight(Vector2 p, Vector2 c, float radius, float falloff) =>
            1f - SmoothStep(radius, radius + falloff, Vector2.Distance(p, c));

        private static float SquareWeight(Vector2 p, Vector2 c, float half, float falloff)
        {
            // The larger of the two axis distances makes the contours squares, to suit the town's
            // block grid.
            float d = MathF.Max(MathF.Abs(p.X - c.X), MathF.Abs(p.Y - c.Y));
            return 1f - SmoothStep(half, half + falloff, d);
        }

        /// <summary>Distance to the nearest road's edge (negative on it).</summary>
        private float RoadDistance(Vector2 p)
        {
            // Without roads this stays at float.MaxValue, which callers read as far from a road.
            // On a 7 m road, the centre line gives -3.5 and a point 5 m from it gives 1.5.
            float best = float.MaxValue;
            foreach (RoadSegment road in _roads)
            {
                best = MathF.Min(best, Project(p, road.From, road.To).Distance - (road.Width / 2f));
            }
            return best;
        }
    }
}
