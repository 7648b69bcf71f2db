using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Scenes.Vazuza;

public static partial class VazuzaGenerator
{
    /// <summary>From one street line of the town to the next, and a street's width.</summary>
    private const float TownBlock = 34f;

    private const float TownStreet = 8f;

    /// <summary>Storey height, wall thickness and the thickness of upper floors.</summary>
    private const float Storey = 3f;

    private const float Wall = 0.25f;

    private const float Slab = 0.25f;

    /// <summary>A stair ramp's run (rising one storey) and width.</summary>
    private const float StairRun = 4.4f;

    private const float StairWidth = 1.3f;

    /// <summary>Door and window openings: width, bottom and top above the floor.</summary>
    private static readonly (float Width, float Bottom, float Top) _door = (1.4f, 0f, 2.35f);

    private static readonly (float Width, float Bottom, float Top) _window = (1.2f, 0.95f, 2.2f);

    private static readonly Color32[] _plasters =
    [
        new(236, 226, 204), new(226, 200, 160), new(214, 186, 170), new(200, 210, 196), new(232, 214, 180),
        new(190, 196, 206),
    ];

    private static readonly Color32[] _bricks = [new(176, 96, 74), new(150, 84, 70), new(190, 128, 96)];

    private static readonly Color32 _roofRed = new(168, 82, 60);

    private static readonly Color32 _roofGrey = new(110, 112, 118);

    private static readonly Color32 _floorWood = new(170, 128, 86);

    private static readonly Color32 _stoneGrey = new(150, 148, 142);

    /// <summary>A side of a footprint: 0 south (−z), 1 east (+x), 2 north (+z), 3 west (−x).</summary>
    private enum Side
    {
        South,
        East,
        North,
        West,
    }

    private sealed partial class Builder
    {
        public void BuildTown()
        {
            MapRandom random = Fork(3);
            Vector2 c = _town.Centre;
            int blocks = (int)MathF.Round(TownHalf * 2f / TownBlock);
            for (int bz = 0; bz < blocks; bz++)
            {
                for (int bx = 0; bx < blocks; bx++)
                {
                    var min = new Vector2(c.X - TownHalf + (bx * TownBlock) + (TownStreet / 2f) + 1.5f,
                        c.Y - TownHalf + (bz * TownBlock) + (TownStreet / 2f) + 1.5f);
                    float inner = TownBlock - TownStreet - 3f;
                    var max = min + new Vector2(inner);
                    bool square = bx == blocks / 2 && bz == blocks / 2;
                    if (square)
                    {
                        // The square is the lobby: open ground with a low wall round a fountain in the middle.
                        Fountain(c);
                        continue;
                    }
                    int pattern = random.Range(0, 3);
                    if (pattern == 0)
                    {
                        House(ref random, min, max, random.Range(2, 4), flatRoof: true, DoorTowards(min, max, c), town: true);
                    }
                    else if (pattern == 1)
                    {
                        float mid = (min.X + max.X) / 2f;
                        House(ref random, min, new Vector2(mid - 1f, max.Y), random.Range(2, 4), true, Side.West, town: true);
                        House(ref random, new Vector2(mid + 1f, min.Y), max, random.Range(2, 4), true, Side.East, town: true);
                    }
                    else
                    {
                        float midX = (min.X + max.X) / 2f, midZ = (min.Y + max.Y) / 2f;
                        House(ref random, min, new Vector2(midX - 1f, midZ - 1f), random.Range(1, 3), true, Side.South, town: true);
                        House(ref random, new Vector2(midX + 1f, midZ + 1f), max, random.Range(1, 4), true, Side.North, town: true);
                        Yard(ref random, new Vector2(midX + 1f, min.Y), new Vector2(max.X, midZ - 1f));
                        Yard(ref random, new Vector2(min.X, midZ + 1f), new Vector2(midX - 1f, max.Y));
                    }
                }
            }
        }

