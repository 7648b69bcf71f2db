/*
 * Draws the interface icons as layered shapes on a 1 by 1 picture, rendered to a new square
 * texture at each call. Shapes are painted in the order they are added, so outlines and dark
 * undersides come first and highlights last. No texture is cached here, so a caller that needs one
 * repeatedly should hold on to it.
 */
using Shardfall.Engine.Rendering;
using static Shardfall.Game.Art.Textures.Palette;
using static Shardfall.Game.Art.Textures.Shapes;

namespace Shardfall.Game.Art.Textures;

/// <summary>Flat interface icons: currencies, pickups and the empty picture.</summary>
public static class IconArt
{
    public const int Size = 96;

    /// <summary>A fully transparent picture for cleared icon slots.</summary>
    public static Texture Clear() => new(4, 4, new Color32[16], "Clear");

    /// <summary>
    /// The darker disc sits 0.04 lower than the bright one, so only a crescent of it shows below,
    /// as the coin's thickness.
    /// </summary>
    public static Texture Coin() => new Picture(1f)
        .Add(Disc(0.5f, 0.52f, 0.42f), new Color32(170, 110, 10))
        .Add(Disc(0.5f, 0.48f, 0.42f), new Color32(250, 200, 40))
        .Add(Ring(0.5f, 0.48f, 0.33f, 0.04f), new Color32(200, 140, 20))
        .Add(Star(0.5f, 0.49f, 0.2f), new Color32(255, 240, 150))
        .Add(Ellipse(0.36f, 0.3f, 0.08f, 0.04f), new Color32(255, 250, 220))
        .Render(Size, Size, "Coin");

    public static Texture Gem()
    {
        Color32 dark = new(20, 120, 60), mid = new(40, 200, 110), light = new(150, 255, 200);
        // Three triangles form the dark silhouette: one for the point below y = 0.38 and two for
        // the sloping crown above. The lighter facets stay inside it, leaving dark edges.
        return new Picture(1f)
            .Add(Union(Triangle(0.12f, 0.38f, 0.88f, 0.38f, 0.5f, 0.92f), Triangle(0.12f, 0.38f, 0.3f, 0.14f, 0.7f, 0.14f),
                Triangle(0.12f, 0.38f, 0.7f, 0.14f, 0.88f, 0.38f)), dark)
            .Add(Triangle(0.3f, 0.38f, 0.7f, 0.38f, 0.5f, 0.86f), mid)
            .Add(Triangle(0.3f, 0.17f, 0.5f, 0.36f, 0.7f, 0.17f), light)
            .Add(Triangle(0.16f, 0.37f, 0.3f, 0.18f, 0.46f, 0.37f), mid)
            .Render(Size, Size, "Gem");
    }

    public static Texture Health() => new Picture(1f)
        .Add(Disc(0.5f, 0.5f, 0.44f), White)
        .Add(Disc(0.5f, 0.5f, 0.4f), new Color32(220, 40, 50))
        .Add(Union(Rect(0.4f, 0.22f, 0.6f, 0.78f), Rect(0.22f, 0.4f, 0.78f, 0.6f)), White)
        .Render(Size, Size, "Health");

    public static Texture Armor()
    {
        Color32 edge = new(40, 70, 130), face = new(70, 130, 220), shine = new(150, 200, 255);
        // The half ellipse has the rectangle's half width, 0.32, and starts where it ends at y =
        // 0.5, so the sides join without a step.
        Shape shield = Union(Rect(0.18f, 0.12f, 0.82f, 0.5f), Intersect(Ellipse(0.5f, 0.5f, 0.32f, 0.42f), Rect(0, 0.5f, 1, 1)));
        Shape inner = Union(Rect(0.24f, 0.18f, 0.76f, 0.5f), Intersect(Ellipse(0.5f, 0.5f, 0.26f, 0.35f), Rect(0, 0.5f, 1, 1)));
        // Intersecting with the inner shape keeps the shine on the left half from covering the
        // edge.
        return new Picture(1f).Add(shield, edge).Add(inner, face)
            .Add(Intersect(inner, Rect(0, 0, 0.5f, 1)), shine)
            .Add(Star(0.5f, 0.47f, 0.14f), White).Render(Size, Size, "Armor");
    }

    public static Texture Ammo()
    {
        Color32 brass = new(210, 160, 50), dark = new(150, 100, 30), lead = new(120, 120, 130);
        var p = new Picture(1f);
        // Centres are 0.23 apart and rounds 0.16 wide, leaving gaps of 0.07.
        foreach (float x in new[] { 0.27f, 0.5f, 0.73f })
        {
            // The case comes first, so the dark base and the bullet's rounded lower end overlap
            // it.
            p.Add(Rect(x - 0.08f, 0.4f, x + 0.08f, 0.88f), brass)
                .Add(Rect(x - 0.08f, 0.82f, x + 0.08f, 0.88f), dark)
                .Add(Union(Rect(x - 0.08f, 0.3f, x + 0.08f, 0.4f), Ellipse(x, 0.3f, 0.08f, 0.16f)), lead)
                .Add(Rect(x - 0.05f, 0.45f, x - 0.02f, 0.8f), new Color32(250, 220, 120));
        }
        return p.Render(Size, Size, "Ammo");
    }
}
