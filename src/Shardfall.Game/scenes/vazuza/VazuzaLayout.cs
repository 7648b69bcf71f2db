using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>A place on the map: a position and a turn about the vertical axis.</summary>
/// <param name="Position">World position, metres.</param>
/// <param name="YawDegrees">Turn about +Y, degrees.</param>
public readonly record struct MapPose(Vector3 Position, float YawDegrees)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawDegrees * (MathF.PI / 180f));
}

/// <summary>What a solid box of the map is for.</summary>
[Flags]
public enum SolidKind
{
    /// <summary>Drawn only (trim, steps over a ramp, leaves).</summary>
    Visual = 1,

    /// <summary>Blocks players and shots.</summary>
    Collider = 2,

    /// <summary>A wall of a building: a capsule must never pass through it.</summary>
    Wall = 4,

    /// <summary>A floor, slab, roof or ramp one can stand on.</summary>
    Floor = 8,

    /// <summary>Cover in the open: walls, fences, crates, wrecks.</summary>
    Cover = 16,

    /// <summary>Drawn and solid.</summary>
    Solid = Visual | Collider,
}

/// <summary>The faces of a box that are drawn; faces that always rest against something are left out.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1,
    Bottom = 2,
    PlusX = 4,
    MinusX = 8,
    PlusZ = 16,
    MinusZ = 32,
    All = 63,

    /// <summary>The four upright sides.</summary>
    Sides = PlusX | MinusX | PlusZ | MinusZ,
}

/// <summary>
/// One box of the built map: its centre, full size and turn, the atlas tile and tint it is drawn with, and its kind.
/// Buildings, cover and ramps are all made of these.
/// </summary>
/// <param name="Centre">World centre, metres.</param>
/// <param name="Size">Full extents along its own axes, metres.</param>
/// <param name="Rotation">Turn of its axes (identity for the axis-aligned walls and floors).</param>
/// <param name="Tile">Atlas tile it is drawn with (<see cref="MapTiles"/>).</param>
/// <param name="Tint">Colour the tile is multiplied by.</param>
/// <param name="Kind">Whether it is drawn, solid, a wall or a floor.</param>
/// <param name="Faces">Which of its faces are drawn.</param>
public readonly record struct MapSolid(Vector3 Centre, Vector3 Size, Quaternion Rotation, int Tile, Color32 Tint, SolidKind Kind,
    BoxFaces Faces = BoxFaces.All)
{
    public bool IsCollider => (Kind & SolidKind.Collider) != 0;

    public bool IsVisual => (Kind & SolidKind.Visual) != 0;

    /// <summary>The world box around it (exact for an unturned solid).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        Vector3 h = Size / 2f;
        if (Rotation == Quaternion.Identity)
        {
            return (Centre - h, Centre + h);
        }
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Rotation);
        var e = new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
        return (Centre - e, Centre + e);
    }
}

/// <summary>The atlas tiles the map's solids are drawn with.</summary>
public static class MapTiles
{
    public const int Plaster = 0;
    public const int Brick = 1;
    public const int Wood = 2;
    public const int RoofTiles = 3;
    public const int Stone = 4;
    public const int Metal = 5;
    public const int Bark = 6;
    public const int Leaves = 7;

    /// <summary>Walls seen from afar: a storey's window painted on plaster or brick, one per 3 m square.</summary>
    public const int FacadePlaster = 8;

    public const int FacadeBrick = 9;

    /// <summary>How many tiles the atlas holds.</summary>
    public const int Count = 12;

    /// <summary>The far-off look of walls of <paramref name="tile"/>.</summary>
    public static int Facade(int tile) => tile == Brick ? FacadeBrick : FacadePlaster;
}

/// <summary>A tree: where its trunk stands, how tall it is, how wide its crown, and its kind (0 pine, 1 broadleaf).</summary>
public readonly record struct TreePlace(Vector3 Base, float Height, float Crown, int Kind);

/// <summary>A boulder: its centre, radius, how flat it is (height over width) and its turn in degrees.</summary>
public readonly record struct RockPlace(Vector3 Centre, float Radius, float Squash, float YawDegrees);

/// <summary>
/// A building's footprint (world, axis-aligned), its ground floor height, storeys, whether it has a flat roof, and
/// the tile and tint of its walls.
/// </summary>
public readonly record struct BuildingInfo(Vector2 Min, Vector2 Max, float FloorY, int Floors, bool FlatRoof, int WallTile, Color32 WallTint)
{
    /// <summary>Height of the top of its walls (the roof's base).</summary>
    public float RoofY => FloorY + (Floors * 3f);

    public bool Contains(Vector3 p) => p.X >= Min.X - 0.01f && p.X <= Max.X + 0.01f && p.Z >= Min.Y - 0.01f && p.Z <= Max.Y + 0.01f;
}

