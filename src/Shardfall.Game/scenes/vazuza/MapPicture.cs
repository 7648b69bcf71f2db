using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Match;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// The top-down picture of the built map for the minimap: the ground in its colours, shaded by a light from the
/// north-west, north at the top (+z up, +x right).
/// </summary>
public static class MapPicture
{
    /// <summary>Renders the picture at <paramref name="pixels"/> a side.</summary>
    public static Texture Render(VazuzaLayout layout, int pixels = 512)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels, 8);
        HeightGrid ground = layout.Ground;
        var image = new Color32[pixels * pixels];
        float step = ground.Size / pixels;
        var light = Vector3.Normalize(new Vector3(-1f, 1.6f, 1f));
        for (int py = 0; py < pixels; py++)
        {
            // Row 0 is the top of the picture: the map's largest z.
            float z = ground.Origin.Z + ground.Size - ((py + 0.5f) * step);
            for (int px = 0; px < pixels; px++)
            {
                float x = ground.Origin.X + ((px + 0.5f) * step);
                float h = ground.Height(x, z);
                Vector3 n = ground.Normal(x, z);
                Color32 c = VazuzaLook.GroundColour(h, n);
                float shade = Math.Clamp(0.55f + (0.6f * Vector3.Dot(n, light)), 0.5f, 1.15f);
                image[(py * pixels) + px] = Scale(c, shade);
            }
        }
        return new Texture(pixels, pixels, image, "VazuzaMap");
    }

    private static Color32 Scale(Color32 c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), 255);
}
