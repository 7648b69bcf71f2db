using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Loot;

/// <summary>Soft light sprites for glints, flashes and sparks, drawn additively.</summary>
public static class Glow
{
    /// <summary>A four-pointed star with a round core, white on black (additive blending drops the black).</summary>
    public static Texture Star(int size, string name)
    {
        var pixels = new Color32[size * size];
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Abs(x - half) / half;
                float dy = Math.Abs(y - half) / half;
                float core = MathF.Max(0f, 1f - MathF.Sqrt((dx * dx) + (dy * dy)));
                float rays = MathF.Max(MathF.Max(0f, 1f - (dx * 12f)) * (1f - dy), MathF.Max(0f, 1f - (dy * 12f)) * (1f - dx));
                float v = Math.Clamp((core * core) + rays, 0f, 1f);
                pixels[(y * size) + x] = new Color(v, v, v, v).ToColor32();
            }
        }
        return new Texture(size, size, pixels, name);
    }

    /// <summary>A round soft spot, bright in the middle.</summary>
    public static Texture Spot(int size, string name)
    {
        var pixels = new Color32[size * size];
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - half) / half;
                float dy = (y - half) / half;
                float v = MathF.Max(0f, 1f - MathF.Sqrt((dx * dx) + (dy * dy)));
                v *= v;
                pixels[(y * size) + x] = new Color(v, v, v, v).ToColor32();
            }
        }
        return new Texture(size, size, pixels, name);
    }
}
