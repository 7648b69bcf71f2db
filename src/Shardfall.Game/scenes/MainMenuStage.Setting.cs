using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Scenes;

public static partial class MainMenuStage
{
    /// <summary>Street level below the rooftop, metres.</summary>
    private const float Street = -9.3f;

    /// <summary>
    /// Where the stage stands and how it is lit: the flat roof of a town house in the shared look, a parapet round
    /// it, a water tank, vents and crates on it, the neighbouring houses and their rooftops, and the town's street
    /// and trees below, all in the map's materials.
    /// </summary>
    private static void BuildSetting(Camera camera)
    {
        Look.Apply(EngineHost.Current, 140f);
        Look.Dress(camera, 140f);
        Color32 plaster = new(226, 200, 160), brick = new(176, 96, 74), stone = new(150, 148, 142), metal = new(120, 128, 136);
        var set = new List<MapSolid>
        {
            // The roof the figure stands on, and the house under it.
            Solid(new Vector3(-7f, -0.3f, -7f), new Vector3(7f, 0f, 9f), MapTiles.Stone, new Color32(132, 130, 126)),
            Solid(new Vector3(-7f, Street, -7f), new Vector3(7f, -0.3f, 9f), MapTiles.FacadePlaster, plaster, BoxFaces.Sides),
            // Parapet on three sides, open to the camera.
            Solid(new Vector3(-7f, 0f, 8.75f), new Vector3(7f, 0.85f, 9f), MapTiles.Plaster, plaster),
            Solid(new Vector3(-7f, 0f, -7f), new Vector3(-6.75f, 0.85f, 8.75f), MapTiles.Plaster, plaster),
            Solid(new Vector3(6.75f, 0f, -7f), new Vector3(7f, 0.85f, 8.75f), MapTiles.Plaster, plaster),
            // A water tank on legs, vents and a stair hut.
            Solid(new Vector3(-5.6f, 1.6f, 5.6f), new Vector3(-3.4f, 3.3f, 7.8f), MapTiles.Metal, metal),
            Solid(new Vector3(-5.5f, 0f, 5.7f), new Vector3(-5.3f, 1.6f, 5.9f), MapTiles.Metal, metal),
            Solid(new Vector3(-3.7f, 0f, 7.5f), new Vector3(-3.5f, 1.6f, 7.7f), MapTiles.Metal, metal),
            Solid(new Vector3(4.2f, 0f, 5.4f), new Vector3(6.6f, 2.4f, 8.6f), MapTiles.Plaster, new Color32(210, 190, 156)),
            Solid(new Vector3(3.3f, 0f, 2.8f), new Vector3(4.1f, 0.6f, 3.6f), MapTiles.Metal, metal),
            Solid(new Vector3(-6.2f, 0f, -1.6f), new Vector3(-5.1f, 1.1f, -0.5f), MapTiles.Wood, new Color32(182, 140, 90)),
            Solid(new Vector3(-6.3f, 1.1f, -1.4f), new Vector3(-5.3f, 2.1f, -0.4f), MapTiles.Wood, new Color32(170, 130, 84)),
        };
        // Neighbours across the street behind, and to the sides: taller and lower roofs at the town's heights.
        (float X0, float Z0, float X1, float Z1, float Top, Color32 Tint, int Tile)[] houses =
        [
            (-30f, 20f, -14f, 34f, 2.7f, brick, MapTiles.FacadeBrick), (-12f, 21f, 3f, 33f, 5.7f, plaster, MapTiles.FacadePlaster),
            (5f, 19f, 22f, 35f, -0.3f, new Color32(200, 210, 196), MapTiles.FacadePlaster), (24f, 20f, 40f, 36f, 2.7f, brick, MapTiles.FacadeBrick),
            (-34f, -8f, -18f, 10f, -3.3f, new Color32(214, 186, 170), MapTiles.FacadePlaster), (18f, -10f, 34f, 12f, -0.3f, plaster, MapTiles.FacadePlaster),
            (-40f, 44f, -10f, 60f, 8.7f, new Color32(190, 196, 206), MapTiles.FacadePlaster), (10f, 46f, 44f, 62f, 5.7f, brick, MapTiles.FacadeBrick),
        ];
        foreach ((float x0, float z0, float x1, float z1, float top, Color32 tint, int tile) in houses)
        {
            set.Add(Solid(new Vector3(x0, Street, z0), new Vector3(x1, top, z1), tile, tint, BoxFaces.Sides));
            set.Add(Solid(new Vector3(x0, top, z0), new Vector3(x1, top + 0.3f, z1), MapTiles.Stone, stone));
            set.Add(Solid(new Vector3(x0, top + 0.3f, z0), new Vector3(x1, top + 0.9f, z0 + 0.25f), MapTiles.Plaster, tint));
        }
        var house = new GameObject("Rooftop");
        MeshRenderer r = house.AddComponent<MeshRenderer>();
        r.Mesh = MapArt.Solids(set, Street);
        r.Material = MapMaterials.Structures;

        // The street and the green beyond, and a few trees between the houses.
        var street = new GameObject("Street");
        street.Transform.Position = new Vector3(0, Street, 30f);
        MeshRenderer ground = street.AddComponent<MeshRenderer>();
        ground.Mesh = Primitives.Plane(500f, 500f, 4);
        ground.Material = new Material(ShaderKind.Lit, Look.Grass, "MenuStreet");
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(0, Street + 0.02f, 15f);
        MeshRenderer roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.Mesh = Primitives.Plane(300f, 9f);
        roadRenderer.Material = new Material(ShaderKind.Lit, Look.Road, "MenuRoad");
        var trees = new GameObject("Trees");
        MeshRenderer treeRenderer = trees.AddComponent<MeshRenderer>();
        treeRenderer.Mesh = MapArt.Trees(
        [
            new(new Vector3(-9f, Street, 25f), 9f, 2.6f, 1), new(new Vector3(8f, Street, 40f), 11f, 2.2f, 0),
            new(new Vector3(-50f, Street, 30f), 10f, 2.4f, 0), new(new Vector3(46f, Street, 20f), 8f, 3f, 1),
            new(new Vector3(-20f, Street, 70f), 12f, 2.5f, 0), new(new Vector3(30f, Street, 75f), 9f, 3.2f, 1),
        ]);
        treeRenderer.Material = MapMaterials.Structures;
    }

    private static MapSolid Solid(Vector3 min, Vector3 max, int tile, Color32 tint, BoxFaces faces = BoxFaces.All) =>
        new((min + max) / 2f, max - min, Quaternion.Identity, tile, tint, SolidKind.Visual, faces);
}
