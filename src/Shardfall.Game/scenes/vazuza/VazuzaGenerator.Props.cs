/*
 * Fills the finished terrain with loose props and then works out the ground texture weights.
 * ScatterProps passes one random generator by reference through five placement passes. Each adds
 * its solids through AddSolid, which indexes the colliders, so the Blocked test in later
 * placements sees what earlier ones put down. Both stages need the settlements, roads and
 * flattened ground to exist already. PaintGround has to run after ScatterProps because it reads
 * the tree list to darken the soil under woods, and Finish hands over the layer array it fills.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Scenes.Vazuza;

public static partial class VazuzaGenerator
{
    private sealed partial class Builder
    {
        /// <summary>
        /// One colour per height sample, stored row by row along z (index iz * n + ix); empty until
        /// PaintGround allocates it.
        /// </summary>
        private Color32[] _layers = [];

        /// <summary>
        /// The passes share one stream of draws, so reordering them or changing how many draws one
        /// makes moves the props of the passes after it.
        /// </summary>
        public void ScatterProps()
        {
            MapRandom random = Fork(5);
            Wrecks(ref random);
            FieldWalls(ref random);
            Woods(ref random);
            Boulders(ref random);
            VillageCrates(ref random);
        }

        /// <summary>Whether (x, z) is free ground: on land, in the playable square, off roads and settlements.</summary>
        private bool OpenGround(float x, float z, float clearance)
        {
            if (MathF.Abs(x) > _playHalf - 4f || MathF.Abs(z) > _playHalf - 4f)
            {
                return false;
            }
            // With a unit normal, Y below 0.86 means a slope steeper than about 31 degrees.
            if (_ground.Height(x, z) < WaterLevel + 1.2f || _ground.Normal(x, z).Y < 0.86f)
            {
                return false;
            }
            var p = new Vector2(x, z);
            // RoadDistance is measured from the road's edge, not its centre line, so clearance is
            // the free strip beside the road.
            if (RoadDistance(p) < clearance || InSettlement(p, clearance))
            {
                return false;
            }
            // The box spans 1000 m up and down, which makes this a plan-view test: a collider
            // above or below the ground at this spot still blocks it.
            return !Blocked(new Vector3(x - clearance, -1000f, z - clearance), new Vector3(x + clearance, 1000f, z + clearance));
        }

        private bool InSettlement(Vector2 p, float margin)
        {
            // Vector2.Y holds world z here. The town is tested as a square and the villages as
            // discs, matching the shapes they are flattened with.
            Vector2 t = p - _town.Centre;
            if (MathF.Abs(t.X) < TownHalf + margin && MathF.Abs(t.Y) < TownHalf + margin)
            {
                return true;
            }
            return _villages.Any(v => Vector2.Distance(p, v.Centre) < v.Radius + margin);
        }

        private void Woods(ref MapRandom random)
        {
            MapNoise forest = new((uint)Seed * 7u + 11u);
            for (int i = 0; i < 9000 && _trees.Count < 760; i++)
            {
                float x = random.Range(-_playHalf, _playHalf), z = random.Range(-_playHalf, _playHalf);
                float density = forest.Fractal(x, z, 180f, 3);
                // Noise sets the chance of a tree: a density of 0.42 or less gives practically
                // none, 0.52 gives a threshold of 0.3, and 0.75 about 1. The draw comes first, so
                // the costlier ground test runs only for candidates that pass it.
                if (random.NextFloat() > (density - 0.42f) * 3f || !OpenGround(x, z, 2.5f))
                {
                    continue;
                }
                // Rejects only when both axes are closer than 3.5 m: a tree 3 m away in x and 4 m
                // in z is allowed.
                if (_trees.Any(t => MathF.Abs(t.Base.X - x) < 3.5f && MathF.Abs(t.Base.Z - z) < 3.5f))
                {
                    continue;
                }
                // Above 22 m the kind is 0 without a draw, because || stops early; lower down it
                // is 0 with a chance of 0.45. Ground height therefore also affects the draws that
                // follow.
                int kind = _ground.Height(x, z) > 22f || random.Chance(0.45f) ? 0 : 1;
                float height = kind == 0 ? random.Range(7f, 12f) : random.Range(6f, 9f);
                float crown = kind == 0 ? random.Range(1.8f, 2.6f) : random.Range(2.4f, 3.4f);
                var at = new Vector3(x, _ground.Height(x, z) - 0.2f, z);
                _trees.Add(new TreePlace(at, height, crown, kind));
                // The trunk is what stops a player; the crown starts above head height.
                AddBox(at + new Vector3(-0.25f, 0, -0.25f), at + new Vector3(0.25f, height * 0.55f, 0.25f), MapTiles.Bark, new Color32(120, 90, 64), SolidKind.Collider);
            }
        }

        private void Boulders(ref MapRandom random)
        {
            for (int i = 0; i < 3000 && _rocks.Count < 260; i++)
            {
                float x = random.Range(-_playHalf, _playHalf), z = random.Range(-_playHalf, _playHalf);
                float r = random.Range(0.7f, 2.3f);
                float h = _ground.Height(x, z);
                // Hill means above 14 m or steeper than about 18 degrees. Other ground drops three
                // candidates in four, which gathers the boulders on the slopes.
                bool hill = h > 14f || _ground.Normal(x, z).Y < 0.95f;
                if ((!hill && random.Chance(0.75f)) || !OpenGround(x, z, r + 0.5f))
                {
                    continue;
                }
                float squash = random.Range(0.55f, 0.85f);
                var centre = new Vector3(x, h + (r * squash * 0.35f), z);
                _rocks.Add(new RockPlace(centre, r, squash, random.Range(0f, 360f)));
                // The box side is 1.45 r, close to the 1.41 r of a square inscribed in a circle of
                // radius r, so its corners barely pass the radius.
                float s = r * 1.45f;
                // For r = 2 and squash = 0.7 on ground at 0, the centre is at 0.49 and the box
                // runs from -0.77 to 1.75, leaving its foot buried on uneven ground.
                AddBox(centre - new Vector3(s / 2f, r * squash * 0.9f, s / 2f), centre + new Vector3(s / 2f, r * squash * 0.9f, s / 2f),
                    MapTiles.Stone, new Color32(140, 138, 132), SolidKind.Collider | SolidKind.Cover);
            }
        }

        /// <summary>Dry-stone walls across the fields: cover between the woods and the villages.</summary>
        private void FieldWalls(ref MapRandom random)
        {
            Color32 stone = new(150, 146, 136);
            int made = 0;
            for (int i = 0; i < 600 && made < 55; i++)
            {
                float x = random.Range(-_playHalf, _playHalf), z = random.Range(-_playHalf, _playHalf);
                bool alongX = random.Chance(0.5f);
                float length = random.Range(8f, 22f);
                float step = 2f;
                // Pieces are collected before any is added. One bad spot then drops the whole
                // wall, and the pieces stay out of the collider index; added at once, each would
                // lie within the 1.5 m clearance of the next and block it.
                var pieces = new List<(Vector3, Vector3)>();
                bool ok = true;
                for (float u = 0; u < length && ok; u += step)
                {
                    float px = alongX ? x + u : x, pz = alongX ? z : z + u;
                    if (!OpenGround(px, pz, 1.5f))
                    {
                        ok = false;
                        break;
                    }
                    // Each piece takes the height at its own start, so the wall steps along a
                    // slope, with 0.4 m sunk to cover gaps beneath. Lengths round up to whole
                    // pieces: 9 m gives five pieces, or 10 m.
                    float g = _ground.Height(px, pz);
                    Vector3 lo = alongX ? new Vector3(px, g - 0.4f, pz - 0.3f) : new Vector3(px - 0.3f, g - 0.4f, pz);
                    Vector3 hi = alongX ? new Vector3(px + step, g + 0.95f, pz + 0.3f) : new Vector3(px + 0.3f, g + 0.95f, pz + step);
                    pieces.Add((lo, hi));
                }
                if (!ok || pieces.Count < 3)
                {
                    continue;
                }
                foreach ((Vector3 lo, Vector3 hi) in pieces)
                {
                    AddBox(lo, hi, MapTiles.Stone, stone, SolidKind.Solid | SolidKind.Cover);
                }
                made++;
            }
        }

        /// <summary>Burnt-out cars beside the roads.</summary>
        private void Wrecks(ref MapRandom random)
        {
            Color32[] paints = [new(120, 60, 44), new(70, 84, 96), new(96, 100, 70), new(140, 120, 80)];
            int made = 0;
            for (int i = 0; i < 200 && made < 14; i++)
            {
                // Segments are picked with no regard to length. The town's streets are planned
                // earlier, so the list has entries to pick from.
                RoadSegment road = _roads[random.Range(0, _roads.Count)];
                // Keeps only roads of at least full RoadWidth; the 0.1 leaves room for float
                // comparison.
                if (road.Width < RoadWidth - 0.1f)
                {
                    continue;
                }
                float t = random.Range(0.15f, 0.85f);
                Vector2 dir = Vector2.Normalize(road.To - road.From);
                Vector2 side = new(-dir.Y, dir.X);
                // On a 7 m road this puts the car's centre 4 to 6 m from the centre line, on a
                // random side.
                Vector2 at = Vector2.Lerp(road.From, road.To, t) + (side * (road.Width / 2f + random.Range(0.5f, 2.5f)) * (random.Chance(0.5f) ? 1f : -1f));
                // OpenGround would refuse a place this close to a road, so the settlement, water
                // and collider tests are made here separately.
                if (InSettlement(at, 4f) || _ground.Height(at.X, at.Y) < WaterLevel + 1.5f
                    || Blocked(new Vector3(at.X - 3f, -1000f, at.Y - 3f), new Vector3(at.X + 3f, 1000f, at.Y + 3f)))
                {
                    continue;
                }
                float g = _ground.Height(at.X, at.Y);
                // The car's long axis is z, hence Atan2(x, z): a road along +x gives a quarter
                // turn, which carries +z onto +x. The extra 0.5 radians skews it up to about 29
                // degrees either way.
                float yaw = MathF.Atan2(dir.X, dir.Y) + random.Range(-0.5f, 0.5f);
                Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                Color32 paint = paints[random.Range(0, paints.Length)];
                AddSolid(new MapSolid(new Vector3(at.X, g + 0.55f, at.Y), new Vector3(1.8f, 0.9f, 4.2f), turn, MapTiles.Metal, paint, SolidKind.Solid | SolidKind.Cover));
                // The offset is turned with the car so the cabin stays over the body. The body
                // tops out 1.0 m above ground and the cabin starts at 0.975 m, so the two overlap
                // slightly.
                Vector3 cabin = Vector3.Transform(new Vector3(0, 0, -0.3f), turn);
                AddSolid(new MapSolid(new Vector3(at.X + cabin.X, g + 1.3f, at.Y + cabin.Z), new Vector3(1.6f, 0.65f, 2.1f), turn, MapTiles.Metal, Palette(paint, 0.8f), SolidKind.Solid | SolidKind.Cover));
                made++;
            }
        }

        private void VillageCrates(ref MapRandom random)
        {
            foreach (Settlement v in _villages)
            {
                for (int i = 0; i < 4; i++)
                {
                    Vector2 at = v.Centre + (UnitFromAngle(random.Range(0f, 6.28f)) * random.Range(6f, 14f));
                    // Village roads run to the village centre, so some spots land on them. Those
                    // are skipped and not retried, which can leave a village with fewer than four
                    // stacks.
                    if (RoadDistance(at) > 1f)
                    {
                        CrateStack(ref random, at);
                    }
                }
            }
        }

        /// <summary>
        /// Ground layers per sample: sand by the sea, rock on steep and high ground, dirt in patches, on the flats of
        /// the villages and under woods, grass elsewhere, road on the roads and streets.
        /// </summary>
        public void PaintGround()
        {
            int n = _ground.Samples;
            _layers = new Color32[n * n];
            MapNoise patches = new((uint)Seed * 5u + 7u);
            var treeMask = new bool[n * n];
            foreach (TreePlace t in _trees)
            {
                // Marks the 5 by 5 samples round the tree's cell, about 4 m each way, clipped to
                // the grid.
                int cx = (int)((t.Base.X - _ground.Origin.X) / CellSize), cz = (int)((t.Base.Z - _ground.Origin.Z) / CellSize);
                for (int dz = -2; dz <= 2; dz++)
                {
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        int ix = cx + dx, iz = cz + dz;
                        if (ix >= 0 && iz >= 0 && ix < n && iz < n)
                        {
                            treeMask[(iz * n) + ix] = true;
                        }
                    }
                }
            }
            for (int iz = 0; iz < n; iz++)
            {
                float z = _ground.Origin.Z + (iz * CellSize);
                for (int ix = 0; ix < n; ix++)
                {
                    float x = _ground.Origin.X + (ix * CellSize);
                    float h = _ground[ix, iz];
                    Vector3 normal = _ground.Normal(x, z);
                    var p = new Vector2(x, z);
                    // SmoothStep also runs downwards when its first edge is the larger: a normal Y
                    // of 0.9 gives 0, 0.84 gives 0.5 and 0.78 gives 1. The sum can reach 2 and is
                    // clamped below.
                    float rock = SmoothStep(0.9f, 0.78f, normal.Y) + SmoothStep(48f, 62f, h);
                    float sand = SmoothStep(WaterLevel + 3.2f, WaterLevel + 1.2f, h);
                    float dirt = SmoothStep(0.55f, 0.75f, patches.Fractal(x, z, 70f, 3)) * 0.8f;
                    if (treeMask[(iz * n) + ix])
                    {
                        dirt = MathF.Max(dirt, 0.45f);
                    }
                    foreach (Settlement v in _villages)
                    {
                        dirt = MathF.Max(dirt, 0.75f * DiscWeight(p, v.Centre, v.Radius - 8f, 10f));
                    }
                    // Full road from 0.5 m inside the edge, fading to none 1.2 m outside it.
                    float road = 1f - SmoothStep(-0.5f, 1.2f, RoadDistance(p));
                    Vector2 t = p - _town.Centre;
                    if (MathF.Abs(t.X) < 13f && MathF.Abs(t.Y) < 13f)
                    {
                        road = 1f;
                    }
                    // Road takes its share first, then rock, sand and dirt, and grass gets what is
                    // left. Where layers fade together the shares can pass 1 (road 0.5, rock 0.5,
                    // sand 0.25), so grass is held at 0. Road has no channel of its own: on full
                    // road all four are zero.
                    rock = Math.Clamp(rock, 0f, 1f) * (1f - road);
                    sand = sand * (1f - rock) * (1f - road);
                    dirt = dirt * (1f - rock) * (1f - sand) * (1f - road);
                    float grass = MathF.Max(0f, 1f - rock - sand - dirt - road);
                    _layers[(iz * n) + ix] = new Color32(ToByte(grass), ToByte(dirt), ToByte(rock), ToByte(sand));
                }
            }
        }

        /// <summary>
        /// Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

        /// <summary>
        /// Scales the colour and keeps alpha. The casts truncate without clamping, so k belongs in
        /// 0 to 1; 120 at 0.8 gives 96.
        /// </summary>
        private static Color32 Palette(Color32 c, float k) =>
            new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }
}