        public void BuildVillages()
        {
            MapRandom random = Fork(4);
            foreach (Settlement v in _villages)
            {
                int houses = random.Range(4, 7);
                float turn = random.Range(0f, 6.28f);
                for (int i = 0; i < houses; i++)
                {
                    float a = turn + (i * 6.2832f / houses);
                    // A point on a ring round the crossroads, by a rotation built from sums (no trigonometry).
                    Vector2 dir = UnitFromAngle(a);
                    Vector2 at = v.Centre + (dir * random.Range(19f, 26f));
                    var size = new Vector2(random.Range(7f, 10.5f), random.Range(7f, 9.5f));
                    Vector2 min = at - (size / 2f);
                    Vector2 max = at + (size / 2f);
                    if (Blocked(new Vector3(min.X - 2f, -1000f, min.Y - 2f), new Vector3(max.X + 2f, 1000f, max.Y + 2f))
                        || RoadDistance(at) < (MathF.Max(size.X, size.Y) / 2f) + 1.5f)
                    {
                        continue;
                    }
                    Side door = House(ref random, min, max, random.Range(1, 3), flatRoof: false, DoorTowards(min, max, v.Centre), town: false);
                    FenceAround(ref random, min - new Vector2(3f), max + new Vector2(3f), door);
                }
            }
        }

        /// <summary>
        /// A building on footprint (<paramref name="min"/>, <paramref name="max"/>): a stone foundation to the ground,
        /// walls with a door on <paramref name="door"/> and windows all round, a ramp of steps up each storey, floors
        /// with a railed stair hole, and a flat roof with a parapet or a pitched one. One weapon box spot per storey.
        /// </summary>
        private Side House(ref MapRandom random, Vector2 min, Vector2 max, int floors, bool flatRoof, Side door, bool town)
        {
            if (max.X - min.X < 7f || max.Y - min.Y < 7f)
            {
                return door;
            }
            if (door == Side.West)
            {
                // The stairs run up the west wall: a door there would open onto their side.
                door = random.Chance(0.5f) ? Side.South : Side.North;
            }
            float low = float.MaxValue, high = float.MinValue;
            for (float z = min.Y; z <= max.Y + 0.01f; z += 1f)
            {
                for (float x = min.X; x <= max.X + 0.01f; x += 1f)
                {
                    float h = _ground.Height(x, z);
                    low = MathF.Min(low, h);
                    high = MathF.Max(high, h);
                }
            }
            float g = high + 0.12f;
            Color32 wall = town && random.Chance(0.35f) ? _bricks[random.Range(0, _bricks.Length)] : _plasters[random.Range(0, _plasters.Length)];
            int wallTile = town && wall.R < 195 && wall.G < 140 ? MapTiles.Brick : MapTiles.Plaster;
            AddBox(new Vector3(min.X, low - 0.6f, min.Y), new Vector3(max.X, g, max.Y), MapTiles.Stone, _stoneGrey, SolidKind.Solid | SolidKind.Floor);
            // Boards over the foundation indoors (drawn only: their top is a finger's breadth over the solid floor).
            AddBox(new Vector3(min.X + Wall, g, min.Y + Wall), new Vector3(max.X - Wall, g + 0.02f, max.Y - Wall), MapTiles.Wood, _floorWood, SolidKind.Visual);
            float doorAt = random.Range(0.3f, 0.7f);
            // An inner wall halves the rooms, east of the stair lanes (two of them from three storeys up) with room
            // to walk between.
            float lanesEast = MathF.Ceiling(min.X + Wall + (StairWidth / 2f)) + (floors >= 3 ? 2f : 0f) + (StairWidth / 2f) + 0.1f;
            float partitionX = MathF.Max((min.X + max.X) / 2f, lanesEast + 2f);
            bool partition = max.X - min.X >= 9.5f && partitionX < max.X - Wall - 3f;
            float partitionDoor = random.Range(0.55f, 0.8f);
            // The ramp's middle lies on a whole metre, as doors do; what is left by the wall stays open above.
            float stairX = MathF.Ceiling(min.X + Wall + (StairWidth / 2f));
            float stairZ = MathF.Ceiling(min.Y + Wall + 0.6f) + 0.5f;
            int boxFloor = random.Range(0, floors);
            for (int k = 0; k < floors; k++)
            {
                float y = g + (k * Storey);
                for (int s = 0; s < 4; s++)
                {
                    WallSide(min, max, (Side)s, y, k == 0 && (Side)s == door ? doorAt : -1f, wall, wallTile, partition ? partitionX : float.NaN);
                }
                if (partition)
                {
                    float px = partitionX;
                    float zs = min.Y + Wall, ze = max.Y - Wall;
                    float dz = MathF.Round(zs + ((ze - zs) * partitionDoor));
                    Span<(float, float, float, float)> open = [(dz, _door.Width, 0f, _door.Top)];
                    Pieces(new Vector3(px - 0.06f, y, zs), new Vector3(px + 0.06f, y + Storey, ze), alongX: false, open, wall, wallTile);
                }
                bool hasStairs = k < floors - 1;
                // Flights switch back: even ones by the wall rising north, odd ones beside them rising south, so
                // each flight starts on the floor where the one below arrives.
                float lane = stairX + ((k % 2) * 2f);
                if (hasStairs)
                {
                    Stairs(lane, stairZ, y, north: k % 2 == 0);
                }
                float top = y + Storey;
                if (k < floors - 1)
                {
                    Floor(min, max, top, lane, stairZ, arrivesNorth: k % 2 == 0);
                }
                if (k == boxFloor)
                {
                    // One weapon box per building, in a corner across from the stairs.
                    float z = k % 2 == 0 ? max.Y - Wall - 1f : min.Y + Wall + 1f;
                    _indoorSpots.Add(new BoxPlace(new MapPose(new Vector3(max.X - Wall - 1f, y, z), 0f), Indoors: true));
                }
            }
            float roof = g + (floors * Storey);
            if (flatRoof)
            {
                AddBox(new Vector3(min.X, roof - Slab, min.Y), new Vector3(max.X, roof + 0.05f, max.Y), MapTiles.Stone, _roofGrey, SolidKind.Solid | SolidKind.Floor);
                Parapet(min, max, roof + 0.05f, wall, wallTile);
            }
            else
            {
                AddBox(new Vector3(min.X + Wall, roof - Slab, min.Y + Wall), new Vector3(max.X - Wall, roof, max.Y - Wall), MapTiles.Wood, _floorWood, SolidKind.Solid | SolidKind.Floor);
                PitchedRoof(min, max, roof, wall, wallTile);
            }
            _buildings.Add(new BuildingInfo(min, max, g, floors, flatRoof, wallTile, wall));
            return door;
        }

