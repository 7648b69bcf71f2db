using System.Numerics;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// Builds the map's layout from a seed and a size, the same on every client. Each part of the build draws from its
/// own fork of the seed's generator, so a change to one part does not move the others.
/// </summary>
public static partial class VazuzaGenerator
{
    public const int DefaultSeed = 20714;

    /// <summary>Height of the air spawn points above the highest ground, metres.</summary>
    public const float DropHeight = 90f;

    /// <summary>The sphere's stage count, as the HUD shows them.</summary>
    public const int StageCount = 9;

    /// <summary>Builds the layout of a map <paramref name="size"/> metres a side.</summary>
    public static VazuzaLayout Build(int seed, float size)
    {
        var root = new MapRandom((ulong)(uint)seed);
        float cell = 2f;
        int cells = (int)MathF.Round(size / cell);
        int samples = cells + 1;
        float half = cells * cell / 2f;
        var origin = new Vector3(-half, 0, -half);
        var ground = new HeightGrid(samples, cell, origin);
        for (int z = 0; z < samples; z++)
        {
            for (int x = 0; x < samples; x++)
            {
                ground[x, z] = LegacyHeight((x * cell) - half, (z * cell) - half);
            }
        }
        MapRandom places = root.Fork(1);
        List<BoxPlace> boxes = PlaceBoxes(ground, ref places, half);
        Vector3 lobby = new(0, ground.Height(0, 0), 0);
        List<MapPose> spawns = Ring(ground, lobby, 9f, 16);
        List<MapPose> air = AirPoints(ground, ref places, half);
        SphereLayout sphere = PlanSphere(ground, half);
        return new VazuzaLayout
        {
            Seed = seed,
            Size = cells * cell,
            Ground = ground,
            Boxes = boxes,
            SpawnPoints = spawns,
            AirSpawnPoints = air,
            LobbyCentre = lobby,
            Sphere = sphere,
            AreaCentre = new Vector3(0, 0, 0),
            AreaExtent = new Vector3(cells * cell, 1f, cells * cell),
        };
    }

    /// <summary>Rolling ground of the first match scene.</summary>
    private static float LegacyHeight(float x, float z) =>
        (2.5f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f)) + (1.2f * MathF.Sin((x + (0.6f * z)) * 0.11f))
        + (0.0004f * ((x * x) + (z * z)));

    /// <summary>One box per cell of a jittered grid over the area, so every part of the map has loot.</summary>
    private static List<BoxPlace> PlaceBoxes(HeightGrid ground, ref MapRandom random, float half)
    {
        const int Grid = 10;
        float span = (half - 12f) * 2f;
        float step = span / Grid;
        var boxes = new List<BoxPlace>();
        for (int gz = 0; gz < Grid; gz++)
        {
            for (int gx = 0; gx < Grid; gx++)
            {
                float x = -half + 12f + ((gx + random.Range(0.2f, 0.8f)) * step);
                float z = -half + 12f + ((gz + random.Range(0.2f, 0.8f)) * step);
                float yaw = random.Range(0f, 360f);
                boxes.Add(new BoxPlace(new MapPose(new Vector3(x, ground.Height(x, z), z), yaw), Indoors: false));
            }
        }
        return boxes;
    }

    private static List<MapPose> Ring(HeightGrid ground, Vector3 centre, float radius, int count)
    {
        var points = new List<MapPose>(count);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            float x = centre.X + (MathF.Cos(a) * radius);
            float z = centre.Z + (MathF.Sin(a) * radius);
            // Everyone faces the middle of the lobby.
            float yaw = (MathF.Atan2(centre.X - x, centre.Z - z) * 180f / MathF.PI) + 360f;
            points.Add(new MapPose(new Vector3(x, ground.Height(x, z), z), yaw % 360f));
        }
        return points;
    }

    private static List<MapPose> AirPoints(HeightGrid ground, ref MapRandom random, float half)
    {
        float top = ground.Heights.Max() + DropHeight;
        var points = new List<MapPose>();
        const int Grid = 5;
        float step = (half * 1.4f) / Grid;
        for (int gz = 0; gz < Grid; gz++)
        {
            for (int gx = 0; gx < Grid; gx++)
            {
                float x = (-half * 0.7f) + ((gx + random.Range(0.25f, 0.75f)) * step);
                float z = (-half * 0.7f) + ((gz + random.Range(0.25f, 0.75f)) * step);
                points.Add(new MapPose(new Vector3(x, top, z), random.Range(0f, 360f)));
            }
        }
        return points;
    }

    /// <summary>
    /// Stage sizes and times, and a centre range whose last circle stays on the ground: the centre's height sits
    /// midway between the lowest and highest ground (plus a standing player) the last circle can cover, and the
    /// last radius reaches both.
    /// </summary>
    private static SphereLayout PlanSphere(HeightGrid ground, float half)
    {
        const float FinalCircle = 16f;
        const float BodyHeight = 1.8f;
        float range = half * 0.45f;
        float low = float.MaxValue, high = float.MinValue;
        float reach = range + FinalCircle;
        for (float z = -reach; z <= reach; z += ground.CellSize)
        {
            for (float x = -reach; x <= reach; x += ground.CellSize)
            {
                float h = ground.Height(x, z);
                low = MathF.Min(low, h);
                high = MathF.Max(high, h + BodyHeight);
            }
        }
        float centreHeight = (low + high) / 2f;
        float halfSpan = (high - low) / 2f;
        float finalRadius = MathF.Sqrt((FinalCircle * FinalCircle) + (halfSpan * halfSpan)) + 1f;
        // From any centre in range the first sphere holds every corner of the map, high or low.
        float corner = MathF.Sqrt(2f) * (half + range);
        float initial = MathF.Sqrt((corner * corner) + MathF.Pow(ground.Heights.Max() - centreHeight + DropHeight, 2)) + 10f;
        float[] radii = new float[StageCount];
        for (int k = 0; k < StageCount; k++)
        {
            float f = MathF.Pow((StageCount - 1 - k) / (float)StageCount, 1.5f);
            radii[k] = finalRadius + ((initial * 0.7f - finalRadius) * f);
        }
        radii[StageCount - 1] = finalRadius;
        return new SphereLayout
        {
            InitialRadius = initial,
            StageRadii = radii,
            ShrinkSeconds = [30f, 28f, 26f, 24f, 22f, 20f, 18f, 16f, 14f],
            TimeForSphereResize = [60f, 50f, 45f, 45f, 40f, 40f, 35f, 35f, 30f],
            CentreHeight = centreHeight,
            StartCentre = new Vector3(0, centreHeight, 0),
            XRange = new Vector2(-range, range),
            ZRange = new Vector2(-range, range),
            FinalCircleRadius = FinalCircle,
        };
    }
}
