using System.Numerics;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>A place on the map: a position and a turn about the vertical axis.</summary>
/// <param name="Position">World position, metres.</param>
/// <param name="YawDegrees">Turn about +Y, degrees.</param>
public readonly record struct MapPose(Vector3 Position, float YawDegrees)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawDegrees * (MathF.PI / 180f));
}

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

    /// <summary>The weapon boxes; a box's index here is its name and its index on the wire.</summary>
    public required IReadOnlyList<BoxPlace> Boxes { get; init; }

    /// <summary>Ground spawn points of the lobby.</summary>
    public required IReadOnlyList<MapPose> SpawnPoints { get; init; }

    /// <summary>Spawn points high over the map, for the drop at the fight start.</summary>
    public required IReadOnlyList<MapPose> AirSpawnPoints { get; init; }

    /// <summary>Centre of the lobby area on the ground.</summary>
    public required Vector3 LobbyCentre { get; init; }

    public required SphereLayout Sphere { get; init; }

    /// <summary>Centre of the playable area (the minimap's centre).</summary>
    public required Vector3 AreaCentre { get; init; }

    /// <summary>Extent of the playable area along each axis, metres (the minimap's scale).</summary>
    public required Vector3 AreaExtent { get; init; }
}
