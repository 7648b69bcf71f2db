using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Textures;

namespace Shardfall.Game.Art.Models;

/// <summary>The materials every scene's ground, buildings and props are drawn with, in the shared look.</summary>
public static class MapMaterials
{
    /// <summary>Metres over which a tile's pattern (stone, brick, wood...) repeats once on the map's surfaces.</summary>
    public const float TileMetres = 2f;

    private static readonly Lazy<Material> _structures = new(() =>
        new Material(ShaderKind.Atlas, Color.White, "Structures") { MainTexture = MapTextures.Atlas });

    private static readonly Lazy<Material> _water = new(() =>
    {
        // Drawn after the land: its shader lights every pixel, so only the sea the land leaves open should run it.
        var m = new Material(ShaderKind.Shine, Look.Water, "Water") { DrawLast = true };
        m.SetFloat(Material.ShininessName, 0.5f);
        m.SetColor(Material.ShineColorName, new Color(0.9f, 0.92f, 0.85f));
        return m;
    });

    private static readonly Lazy<Material> _sphereWall = new(() =>
    {
        var m = new Material(ShaderKind.Unlit, new Color(1f, 0.3f, 0.16f, 0.42f), "SphereWall")
        {
            DoubleSided = true,
            Transparent = true,
            MainTexture = MapTextures.Warning,
        };
        m.SetFloat(Material.FogScaleName, 0.9f);
        return m;
    });

    private static readonly Lazy<Mesh> _sphereMesh = new(() => Primitives.Sphere(1f, 48, 24));

    /// <summary>Buildings, cover, trees and boulders: the atlas of the map's tiles, picked and tinted per vertex.</summary>
    public static Material Structures => _structures.Value;

    /// <summary>The sea, with the sun's glint.</summary>
    public static Material Water => _water.Value;

    /// <summary>The safe sphere's wall: a red glow seen from both sides that the fog only partly hides.</summary>
    public static Material SphereWall => _sphereWall.Value;

    /// <summary>A unit sphere fine enough to stay round at a few hundred metres.</summary>
    public static Mesh SphereMesh => _sphereMesh.Value;

    /// <summary>
    /// Makes a ground mesh of another scene (built with any colours) draw in the map's ground look: each vertex's
    /// colour becomes the layer weights <paramref name="paint"/> gives for its position and normal (grass, dirt, rock,
    /// sand; the rest road), in full light. Call before the mesh is first drawn.
    /// </summary>
    public static void PaintGround(Mesh mesh, Func<Vector3, Vector3, Color32> paint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(paint);
        if (mesh.Colors is not { } colours)
        {
            throw new ArgumentException("the mesh has no vertex colours to paint", nameof(mesh));
        }
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color32 w = paint(mesh.Positions[i], mesh.Normals[i]);
            colours[i] = w;
            mesh.Uvs[i] = new Vector2(1f, Math.Max(0, 255 - w.R - w.G - w.B - w.A) / 255f);
        }
    }

    /// <summary>Layer weights from fractions of grass, dirt, rock and sand (the rest road).</summary>
    public static Color32 Layers(float grass, float dirt = 0f, float rock = 0f, float sand = 0f) =>
        new(B(grass), B(dirt), B(rock), B(sand));

    /// <summary>A lit material showing one atlas tile over each face (for unit cubes and other 0..1 meshes).</summary>
    public static Material Tile(int tile, Color tint, string name) =>
        new(ShaderKind.Lit, tint, name) { MainTexture = MapTextures.TileTexture(tile) };

    /// <summary>A box for a <see cref="Tile"/> material whose pattern keeps the map's scale however large the box.</summary>
    public static Mesh TiledBox(Vector3 size) => Primitives.Box(size, TileMetres);

    private static byte B(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    /// <summary>The ground of the five layers in the shared colours (its shadows are in its vertices).</summary>
    public static Material Ground()
    {
        var m = new Material(ShaderKind.Terrain, Color.White, "Ground") { MainTexture = MapTextures.Grain };
        Color[] layers = [Look.Grass, Look.Dirt, Look.Rock, Look.Sand, Look.Road];
        for (int i = 0; i < layers.Length; i++)
        {
            m.SetColor(Material.LayerNames[i], layers[i]);
        }
        return m;
    }
}
