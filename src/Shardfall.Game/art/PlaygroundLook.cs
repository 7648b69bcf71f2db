using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Art;

/// <summary>
/// Dresses the physics playground in the game's look: the shared sky, sun and haze, its hills in the map's grass,
/// with dirt in the hollows and rock on the steep sides, its fixed boxes in stone and its loose ones as wooden crates.
/// </summary>
public static class PlaygroundLook
{
    public static void Dress(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.MakeCurrent();
        host.Find("Sun")?.SetActive(false);
        Look.Apply(host, 160f);
        if (Camera.Main is { } camera)
        {
            Look.Dress(camera, 160f);
        }
        Material ground = MapMaterials.Ground();
        Material stone = MapMaterials.Tile(MapTiles.Stone, new Color(0.75f, 0.75f, 0.78f), "Fixed box");
        Material crate = MapMaterials.Tile(MapTiles.Wood, new Color(0.85f, 0.62f, 0.38f), "Loose box");
        foreach (MeshRenderer r in GameObject.FindAllOfType<MeshRenderer>())
        {
            switch (r.Material?.Name)
            {
                case "Playground ground" when r.Mesh is { Colors: not null } mesh:
                    MapMaterials.PaintGround(mesh, static (p, n) =>
                    {
                        float rock = Math.Clamp((0.93f - n.Y) * 6f, 0f, 1f);
                        float dirt = Math.Clamp((1.5f - p.Y) / 4f, 0f, 0.6f) * (1f - rock);
                        return MapMaterials.Layers(1f - rock - dirt, dirt, rock);
                    });
                    r.Material = ground;
                    break;
                case "Fixed box":
                    r.Material = stone;
                    break;
                case "Loose box":
                    r.Material = crate;
                    break;
            }
        }
    }
}
