/*
 * Paints the map into one colour array, each pass over the last: ground or water for every pixel,
 * then tree crowns blended in, then roofs on top, and finally a conversion to an opaque texture.
 * Render runs the passes, Layers looks up the ground weights, and Disc and Rect write into the
 * shared array. They all rely on the same mapping, where columns grow with x and rows grow as z
 * falls.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// The top-down picture of the built map's playable square for the minimap: the ground in its layers' colours shaded
/// by a light from the north-west, the sea, roads, roofs and woods; north (+z) at the top, east (+x) to the right.
/// </summary>
public static class MapPicture
{
    /// <summary>Renders the picture at <paramref name="pixels"/> a side.</summary>
    public static Texture Render(VazuzaLayout layout, int pixels = 512)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels, 8);
        HeightGrid ground = layout.Ground;
        Vector2 min = layout.PlayMin, max = layout.PlayMax;
        // Taken from the x extent alone and used for z as well, so the play area has to be square.
        // An area 1024 m wide at 512 pixels gives 2 m a pixel.
        float step = (max.X - min.X) / pixels;
        var image = new Color[pixels * pixels];
        var light = Vector3.Normalize(new Vector3(-1f, 1.6f, 1f));
        Color[] layers = [Look.Grass, Look.Dirt, Look.Rock, Look.Sand, Look.Road];
        for (int py = 0; py < pixels; py++)
        {
            // Row 0 is the top of the picture: the largest z.
            float z = max.Y - ((py + 0.5f) * step);
            for (int px = 0; px < pixels; px++)
            {
                float x = min.X + ((px + 0.5f) * step);
                float h = ground.Height(x, z);
                Color c;
                if (h < layout.WaterLevel)
                {
                    // Water goes from a brightened colour at the shoreline to the plain one at 6 m
                    // down and deeper; 3 m gives 0.5, halfway.
                    float depth = Math.Clamp((layout.WaterLevel - h) / 6f, 0f, 1f);
                    c = Color.Lerp(Look.Water * 1.5f, Look.Water, depth);
                }
                else
                {
                    Color32 w = Layers(layout, x, z);
                    // Road has no channel of its own: it is what the four stored weights leave of
                    // 255. Weights of 100, 55, 0 and 0 leave 100, a road share of about 0.39.
                    float road = MathF.Max(0f, 255f - w.R - w.G - w.B - w.A) / 255f;
                    c = (layers[0] * (w.R / 255f)) + (layers[1] * (w.G / 255f)) + (layers[2] * (w.B / 255f))
                        + (layers[3] * (w.A / 255f)) + (layers[4] * road);
                    // Flat ground gives a dot product of about 0.75 and a shade of about 1.01, so
                    // it keeps nearly its plain colour.
                    float shade = Math.Clamp(0.6f + (0.55f * Vector3.Dot(ground.Normal(x, z), light)), 0.55f, 1.15f);
                    c *= shade;
                }
                image[(py * pixels) + px] = c;
            }
        }
        Color tree = new(0.16f, 0.3f, 0.14f);
        foreach (TreePlace t in layout.Trees)
        {
            Disc(image, pixels, min, max, step, new Vector2(t.Base.X, t.Base.Z), t.Crown, tree);
        }
        foreach (BuildingInfo b in layout.Buildings)
        {
            Color roof = b.FlatRoof ? new Color(0.5f, 0.5f, 0.53f) : new Color(0.6f, 0.3f, 0.22f);
            Rect(image, pixels, min, max, step, b.Min, b.Max, roof);
            // The brighter inner rectangle, 0.6 m in from each side, leaves the first one showing
            // as a darker rim.
            Rect(image, pixels, min, max, step, b.Min + new Vector2(0.6f), b.Max - new Vector2(0.6f), roof * 1.15f);
        }
        var result = new Color32[image.Length];
        for (int i = 0; i < image.Length; i++)
        {
            result[i] = image[i].ToColor32() with { A = 255 };
        }
        return new Texture(pixels, pixels, result, "VazuzaMap");
    }

    private static Color32 Layers(VazuzaLayout layout, float x, float z)
    {
        HeightGrid g = layout.Ground;
        // Takes the nearest sample without blending; the clamp keeps points at or past the edge
        // inside the array.
        int ix = Math.Clamp((int)MathF.Round((x - g.Origin.X) / g.CellSize), 0, g.Samples - 1);
        int iz = Math.Clamp((int)MathF.Round((z - g.Origin.Z) / g.CellSize), 0, g.Samples - 1);
        return layout.GroundLayers[(iz * g.Samples) + ix];
    }

    private static void Rect(Color[] image, int n, Vector2 min, Vector2 max, float step, Vector2 a, Vector2 b, Color c)
    {
        int x0 = Math.Max(0, (int)((a.X - min.X) / step)), x1 = Math.Min(n - 1, (int)((b.X - min.X) / step));
        // The rows swap a and b because larger z lies higher up: with max.Y 100 and a step of 2, z
        // from 40 to 60 covers rows 20 to 30.
        int y0 = Math.Max(0, (int)((max.Y - b.Y) / step)), y1 = Math.Min(n - 1, (int)((max.Y - a.Y) / step));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                image[(y * n) + x] = c;
            }
        }
    }

    private static void Disc(Color[] image, int n, Vector2 min, Vector2 max, float step, Vector2 c, float r, Color colour)
    {
        // A radius of at least one pixel keeps small crowns visible, as a cross of five pixels.
        int cx = (int)((c.X - min.X) / step), cy = (int)((max.Y - c.Y) / step), rr = Math.Max(1, (int)(r / step));
        for (int y = cy - rr; y <= cy + rr; y++)
        {
            for (int x = cx - rr; x <= cx + rr; x++)
            {
                // The loops are not clipped to the picture, so the bounds are tested here before
                // indexing.
                if (x >= 0 && y >= 0 && x < n && y < n && ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= rr * rr)
                {
                    image[(y * n) + x] = Color.Lerp(image[(y * n) + x], colour, 0.7f);
                }
            }
        }
    }
}
