using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Scenes;

/// <summary>What the map part placed, for the rules, player, loot and HUD parts to build on.</summary>
/// <param name="Layout">The built layout: ground heights, solids, places and sphere data, as plain data.</param>
/// <param name="Ground">The solid terrain (tag "Terrain").</param>
/// <param name="WeaponSpawnPointParent">Parent of the weapon boxes, named "WeaponSpawnPointParent".</param>
/// <param name="WeaponBoxes">The boxes in child order: named "0", "1", …, tag "WSP", each with a trigger box.</param>
/// <param name="SpawnPoints">Ground spawn points of the lobby area (the town square), facing its middle, each where an
/// avatar's origin (its capsule's middle) goes: a metre over the ground.</param>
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
/// <param name="MapPicture">The top-down picture of the playable area, north (+z) up.</param>
/// <param name="DeathZone">The trigger under the sea's surface, tag "DeathCollider": a player in it has drowned.</param>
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
    Texture MapPicture,
    Collider DeathZone);

public static partial class VazuzaScene
{
    /// <summary>Object name and tag of the weapon boxes' parent and of each box.</summary>
    public const string WeaponSpawnParentName = "WeaponSpawnPointParent";

    public const string BoxTag = "WSP";

    /// <summary>Name of the sphere's object and trigger.</summary>
    public const string SphereName = "Killer_Sphere";

    /// <summary>Tag of the drowning trigger, and layer of the edge walls.</summary>
    public const string DeathTag = "DeathCollider";

    public const string InvisibleWallLayer = "InvisibleWall";

    /// <summary>
    /// Environment variable that puts the lobby camera at a viewpoint for pictures and benchmarks: "x,z,height,yaw,pitch"
    /// (height above the ground there; degrees), or the name of a place: "lobby", "street", "centre", "drop", "inside",
    /// or of a staged picture: "remote", "sphere-in", "sphere-out".
    /// </summary>
    public const string ViewpointVariable = "SHARDFALL_VAZUZA_VIEW";

    /// <summary>Extents of a box's trigger: a crate and the space a player reaches it from.</summary>
    public static readonly Vector3 BoxTriggerSize = new(2.2f, 2f, 2.2f);

    private static readonly Lock _cacheGate = new();
    private static CachedMap? _cache;

    /// <summary>The seed and size the match map is built from (the executable sets them from its settings).</summary>
    public static MapSettings Settings { get; set; } = new();

    /// <summary>The layout of <see cref="Settings"/>, built once per process and kept between matches.</summary>
    public static VazuzaLayout Layout() => Cached().Layout;

    /// <summary>
    /// Builds the map on <paramref name="host"/> (its current scene): terrain, buildings, cover, places, light, fog and
    /// the lobby camera, from <paramref name="layout"/> (the process's cached one when null). Headless hosts get every
    /// object and collider but no meshes.
    /// </summary>
    public static VazuzaMap BuildMap(EngineHost host, VazuzaLayout? layout = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.MakeCurrent();
        CachedMap? art = null;
        if (layout is null)
        {
            art = Cached();
            layout = art.Layout;
        }
        bool drawn = !host.Options.Headless;
        if (drawn && art is null)
        {
            art = new CachedMap(layout);
        }
        float view = Look.ViewDistance;
        Look.Apply(host, view);
        if (drawn)
        {
            RenderSettings fog = RenderWorld.Of(host).Settings;
            new GameObject("Air Haze").AddComponent<AirHaze>().Set(fog.FogStart, fog.FogEnd, layout.Ground.Height);
        }

        HeightFieldCollider ground = BuildGround(layout, art, drawn);
        BuildSolids(layout, art, drawn);
        BuildEdges(layout);
        Collider death = BuildDeathZone(layout);
        (GameObject parent, List<GameObject> boxes) = BuildBoxes(layout);
        Transform[] spawns = Points("SpawnPoints", layout.SpawnPoints);
        Transform[] air = Points("AirSpawnPoints", layout.AirSpawnPoints);
        GameObject sphere = BuildSphere(drawn, layout.Sphere);

        var lobbyCamera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = lobbyCamera.AddComponent<Camera>();
        camera.IsMain = true;
        Look.Dress(camera, view);
        Vector3 lobby = layout.LobbyCentre;
        lobbyCamera.Transform.Position = lobby + new Vector3(-22f, 9f, -22f);
        lobbyCamera.Transform.LookAt(lobby + new Vector3(0, 2f, 0));
        if (Viewpoint.Parse(Environment.GetEnvironmentVariable(ViewpointVariable), layout) is { } view2)
        {
            lobbyCamera.Transform.SetPositionAndRotation(view2.Position, view2.Rotation);
        }

        SphereLayout s = layout.Sphere;
        Texture picture = art?.Picture ?? MapPicture.Render(layout);
        var map = new VazuzaMap(layout, ground, parent, boxes, spawns, air, sphere, (float[])s.TimeForSphereResize.Clone(),
            (float[])s.StageRadii.Clone(), s.InitialRadius, s.XRange, s.ZRange, layout.AreaCentre, layout.AreaExtent,
            picture, death);
        if (drawn)
        {
            StagePicture(Environment.GetEnvironmentVariable(ViewpointVariable), map, camera);
        }
        return map;
    }