        /// <summary>The outer wall of one side on one storey, with its door (at 0..1 along, or none) and windows.</summary>
        private void WallSide(Vector2 min, Vector2 max, Side side, float y, float doorAt, Color32 tint, int tile, float partitionX)
        {
            bool alongX = side is Side.South or Side.North;
            float a = alongX ? min.X : min.Y + Wall;
            float b = alongX ? max.X : max.Y - Wall;
            float length = b - a;
            var openings = new List<(float, float, float, float)>();
            // Doors sit on whole metres of the world grid, which the map's walk test (and any grid-based bot path)
            // steps along.
            float doorU = doorAt >= 0f ? MathF.Round(a + 1.2f + ((length - 2.4f) * doorAt)) : float.NaN;
            if (alongX && MathF.Abs(doorU - partitionX) < 1.6f)
            {
                // Not onto the end of the inner wall: step the door to the side with more room.
                doorU = MathF.Round(doorU < partitionX || partitionX + 2f > b - 1.2f ? partitionX - 2f : partitionX + 2f);
            }
            if (!float.IsNaN(doorU))
            {
                openings.Add((doorU, _door.Width, _door.Bottom, _door.Top));
            }
            int windows = Math.Max(0, (int)((length - 2f) / 3.2f));
            for (int i = 0; i < windows; i++)
            {
                float u = a + ((i + 1) * length / (windows + 1));
                if (!float.IsNaN(doorU) && MathF.Abs(u - doorU) < 1.9f)
                {
                    continue;
                }
                openings.Add((u, _window.Width, _window.Bottom, _window.Top));
            }
            Vector3 lo, hi;
            switch (side)
            {
                case Side.South: lo = new(min.X, y, min.Y); hi = new(max.X, y + Storey, min.Y + Wall); break;
                case Side.North: lo = new(min.X, y, max.Y - Wall); hi = new(max.X, y + Storey, max.Y); break;
                case Side.West: lo = new(min.X, y, min.Y + Wall); hi = new(min.X + Wall, y + Storey, max.Y - Wall); break;
                default: lo = new(max.X - Wall, y, min.Y + Wall); hi = new(max.X, y + Storey, max.Y - Wall); break;
            }
            openings.Sort((p, q) => p.Item1.CompareTo(q.Item1));
            Pieces(lo, hi, alongX, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(openings), tint, tile);
        }

