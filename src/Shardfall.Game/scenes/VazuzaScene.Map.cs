using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Match;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Scenes;

/// <summary>What the map part placed, for the rules, player, loot and HUD parts to build on.</summary>
/// <param name="Layout">The built layout: ground heights, places and sphere data, as plain data.</param>
/// <param name="Ground">The solid terrain (tag "Terrain").</param>
/// <param name="WeaponSpawnPointParent">Parent of the weapon boxes, named "WeaponSpawnPointParent".</param>
/// <param name="WeaponBoxes">The boxes in child order: named "0", "1", …, tag "WSP", each with a trigger box.</param>
/// <param name="SpawnPoints">Ground spawn points of the lobby area, facing its middle.</param>
/// <param name="AirSpawnPoints">Spawn points high over the map for the drop at the fight start.</param>
/// <param name="Sphere">The safe sphere "Killer_Sphere": a trigger sphere of radius 1 scaled to the radius, with an
/// animator whose states "0" to "8" run the stages (<see cref="SphereShrink"/>).</param>
/// <param name="TimeForSphereResize">Stage delays in seconds (element 0 from the fight start to stage 0).</param>
/// <param name="SphereStageRadii">The sphere's radius at the end of each stage, metres.</param>
/// <param name="SphereInitialRadius">The sphere's radius before the first stage, metres.</param>
/// <param name="SphereXRange">Range (min, max) of the sphere centre's x.</param>
/// <param name="SphereZRange">Range (min, max) of the sphere centre's z.</param>
/// <param name="MapCentre">Where the minimap's transform stands: the playable area's centre.</param>
/// <param name="MapScale">The minimap transform's scale: the playable area's extent along x, y and z.</param>
/// <param name="MapPicture">The top-down picture of the map, north (+z) up.</param>
public sealed record VazuzaMap(
    VazuzaLayout Layout,
    HeightFieldCollider Ground,
    GameObject WeaponSpawnPointParent,
    IReadOnlyList<GameObject> WeaponBoxes,
    Transform[] SpawnPoints,
    Transform[] AirSpawnPoints,
    GameObject Sphere,
    float[] TimeForSphereResize,
    float[] SphereStageRadii,
    float SphereInitialRadius,
    Vector2 SphereXRange,
    Vector2 SphereZRange,
    Vector3 MapCentre,
    Vector3 MapScale,
    Texture MapPicture);

public static partial class VazuzaScene
{
    /// <summary>Object name and tag of the weapon boxes' parent and of each box.</summary>
    public const string WeaponSpawnParentName = "WeaponSpawnPointParent";

    public const string BoxTag = "WSP";

    /// <summary>Name of the sphere's object and trigger.</summary>
    public const string SphereName = "Killer_Sphere";

    /// <summary>Extents of a box's trigger: a crate and the space a player reaches it from.</summary>
    public static readonly Vector3 BoxTriggerSize = new(2.2f, 2f, 2.2f);

    private static VazuzaLayout? _cachedLayout;

    /// <summary>The layout of the current seed and size, built once per process and kept between matches.</summary>
    public static VazuzaLayout Layout()
    {
        VazuzaLayout? cached = _cachedLayout;
        if (cached is not null && cached.Seed == VazuzaGenerator.DefaultSeed)
        {
            return cached;
        }
        return _cachedLayout = VazuzaGenerator.Build(VazuzaGenerator.DefaultSeed, 256f);
    }

    /// <summary>
    /// Builds the map on <paramref name="host"/> (its current scene): terrain, places, light, fog and the lobby
    /// camera, from <paramref name="layout"/> (the process's cached one when null). Headless hosts get every object
    /// and collider but no meshes.
    /// </summary>
    public static VazuzaMap BuildMap(EngineHost host, VazuzaLayout? layout = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.MakeCurrent();
        layout ??= Layout();
        RenderSettings settings = RenderWorld.Current.Settings;
        settings.FogEnabled = true;
        settings.FogColor = VazuzaLook.Sky;
        settings.FogStart = 70f;
        settings.FogEnd = 230f;
        settings.AmbientLight = new Color(0.45f, 0.47f, 0.52f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50f, -35f, 0);
        sun.AddComponent<Light>().Intensity = 0.95f;

        HeightFieldCollider ground = BuildGround(host, layout);
        (GameObject parent, List<GameObject> boxes) = BuildBoxes(layout);
        Transform[] spawns = Points("SpawnPoints", layout.SpawnPoints);
        Transform[] air = Points("AirSpawnPoints", layout.AirSpawnPoints);
        GameObject sphere = BuildSphere(host, layout.Sphere);

        var lobbyCamera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = lobbyCamera.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 400f;
        camera.BackgroundColor = VazuzaLook.Sky;
        Vector3 lobby = layout.LobbyCentre;
        lobbyCamera.Transform.Position = lobby + new Vector3(-40f, 25f, -40f);
        lobbyCamera.Transform.LookAt(lobby);

        SphereLayout s = layout.Sphere;
        return new VazuzaMap(layout, ground, parent, boxes, spawns, air, sphere, (float[])s.TimeForSphereResize.Clone(),
            (float[])s.StageRadii.Clone(), s.InitialRadius, s.XRange, s.ZRange, layout.AreaCentre, layout.AreaExtent,
            MapPicture.Render(layout));
    }