    /// <summary>The cached layout and its meshes for the current settings, built on first use.</summary>
    private static CachedMap Cached()
    {
        MapSettings wanted = Settings;
        lock (_cacheGate)
        {
            if (_cache is { } c && c.Layout.Seed == wanted.Seed && c.Layout.Size == wanted.Size)
            {
                return c;
            }
            return _cache = new CachedMap(VazuzaGenerator.Build(wanted.Seed, wanted.Size));
        }
    }

    private static HeightFieldCollider BuildGround(VazuzaLayout layout, CachedMap? art, bool drawn)
    {
        HeightGrid grid = layout.Ground;
        var terrain = new GameObject("Terrain") { Tag = "Terrain" };
        terrain.Transform.Position = grid.Origin;
        HeightFieldCollider collider = terrain.AddComponent<HeightFieldCollider>();
        collider.SetHeights(grid.Heights, grid.Samples, grid.Samples, grid.CellSize);
        if (drawn && art is not null)
        {
            var lod = new GameObject("TerrainChunks").AddComponent<TerrainLod>();
            lod.NearDistance *= Look.DetailScale;
            lod.FarDistance *= Look.DetailScale;
            foreach (MapArt.GroundChunk chunk in art.Ground)
            {
                var part = new GameObject("TerrainChunk");
                part.Transform.SetParent(lod.Transform, false);
                MeshRenderer renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = chunk.Lods[0];
                renderer.Material = art.GroundMaterial;
                lod.Add(renderer, chunk);
            }
            var sea = new GameObject("Sea");
            MeshRenderer water = sea.AddComponent<MeshRenderer>();
            water.Mesh = art.Sea;
            water.Material = MapMaterials.Water;
        }
        return collider;
    }

    /// <summary>
    /// The solids' colliders (unturned ones gathered on one object per square of the map, turned ones on their own)
    /// and, in a window, the merged meshes of every square.
    /// </summary>
    private static void BuildSolids(VazuzaLayout layout, CachedMap? art, bool drawn)
    {
        var holders = new Dictionary<(int, int), GameObject>();
        float half = layout.Size / 2f;
        foreach (MapSolid s in layout.Solids)
        {
            if (!s.IsCollider)
            {
                continue;
            }
            if (s.Rotation == Quaternion.Identity)
            {
                var key = ((int)MathF.Floor((s.Centre.X + half) / MapArt.TileSide), (int)MathF.Floor((s.Centre.Z + half) / MapArt.TileSide));
                if (!holders.TryGetValue(key, out GameObject? holder))
                {
                    holders[key] = holder = new GameObject($"Solids {key.Item1},{key.Item2}");
                }
                BoxCollider box = holder.AddComponent<BoxCollider>();
                box.Size = s.Size;
                box.Center = s.Centre;
                continue;
            }
            var turned = new GameObject("Solid");
            turned.Transform.SetPositionAndRotation(s.Centre, s.Rotation);
            turned.AddComponent<BoxCollider>().Size = s.Size;
        }
        if (!drawn || art is null)
        {
            return;
        }
        PropLod lod = new GameObject("Props").AddComponent<PropLod>();
        lod.NearDistance *= Look.DetailScale;
        foreach (MapArt.PropTile tile in art.Props)
        {
            List<MeshRenderer> near = [.. tile.Near.Select(m => PropMesh(lod.Transform, m))];
            List<MeshRenderer> far = [.. tile.Far.Select(m => PropMesh(lod.Transform, m))];
            var buildings = new List<(Vector3, Vector2, MeshRenderer, MeshRenderer)>();
            foreach (MapArt.BuildingArt b in tile.Buildings)
            {
                var c = new Vector3((b.Info.Min.X + b.Info.Max.X) / 2f, b.Info.FloorY, (b.Info.Min.Y + b.Info.Max.Y) / 2f);
                buildings.Add((c, (b.Info.Max - b.Info.Min) / 2f, PropMesh(lod.Transform, b.Near), PropMesh(lod.Transform, b.Far)));
            }
            lod.Add(tile.Centre, new Vector2(MapArt.TileSide / 2f), near, far, buildings);
        }
    }