        /// <summary>
        /// A wall box (<paramref name="lo"/>, <paramref name="hi"/>) cut round openings (centre along it, width,
        /// bottom and top above <paramref name="lo"/>.Y), sorted along the wall: piers between them, sills below and
        /// lintels above.
        /// </summary>
        private void Pieces(Vector3 lo, Vector3 hi, bool alongX, ReadOnlySpan<(float U, float Width, float Bottom, float Top)> openings, Color32 tint, int tile)
        {
            float start = alongX ? lo.X : lo.Z;
            float end = alongX ? hi.X : hi.Z;
            float cursor = start;
            const SolidKind Kind = SolidKind.Solid | SolidKind.Wall;
            // Piers show their faces and the sides of the openings; sills and lintels end against the piers, and a
            // storey's wall stands on the one below, so those faces are never seen.
            BoxFaces ends = alongX ? BoxFaces.PlusX | BoxFaces.MinusX : BoxFaces.PlusZ | BoxFaces.MinusZ;
            BoxFaces pier = BoxFaces.Sides;
            BoxFaces sill = (BoxFaces.Sides & ~ends) | BoxFaces.Top;
            BoxFaces lintel = (BoxFaces.Sides & ~ends) | BoxFaces.Bottom;
            foreach ((float u, float width, float bottom, float top) in openings)
            {
                float o0 = u - (width / 2f), o1 = u + (width / 2f);
                Piece(lo, hi, alongX, cursor, o0, lo.Y, hi.Y, tint, tile, Kind, pier);
                if (bottom > 0f)
                {
                    Piece(lo, hi, alongX, o0, o1, lo.Y, lo.Y + bottom, tint, tile, Kind, sill);
                }
                Piece(lo, hi, alongX, o0, o1, lo.Y + top, hi.Y, tint, tile, Kind, lintel);
                cursor = o1;
            }
            Piece(lo, hi, alongX, cursor, end, lo.Y, hi.Y, tint, tile, Kind, pier);
        }

        private void Piece(Vector3 lo, Vector3 hi, bool alongX, float u0, float u1, float y0, float y1, Color32 tint, int tile, SolidKind kind, BoxFaces faces)
        {
            if (alongX)
            {
                AddBox(new Vector3(u0, y0, lo.Z), new Vector3(u1, y1, hi.Z), tile, tint, kind, faces);
            }
            else
            {
                AddBox(new Vector3(lo.X, y0, u0), new Vector3(hi.X, y1, u1), tile, tint, kind, faces);
            }
        }

