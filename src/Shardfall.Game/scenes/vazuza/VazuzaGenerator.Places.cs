using System.Numerics;

namespace Shardfall.Game.Scenes.Vazuza;

public static partial class VazuzaGenerator
{
    /// <summary>Height of a ground spawn point over the ground: an avatar's origin is its capsule's middle.</summary>
    public const float SpawnLift = 1f;

    /// <summary>Radius of the lobby's open ground in the town square, metres.</summary>
    private const float LobbyRadius = 10f;

    /// <summary>Outdoor boxes: one per square of a grid this many a side over the playable area.</summary>
    private const int OutdoorGrid = 8;

    /// <summary>The space a box's crate takes: nothing solid may stand in it.</summary>
    private static readonly Vector3 _crate = new(1.0f, 1.0f, 1.0f);

    private sealed partial class Builder
    {
        /// <summary>
        /// Indoor spots first (one per storey), then one box in each square of a grid over the open land, each on
        /// free ground; a spot whose crate would stand in a wall is nudged clear or dropped.
        /// </summary>
        private List<BoxPlace> PlaceBoxes()
        {
            MapRandom random = Fork(6);
            var boxes = new List<BoxPlace>();
            foreach (BoxPlace spot in _indoorSpots)
            {
                if (Settle(spot.Pose.Position, indoors: true) is { } at)
                {
                    boxes.Add(spot with { Pose = new MapPose(at, random.Range(0f, 360f)) });
                }
            }
            float cell = _playHalf * 2f / OutdoorGrid;
            for (int gz = 0; gz < OutdoorGrid; gz++)
            {
                for (int gx = 0; gx < OutdoorGrid; gx++)
                {
                    for (int attempt = 0; attempt < 30; attempt++)
                    {
                        float x = -_playHalf + ((gx + random.Range(0.1f, 0.9f)) * cell);
                        float z = -_playHalf + ((gz + random.Range(0.1f, 0.9f)) * cell);
                        if (!OpenGround(x, z, 1.2f) && !(InSettlement(new Vector2(x, z), 0f) && RoadDistance(new Vector2(x, z)) > 0.5f))
                        {
                            continue;
                        }
                        if (Settle(new Vector3(x, _ground.Height(x, z), z), indoors: false) is { } at)
                        {
                            boxes.Add(new BoxPlace(new MapPose(at, random.Range(0f, 360f)), Indoors: false));
                            break;
                        }
                    }
                }
            }
            return boxes;
        }

        /// <summary>The floor point of a crate at or near <paramref name="at"/> with nothing solid in it, or null.</summary>
        private Vector3? Settle(Vector3 at, bool indoors)
        {
            ReadOnlySpan<Vector2> nudges = [Vector2.Zero, new(0.8f, 0), new(-0.8f, 0), new(0, 0.8f), new(0, -0.8f), new(0.8f, 0.8f), new(-0.8f, -0.8f), new(1.6f, 0), new(0, 1.6f)];
            foreach (Vector2 n in nudges)
            {
                var p = new Vector3(at.X + n.X, at.Y, at.Z + n.Y);
                if (!indoors)
                {
                    p.Y = _ground.Height(p.X, p.Z);
                }
                Vector3 min = p + new Vector3(-_crate.X / 2f, 0.05f, -_crate.Z / 2f);
                Vector3 max = p + new Vector3(_crate.X / 2f, _crate.Y + 0.8f, _crate.Z / 2f);
                if (!Blocked(min, max) && (indoors || p.Y > WaterLevel + 1f))
                {
                    return p;
                }
            }
            return null;
        }

        /// <summary>A ring of 16 spawn points round the fountain of the town square, facing it.</summary>
        private (List<MapPose> Points, Vector3 Centre) LobbySpawns()
        {
            Vector2 c = _town.Centre;
            var centre = new Vector3(c.X, _ground.Height(c.X, c.Y), c.Y);
            var points = new List<MapPose>(16);
            for (int i = 0; i < 16; i++)
            {
                Vector2 d = UnitFromAngle(i * 6.2832f / 16f) * (LobbyRadius - 2f);
                float x = c.X + d.X, z = c.Y + d.Y;
                float yaw = (MathF.Atan2(-d.X, -d.Y) * 180f / MathF.PI) + 360f;
                // Where an avatar's origin (its capsule's middle) goes: a metre over the ground.
                points.Add(new MapPose(new Vector3(x, _ground.Height(x, z) + SpawnLift, z), yaw % 360f));
            }
            return (points, centre);
        }