    private static MeshRenderer PropMesh(Transform parent, Mesh mesh)
    {
        var part = new GameObject("PropMesh");
        part.Transform.SetParent(parent, false);
        MeshRenderer r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = MapMaterials.Structures;
        return r;
    }

    /// <summary>Tall walls on layer "InvisibleWall" along the playable square's edges, from under the ground to far over the drop.</summary>
    private static void BuildEdges(VazuzaLayout layout)
    {
        int layer = PhysicsLayers.Register(InvisibleWallLayer);
        Vector2 min = layout.PlayMin, max = layout.PlayMax;
        const float Thick = 4f, Bottom = -60f, Top = 500f;
        float y = (Bottom + Top) / 2f, h = Top - Bottom;
        float w = max.X - min.X + (2f * Thick), d = max.Y - min.Y + (2f * Thick);
        (Vector3 Centre, Vector3 Size)[] walls =
        [
            (new(min.X - (Thick / 2f), y, (min.Y + max.Y) / 2f), new(Thick, h, d)),
            (new(max.X + (Thick / 2f), y, (min.Y + max.Y) / 2f), new(Thick, h, d)),
            (new((min.X + max.X) / 2f, y, min.Y - (Thick / 2f)), new(w, h, Thick)),
            (new((min.X + max.X) / 2f, y, max.Y + (Thick / 2f)), new(w, h, Thick)),
        ];
        var edges = new GameObject("InvisibleWalls") { Layer = layer };
        foreach ((Vector3 centre, Vector3 size) in walls)
        {
            BoxCollider c = edges.AddComponent<BoxCollider>();
            c.Size = size;
            c.Center = centre;
        }
    }