        /// <summary>
        /// A ramp (solid, unseen) under visible steps, centred on <paramref name="centreX"/>, rising one storey from floor
        /// height <paramref name="y"/> over z from <paramref name="stairZ"/> to one run further, northwards or southwards.
        /// </summary>
        private void Stairs(float centreX, float stairZ, float y, bool north)
        {
            float x0 = centreX - (StairWidth / 2f), x1 = x0 + StairWidth;
            float length = MathF.Sqrt((StairRun * StairRun) + (Storey * Storey));
            float angle = MathF.Atan2(Storey, StairRun);
            const float Thickness = 0.3f;
            float sign = north ? 1f : -1f;
            // The top face's middle, and its normal; the box hangs below the face.
            var mid = new Vector3((x0 + x1) / 2f, y + (Storey / 2f), stairZ + (StairRun / 2f));
            var up = new Vector3(0, StairRun / length, -sign * Storey / length);
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -sign * angle);
            AddSolid(new MapSolid(mid - (up * (Thickness / 2f)), new Vector3(StairWidth, Thickness, length), turn,
                MapTiles.Wood, _floorWood, SolidKind.Collider | SolidKind.Floor));
            const int Steps = 8;
            for (int i = 0; i < Steps; i++)
            {
                float top = y + ((i + 1) * Storey / Steps);
                float za = north ? stairZ + (i * StairRun / Steps) : stairZ + StairRun - ((i + 1) * StairRun / Steps);
                AddBox(new Vector3(x0, MathF.Max(y, top - 0.5f), za), new Vector3(x1, top, za + (StairRun / Steps)), MapTiles.Wood, _floorWood, SolidKind.Visual, BoxFaces.All & ~BoxFaces.Bottom);
            }
        }

        /// <summary>
        /// An upper floor with a hole over the flight in the lane centred on <paramref name="laneX"/> (and the gap
        /// between it and the west wall), and rails along the hole's sides, open at the end the flight arrives at.
        /// </summary>
        private void Floor(Vector2 min, Vector2 max, float top, float laneX, float stairZ, bool arrivesNorth)
        {
            float x0 = min.X + Wall, x1 = max.X - Wall, z0 = min.Y + Wall, z1 = max.Y - Wall;
            float holeW = x0, holeE = laneX + (StairWidth / 2f) + 0.05f;
            float holeZ0 = stairZ - 0.1f, holeZ1 = stairZ + StairRun + 0.05f;
            const SolidKind Kind = SolidKind.Solid | SolidKind.Floor;
            // West of the lane, when it is not the first: the slab between the wall and the hole.
            float westSlab = laneX - (StairWidth / 2f) - 0.05f;
            if (westSlab - x0 > 0.5f)
            {
                holeW = westSlab;
                AddBox(new Vector3(x0, top - Slab, z0), new Vector3(holeW, top, z1), MapTiles.Wood, _floorWood, Kind);
            }
            AddBox(new Vector3(holeE, top - Slab, z0), new Vector3(x1, top, z1), MapTiles.Wood, _floorWood, Kind);
            AddBox(new Vector3(holeW, top - Slab, z0), new Vector3(holeE, top, holeZ0), MapTiles.Wood, _floorWood, Kind);
            AddBox(new Vector3(holeW, top - Slab, holeZ1), new Vector3(holeE, top, z1), MapTiles.Wood, _floorWood, Kind);
            float railZ0 = arrivesNorth ? holeZ0 : holeZ0 + 1.2f, railZ1 = arrivesNorth ? holeZ1 - 1.2f : holeZ1;
            AddBox(new Vector3(holeE, top, railZ0), new Vector3(holeE + 0.1f, top + 0.95f, railZ1), MapTiles.Wood, _floorWood, SolidKind.Solid);
            if (holeW > x0)
            {
                AddBox(new Vector3(holeW - 0.1f, top, railZ0), new Vector3(holeW, top + 0.95f, railZ1), MapTiles.Wood, _floorWood, SolidKind.Solid);
            }
        }

        private void Parapet(Vector2 min, Vector2 max, float y, Color32 tint, int tile)
        {
            const float H = 0.8f, T = 0.25f;
            AddBox(new Vector3(min.X, y, min.Y), new Vector3(max.X, y + H, min.Y + T), tile, tint, SolidKind.Solid);
            AddBox(new Vector3(min.X, y, max.Y - T), new Vector3(max.X, y + H, max.Y), tile, tint, SolidKind.Solid);
            AddBox(new Vector3(min.X, y, min.Y + T), new Vector3(min.X + T, y + H, max.Y - T), tile, tint, SolidKind.Solid);
            AddBox(new Vector3(max.X - T, y, min.Y + T), new Vector3(max.X, y + H, max.Y - T), tile, tint, SolidKind.Solid);
        }