    private static HeightFieldCollider BuildGround(EngineHost host, VazuzaLayout layout)
    {
        HeightGrid grid = layout.Ground;
        var terrain = new GameObject("Terrain") { Tag = "Terrain" };
        terrain.Transform.Position = grid.Origin;
        HeightFieldCollider collider = terrain.AddComponent<HeightFieldCollider>();
        collider.SetHeights(grid.Heights, grid.Samples, grid.Samples, grid.CellSize);
        if (!host.Options.Headless)
        {
            int cells = grid.Samples - 1;
            var field = new HeightField(cells, cells, grid.CellSize);
            field.Fill((x, z) => grid.Height(x + grid.Origin.X, z + grid.Origin.Z) - grid.Origin.Y);
            var material = new Material(ShaderKind.Lit, Color.White, "Ground");
            foreach (Mesh chunk in field.BuildChunks(32, VazuzaLook.GroundColour))
            {
                var part = new GameObject("TerrainChunk");
                part.Transform.SetParent(terrain.Transform, false);
                MeshRenderer renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = chunk;
                renderer.Material = material;
            }
        }
        return collider;
    }

    private static (GameObject Parent, List<GameObject> Boxes) BuildBoxes(VazuzaLayout layout)
    {
        var parent = new GameObject(WeaponSpawnParentName);
        var boxes = new List<GameObject>(layout.Boxes.Count);
        for (int i = 0; i < layout.Boxes.Count; i++)
        {
            BoxPlace place = layout.Boxes[i];
            // Named by its child index: the name travels as the box index.
            var box = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Tag = BoxTag };
            box.Transform.SetParent(parent.Transform, false);
            box.Transform.SetPositionAndRotation(place.Pose.Position, place.Pose.Rotation);
            BoxCollider trigger = box.AddComponent<BoxCollider>();
            trigger.Size = BoxTriggerSize;
            trigger.Center = new Vector3(0, BoxTriggerSize.Y / 2f, 0);
            trigger.IsTrigger = true;
            boxes.Add(box);
        }
        return (parent, boxes);
    }

    private static Transform[] Points(string name, IReadOnlyList<MapPose> poses)
    {
        var parent = new GameObject(name);
        var points = new Transform[poses.Count];
        for (int i = 0; i < poses.Count; i++)
        {
            var point = new GameObject(name + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            point.Transform.SetParent(parent.Transform, false);
            point.Transform.SetPositionAndRotation(poses[i].Position, poses[i].Rotation);
            points[i] = point.Transform;
        }
        return points;
    }

    private static GameObject BuildSphere(EngineHost host, SphereLayout layout)
    {
        var sphere = new GameObject(SphereName);
        sphere.Transform.Position = layout.StartCentre;
        SphereCollider trigger = sphere.AddComponent<SphereCollider>();
        trigger.Radius = 1f;
        trigger.IsTrigger = true;
        Animator animator = sphere.AddComponent<Animator>();
        SphereShrink.AddStates(animator, layout.ShrinkSeconds);
        SphereShrink shrink = sphere.AddComponent<SphereShrink>();
        shrink.InitialRadius = layout.InitialRadius;
        shrink.StageRadii = (float[])layout.StageRadii.Clone();
        if (!host.Options.Headless)
        {
            var wall = new GameObject("SphereWall");
            wall.Transform.SetParent(sphere.Transform, false);
            MeshRenderer renderer = wall.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Sphere(1f, 48, 24);
            renderer.Material = VazuzaLook.SphereWall;
        }
        return sphere;
    }
}