    /// <summary>A trigger slab under the sea, from just over a wading depth down to the deepest seabed.</summary>
    private static Collider BuildDeathZone(VazuzaLayout layout)
    {
        var zone = new GameObject("Sea depth") { Tag = DeathTag };
        BoxCollider c = zone.AddComponent<BoxCollider>();
        const float Depth = 1.3f;
        c.Size = new Vector3(layout.Size, 12f, layout.Size);
        c.Center = new Vector3(0, layout.WaterLevel - Depth - 6f, 0);
        c.IsTrigger = true;
        return c;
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

    private static GameObject BuildSphere(bool drawn, SphereLayout layout)
    {
        var sphere = new GameObject(SphereName);
        sphere.Transform.Position = layout.StartCentre;
        SphereCollider trigger = sphere.AddComponent<SphereCollider>();
        trigger.Radius = 1f;
        trigger.IsTrigger = true;
        Animator animator = sphere.AddComponent<Animator>();
        SphereShrink.AddStates(animator, Match.MatchTimes.ShrinkSeconds is float quick ? [.. layout.ShrinkSeconds.Select(_ => quick)] : layout.ShrinkSeconds);
        SphereShrink shrink = sphere.AddComponent<SphereShrink>();
        shrink.InitialRadius = layout.InitialRadius;
        shrink.StageRadii = (float[])layout.StageRadii.Clone();
        if (drawn)
        {
            var wall = new GameObject("SphereWall");
            wall.Transform.SetParent(sphere.Transform, false);
            MeshRenderer renderer = wall.AddComponent<MeshRenderer>();
            renderer.Mesh = MapMaterials.SphereMesh;
            renderer.Material = MapMaterials.SphereWall;
            wall.AddComponent<SphereWallFade>();
        }
        return sphere;
    }

    /// <summary>A layout with what the window draws of it, made once per seed and size and kept for later matches.</summary>
    private sealed class CachedMap(VazuzaLayout layout)
    {
        private readonly Lazy<List<MapArt.GroundChunk>> _ground = new(() => MapArt.Ground(layout));
        private readonly Lazy<List<MapArt.PropTile>> _props = new(() => MapArt.Props(layout));
        private readonly Lazy<Mesh> _sea = new(() => MapArt.Sea(layout));
        private readonly Lazy<Texture> _picture = new(() => MapPicture.Render(layout));
        private readonly Lazy<Material> _groundMaterial = new(MapMaterials.Ground);

        public VazuzaLayout Layout { get; } = layout;

        public List<MapArt.GroundChunk> Ground => _ground.Value;

        public List<MapArt.PropTile> Props => _props.Value;

        public Mesh Sea => _sea.Value;

        public Texture Picture => _picture.Value;

        public Material GroundMaterial => _groundMaterial.Value;
    }
}

/// <summary>The seed and size of the match map.</summary>
/// <param name="Seed">The map's seed, 0 or more.</param>
/// <param name="Size">The map's side in metres (600 to 1000).</param>
public sealed record MapSettings(int Seed = VazuzaGenerator.DefaultSeed, float Size = VazuzaGenerator.DefaultSize);

/// <summary>A camera pose on the map, parsed from text for pictures and benchmarks.</summary>
public readonly record struct Viewpoint(Vector3 Position, Quaternion Rotation)
{
    /// <summary>
    /// "x,z,height,yaw,pitch" with the height above the ground, or a named place; null for empty or unreadable text.
    /// </summary>
    public static Viewpoint? Parse(string? text, VazuzaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        Vector3 lobby = layout.LobbyCentre;
        float[]? v = text.Trim().ToLowerInvariant() switch
        {
            "lobby" or "remote" or "sphere-in" or "sphere-out" => [lobby.X + 8f, lobby.Z - 8f, 1.7f, -45f, 4f],
            "street" => [lobby.X + 17f, lobby.Z - 60f, 1.7f, 0f, 2f],
            "centre" => [lobby.X - 17f, lobby.Z + 17f, 1.7f, 135f, 3f],
            "drop" => [lobby.X - 40f, lobby.Z - 140f, 110f, 10f, 35f],
            "inside" => Inside(layout),
            "stairs" => Stairs(layout),
            _ => Numbers(text),
        };
        if (v is null || v.Length != 5)
        {
            return null;
        }
        float ground = layout.Ground.Height(v[0], v[1]);
        return new Viewpoint(new Vector3(v[0], ground + v[2], v[1]), MathUtil.FromEulerDegrees(v[4], v[3], 0));
    }

    private static float[]? Numbers(string text)
    {
        string[] parts = text.Split(',');
        var v = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]))
            {
                return null;
            }
        }
        return v;
    }

    /// <summary>Just inside the first building's door side, looking across its ground floor.</summary>
    private static float[]? Inside(VazuzaLayout layout)
    {
        if (layout.Buildings.Count == 0)
        {
            return null;
        }
        BuildingInfo b = layout.Buildings[0];
        return [b.Max.X - 1f, b.Min.Y + 1f, (b.FloorY - layout.Ground.Height(b.Max.X - 1f, b.Min.Y + 1f)) + 1.7f, -45f, 8f];
    }

    /// <summary>The foot of the stairs of the first building with an upper floor, looking up the west wall's flight.</summary>
    private static float[]? Stairs(VazuzaLayout layout)
    {
        foreach (BuildingInfo b in layout.Buildings)
        {
            if (b.Floors >= 2)
            {
                float x = b.Min.X + 4.5f, z = b.Min.Y + 1.2f;
                return [x, z, (b.FloorY - layout.Ground.Height(x, z)) + 1.7f, -30f, -12f];
            }
        }
        return null;
    }
}