        /// <summary>Two tiled slopes meeting at a ridge along the longer side, gable ends stepped in the wall's colour.</summary>
        private void PitchedRoof(Vector2 min, Vector2 max, float y, Color32 tint, int tile)
        {
            bool ridgeAlongX = max.X - min.X >= max.Y - min.Y;
            float span = ridgeAlongX ? max.Y - min.Y : max.X - min.X;
            float length = (ridgeAlongX ? max.X - min.X : max.Y - min.Y) + 0.6f;
            const float Overhang = 0.45f;
            float half = (span / 2f) + Overhang;
            float rise = span * 0.3f;
            float slopeLength = MathF.Sqrt((half * half) + (rise * rise));
            float angle = MathF.Atan2(rise, half);
            var centre = new Vector3((min.X + max.X) / 2f, y, (min.Y + max.Y) / 2f);
            for (int s = -1; s <= 1; s += 2)
            {
                // Each slope's middle sits halfway between its eave and the ridge.
                Vector3 offset = ridgeAlongX ? new Vector3(0, rise / 2f, s * half / 2f) : new Vector3(s * half / 2f, rise / 2f, 0);
                Quaternion turn = ridgeAlongX
                    ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * angle)
                    : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * angle);
                Vector3 size = ridgeAlongX ? new Vector3(length, 0.16f, slopeLength) : new Vector3(slopeLength, 0.16f, length);
                AddSolid(new MapSolid(centre + offset - (Vector3.UnitY * 0.12f), size, turn, MapTiles.RoofTiles, _roofRed, SolidKind.Solid | SolidKind.Floor));
            }
            // Gable ends as steps narrowing to the ridge (drawn only: the roof and walls hold everything in).
            const int Steps = 4;
            for (int i = 0; i < Steps; i++)
            {
                float h0 = y + (i * rise / Steps), h1 = y + ((i + 1) * rise / Steps);
                float w = (span / 2f) * (1f - ((i + 0.5f) / Steps));
                if (ridgeAlongX)
                {
                    AddBox(new Vector3(min.X, h0, centre.Z - w), new Vector3(min.X + Wall, h1, centre.Z + w), tile, tint, SolidKind.Visual);
                    AddBox(new Vector3(max.X - Wall, h0, centre.Z - w), new Vector3(max.X, h1, centre.Z + w), tile, tint, SolidKind.Visual);
                }
                else
                {
                    AddBox(new Vector3(centre.X - w, h0, min.Y), new Vector3(centre.X + w, h1, min.Y + Wall), tile, tint, SolidKind.Visual);
                    AddBox(new Vector3(centre.X - w, h0, max.Y - Wall), new Vector3(centre.X + w, h1, max.Y), tile, tint, SolidKind.Visual);
                }
            }
        }

        /// <summary>A low round wall with a basin in the middle of the square.</summary>
        private void Fountain(Vector2 c)
        {
            float g = _ground.Height(c.X, c.Y);
            const float R = 3f;
            Color32 stone = new(186, 180, 168);
            for (int i = 0; i < 12; i++)
            {
                Vector2 d = UnitFromAngle(i * 6.2832f / 12f) * R;
                AddSolid(new MapSolid(new Vector3(c.X + d.X, g + 0.35f, c.Y + d.Y), new Vector3(1.7f, 0.7f, 0.45f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y)), MapTiles.Stone, stone, SolidKind.Solid | SolidKind.Cover));
            }
            AddBox(new Vector3(c.X - 0.5f, g, c.Y - 0.5f), new Vector3(c.X + 0.5f, g + 1.8f, c.Y + 0.5f), MapTiles.Stone, stone, SolidKind.Solid);
        }

        /// <summary>A yard of crates, barrels and a low wall on a spare lot.</summary>
        private void Yard(ref MapRandom random, Vector2 min, Vector2 max)
        {
            int stacks = random.Range(2, 5);
            for (int i = 0; i < stacks; i++)
            {
                var at = new Vector2(random.Range(min.X + 1.5f, max.X - 1.5f), random.Range(min.Y + 1.5f, max.Y - 1.5f));
                CrateStack(ref random, at);
            }
        }

        private void CrateStack(ref MapRandom random, Vector2 at)
        {
            float g = _ground.Height(at.X, at.Y);
            const float S = 1.1f;
            Vector3 lo = new(at.X - (S / 2f), -1000f, at.Y - (S / 2f));
            if (Blocked(lo, lo + new Vector3(S, 2000f, S)))
            {
                return;
            }
            int height = random.Range(1, 3);
            Color32 wood = new(182, 140, 90);
            for (int k = 0; k < height; k++)
            {
                AddBox(new Vector3(at.X - (S / 2f), g + (k * S) - 0.1f, at.Y - (S / 2f)), new Vector3(at.X + (S / 2f), g + ((k + 1) * S) - 0.1f, at.Y + (S / 2f)),
                    MapTiles.Wood, wood, SolidKind.Solid | SolidKind.Cover);
            }
        }

        /// <summary>A wooden fence round a lot in sections, open where the door faces and at random gaps.</summary>
        private void FenceAround(ref MapRandom random, Vector2 min, Vector2 max, Side door)
        {
            Color32 wood = new(140, 104, 70);
            for (int s = 0; s < 4; s++)
            {
                bool alongX = s is 0 or 2;
                float a = alongX ? min.X : min.Y, b = alongX ? max.X : max.Y;
                float fixedCoord = s switch { 0 => min.Y, 1 => max.X, 2 => max.Y, _ => min.X };
                for (float u = a; u < b - 0.5f; u += 2.5f)
                {
                    float u1 = MathF.Min(b, u + 2.5f);
                    bool gate = (Side)s == door && MathF.Abs(((u + u1) / 2f) - ((a + b) / 2f)) < 2.6f;
                    if (gate || random.Chance(0.18f))
                    {
                        continue;
                    }
                    Vector2 mid = alongX ? new Vector2((u + u1) / 2f, fixedCoord) : new Vector2(fixedCoord, (u + u1) / 2f);
                    float g = _ground.Height(mid.X, mid.Y);
                    Vector3 lo = alongX ? new Vector3(u, g - 0.3f, fixedCoord - 0.06f) : new Vector3(fixedCoord - 0.06f, g - 0.3f, u);
                    Vector3 hi = alongX ? new Vector3(u1, g + 1.05f, fixedCoord + 0.06f) : new Vector3(fixedCoord + 0.06f, g + 1.05f, u1);
                    if (Blocked(lo + new Vector3(0, 0.5f, 0), hi) || RoadDistance(mid) < 0.5f)
                    {
                        continue;
                    }
                    AddBox(lo, hi, MapTiles.Wood, wood, SolidKind.Solid | SolidKind.Cover);
                }
            }
        }

        private static Side DoorTowards(Vector2 min, Vector2 max, Vector2 target)
        {
            Vector2 d = target - ((min + max) / 2f);
            if (MathF.Abs(d.X) > MathF.Abs(d.Y))
            {
                return d.X > 0 ? Side.East : Side.West;
            }
            return d.Y > 0 ? Side.North : Side.South;
        }

        /// <summary>A unit vector at <paramref name="radians"/> from +x towards +z, from a short series (no library trigonometry).</summary>
        private static Vector2 UnitFromAngle(float radians)
        {
            // Reduce to [-pi, pi] and use the Taylor series to the 11th power: exact to well under a millimetre per metre.
            float a = radians - (6.2831853f * MathF.Floor((radians + 3.1415927f) / 6.2831853f));
            float a2 = a * a;
            // Horner's rule on the series, innermost term first.
            float sin = 1f, cos = 1f;
            for (int k = 11; k >= 3; k -= 2)
            {
                sin = 1f - (a2 / (k * (k - 1)) * sin);
            }
            for (int k = 12; k >= 2; k -= 2)
            {
                cos = 1f - (a2 / (k * (k - 1)) * cos);
            }
            sin *= a;
            return Vector2.Normalize(new Vector2(cos, sin));
        }
    }
}
