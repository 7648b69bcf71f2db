using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Scenes;

public static partial class TutorialScene
{
    /// <summary>How far the yard's haze lets one see, metres.</summary>
    private const float YardViewDistance = 180f;

    /// <summary>
    /// Dresses the built yard in the map's look: the shared sky, sun and haze in place of its own light, the field in
    /// the map's grass with a trodden dirt yard, its walls in stone, its crates in wood and its plate in metal.
    /// </summary>
    private static void DressYard(EngineHost host, Camera camera)
    {
        host.Find("Sun")?.SetActive(false);
        Art.Look.Apply(host, YardViewDistance);
        Art.Look.Dress(camera, YardViewDistance);
        var stone = MapMaterials.Tile(MapTiles.Stone, new Color(0.78f, 0.75f, 0.7f), "Wall");
        var wood = MapMaterials.Tile(MapTiles.Wood, new Color(0.85f, 0.62f, 0.38f), "Crate");
        var metal = MapMaterials.Tile(MapTiles.Metal, new Color(0.62f, 0.68f, 0.76f), "SteelPlate");
        foreach (MeshRenderer r in GameObject.FindAllOfType<MeshRenderer>())
        {
            switch (r.GameObject.Name)
            {
                case "Ground" or "Yard":
                    // The painted field below draws both; their colliders stay.
                    r.Enabled = false;
                    break;
                case "Wall":
                    r.Material = stone;
                    if (r.GameObject.GetComponent<BoxCollider>() is { } box)
                    {
                        r.Mesh = MapMaterials.TiledBox(box.Size);
                    }
                    break;
                case "Crate":
                    r.Material = wood;
                    break;
                case "SteelPlate":
                    r.Material = metal;
                    break;
            }
        }
        BuildField();
    }

    /// <summary>The field's top, flat at height 0 over the ground box, grass round a yard of dirt and gravel.</summary>
    private static void BuildField()
    {
        const float Half = 60f, Cell = 2f;
        var field = new HeightField(60, 60, Cell);
        var ground = new GameObject("Field");
        ground.Transform.Position = new Vector3(-Half, 0, -Half);
        Material material = MapMaterials.Ground();
        foreach (Mesh chunk in field.BuildChunks(20, static (_, _) => default))
        {
            MapMaterials.PaintGround(chunk, static (p, _) =>
            {
                float x = p.X - Half, z = p.Z - Half;
                // How far outside the yard's square, in metres (0 inside): the yard's edge blends over 3 m.
                float outside = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - YardHalfSize;
                float grass = Math.Clamp(outside / 3f, 0f, 1f);
                return MapMaterials.Layers(grass, (1f - grass) * 0.6f);
            });
            var part = new GameObject("FieldChunk");
            part.Transform.SetParent(ground.Transform, false);
            MeshRenderer r = part.AddComponent<MeshRenderer>();
            r.Mesh = chunk;
            r.Material = material;
        }
    }
}