        private List<MapPose> AirPoints()
        {
            MapRandom random = Fork(7);
            float top = float.MinValue;
            for (float z = -_playHalf; z <= _playHalf; z += 8f)
            {
                for (float x = -_playHalf; x <= _playHalf; x += 8f)
                {
                    top = MathF.Max(top, _ground.Height(x, z));
                }
            }
            top += DropHeight;
            var points = new List<MapPose>();
            const int Grid = 5;
            float step = _playHalf * 1.6f / Grid;
            for (int gz = 0; gz < Grid; gz++)
            {
                for (int gx = 0; gx < Grid; gx++)
                {
                    float x = (-_playHalf * 0.8f) + ((gx + random.Range(0.25f, 0.75f)) * step);
                    float z = (-_playHalf * 0.8f) + ((gz + random.Range(0.25f, 0.75f)) * step);
                    points.Add(new MapPose(new Vector3(x, top, z), random.Range(0f, 360f)));
                }
            }
            return points;
        }

        /// <summary>
        /// Stage sizes and times, and a centre range whose last circle stays on dry land inside the playable square:
        /// the centre's fixed height sits midway between the lowest ground and the highest standing head the last
        /// circle can cover, and the last radius reaches both.
        /// </summary>
        private SphereLayout PlanSphere()
        {
            const float FinalCircle = 16f;
            const float BodyHeight = 1.8f;
            float margin = _playHalf * 0.3f;
            float xMin = -_playHalf + margin, xMax = _playHalf - margin;
            float zMax = _playHalf - margin;
            // The south edge of the range keeps the last circle clear of the sea.
            float zMin = -_playHalf + margin;
            for (float x = xMin - FinalCircle; x <= xMax + FinalCircle; x += 4f)
            {
                for (float z = zMin - FinalCircle; z <= zMax; z += 2f)
                {
                    if (_ground.Height(x, z) < WaterLevel + 1.5f)
                    {
                        zMin = MathF.Max(zMin, z + FinalCircle + 4f);
                    }
                }
            }
            float low = float.MaxValue, high = float.MinValue;
            for (float z = zMin - FinalCircle; z <= zMax + FinalCircle; z += CellSize)
            {
                for (float x = xMin - FinalCircle; x <= xMax + FinalCircle; x += CellSize)
                {
                    float h = _ground.Height(x, z);
                    low = MathF.Min(low, h);
                    high = MathF.Max(high, h + BodyHeight);
                }
            }
            float centreHeight = (low + high) / 2f;
            float halfSpan = (high - low) / 2f;
            float finalRadius = MathF.Sqrt((FinalCircle * FinalCircle) + (halfSpan * halfSpan)) + 1f;
            // From any centre in range the first sphere holds every corner of the map, high or low.
            float cornerX = MathF.Max(MathF.Abs(xMin), MathF.Abs(xMax)) + _half;
            float cornerZ = MathF.Max(MathF.Abs(zMin), MathF.Abs(zMax)) + _half;
            float up = (high + DropHeight + 40f) - centreHeight;
            float initial = MathF.Sqrt((cornerX * cornerX) + (cornerZ * cornerZ) + (up * up)) + 10f;
            float[] radii = new float[StageCount];
            float firstStage = _playHalf * 1.05f;
            for (int k = 0; k < StageCount; k++)
            {
                float f = (StageCount - 1 - k) / (float)(StageCount - 1);
                radii[k] = finalRadius + ((firstStage - finalRadius) * f * MathF.Sqrt(f));
            }
            return new SphereLayout
            {
                InitialRadius = initial,
                StageRadii = radii,
                ShrinkSeconds = [40f, 34f, 30f, 26f, 22f, 20f, 18f, 16f, 14f],
                TimeForSphereResize = [60f, 55f, 50f, 45f, 40f, 36f, 32f, 28f, 24f],
                CentreHeight = centreHeight,
                StartCentre = new Vector3(_town.Centre.X, centreHeight, _town.Centre.Y),
                XRange = new Vector2(xMin, xMax),
                ZRange = new Vector2(zMin, zMax),
                FinalCircleRadius = FinalCircle,
            };
        }
    }
}