/// <summary>A straight piece of road from one point to another (ground heights), metres wide.</summary>
public readonly record struct RoadSegment(Vector2 From, Vector2 To, float Width);

/// <summary>A weapon box: where it stands and whether it is under a roof.</summary>
/// <param name="Pose">The box's floor point and turn.</param>
/// <param name="Indoors">Inside a building.</param>
public readonly record struct BoxPlace(MapPose Pose, bool Indoors);

/// <summary>
/// The safe sphere's content: its size before and after each shrink stage, how long each shrink lasts, the delays
/// between stages and the range its centre is drawn from.
/// </summary>
public sealed class SphereLayout
{
    /// <summary>Radius before the first stage, metres; covers the whole map from any centre in range.</summary>
    public required float InitialRadius { get; init; }

    /// <summary>Radius at the end of each stage's shrink, metres; one entry per stage, falling.</summary>
    public required float[] StageRadii { get; init; }

    /// <summary>Seconds each stage takes to shrink from the previous radius to its own.</summary>
    public required float[] ShrinkSeconds { get; init; }

    /// <summary>
    /// Delays in seconds: element 0 from the fight start to stage 0, element k from the start of stage k − 1 to
    /// stage k.
    /// </summary>
    public required float[] TimeForSphereResize { get; init; }

    /// <summary>Fixed height of the centre, metres.</summary>
    public required float CentreHeight { get; init; }

    /// <summary>Where the centre stands before the master draws one.</summary>
    public required Vector3 StartCentre { get; init; }

    /// <summary>Range (min, max) of the centre's x.</summary>
    public required Vector2 XRange { get; init; }

    /// <summary>Range (min, max) of the centre's z.</summary>
    public required Vector2 ZRange { get; init; }

    /// <summary>Horizontal radius of the last circle on the ground, metres; the last sphere covers the ground inside it.</summary>
    public required float FinalCircleRadius { get; init; }

    public int StageCount => StageRadii.Length;
}

/// <summary>
/// Everything the map builder decided, before any scene object exists: the ground, the places of the match and
/// the playable area. Built from a seed and a size by <see cref="VazuzaGenerator"/>; the same inputs give the same
/// layout on every client.
/// </summary>
public sealed class VazuzaLayout
{
    /// <summary>The seed it was built from.</summary>
    public required int Seed { get; init; }

    /// <summary>Side of the square map, metres.</summary>
    public required float Size { get; init; }

    /// <summary>The ground.</summary>
    public required HeightGrid Ground { get; init; }

    /// <summary>
    /// Per height sample, the weights (0..255) of grass, dirt, rock and sand in r, g, b, a; what is left of 255 is road.
    /// </summary>
    public required Color32[] GroundLayers { get; init; }

    /// <summary>Height of the sea's surface, metres; ground below it is under water.</summary>
    public required float WaterLevel { get; init; }

    /// <summary>The playable square's corners (x, z): invisible walls stand on its edges.</summary>
    public required Vector2 PlayMin { get; init; }

    public required Vector2 PlayMax { get; init; }

    /// <summary>Every box of buildings, cover and bridges.</summary>
    public required IReadOnlyList<MapSolid> Solids { get; init; }

    public required IReadOnlyList<TreePlace> Trees { get; init; }

    public required IReadOnlyList<RockPlace> Rocks { get; init; }

    public required IReadOnlyList<BuildingInfo> Buildings { get; init; }

    public required IReadOnlyList<RoadSegment> Roads { get; init; }

    /// <summary>The weapon boxes; a box's index here is its name and its index on the wire.</summary>
    public required IReadOnlyList<BoxPlace> Boxes { get; init; }

    /// <summary>Ground spawn points of the lobby.</summary>
    public required IReadOnlyList<MapPose> SpawnPoints { get; init; }

    /// <summary>Spawn points high over the map, for the drop at the fight start.</summary>
    public required IReadOnlyList<MapPose> AirSpawnPoints { get; init; }

    /// <summary>Centre of the lobby area on the ground.</summary>
    public required Vector3 LobbyCentre { get; init; }

    /// <summary>Radius of the lobby's open ground, metres.</summary>
    public required float LobbyRadius { get; init; }

    public required SphereLayout Sphere { get; init; }

    /// <summary>Centre of the playable area (the minimap's centre).</summary>
    public required Vector3 AreaCentre { get; init; }

    /// <summary>Extent of the playable area along each axis, metres (the minimap's scale).</summary>
    public required Vector3 AreaExtent { get; init; }
}
