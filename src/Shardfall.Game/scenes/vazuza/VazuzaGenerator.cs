using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// Builds the map's layout from a seed and a size, the same on every client: rolling hills that rise to ridges at the
/// edges and fall to a sea along the south, a town of blocks round a square in the middle, villages on the flats,
/// roads between them, woods, boulders, walls, fences, crates and wrecks, and the places of the match. Each part
/// draws from its own fork of the seed's generator, so a change to one part leaves the others where they were.
/// Decisions use only integer hashing, adds, multiplies and square roots, which every platform computes alike.
/// </summary>
public static partial class VazuzaGenerator
{
    public const int DefaultSeed = 20714;

    /// <summary>Side of the map, metres, and the range a setting may choose from.</summary>
    public const float DefaultSize = 800f;

    public const float MinSize = 600f;

    public const float MaxSize = 1000f;

    /// <summary>Height of the air spawn points above the highest ground of the playable area, metres.</summary>
    public const float DropHeight = 90f;

    /// <summary>The sphere's stage count, as the HUD shows them.</summary>
    public const int StageCount = 9;

    /// <summary>Metres between height samples.</summary>
    public const float CellSize = 2f;

    /// <summary>Width of the ring between the playable square and the map's edge, metres.</summary>
    public const float EdgeRing = 70f;

    /// <summary>The sea's surface.</summary>
    public const float WaterLevel = 0f;

    /// <summary>Builds the layout of a map <paramref name="size"/> metres a side from <paramref name="seed"/>.</summary>
    public static VazuzaLayout Build(int seed, float size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seed);
        if (!(size >= MinSize && size <= MaxSize))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"The map's side must be {MinSize} to {MaxSize} m.");
        }
        var b = new Builder(seed, size);
        b.ShapeGround();
        b.PlanSettlements();
        b.FlattenUnderSettlementsAndRoads();
        b.BuildTown();
        b.BuildVillages();
        b.ScatterProps();
        b.PaintGround();
        return b.Finish();
    }

    /// <summary>The state of one build.</summary>
    private sealed partial class Builder
    {
        private readonly MapRandom _root;
        private readonly MapNoise _hills;
        private readonly MapNoise _detail;
        private readonly MapNoise _coast;
        private readonly HeightGrid _ground;
        private readonly float _half;
        private readonly float _playHalf;
        private readonly List<MapSolid> _solids = [];
        private readonly List<TreePlace> _trees = [];
        private readonly List<RockPlace> _rocks = [];
        private readonly List<BuildingInfo> _buildings = [];
        private readonly List<RoadSegment> _roads = [];
        private readonly List<BoxPlace> _indoorSpots = [];
        private readonly List<Settlement> _villages = [];
        private readonly SolidIndex _index;
        private Settlement _town;

        public Builder(int seed, float size)
        {
            Seed = seed;
            _root = new MapRandom((ulong)(uint)seed);
            _hills = new MapNoise((uint)seed * 3u + 1u);
            _detail = new MapNoise((uint)seed * 3u + 2u);
            _coast = new MapNoise((uint)seed * 3u + 3u);
            int cells = (int)MathF.Round(size / CellSize);
            _half = cells * CellSize / 2f;
            _playHalf = _half - EdgeRing;
            _ground = new HeightGrid(cells + 1, CellSize, new Vector3(-_half, 0, -_half));
            _index = new SolidIndex(_half);
        }

        public int Seed { get; }

        private MapRandom Fork(ulong part) => _root.Fork(part);

        /// <summary>The shoreline's z at <paramref name="x"/>: the sea lies south of it.</summary>
        private float ShoreZ(float x) => -_half + (EdgeRing * 0.4f) + 95f + (70f * (_coast.Fractal(x, 0f, 260f, 3) - 0.5f));

        public void ShapeGround()
        {
            int n = _ground.Samples;
            for (int iz = 0; iz < n; iz++)
            {
                float z = _ground.Origin.Z + (iz * CellSize);
                for (int ix = 0; ix < n; ix++)
                {
                    float x = _ground.Origin.X + (ix * CellSize);
                    _ground[ix, iz] = NaturalHeight(x, z);
                }
            }
        }

        /// <summary>The ground before anything is built on it.</summary>
        private float NaturalHeight(float x, float z)
        {
            float broad = _hills.Fractal(x, z, 300f, 4);
            float ridges = _hills.Ridged(x + 1000f, z - 700f, 220f, 4);
            float fine = _detail.Fractal(x, z, 24f, 3);
            float land = 3f + (34f * broad * broad) + (14f * ridges * broad) + (1.6f * fine);
            // Ridges rise beyond the playable square on the three land sides.
            float edge = MathF.Max(MathF.Abs(x), z);
            float rise = SmoothStep(_playHalf - 40f, _half, edge);
            land += 70f * rise * (0.6f + (0.4f * broad));
            // South of the shore the ground slopes under the sea.
            float d = z - ShoreZ(x);
            float shore = SmoothStep(-35f, 45f, d);
            float seabed = WaterLevel - 7f + (2f * fine);
            return seabed + ((land - seabed) * shore);
        }

        public VazuzaLayout Finish()
        {
            List<BoxPlace> boxes = PlaceBoxes();
            (List<MapPose> spawns, Vector3 lobby) = LobbySpawns();
            List<MapPose> air = AirPoints();
            SphereLayout sphere = PlanSphere();
            return new VazuzaLayout
            {
                Seed = Seed,
                Size = _half * 2f,
                Ground = _ground,
                GroundLayers = _layers,
                WaterLevel = WaterLevel,
                PlayMin = new Vector2(-_playHalf, -_playHalf),
                PlayMax = new Vector2(_playHalf, _playHalf),
                Solids = _solids,
                Trees = _trees,
                Rocks = _rocks,
                Buildings = _buildings,
                Roads = _roads,
                Boxes = boxes,
                SpawnPoints = spawns,
                AirSpawnPoints = air,
                LobbyCentre = lobby,
                LobbyRadius = LobbyRadius,
                Sphere = sphere,
                AreaCentre = Vector3.Zero,
                AreaExtent = new Vector3(_playHalf * 2f, 1f, _playHalf * 2f),
            };
        }

        private void AddSolid(MapSolid solid)
        {
            _solids.Add(solid);
            if (solid.IsCollider)
            {
                _index.Add(_solids.Count - 1, solid);
            }
        }

        private void AddBox(Vector3 min, Vector3 max, int tile, Color32 tint, SolidKind kind, BoxFaces faces = BoxFaces.All)
        {
            Vector3 size = max - min;
            if (size.X <= 0.01f || size.Y <= 0.01f || size.Z <= 0.01f)
            {
                return;
            }
            AddSolid(new MapSolid((min + max) / 2f, size, Quaternion.Identity, tile, tint, kind, faces));
        }

        /// <summary>Whether any solid collider overlaps the box (<paramref name="min"/>, <paramref name="max"/>).</summary>
        private bool Blocked(Vector3 min, Vector3 max) => _index.Overlaps(_solids, min, max);

        private static float SmoothStep(float a, float b, float x)
        {
            float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
            return t * t * (3f - (2f * t));
        }
    }
}
